using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The hub's run flow: from the play signal to the end of a run. Every challenge but the intro,
/// the finale and the endless modes plays in the continuous mode: five lives a challenge
/// (unlimited in the tutorial), a death with lives left restarts the challenge, and a completion
/// or the last death moves on to another unfinished challenge after a short cinematic, without
/// going back to the menu. The other subsystems follow a run only through the hub's events,
/// which this raises; its routines run on the hub.
/// </summary>
internal sealed class ContinuousRuns
{
    private readonly GameManager _hub;
    private readonly GameManager.Shared S;

    private bool _GameStarted;
    private bool _isSeemlessMode;
    private bool _isSeemlessModeWithNoOtherChallenges;
    private int _seemlessModeLivesLeft;
    private readonly int SEEMLESS_LIVES_PER_CHALLENGE = 5;
    private readonly float SEEMLESS_CHALLENGE_COMPLETED_ANIM_TIME = 14f;
    private readonly float SEEMLESS_NEW_CHALLENGE_ANIM_TIME = 4f;

    private Routine _resetGameCoroutine;
    private bool _isWaitingForTutorialEnd;
    private bool _isInCampaignChallenge;
    private bool _isReturningToMenu;
    private readonly List<eChallenges> _possibleUncompletedChallenges_Other = new(16);
    private readonly List<eChallenges> _possibleUncompletedChallenges_Campaign = new(2);

    public ContinuousRuns(GameManager hub, GameManager.Shared events)
    {
        _hub = hub;
        S = events;
    }

    public bool GameStarted => _GameStarted;
    public bool IsSeemlessMode => _isSeemlessMode;
    public bool IsSeemlessModeWithNoOtherChallenges => _isSeemlessModeWithNoOtherChallenges;
    public int SeemlessLivesLeft => _isSeemlessMode ? _seemlessModeLivesLeft : -1;
    public bool IsWaitingForTutorialEnd => _isWaitingForTutorialEnd;

    private const int UNLIMITED_LIVES = int.MaxValue;

    private ChallengeManager? Challenges => _hub.GetChallengeManager();

    private eChallenges CurrentChallenge => Challenges?.GetCurrentChallenge() ?? eChallenges.Count;

    private ChallengeInfo Current => ChallengeCatalogue.Of(CurrentChallenge);

    // ---------------------------------------------------------------- the play signal

    public void OnPlayClicked()
    {
        // Even during a run: a second press only resets these.
        _isSeemlessMode = false;
        _isWaitingForTutorialEnd = false;
        _hub.ResetScore();
        if (_GameStarted) return;

        var challenge = CurrentChallenge;
        // No run has started yet, so the palette changes without the sweep.
        PaletteManager.instance?.SetChallengeColorPalette();
        _GameStarted = true;

        if (ChallengeCatalogue.Of(challenge).PlaysContinuous)
        {
            _hub.StartRoutine(StartSeemlessMode(false, false));
            _isInCampaignChallenge = GameManager.IsCampaignChallenge(challenge);
        }
        else
        {
            _isInCampaignChallenge = false;
        }
        _hub.StartRoutine(StartGameAnimation());
    }

    private async RoutineTask StartGameAnimation()
    {
        await YieldHelper.ThreeSeconds;
        // Outside the continuous mode the lives passed are whatever the field holds.
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        S.OnGameStarted.Raise(_isSeemlessMode ? _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME : 0f);
    }

    // ---------------------------------------------------------------- the continuous mode

    private async RoutineTask StartSeemlessMode(bool selectNewChallenge, bool challengeSuccess)
    {
        _isSeemlessMode = true;
        if (!selectNewChallenge)
        {
            ResetAmountLives();
            await Wait.NextFrame;
            return;
        }

        if (challengeSuccess)
        {
            S.OnSeemlessSucess.Raise();
            _hub.StopRoutine(_resetGameCoroutine);
            _resetGameCoroutine = _hub.StartRoutine(ChallengeCompleteSeemlessAnimation());
        }
        else
        {
            S.OnSeemlessFailure.Raise();
            _hub.StopRoutine(_resetGameCoroutine);
            _resetGameCoroutine = _hub.StartRoutine(SeemlessNewChallengeAnimation());
        }
        // A return to the menu stops the awaited routine; that counts as its end, so the score is
        // reset right at the return and never during a later run.
        await Wait.For(_resetGameCoroutine);
        _hub.ResetScore();
    }

    private void ResetAmountLives()
    {
        UpdateUncompletedChallenges();
        _isSeemlessModeWithNoOtherChallenges = EvaluateOtherChallenges();
        _seemlessModeLivesLeft = _isSeemlessMode && !Current.UnlimitedLives
            ? SEEMLESS_LIVES_PER_CHALLENGE
            : UNLIMITED_LIVES;
        S.OnSeemlessLivesUpdated.Raise(_seemlessModeLivesLeft);
    }

    private bool EvaluateOtherChallenges()
    {
        if (_possibleUncompletedChallenges_Other.Count == 0 && _possibleUncompletedChallenges_Campaign.Count == 0) return true;
        // Lives that never run out never move on to another challenge.
        return Current.UnlimitedLives;
    }

    private void RestartCurrentChallenge()
    {
        _hub.StopRoutine(_resetGameCoroutine);
        _resetGameCoroutine = _hub.StartRoutine(SeemlessSameChallengeAnimation());
    }

    private async RoutineTask SeemlessSameChallengeAnimation()
    {
        await Wait.NextFrame;
        S.OnGameEndedSeemless.Raise(false);
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        await Wait.Seconds(_hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnGameRestartSeemless.Raise();
    }

    // Lives ran out, or a script ended: another challenge after 6 s.
    private async RoutineTask SeemlessNewChallengeAnimation()
    {
        S.OnGameEndedSeemless.Raise(false);
        await Wait.Seconds(SEEMLESS_NEW_CHALLENGE_ANIM_TIME - 1f);
        SetNewUncompletedChallenge(true);
        await Wait.Seconds(1f);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        await Wait.Seconds(_hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        _isWaitingForTutorialEnd = false;
        S.OnGameRestartSeemless.Raise();
    }

    // The completion cinematic: 14 s, then the lives come back over 2 + 2 s.
    private async RoutineTask ChallengeCompleteSeemlessAnimation()
    {
        S.OnChallengeUnlockedCinematicSeemlessStart.Raise();
        S.OnGameEndedSeemless.Raise(true);
        S.OnShowChallengeCompletedUI.Raise();
        _hub.CompleteChallengeDirector?.Play();
        await Wait.Seconds(SEEMLESS_CHALLENGE_COMPLETED_ANIM_TIME);
        SetNewUncompletedChallenge(true);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        await Wait.Seconds(_hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME + _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnHideChallengeCompletedUI.Raise();
        S.OnGameRestartSeemless.Raise();
        S.OnChallengeUnlockedCinematicSeemlessStop.Raise();
    }

    // ---------------------------------------------------------------- deaths, completions, failures

    public void OnCharacterDeath()
    {
        // The ball also dies of a return to the menu, and may hear of it before the hub does:
        // that death ends nothing and costs nothing.
        if (!_GameStarted || _isReturningToMenu) return;

        if (_isSeemlessMode)
        {
            _seemlessModeLivesLeft--;
            S.OnSeemlessLivesUpdated.Raise(_seemlessModeLivesLeft);
            if (_seemlessModeLivesLeft > 0) RestartCurrentChallenge();
            else _hub.StartRoutine(StartSeemlessMode(true, false));
            return;
        }

        var challenges = Challenges;
        if (challenges is not null && challenges.IsInEndlessMode())
        {
            _GameStarted = false;
            ThirdPartyManager.PostEndlessScore(_hub.GetScore());
            _hub.StartRoutine(EndGameAnimation());
        }
        else if (challenges is not null && challenges.IsInRelaxationMode())
        {
            RestartCurrentChallenge(); // the relaxed run simply goes on
        }
        else
        {
            _GameStarted = false;
            _hub.StartRoutine(EndGameAnimation());
        }
    }

    public void OnObjectiveCompleted()
    {
        if (!_GameStarted) return;

        if (_isSeemlessMode)
        {
            _hub.StartRoutine(StartSeemlessMode(true, true));
            return;
        }

        _GameStarted = false;
        _hub.StartRoutine(EndGameAnimation());
        _hub.StopRoutine(_resetGameCoroutine);
        _resetGameCoroutine = _hub.StartRoutine(ChallengeCompleteAnimation());
    }

    // The celebration outside the continuous mode: a handful of fireworks, then the ball goes.
    private async RoutineTask ChallengeCompleteAnimation()
    {
        S.OnShowChallengeCompletedUI.Raise();
        int count = _hub.Random.Range(5, _hub.MaxFireworks);
        for (int k = 0; k <= count; k++)
        {
            await Wait.Seconds(_hub.Random.Range(0.15f, 0.65f));
            // Firework k's wait is over: it bursts somewhere on the field.
            var position = new Vector3(_hub.Random.Range(-6f, 6f), _hub.Random.Range(-3f, 3f), 0f);
            if (k < _hub.Fireworks_Objects.Count)
            {
                var firework = _hub.Fireworks_Objects[k];
                firework.Transform.Position = position;
                // Shown anew each time, so a firework already shown by an earlier celebration bursts again.
                firework.SetActive(false);
                firework.SetActive(true);
            }
        }
        // All are out: the ball goes and the panel hides a frame later.
        PlayerManager.instance?.KillPlayer();
        await Wait.NextFrame;
        S.OnHideChallengeCompletedUI.Raise();
    }

    // In the continuous mode the ball dies of the time attack instead, and that death is handled above.
    public void OnObjectiveFailed()
    {
        if (!_GameStarted || _isSeemlessMode) return;
        _GameStarted = false;
        _hub.StartRoutine(EndGameAnimation());
    }

    private async RoutineTask EndGameAnimation()
    {
        S.OnGamePreEnded.Raise();
        await YieldHelper.OneSeconds;
        S.OnGameEnded.Raise();
    }

    public void OnPreReturnToMenu() => _isReturningToMenu = _GameStarted;

    public void OnReturnToMenu()
    {
        _isReturningToMenu = false;
        if (!_GameStarted) return;
        _hub.StopRoutine(_resetGameCoroutine);
        // The cinematic stops with its sequence rather than playing on over the menu.
        if (_hub.CompleteChallengeDirector is { IsPlaying: true } director) director.Stop();
        _isSeemlessMode = false;
        _GameStarted = false;
        // The death this causes finds no run in progress and is ignored.
        PlayerManager.instance?.KillPlayer();
        _hub.StartRoutine(EndGameAnimation());
    }

    // ---------------------------------------------------------------- endings of the scripts

    public void OnTutorialCompleted(int score)
    {
        _isWaitingForTutorialEnd = true;
        _hub.StartRoutine(StartSeemlessMode(true, false));
    }

    public void OnIntroCompleted()
    {
        var challenges = Challenges;
        if (challenges is null) return;
        if (challenges.IsChallengeCompleted(eChallenges.Tutorial))
        {
            _hub.StartRoutine(StartSeemlessMode(true, false));
            return;
        }
        // First time: the tutorial follows at once, with unlimited lives.
        challenges.SetChallenge(eChallenges.Tutorial, true);
        _hub.StartRoutine(StartSeemlessMode(false, false));
        S.OnGameRestartSeemless.Raise();
    }

    // The finale has already made the bonus challenge current; the continuous mode takes over.
    public void OnFinaleSucceeded()
    {
        _isSeemlessMode = true;
        _hub.ResetScore();
        // Deliberately not stopping a routine already tracked.
        _resetGameCoroutine = _hub.StartRoutine(FinaleSucceededRestart());
    }

    private async RoutineTask FinaleSucceededRestart()
    {
        S.OnGameEndedSeemless.Raise(false);
        ResetAmountLives();
        S.OnSeemlessLivesUpdatedAnim.Raise(_seemlessModeLivesLeft, _hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME, 0f);
        await Wait.Seconds(_hub.SEEMLESS_SAME_CHALLENGE_ANIM_TIME);
        S.OnGameRestartSeemless.Raise();
    }

    public void OnFinaleFinished()
    {
        SetNewUncompletedChallenge(false);
        OnReturnToMenu();
    }

    // ---------------------------------------------------------------- the next challenge

    private void UpdateUncompletedChallenges()
    {
        _possibleUncompletedChallenges_Other.Clear();
        _possibleUncompletedChallenges_Campaign.Clear();
        var challenges = Challenges;
        if (challenges is null) return;
        var current = challenges.GetCurrentChallenge();
        foreach (var row in ChallengeCatalogue.All)
        {
            var c = row.Challenge;
            if (!challenges.IsChallengeUnlocked(c) || challenges.IsChallengeCompleted(c)) continue;
            // The campaign keeps the current challenge: failing the last one left picks it again.
            if (row.Group == ChallengeGroup.Campaign) _possibleUncompletedChallenges_Campaign.Add(c);
            else if (row.Group == ChallengeGroup.Other && c != current) _possibleUncompletedChallenges_Other.Add(c);
        }
    }

    /// <summary>
    /// Chooses and makes current the next challenge of the continuous mode: campaign and other
    /// challenges take turns while both remain, and only the remaining kind plays once one runs out.
    /// </summary>
    public bool SetNewUncompletedChallenge(bool setPalette)
    {
        var challenges = Challenges;
        if (challenges is null) return false;
        UpdateUncompletedChallenges();
        var campaign = _possibleUncompletedChallenges_Campaign;
        var other = _possibleUncompletedChallenges_Other;

        if ((!_isInCampaignChallenge || other.Count == 0) && campaign.Count > 0)
        {
            challenges.SetChallenge(campaign[_hub.Random.Range(0, campaign.Count)], setPalette);
            _isInCampaignChallenge = true;
        }
        else if (other.Count == 0)
        {
            eChallenges pick = eChallenges.Finale;
            if (challenges.IsChallengeUnlocked(eChallenges.Finale) || challenges.IsChallengeCompleted(eChallenges.Finale))
            {
                // Any of the other challenges, whatever their flags say.
                do pick = (eChallenges)_hub.Random.Range(0, (int)eChallenges.Count);
                while (ChallengeCatalogue.Of(pick).Group != ChallengeGroup.Other);
            }
            challenges.SetChallenge(pick, setPalette);
        }
        else
        {
            challenges.SetChallenge(other[_hub.Random.Range(0, other.Count)], setPalette);
            _isInCampaignChallenge = false;
        }

        S.OnChallengeChangedSeemless.Raise();
        return true;
    }
}
