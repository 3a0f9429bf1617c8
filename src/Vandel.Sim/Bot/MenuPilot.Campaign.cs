using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// The campaign as a player plays it from a fresh save. At the menu: the current challenge while
/// it is unfinished, else the first open and unfinished one of the challenge list (the finale, then
/// Rainbow, which the continuous mode never offers), else the endless mode. During a run: once the
/// continuous mode has nothing new to offer and starts a challenge already completed again, the
/// player pauses and goes back to the menu to choose for themselves.
/// </summary>
public sealed partial class MenuPilot
{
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
