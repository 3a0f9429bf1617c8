using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The challenges' objectives: a target score, a time to survive or a time attack. They start when
/// a run starts, count the score against the target and the clock down once a second, and report
/// progress, success and failure through static events. A death in the continuous mode takes back
/// part of the progress and the same challenge's restart resumes from there.
/// They never end a challenge themselves: the spawner turns their completions into the
/// challenge's own completion event, and the hub moves the run on.
/// </summary>
public sealed class ChallengeCustomObjectives : Behaviour
{
    // ---------------------------------------------------------------- the objective table
    // Each target has a plain value and a continuous-mode one; the continuous ones are in force
    // because GameManager.ContinuousMode never changes.

    private static float _scoreObjective_Stage1 = 100f;
    private static float _scoreObjective_Stage1_Continuous = 100f;
    private static float _scoreObjective_Stage2 = 150f;
    private static float _scoreObjective_Stage2_Continuous = 150f;
    private static float _scoreObjective_Stage3 = 150f;
    private static float _scoreObjective_Stage3_Continuous = 200f;
    private static float _scoreObjective_Stage4 = 200f;
    private static float _scoreObjective_Stage4_Continuous = 250f;
    private static float _scoreObjective_Stage5 = 200f;
    private static float _scoreObjective_Stage5_Continuous = 300f;
    private static float _scoreObjective_Stage6 = 250f;
    private static float _scoreObjective_Stage6_Continuous = 350f;
    private static float _scoreObjective_Flickers = 50f;
    private static float _scoreObjective_Flickers_Continuous = 75f;
    private static float _scoreObjective_SuperHot = 175f;
    private static float _scoreObjective_SuperHot_Continuous = 250f;
    private static float _scoreObjective_Inverse = 150f;
    private static float _scoreObjective_Inverse_Continuous = 200f;
    private static float _scoreObjective_Fog = 150f;
    private static float _scoreObjective_Fog_Continuous = 200f;
    private static float _scoreObjective_Glitch = 150f;
    private static float _scoreObjective_Glitch_Continuous = 200f;
    private static float _scoreObjective_Rainbow = 150f;
    private static float _scoreObjective_Rainbow_Continuous = 200f;
    private static float _scoreObjective_Blackout = 125f;
    private static float _scoreObjective_Blackout_Continuous = 175f;

    private static float _surviveTime_Swipes = 45f;
    private static float _surviveTime_Swipes_Continuous = 60f;
    private static float _surviveTime_Leaking = 60f;
    private static float _surviveTime_Leaking_Continuous = 70f;
    private static float _surviveTime_Hoops = 60f;
    private static float _surviveTime_Hoops_Continuous = 75f;
    private static float _surviveTime_Rings = 75f;
    private static float _surviveTime_Rings_Continuous = 100f;
    private static float _surviveTime_Predator = 90f;
    private static float _surviveTime_Predator_Continuous = 125f;
    private static float _surviveTime_Duet = 90f;
    private static float _surviveTime_Duet_Continuous = 125f;
    private static float _surviveTime_ThreatShift = 60f;
    private static float _surviveTime_ThreatShift_Continuous = 90f;
    private static float _surviveTime_Minefield = 100f;
    private static float _surviveTime_Minefield_Continuous = 150f;
    // Deliberately one second over the round figure.
    private static float _surviveTime_Mirror = 101f;
    private static float _surviveTime_Mirror_Continuous = 181f;

    private static float _timeAttackDuration_Speedrun1 = 75f;
    private static float _timeAttackDuration_Speedrun1_Continuous = 75f;
    private static float _timeAttackDuration_Speedrun2 = 75f;
    private static float _timeAttackDuration_Speedrun2_Continuous = 75f;
    private static float _timeAttackDuration_Speedrun3 = 75f;
    private static float _timeAttackDuration_Speedrun3_Continuous = 75f;

    // ---------------------------------------------------------------- shared state

    /// <summary>The kind of the running objective.</summary>
    public static eChallengType currentChallengeType;

    /// <summary>Set when the objective is met; cleared when objectives start.</summary>
    public static bool challengeSucceeded;

    private static int _currentTime;
    private static int _startTime;

    // The clock's start belongs to one run: until this run's objectives have set it, the elapsed
    // time is 0 rather than whatever the previous run left behind.
    private static bool _startTimeSet;

    /// <summary>The share of progress kept after a death in the continuous mode; the score is halved by it too.</summary>
    public static float ContinuousResetMultiplier = 0.5f;

    // ---------------------------------------------------------------- designer values and state

    /// <summary>The easing of the number counting back after a death: over [0, 1], from about 0 to about 1.</summary>
    public Curve ScoreUpdateAnimationCurve = Curve.EaseInOut();

    private bool _isSurviveObjective;
    private bool _isScoringObjective;
    private bool _isTimeAttackObjective;
    private bool _active;

    // No target before the first objective: a score of 0 must not count as reaching it.
    private int _currentTargetScore = int.MaxValue;

    // Only one start and one clock may run: a stale start would set up an objective nobody asked
    // for, and a second clock would tick twice a second.
    private Routine _startObjectivesRoutine;
    private Routine _timerRoutine;

    // Handlers made once, so enabling does not allocate a delegate per event.
    private Action<int>? _onScoreUpdated;
    private Action<float>? _onGameStarted;
    private Action? _onGamePreEnded;
    private Action<bool>? _onGameEndedSeemless;
    private Action? _onGameRestartSeemless;
    private Action? _onSpeedrunChallengeCompleted;

    // ---------------------------------------------------------------- events

    /// <summary>A survive objective starts or resumes; the seconds left.</summary>
    public static event Action<int>? OnSurviveObjectiveStarted;
    /// <summary>A scoring objective starts or resumes; the target score.</summary>
    public static event Action<int>? OnScoringObjectiveStarted;
    /// <summary>A time attack starts or resumes; the seconds left.</summary>
    public static event Action<int>? OnTimeAttackObjectiveStarted;
    public static event Action? OnEndlessObjectiveStarted;
    public static event Action? OnRelaxationObjectiveStarted;
    /// <summary>The number counting back after a death changed; the value shown.</summary>
    public static event Action<int>? OnObjectiveAnimationUpdate;
    public static event Action? OnSurviveObjectiveCompleted;
    public static event Action? OnScoringObjectiveCompleted;
    public static event Action? OnTimeAttackObjectiveFailed;
    /// <summary>The clock ticked; the seconds left.</summary>
    public static event Action<int>? OnTimeLeftUpdate;
    /// <summary>Progress towards the objective, 0 at starts and ends.</summary>
    public static event Action<float>? OnObjectiveProgressChange;
    /// <summary>Any objective was met, a speed run included.</summary>
    public static event Action? OnObjectiveProgressFinished;
    /// <summary>A time attack ran out: the ball dies. Raised just before <see cref="OnTimeAttackObjectiveFailed"/>.</summary>
    public static event Action? OnPlayerDeath_Objective;

    // ---------------------------------------------------------------- queries

    /// <summary>Whole seconds the clock has run in this run; 0 until this run's objective has started.</summary>
    public static int GetElapsedTime() => _startTimeSet ? _startTime - _currentTime : 0;

    /// <summary>The plain ThreatShift time, whatever mode is in force; the spawner's extra rings wait half of it.</summary>
    public static float GetThreatShiftSurviveTime() => _surviveTime_ThreatShift;

    public static float GetThreatShiftSurviveTimeContinuous() => _surviveTime_ThreatShift_Continuous;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        // One objectives object per game: whatever a previous game left in the shared state goes.
        currentChallengeType = eChallengType.Stages;
        challengeSucceeded = false;
        _currentTime = 0;
        _startTime = 0;
        _startTimeSet = false;
    }

    protected override void OnEnable()
    {
        _onScoreUpdated ??= OnScoreUpdated;
        _onGameStarted ??= OnGameStarted;
        _onGamePreEnded ??= OnGamePreEnded;
        _onGameEndedSeemless ??= OnGameEndedSeemless;
        _onGameRestartSeemless ??= OnGameRestartSeemless;
        _onSpeedrunChallengeCompleted ??= OnSpeedrunChallengeCompleted;

        StatsManager.OnScoreUpdated += _onScoreUpdated;
        GameManager.OnGameStarted += _onGameStarted;
        GameManager.OnGamePreEnded += _onGamePreEnded;
        GameManager.OnGameEndedSeemless += _onGameEndedSeemless;
        GameManager.OnGameRestartSeemless += _onGameRestartSeemless;
        EnemySpawner.OnSpeedrun1Completed += _onSpeedrunChallengeCompleted;
        EnemySpawner.OnSpeedrun2Completed += _onSpeedrunChallengeCompleted;
        EnemySpawner.OnSpeedrun3Completed += _onSpeedrunChallengeCompleted;
    }

    protected override void OnDisable()
    {
        StatsManager.OnScoreUpdated -= _onScoreUpdated;
        GameManager.OnGameStarted -= _onGameStarted;
        GameManager.OnGamePreEnded -= _onGamePreEnded;
        GameManager.OnGameEndedSeemless -= _onGameEndedSeemless;
        GameManager.OnGameRestartSeemless -= _onGameRestartSeemless;
        EnemySpawner.OnSpeedrun1Completed -= _onSpeedrunChallengeCompleted;
        EnemySpawner.OnSpeedrun2Completed -= _onSpeedrunChallengeCompleted;
        EnemySpawner.OnSpeedrun3Completed -= _onSpeedrunChallengeCompleted;
    }

    protected override void OnFirstFrame() => OnObjectiveProgressChange?.Invoke(0f);

    // ---------------------------------------------------------------- run events

    private void OnGameStarted(float delay) => BeginObjectives(delay);

    private void OnGamePreEnded() => EndObjectives();

    private void OnGameEndedSeemless(bool success)
    {
        if (success) return;
        if (LivesLeftBetween(1, 5) && GameManager.ContinuousMode) PauseObjective();
        else EndObjectives();
    }

    private void OnGameRestartSeemless()
    {
        // Lives 1 to 4: the same challenge goes on after a death. Anything else (fresh lives of a
        // new challenge, the tutorial's unlimited lives, -1 outside the continuous mode) starts over.
        if (LivesLeftBetween(1, 4) && GameManager.ContinuousMode) ResumeObjective();
        else BeginObjectives(0f);
    }

    private static bool LivesLeftBetween(int min, int max)
    {
        int lives = GameManager.instance?.SeemlessLivesLeft ?? -1;
        return lives >= min && lives <= max;
    }

    private void BeginObjectives(float delay)
    {
        StopRoutine(_startObjectivesRoutine);
        _startObjectivesRoutine = StartRoutine(StartObjectives(delay));
    }

    private void EndObjectives()
    {
        StopRoutine(_startObjectivesRoutine);
        StopRoutine(_timerRoutine);
        OnObjectiveProgressChange?.Invoke(0f);
        _isSurviveObjective = false;
        _isScoringObjective = false;
        _isTimeAttackObjective = false;
        _active = false;
    }

    private void StartTimer()
    {
        StopRoutine(_timerRoutine);
        _timerRoutine = StartRoutine(HandleTimer());
    }

    // ---------------------------------------------------------------- start

    private IEnumerator<Wait> StartObjectives(float delay)
    {
        OnObjectiveProgressChange?.Invoke(0f);
        _startTimeSet = false;
        // A delay of 0 waits one frame, like any wait that is not positive.
        yield return Wait.Seconds(delay);

        var game = GameManager.instance;
        if (game is null || !game.GetIsGameStarted()) yield break; // the player left during the delay

        currentChallengeType = eChallengType.Stages;
        challengeSucceeded = false;
        _isSurviveObjective = false;
        _isScoringObjective = false;
        _isTimeAttackObjective = false;

        var challenges = ChallengeManager.instance;
        var challenge = challenges?.GetCurrentChallenge() ?? eChallenges.Count;
        SetUpObjective(challenge);

        PaletteManager.instance?.SetChallengeColorPalette();

        if (_isSurviveObjective) OnSurviveObjectiveStarted?.Invoke(_currentTime);
        else if (_isScoringObjective) OnScoringObjectiveStarted?.Invoke(_currentTargetScore);
        else if (_isTimeAttackObjective) OnTimeAttackObjectiveStarted?.Invoke(_currentTime);
        if (challenges is not null && challenges.IsInEndlessMode()) OnEndlessObjectiveStarted?.Invoke();
        if (challenges is not null && challenges.IsInRelaxationMode()) OnRelaxationObjectiveStarted?.Invoke();

        _active = true;
        _startTime = _currentTime;
        _startTimeSet = true;
        if (_currentTime > 0) StartTimer();
    }

    // Fields a case does not set keep what they held: a survive challenge leaves the target score,
    // a scoring challenge leaves the clock.
    private void SetUpObjective(eChallenges challenge)
    {
        switch (challenge)
        {
            case eChallenges.Stage1: Scoring(_scoreObjective_Stage1, _scoreObjective_Stage1_Continuous); break;
            case eChallenges.Stage2: Scoring(_scoreObjective_Stage2, _scoreObjective_Stage2_Continuous); break;
            case eChallenges.Stage3: Scoring(_scoreObjective_Stage3, _scoreObjective_Stage3_Continuous); break;
            case eChallenges.Stage4: Scoring(_scoreObjective_Stage4, _scoreObjective_Stage4_Continuous); break;
            case eChallenges.Stage5: Scoring(_scoreObjective_Stage5, _scoreObjective_Stage5_Continuous); break;
            case eChallenges.Stage6: Scoring(_scoreObjective_Stage6, _scoreObjective_Stage6_Continuous); break;
            case eChallenges.Flickers: Scoring(_scoreObjective_Flickers, _scoreObjective_Flickers_Continuous); break;
            case eChallenges.SuperHot: Scoring(_scoreObjective_SuperHot, _scoreObjective_SuperHot_Continuous); break;
            case eChallenges.Inverse: Scoring(_scoreObjective_Inverse, _scoreObjective_Inverse_Continuous); break;
            case eChallenges.Fog: Scoring(_scoreObjective_Fog, _scoreObjective_Fog_Continuous); break;
            case eChallenges.Glitch: Scoring(_scoreObjective_Glitch, _scoreObjective_Glitch_Continuous); break;
            case eChallenges.Rainbow: Scoring(_scoreObjective_Rainbow, _scoreObjective_Rainbow_Continuous); break;
            case eChallenges.Blackout: Scoring(_scoreObjective_Blackout, _scoreObjective_Blackout_Continuous); break;

            case eChallenges.Swipes: Survive(_surviveTime_Swipes, _surviveTime_Swipes_Continuous); break;
            case eChallenges.Leaking: Survive(_surviveTime_Leaking, _surviveTime_Leaking_Continuous); break;
            case eChallenges.Hoops: Survive(_surviveTime_Hoops, _surviveTime_Hoops_Continuous); break;
            case eChallenges.Rings: Survive(_surviveTime_Rings, _surviveTime_Rings_Continuous); break;
            case eChallenges.Predator: Survive(_surviveTime_Predator, _surviveTime_Predator_Continuous); break;
            case eChallenges.Duet: Survive(_surviveTime_Duet, _surviveTime_Duet_Continuous); break;
            case eChallenges.ThreatShift: Survive(_surviveTime_ThreatShift, _surviveTime_ThreatShift_Continuous); break;
            case eChallenges.Minefield: Survive(_surviveTime_Minefield, _surviveTime_Minefield_Continuous); break;
            case eChallenges.Mirror: Survive(_surviveTime_Mirror, _surviveTime_Mirror_Continuous); break;

            case eChallenges.Speedrun1: TimeAttack(_timeAttackDuration_Speedrun1, _timeAttackDuration_Speedrun1_Continuous); break;
            case eChallenges.Speedrun2: TimeAttack(_timeAttackDuration_Speedrun2, _timeAttackDuration_Speedrun2_Continuous); break;
            case eChallenges.Speedrun3: TimeAttack(_timeAttackDuration_Speedrun3, _timeAttackDuration_Speedrun3_Continuous); break;

            case eChallenges.Intro:
            case eChallenges.Finale:
                _currentTargetScore = int.MaxValue;
                currentChallengeType = eChallengType.Scripted;
                break;
            case eChallenges.Endless:
                _currentTargetScore = int.MaxValue;
                currentChallengeType = eChallengType.Endless;
                break;
            case eChallenges.Boss1:
            case eChallenges.Boss2:
            case eChallenges.Boss3:
                currentChallengeType = eChallengType.Stages; // the boss's death ends these
                break;
            // The tutorial and anything else have no objective.
        }
    }

    private static int InForce(float plain, float continuous) => (int)(GameManager.ContinuousMode ? continuous : plain);

    private void Scoring(float plain, float continuous)
    {
        _currentTargetScore = InForce(plain, continuous);
        currentChallengeType = eChallengType.Scoring;
        _isScoringObjective = true;
    }

    private void Survive(float plain, float continuous)
    {
        _currentTime = InForce(plain, continuous);
        currentChallengeType = eChallengType.Survive;
        _isSurviveObjective = true;
    }

    private void TimeAttack(float plain, float continuous)
    {
        _currentTime = InForce(plain, continuous);
        currentChallengeType = eChallengType.TimeAttack;
        _isTimeAttackObjective = true;
    }

    // ---------------------------------------------------------------- score and clock

    private void OnScoreUpdated(int score)
    {
        bool endless = ChallengeManager.instance?.IsInEndlessMode() == true;
        if (!(_active && _isScoringObjective) && !endless) return;

        OnObjectiveProgressChange?.Invoke((float)score / _currentTargetScore);
        if (score < _currentTargetScore) return;

        OnScoringObjectiveCompleted?.Invoke();
        OnObjectiveProgressFinished?.Invoke();
        challengeSucceeded = true;
        _isScoringObjective = false;
        _currentTargetScore = int.MaxValue; // later scores complete nothing
    }

    // Looks at the flags only after a tick: a clock waiting when the objective pauses still counts
    // one more second down before it ends.
    private IEnumerator<Wait> HandleTimer()
    {
        while (_active && (_isSurviveObjective || _isTimeAttackObjective))
        {
            yield return YieldHelper.OneSeconds;

            _currentTime--;
            OnTimeLeftUpdate?.Invoke(_currentTime);
            OnObjectiveProgressChange?.Invoke(1f - (float)_currentTime / _startTime);

            if (_currentTime <= 0 && _active && _isSurviveObjective)
            {
                OnSurviveObjectiveCompleted?.Invoke();
                OnObjectiveProgressFinished?.Invoke();
                challengeSucceeded = true;
                _isSurviveObjective = false;
            }
            else if (_currentTime <= 0 && _active && _isTimeAttackObjective)
            {
                OnPlayerDeath_Objective?.Invoke();
                OnTimeAttackObjectiveFailed?.Invoke();
            }
        }
    }

    // The boss died in time: the clock ends at its next tick and can no longer run out.
    private void OnSpeedrunChallengeCompleted()
    {
        OnObjectiveProgressFinished?.Invoke();
        challengeSucceeded = true;
        _isTimeAttackObjective = false;
    }

    // ---------------------------------------------------------------- death and restart

    private void PauseObjective()
    {
        _active = false;
        float time = GameManager.SeemlessPlayerRespawnTime;

        if (_isSurviveObjective)
        {
            // Half of the time already survived is kept, in whole seconds.
            int old = _currentTime;
            _currentTime = _startTime - (int)(GetElapsedTime() * ContinuousResetMultiplier);
            StartRoutine(PlayScoreAnimation(old, _currentTime, time));
        }
        else if (_isScoringObjective)
        {
            var game = GameManager.instance;
            if (game is null) return;
            int old = game.GetScore();
            game.ResetScoreContinuous();
            StartRoutine(PlayScoreAnimation(old, game.GetScore(), time));
        }
        else if (_isTimeAttackObjective)
        {
            int old = _currentTime;
            _currentTime = _startTime;
            StartRoutine(PlayScoreAnimation(old, _startTime, time));
        }
    }

    // The start time stays: progress is still measured against the full time.
    private void ResumeObjective()
    {
        if (_isSurviveObjective) OnSurviveObjectiveStarted?.Invoke(_currentTime);
        else if (_isScoringObjective) OnScoringObjectiveStarted?.Invoke(_currentTargetScore);
        else if (_isTimeAttackObjective) OnTimeAttackObjectiveStarted?.Invoke(_currentTime);
        _active = true;
        if (_currentTime > 0) StartTimer();
    }

    private IEnumerator<Wait> PlayScoreAnimation(int start, int end, float time)
    {
        if (start == end)
        {
            yield return Wait.NextFrame;
            yield break;
        }

        float t = 0f;
        int last = start;
        do
        {
            int value = (int)MathEx.Lerp(start, end, ScoreUpdateAnimationCurve.Evaluate(t));
            if (value != last)
            {
                last = value;
                OnObjectiveAnimationUpdate?.Invoke(value);
                RaiseAnimatedProgress(value);
            }
            yield return Wait.NextFrame;
            t += Time.DeltaTime / time;
        }
        while (t < 1f);

        OnObjectiveAnimationUpdate?.Invoke(end);
        yield return Wait.NextFrame;
    }

    private void RaiseAnimatedProgress(int value)
    {
        if (_isScoringObjective) OnObjectiveProgressChange?.Invoke((float)value / _currentTargetScore);
        else if (_isSurviveObjective || _isTimeAttackObjective) OnObjectiveProgressChange?.Invoke(1f - (float)value / _startTime);
    }

    /// <summary>Clears the shared state between independent scenes (tests).</summary>
    internal static void ResetStatics()
    {
        currentChallengeType = eChallengType.Stages;
        challengeSucceeded = false;
        _currentTime = 0;
        _startTime = 0;
        _startTimeSet = false;
        ContinuousResetMultiplier = 0.5f;
        OnSurviveObjectiveStarted = null;
        OnScoringObjectiveStarted = null;
        OnTimeAttackObjectiveStarted = null;
        OnEndlessObjectiveStarted = null;
        OnRelaxationObjectiveStarted = null;
        OnObjectiveAnimationUpdate = null;
        OnSurviveObjectiveCompleted = null;
        OnScoringObjectiveCompleted = null;
        OnTimeAttackObjectiveFailed = null;
        OnTimeLeftUpdate = null;
        OnObjectiveProgressChange = null;
        OnObjectiveProgressFinished = null;
        OnPlayerDeath_Objective = null;
    }
}
