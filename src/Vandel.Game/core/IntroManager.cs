using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Plays the intro's title sequence when a run of the intro starts, in the rainbow palette, and
/// announces its start and its end. The intro counts as ended one second before its timeline
/// does, so the run moves on while the last second of the sequence still plays out; the palette
/// goes back to monochrome then.
/// </summary>
public sealed class IntroManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnIntroStarted = new();
        public readonly Signal OnIntroCompleted = new();
    }

    private static Shared S => GameWorld.Current.IntroManager;

    /// <summary>The intro started.</summary>
    public static event Action? OnIntroStarted { add => S.OnIntroStarted.Add(value); remove => S.OnIntroStarted.Remove(value); }

    /// <summary>The intro reached its end; the run moves on to the tutorial or to the next challenge.</summary>
    public static event Action? OnIntroCompleted { add => S.OnIntroCompleted.Add(value); remove => S.OnIntroCompleted.Remove(value); }

    /// <summary>The intro's timeline; without one the intro ends at once.</summary>
    public TimelinePlayer? IntroPlayable;

    private bool _isRunning;
    private double _stopTime;

    /// <summary>The intro is playing and has not reached its end yet.</summary>
    public bool IsRunning => _isRunning;

    /// <summary>Starts the intro; ignored while it runs.</summary>
    public void StartIntro()
    {
        if (_isRunning) return;
        _isRunning = true;
        var timeline = IntroPlayable;
        // A timeline shorter than a second ends at once.
        _stopTime = (timeline?.Duration ?? 0.0) - 1.0;
        timeline?.Play();

        SwitchPalette(eColorPalettes.Rainbow);
        S.OnIntroStarted.Raise();
    }

    protected override void OnFrame()
    {
        if (!_isRunning) return;
        double time = IntroPlayable?.Time ?? 0.0;
        if (time < _stopTime) return;

        // The timeline is left to play its last second on its own.
        _isRunning = false;
        SwitchPalette(eColorPalettes.Monochrome);
        S.OnIntroCompleted.Raise();
    }

    private static void SwitchPalette(eColorPalettes palette)
    {
        var palettes = PaletteManager.instance;
        if (palettes is null || palettes.GetColorPalette() == palette) return;
        palettes.SetColorPalette(palette, false);
    }

}
