using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The palette service on the hub object: the current palette and its three applied colours, the
/// palette table, which palettes are unlocked, and the unlocks that challenge completions earn.
/// The current palette and the unlock flags live in <see cref="paletteData"/>, the save's own
/// record; this service never saves, the hub saves on <see cref="OnColorChanged"/> and
/// <see cref="OnColorUnlocked"/>. A palette change applies at once.
/// </summary>
public sealed class PaletteManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public PaletteManager? instance;
        public readonly Signal<eColorPalettes> OnColorUnlocked = new();
        public readonly Signal<eColorPalettes, float> OnColorChangedStart = new();
        public readonly Signal<eColorPalettes> OnColorChanged = new();
    }

    private static Shared S => GameWorld.Current.PaletteManager;

    public const string NormalColorGlobal = "NormalColor";
    public const string InverseColorGlobal = "InverseColor";
    public const string AccentColorGlobal = "AccentColor";
    public const string TransitionOnKeyword = "TRANSITION_ON";
    public const string TransitionOffKeyword = "TRANSITION_OFF";

    /// <summary>The save's palette record, shared with the save; the hub hands it over at start-up.</summary>
    public PaletteData paletteData = new();

    private Color _NormalColor;
    private Color _InverseColor;
    private Color _AccentColor;
    private List<eColorPalettes>? _unlockedPalettes;

    public static PaletteManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>A palette became unlocked for the first time.</summary>
    public static event Action<eColorPalettes>? OnColorUnlocked { add => S.OnColorUnlocked.Add(value); remove => S.OnColorUnlocked.Remove(value); }

    /// <summary>A palette change starts: the palette now current and the seconds its colours take to settle.</summary>
    public static event Action<eColorPalettes, float>? OnColorChangedStart { add => S.OnColorChangedStart.Add(value); remove => S.OnColorChangedStart.Remove(value); }

    /// <summary>A palette change is over: the colours on screen are the palette's.</summary>
    public static event Action<eColorPalettes>? OnColorChanged { add => S.OnColorChanged.Add(value); remove => S.OnColorChanged.Remove(value); }

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            // Only the component goes: it shares its object with the hub.
            Destroy();
            return;
        }
        instance = this;
        // Until the hub re-applies the saved palette, show the one a fresh record holds.
        TakeColorsOf(eColorPalettes.Monochrome);
        WriteShaderGlobals();
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.TutorialManager.OnTutorialCompleted, OnTutorialCompleted);
        // The finale's palette and achievement come with its own success, not the spawner's event.
        Listen(w.FinaleManager.OnFinaleSucceededStop, OnFinaleCompleted);
        foreach (var row in ChallengeCatalogue.All)
        {
            if (!row.CompletedBySpawner || row.Challenge == eChallenges.Finale) continue;
            var challenge = row.Challenge;
            Listen(EnemySpawner.CompletionEvent(challenge), () => CompleteChallenge(challenge));
        }
        Listen(w.PaletteManager.OnColorUnlocked, OnColorWasUnlocked);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- current palette

    public eColorPalettes GetColorPalette() => (eColorPalettes)paletteData.currentPalette;

    /// <summary>A palette transition is running; the pause-time palette picker ignores presses meanwhile.</summary>
    public bool IsInColorTransition { get; internal set; }

    /// <summary>
    /// Makes <paramref name="color"/> the current palette and applies it. "No palette"
    /// (<see cref="eColorPalettes.Count"/>) and anything else outside the table change nothing.
    /// </summary>
    public void SetColorPalette(eColorPalettes color, bool useRadialTransition)
    {
        // Only real palettes are stored: the record is saved, and a stray value would outlive the call.
        if (!PaletteCatalogue.IsPalette(color)) return;
        paletteData.currentPalette = (int)color;
        ApplyColorPalette(useRadialTransition);
    }

    /// <summary>Switches to the current challenge's palette, with the sweep when a run is going on.</summary>
    public void SetChallengeColorPalette()
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return;
        eColorPalettes linked = challenges.GetLinkedColorPalette(challenges.GetCurrentChallenge());
        if (linked == eColorPalettes.Count || (int)linked == paletteData.currentPalette) return;
        SetColorPalette(linked, useRadialTransition: GameManager.instance?.GetIsGameStarted() ?? false);
    }

    // Instant for now: the colours settle in the call, so the change reports no blend time.
    private void ApplyColorPalette(bool useRadialTransition)
    {
        TakeColorsOf(GetColorPalette());
        S.OnColorChangedStart.Raise(GetColorPalette(), 0f);
        WriteShaderGlobals();
        S.OnColorChanged.Raise(GetColorPalette());
    }

    private void TakeColorsOf(eColorPalettes palette)
    {
        _NormalColor = PaletteCatalogue.Normal(palette);
        _InverseColor = PaletteCatalogue.Inverse(palette);
        _AccentColor = PaletteCatalogue.Accent(palette);
    }

    // The shaders and the page read the applied colours from these globals.
    private void WriteShaderGlobals()
    {
        var globals = Scene.Output.Globals;
        globals.SetColor(NormalColorGlobal, _NormalColor);
        globals.SetColor(InverseColorGlobal, _InverseColor);
        globals.SetColor(AccentColorGlobal, _AccentColor);
        globals.EnableKeyword(TransitionOffKeyword);
        globals.DisableKeyword(TransitionOnKeyword);
    }

    /// <summary>The normal colour on screen now.</summary>
    public Color GetNormalColor() => _NormalColor;

    /// <summary>The inverse colour on screen now.</summary>
    public Color GetInverseColor() => _InverseColor;

    /// <summary>The accent colour on screen now.</summary>
    public Color GetAccentColor() => _AccentColor;

    // ---------------------------------------------------------------- the table

    /// <summary>The palette's normal colour; gray outside the table.</summary>
    public Color GetPrimaryColor(eColorPalettes palette) => PaletteCatalogue.Normal(palette);

    /// <summary>The palette's inverse colour; gray outside the table.</summary>
    public Color GetSecondaryColor(eColorPalettes palette) => PaletteCatalogue.Inverse(palette);

    /// <summary>The palette's accent colour; gray outside the table.</summary>
    public Color GetAccentColor(eColorPalettes palette) => PaletteCatalogue.Accent(palette);

    /// <summary>The palette's name in the current language; empty outside the table.</summary>
    public string GetPaletteName(eColorPalettes palette)
    {
        if (!PaletteCatalogue.IsPalette(palette)) return string.Empty;
        return LocalizationManager.instance?.GetLocalizedValue(PaletteCatalogue.NameKey(palette)) ?? string.Empty;
    }

    // ---------------------------------------------------------------- unlocks

    public bool IsPaletteUnlocked(eColorPalettes palette) => PaletteCatalogue.GetFlag(paletteData, palette);

    /// <summary>Unlocks a palette; only the first unlock raises <see cref="OnColorUnlocked"/>.</summary>
    public void UnlockColorPalette(eColorPalettes palette)
    {
        if (!PaletteCatalogue.IsPalette(palette) || PaletteCatalogue.GetFlag(paletteData, palette)) return;
        PaletteCatalogue.SetFlag(paletteData, palette, true);
        S.OnColorUnlocked.Raise(palette);
    }

    /// <summary>Keeps the palette list's own list (by reference) for <see cref="GetUnlockedPalettesIndex"/>.</summary>
    public void SetUnlockedPalettes(List<eColorPalettes> palettes) => _unlockedPalettes = palettes;

    /// <summary>Where the palette sits in the palette list; 0 when absent, as for the first entry.</summary>
    public int GetUnlockedPalettesIndex(eColorPalettes palette)
    {
        int index = _unlockedPalettes?.IndexOf(palette) ?? -1;
        return index < 0 ? 0 : index;
    }

    private void OnColorWasUnlocked(eColorPalettes colorPalette) => paletteData.showNewUnlockFeedback = true;

    // ---------------------------------------------------------------- completions

    // A completed challenge unlocks its palette and reports its achievement; a repeat reports again.
    private void CompleteChallenge(eChallenges challenge)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is not null) UnlockColorPalette(challenges.GetLinkedColorPalette(challenge));
        if (ChallengeCatalogue.Get(challenge).Achievement is { } achievement) ThirdPartyManager.UnlockAchievement(achievement);
    }

    internal void OnTutorialCompleted(int score) => ThirdPartyManager.UnlockAchievement(eAchievements.eTutorial);
    internal void OnFinaleCompleted() => ThirdPartyManager.UnlockAchievement(eAchievements.eFinale);
    internal void OnStage1Completed() => CompleteChallenge(eChallenges.Stage1);
    internal void OnStage2Completed() => CompleteChallenge(eChallenges.Stage2);
    internal void OnStage3Completed() => CompleteChallenge(eChallenges.Stage3);
    internal void OnStage4Completed() => CompleteChallenge(eChallenges.Stage4);
    internal void OnStage5Completed() => CompleteChallenge(eChallenges.Stage5);
    internal void OnStage6Completed() => CompleteChallenge(eChallenges.Stage6);
    internal void OnSpeedrun1Completed() => CompleteChallenge(eChallenges.Speedrun1);
    internal void OnSpeedrun2Completed() => CompleteChallenge(eChallenges.Speedrun2);
    internal void OnSpeedrun3Completed() => CompleteChallenge(eChallenges.Speedrun3);
    internal void OnBoss1Completed() => CompleteChallenge(eChallenges.Boss1);
    internal void OnBoss2Completed() => CompleteChallenge(eChallenges.Boss2);
    internal void OnBoss3Completed() => CompleteChallenge(eChallenges.Boss3);
    internal void OnRingsCompleted() => CompleteChallenge(eChallenges.Rings);
    internal void OnSwipesCompleted() => CompleteChallenge(eChallenges.Swipes);
    internal void OnInverseCompleted() => CompleteChallenge(eChallenges.Inverse);
    internal void OnSuperHotCompleted() => CompleteChallenge(eChallenges.SuperHot);
    internal void OnMinefieldCompleted() => CompleteChallenge(eChallenges.Minefield);
    internal void OnThreatShiftCompleted() => CompleteChallenge(eChallenges.ThreatShift);
    internal void OnMirrorCompleted() => CompleteChallenge(eChallenges.Mirror);
    internal void OnPredatorCompleted() => CompleteChallenge(eChallenges.Predator);
    internal void OnRainbowCompleted() => CompleteChallenge(eChallenges.Rainbow);
    internal void OnGlitchCompleted() => CompleteChallenge(eChallenges.Glitch);
    internal void OnFogCompleted() => CompleteChallenge(eChallenges.Fog);
    internal void OnBlackoutCompleted() => CompleteChallenge(eChallenges.Blackout);
    internal void OnHoopsCompleted() => CompleteChallenge(eChallenges.Hoops);
    internal void OnFlickersCompleted() => CompleteChallenge(eChallenges.Flickers);
    internal void OnLeakingCompleted() => CompleteChallenge(eChallenges.Leaking);
    internal void OnDuetCompleted() => CompleteChallenge(eChallenges.Duet);

}
