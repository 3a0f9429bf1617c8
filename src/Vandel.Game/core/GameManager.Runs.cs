using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The run flow of the hub: from the play signal to the end of a run. Every challenge but the
/// intro, the finale and the endless modes plays in the continuous mode: five lives a challenge
/// (unlimited in the tutorial), a death with lives left restarts the challenge, and a completion
/// or the last death moves on to another unfinished challenge after a short cinematic, without
/// going back to the menu. The other subsystems follow a run only through the events here.
/// </summary>
public sealed partial class GameManager
{
    private const int UNLIMITED_LIVES = int.MaxValue;

    // The challenges a random pick falls back to once nothing is left to finish and the finale is open.
    private static readonly ImmutableArray<eChallenges> FallbackChallenges =
    [
        eChallenges.Swipes, eChallenges.Flickers, eChallenges.Leaking, eChallenges.Hoops, eChallenges.Speedrun1,
        eChallenges.Rings, eChallenges.Predator, eChallenges.SuperHot, eChallenges.Duet, eChallenges.Speedrun2,
        eChallenges.Inverse, eChallenges.ThreatShift, eChallenges.Minefield, eChallenges.Fog, eChallenges.Speedrun3,
        eChallenges.Blackout, eChallenges.Glitch, eChallenges.Mirror, eChallenges.Rainbow,
    ];

    /// <summary>The challenges of the campaign; every other challenge is an "other" one.</summary>
    public static bool IsCampaignChallenge(eChallenges challenge) => challenge is
        eChallenges.Stage1 or eChallenges.Stage2 or eChallenges.Boss1 or
        eChallenges.Stage3 or eChallenges.Stage4 or eChallenges.Boss2 or
        eChallenges.Stage5 or eChallenges.Stage6 or eChallenges.Boss3;

    private eChallenges CurrentChallenge => challengeManager?.GetCurrentChallenge() ?? eChallenges.Count;

    // ---------------------------------------------------------------- the play signal

    private void OnPlayClicked()
    {
        // Even during a run: a second press only resets these.
        _isSeemlessMode = false;
        _isWaitingForTutorialEnd = false;
        ResetScore();
        if (_GameStarted) return;

        var challenge = CurrentChallenge;
        // No run has started yet, so the palette changes without the sweep.
        PaletteManager.instance?.SetChallengeColorPalette();
        _GameStarted = true;

        if (challenge is not (eChallenges.Intro or eChallenges.Finale or eChallenges.Endless))
        {
            StartRoutine(StartSeemlessMode(false, false));
            _isInCampaignChallenge = IsCampaignChallenge(challenge);
        }
        else
        {
            _isInCampaignChallenge = false;
        }
        StartRoutine(StartGameAnimation());
    }

    private IEnumerator<Wait> StartGameAnimation()
    {
        yield return YieldHelper.ThreeSeconds;
        // Outside the continuous mode the lives passed are whatever the field holds.
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        S.OnGameStarted.Raise(_isSeemlessMode ? SEEMLESS_SAME_CHALLENGE_ANIM_TIME : 0f);
    }

    // ---------------------------------------------------------------- the continuous mode

    private IEnumerator<Wait> StartSeemlessMode(bool selectNewChallenge, bool challengeSuccess)
    {
        _isSeemlessMode = true;
        if (!selectNewChallenge)
        {
            ResetAmountLives();
            yield return Wait.NextFrame;
            yield break;
        }

        if (challengeSuccess)
        {
            S.OnSeemlessSucess.Raise();
            StopRoutine(_resetGameCoroutine);
            _resetGameCoroutine = StartRoutine(ChallengeCompleteSeemlessAnimation());
        }
        else
        {
            S.OnSeemlessFailure.Raise();
            StopRoutine(_resetGameCoroutine);
            _resetGameCoroutine = StartRoutine(SeemlessNewChallengeAnimation());
        }
        // A return to the menu stops the awaited routine; that counts as its end, so the score is
        // reset right at the return and never during a later run.
        yield return Wait.For(_resetGameCoroutine);
        ResetScore();
    }

    private void ResetAmountLives()
    {
        UpdateUncompletedChallenges();
        _isSeemlessModeWithNoOtherChallenges = EvaluateOtherChallenges();
        _seemlessModeLivesLeft = _isSeemlessMode && CurrentChallenge != eChallenges.Tutorial
            ? SEEMLESS_LIVES_PER_CHALLENGE
            : UNLIMITED_LIVES;
        S.OnSeemlessLivesUpdated.Raise(_seemlessModeLivesLeft);
    }

    private bool EvaluateOtherChallenges()
    {
        if (_possibleUncompletedChallenges_Other.Count == 0 && _possibleUncompletedChallenges_Campaign.Count == 0) return true;
        return CurrentChallenge == eChallenges.Tutorial;
    }

    private void RestartCurrentChallenge()
    {
        StopRoutine(_resetGameCoroutine);
        _resetGameCoroutine = StartRoutine(SeemlessSameChallengeAnimation());
    }

    private IEnumerator<Wait> SeemlessSameChallengeAnimation()
    {
        yield return Wait.NextFrame;
        S.OnGameEndedSeemless.Raise(false);
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        yield return Wait.Seconds(SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnGameRestartSeemless.Raise();
    }

    // Lives ran out, or a script ended: another challenge after 6 s.
    private IEnumerator<Wait> SeemlessNewChallengeAnimation()
    {
        S.OnGameEndedSeemless.Raise(false);
        yield return Wait.Seconds(SEEMLESS_NEW_CHALLENGE_ANIM_TIME - 1f);
        SetNewUncompletedChallenge(true);
        yield return Wait.Seconds(1f);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        yield return Wait.Seconds(SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        _isWaitingForTutorialEnd = false;
        S.OnGameRestartSeemless.Raise();
    }

    // The completion cinematic: 14 s, then the lives come back over 2 + 2 s.
    private IEnumerator<Wait> ChallengeCompleteSeemlessAnimation()
    {
        S.OnChallengeUnlockedCinematicSeemlessStart.Raise();
        S.OnGameEndedSeemless.Raise(true);
        S.OnShowChallengeCompletedUI.Raise();
        CompleteChallengeDirector?.Play();

        yield return Wait.Seconds(SEEMLESS_CHALLENGE_COMPLETED_ANIM_TIME);
        SetNewUncompletedChallenge(true);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, SEEMLESS_SAME_CHALLENGE_ANIM_TIME, SEEMLESS_SAME_CHALLENGE_ANIM_TIME);

        yield return Wait.Seconds(SEEMLESS_SAME_CHALLENGE_ANIM_TIME + SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnHideChallengeCompletedUI.Raise();
        S.OnGameRestartSeemless.Raise();
        S.OnChallengeUnlockedCinematicSeemlessStop.Raise();
    }

    // ---------------------------------------------------------------- deaths, completions, failures

    private void OnCharacterDeath()
    {
        // The ball also dies of a return to the menu, and may hear of it before the hub does:
        // that death ends nothing and costs nothing.
        if (!_GameStarted || _isReturningToMenu) return;

        if (_isSeemlessMode)
        {
            _seemlessModeLivesLeft--;
            S.OnSeemlessLivesUpdated.Raise(_seemlessModeLivesLeft);
            if (_seemlessModeLivesLeft > 0) RestartCurrentChallenge();
            else StartRoutine(StartSeemlessMode(true, false));
            return;
        }

        var challenges = challengeManager;
        if (challenges is not null && challenges.IsInEndlessMode())
        {
            _GameStarted = false;
            ThirdPartyManager.PostEndlessScore(GetScore());
            StartRoutine(EndGameAnimation());
        }
        else if (challenges is not null && challenges.IsInRelaxationMode())
        {
            RestartCurrentChallenge(); // the relaxed run simply goes on
        }
        else
        {
            _GameStarted = false;
            StartRoutine(EndGameAnimation());
        }
    }

    private void OnObjectiveCompleted()
    {
        if (!_GameStarted) return;

        if (_isSeemlessMode)
        {
            StartRoutine(StartSeemlessMode(true, true));
            return;
        }

        _GameStarted = false;
        StartRoutine(EndGameAnimation());
        StopRoutine(_resetGameCoroutine);
        _resetGameCoroutine = StartRoutine(ChallengeCompleteAnimation());
    }

    // The celebration outside the continuous mode: a handful of fireworks, then the ball goes.
    private IEnumerator<Wait> ChallengeCompleteAnimation()
    {
        S.OnShowChallengeCompletedUI.Raise();
        int n = Random.Range(5, MAX_FIREWORKS_AMT);
        for (int k = 0; k <= n; k++)
        {
            yield return Wait.Seconds(Random.Range(0.15f, 0.65f));
            var position = new Vector3(Random.Range(-6f, 6f), Random.Range(-3f, 3f), 0f);
            if (k >= Fireworks_Objects.Count) continue;
            var firework = Fireworks_Objects[k];
            firework.Transform.Position = position;
            // Shown anew each time, so a firework already shown by an earlier celebration bursts again.
            firework.SetActive(false);
            firework.SetActive(true);
        }
        PlayerManager.instance?.KillPlayer();
        yield return Wait.NextFrame;
        S.OnHideChallengeCompletedUI.Raise();
    }

    // In the continuous mode the ball dies of the time attack instead, and that death is handled above.
    private void OnObjectiveFailed()
    {
        if (!_GameStarted || _isSeemlessMode) return;
        _GameStarted = false;
        StartRoutine(EndGameAnimation());
    }

    private IEnumerator<Wait> EndGameAnimation()
    {
        S.OnGamePreEnded.Raise();
        yield return YieldHelper.OneSeconds;
        S.OnGameEnded.Raise();
    }

    private void OnPreReturnToMenu() => _isReturningToMenu = _GameStarted;

    private void OnReturnToMenu()
    {
        _isReturningToMenu = false;
        if (!_GameStarted) return;
        StopRoutine(_resetGameCoroutine);
        // The cinematic stops with its sequence rather than playing on over the menu.
        if (CompleteChallengeDirector is { IsPlaying: true } director) director.Stop();
        _isSeemlessMode = false;
        _GameStarted = false;
        // The death this causes finds no run in progress and is ignored.
        PlayerManager.instance?.KillPlayer();
        StartRoutine(EndGameAnimation());
    }

    // ---------------------------------------------------------------- endings of the scripts

    private void OnTutorialCompleted(int score)
    {
        _isWaitingForTutorialEnd = true;
        StartRoutine(StartSeemlessMode(true, false));
    }

    private void OnIntroCompleted()
    {
        var challenges = challengeManager;
        if (challenges is null) return;
        if (challenges.IsChallengeCompleted(eChallenges.Tutorial))
        {
            StartRoutine(StartSeemlessMode(true, false));
            return;
        }
        // First time: the tutorial follows at once, with unlimited lives.
        challenges.SetChallenge(eChallenges.Tutorial, true);
        StartRoutine(StartSeemlessMode(false, false));
        S.OnGameRestartSeemless.Raise();
    }

    // The finale has already made the bonus challenge current; the continuous mode takes over.
    private void OnFinaleSucceeded()
    {
        _isSeemlessMode = true;
        ResetScore();
        // Deliberately not stopping a routine already tracked.
        _resetGameCoroutine = StartRoutine(FinaleSucceededRestart());
    }

    private IEnumerator<Wait> FinaleSucceededRestart()
    {
        S.OnGameEndedSeemless.Raise(false);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        yield return Wait.Seconds(SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnGameRestartSeemless.Raise();
    }

    private void OnFinaleFinished()
    {
        SetNewUncompletedChallenge(false);
        OnReturnToMenu();
    }

    // ---------------------------------------------------------------- the next challenge

    private void UpdateUncompletedChallenges()
    {
        _possibleUncompletedChallenges_Other.Clear();
        _possibleUncompletedChallenges_Campaign.Clear();
        var challenges = challengeManager;
        if (challenges is null) return;
        var current = challenges.GetCurrentChallenge();
        for (var c = eChallenges.Intro; c <= eChallenges.Rainbow; c++)
        {
            if (!challenges.IsChallengeUnlocked(c) || challenges.IsChallengeCompleted(c)) continue;
            // The campaign keeps the current challenge: failing the last one left picks it again.
            if (IsCampaignChallenge(c)) _possibleUncompletedChallenges_Campaign.Add(c);
            else if (c == eChallenges.Finale) continue;
            else if (c != eChallenges.Intro && c != eChallenges.Tutorial && c != current) _possibleUncompletedChallenges_Other.Add(c);
        }
    }

    /// <summary>
    /// Chooses and makes current the next challenge of the continuous mode: campaign and other
    /// challenges take turns while both remain, and only the remaining kind plays once one runs out.
    /// </summary>
    private bool SetNewUncompletedChallenge(bool setPalette)
    {
        var challenges = challengeManager;
        if (challenges is null) return false;
        UpdateUncompletedChallenges();
        var campaign = _possibleUncompletedChallenges_Campaign;
        var other = _possibleUncompletedChallenges_Other;

        if ((!_isInCampaignChallenge || other.Count == 0) && campaign.Count > 0)
        {
            challenges.SetChallenge(campaign[Random.Range(0, campaign.Count)], setPalette);
            _isInCampaignChallenge = true;
        }
        else if (other.Count == 0)
        {
            eChallenges pick = eChallenges.Finale;
            if (challenges.IsChallengeUnlocked(eChallenges.Finale) || challenges.IsChallengeCompleted(eChallenges.Finale))
            {
                // Any of the replayable challenges, whatever their flags say.
                do pick = (eChallenges)Random.Range(0, (int)eChallenges.Count);
                while (!FallbackChallenges.Contains(pick));
            }
            challenges.SetChallenge(pick, setPalette);
        }
        else
        {
            challenges.SetChallenge(other[Random.Range(0, other.Count)], setPalette);
            _isInCampaignChallenge = false;
        }

        S.OnChallengeChangedSeemless.Raise();
        return true;
    }

    // ---------------------------------------------------------------- progression

    /// <summary>
    /// Unlocks every palette and challenge; called a second time, also completes every challenge.
    /// Not saved here: the flags reach the file at the next save.
    /// </summary>
    public void UnlockAll()
    {
        if (paletteManager is not null)
            for (var p = (eColorPalettes)0; p < eColorPalettes.Count; p++) PaletteCatalogue.SetFlag(paletteManager.paletteData, p, true);

        if (challengeManager is not null)
        {
            var data = challengeManager.challengeData;
            foreach (var c in AllFlaggedChallenges())
            {
                // The tutorial's flag is set from the first frame on and left alone.
                if (c != eChallenges.Tutorial) ChallengeCatalogue.UnlockFlag(data, c) = true;
                if (doubleTappedUnlock) ChallengeCatalogue.CompletedFlag(data, c) = true;
            }
        }

        doubleTappedUnlock = true;
        S.OnProgressionReset.Raise();
    }

    /// <summary>Back to a new player's progress: only the intro and the tutorial open. Statistics and options stay.</summary>
    public void ResetAll()
    {
        doubleTappedUnlock = false;
        if (paletteManager is not null)
            for (var p = (eColorPalettes)0; p < eColorPalettes.Count; p++) PaletteCatalogue.SetFlag(paletteManager.paletteData, p, false);

        if (challengeManager is not null)
        {
            var data = challengeManager.challengeData;
            foreach (var c in AllFlaggedChallenges())
            {
                ChallengeCatalogue.UnlockFlag(data, c) = c is eChallenges.Intro or eChallenges.Tutorial;
                ChallengeCatalogue.CompletedFlag(data, c) = false;
            }
            challengeManager.SetChallenge(eChallenges.Tutorial, true);
        }

        paletteManager?.SetColorPalette(eColorPalettes.Monochrome, false);
        S.OnProgressionReset.Raise();
    }

    // The 31 challenges of the catalogue and the endless mode: every pair of flags.
    private static IEnumerable<eChallenges> AllFlaggedChallenges()
    {
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++) yield return c;
        yield return eChallenges.Endless;
    }
}
