using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// Gets a run going the way a player does: taps through the warning and logo pages, makes the
/// wanted challenge current (as the challenge list would), and presses the menu's play button
/// with a tap on the screen. With <see cref="KeepPlaying"/> it presses play again whenever a run
/// has ended and the menu is back. For the campaign it chooses what to play itself.
/// </summary>
public sealed class MenuPilot : IDisposable
{
    public const string PlayButtonName = "PlayButton";

    // A page is closed by a tap; taps on two frames in a row count once, so they are spaced.
    private const double PageTapInterval = 0.3;
    private const double PressInterval = 0.5;

    private readonly Scene _scene;
    private readonly TouchPad _pad;
    private readonly Action _think;
    private bool _challengeSet;
    private bool _attached;
    private double _nextTouchAt;

    public MenuPilot(Scene scene, eChallenges? challenge, bool keepPlaying)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _pad = new TouchPad(scene);
        Challenge = challenge;
        KeepPlaying = keepPlaying;
        _think = Think;
    }

    /// <summary>The challenge to play first; null plays the one that is current.</summary>
    public eChallenges? Challenge { get; }

    /// <summary>Press play again each time the menu comes back.</summary>
    public bool KeepPlaying { get; }

    /// <summary>Play presses that started a run.</summary>
    public int Presses { get; private set; }

    public MenuPilot Attach()
    {
        if (!_attached)
        {
            _scene.FrameFinished += _think;
            MenuManager.OnPlayClicked += OnPlayClicked;
        }
        _attached = true;
        return this;
    }

    public void Dispose()
    {
        if (!_attached) return;
        _scene.FrameFinished -= _think;
        MenuManager.OnPlayClicked -= OnPlayClicked;
        _attached = false;
    }

    private void OnPlayClicked() => Presses++;

    /// <summary>Looks at the menu as this frame left it and queues a tap for the next one.</summary>
    public void Think()
    {
        var menu = MenuManager.instance;
        double real = _scene.Clock.RealtimeSinceStartup;
        if (menu is null || real < _nextTouchAt) return;

        // The warning page, then the logo page.
        if (menu.CurrentPreMenuPhase is 0 or 1)
        {
            if (_pad.TapPixel(new Vector2(_scene.Input.ScreenWidth * 0.5f, _scene.Input.ScreenHeight * 0.5f)))
                _nextTouchAt = real + PageTapInterval;
            return;
        }

        if (GameManager.instance is not { } game) return;
        if (game.GetIsGameStarted())
        {
            if (Campaign) LeaveReplay(real);
            return;
        }
        if (Presses > 0 && !KeepPlaying) return;
        if (menu.IsGameStillInIntro || !menu.CanPressPlay) return;
        if (Campaign)
        {
            PressForCampaign(real);
            return;
        }

        if (Challenge is { } wanted && !_challengeSet && ChallengeManager.instance is { } challenges)
        {
            challenges.SetChallenge(wanted, setPalette: true);
            _challengeSet = true;
        }
        Press(PlayButtonName, real);
    }

    // A tap on a button, when it would take one; the next touch waits a little.
    private bool Press(string button, double real)
    {
        if (ButtonPixel(button) is not { } pixel || !_pad.TapPixel(pixel)) return false;
        _nextTouchAt = real + PressInterval;
        return true;
    }

    /// <summary>The centre of the play button on the screen, once the button would take a press there.</summary>
    public Vector2? PlayButtonPixel() => ButtonPixel(PlayButtonName);

    /// <summary>The centre of the named button on the screen, once the button would take a press there.</summary>
    public Vector2? ButtonPixel(string name)
    {
        var go = _scene.Find(name);
        if (go?.GetComponent<Button>() is not { IsInteractable: true } button || go.GetComponent<UiRect>() is not { } rect) return null;
        if (_pad.ToScreen(rect.WorldCenter) is not { } pixel) return null;
        var hit = _scene.Ui.Raycast(pixel, out _);
        return hit?.GameObject.GetComponentInParent<Button>() == button ? pixel : null;
    }

    // ---------------------------------------------------------------- the campaign

    // The campaign as a player plays it from a fresh save. At the menu: the current challenge while
    // it is unfinished, else the first open and unfinished one of the challenge list (the finale, then
    // Rainbow, which the continuous mode never offers), else the endless mode. During a run: once the
    // continuous mode has nothing new to offer and starts a challenge already completed again, the
    // player pauses and goes back to the menu to choose for themselves.

    public const string EndlessButtonName = "EndlessButton";
    public const string PauseButtonName = "PauseButton";
    public const string BackToMenuButtonName = "BackToMenuButton";

    private bool _leaving;

    /// <summary>A pilot that plays the whole campaign, then the endless mode, from whatever the save holds.</summary>
    public static MenuPilot ForCampaign(Scene scene) => new(scene, challenge: null, keepPlaying: true) { Campaign = true };

    /// <summary>It chooses what to play by the campaign's progress.</summary>
    public bool Campaign { get; private init; }

    /// <summary>Runs left because they replayed a completed challenge.</summary>
    public int Leaves { get; private set; }

    /// <summary>
    /// What the campaign plays next from the menu, by the save's progress. The game never marks the
    /// finale completed nor opens Rainbow in the list: Rainbow is reached through the finale only, so
    /// the finale stays to play until Rainbow is completed.
    /// </summary>
    public static eChallenges NextFromMenu(ChallengeManager challenges)
    {
        bool Open(eChallenges c) => c < eChallenges.Count && challenges.IsChallengeUnlocked(c)
            && !Vandel.Sim.Campaign.CampaignLog.IsDone(challenges, c, finaleSucceeded: false);
        var current = challenges.GetCurrentChallenge();
        if (Open(current)) return current;
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++)
            if (Open(c)) return c;
        return eChallenges.Endless;
    }

    /// <summary>
    /// Told by the session when an attempt starts: one at a challenge already completed, outside
    /// the endless mode, is a replay the campaign does not need.
    /// </summary>
    public void OnAttemptStarted(eChallenges challenge)
    {
        if (!Campaign || challenge >= eChallenges.Count) return;
        if (ChallengeManager.instance?.IsChallengeCompleted(challenge) == true) _leaving = true;
    }

    private void LeaveReplay(double real)
    {
        if (!_leaving) return;
        if (!PauseManager.Paused)
        {
            Press(PauseButtonName, real);
            return;
        }
        if (Press(BackToMenuButtonName, real))
        {
            _leaving = false;
            Leaves++;
        }
    }

    private void PressForCampaign(double real)
    {
        _leaving = false;
        if (ChallengeManager.instance is not { } challenges) return;
        var next = NextFromMenu(challenges);
        if (next == eChallenges.Endless)
        {
            Press(EndlessButtonName, real);
            return;
        }
        // As the challenge list would.
        if (challenges.GetCurrentChallenge() != next) challenges.SetChallenge(next, setPalette: true);
        Press(PlayButtonName, real);
    }
}
