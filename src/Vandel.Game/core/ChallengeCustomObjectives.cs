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
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public eChallengType currentChallengeType;
        public bool challengeSucceeded;
        public int _currentTime;
        public int _startTime;
        public bool _startTimeSet;
        public float ContinuousResetMultiplier = 0.5f;
        public readonly Signal<int> OnSurviveObjectiveStarted = new();
        public readonly Signal<int> OnScoringObjectiveStarted = new();
        public readonly Signal<int> OnTimeAttackObjectiveStarted = new();
        public readonly Signal OnEndlessObjectiveStarted = new();
        public readonly Signal OnRelaxationObjectiveStarted = new();
        public readonly Signal<int> OnObjectiveAnimationUpdate = new();
        public readonly Signal OnSurviveObjectiveCompleted = new();
        public readonly Signal OnScoringObjectiveCompleted = new();
        public readonly Signal OnTimeAttackObjectiveFailed = new();
        public readonly Signal<int> OnTimeLeftUpdate = new();
        public readonly Signal<float> OnObjectiveProgressChange = new();
        public readonly Signal OnObjectiveProgressFinished = new();
        public readonly Signal OnPlayerDeath_Objective = new();
    }

    private static Shared S => GameWorld.Current.ChallengeCustomObjectives;

    // ---------------------------------------------------------------- shared state

    /// <summary>The kind of the running objective.</summary>
    public static eChallengType currentChallengeType { get => S.currentChallengeType; set => S.currentChallengeType = value; }

    /// <summary>Set when the objective is met; cleared when objectives start.</summary>
    public static bool challengeSucceeded { get => S.challengeSucceeded; set => S.challengeSucceeded = value; }

    private static int _currentTime { get => S._currentTime; set => S._currentTime = value; }
    private static int _startTime { get => S._startTime; set => S._startTime = value; }

    // The clock's start belongs to one run: until this run's objectives have set it, the elapsed
    // time is 0 rather than whatever the previous run left behind.
    private static bool _startTimeSet { get => S._startTimeSet; set => S._startTimeSet = value; }

    /// <summary>The share of progress kept after a death in the continuous mode; the score is halved by it too.</summary>
    public static float ContinuousResetMultiplier { get => S.ContinuousResetMultiplier; set => S.ContinuousResetMultiplier = value; }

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

    // ---------------------------------------------------------------- events

    /// <summary>A survive objective starts or resumes; the seconds left.</summary>
    public static event Action<int>? OnSurviveObjectiveStarted { add => S.OnSurviveObjectiveStarted.Add(value); remove => S.OnSurviveObjectiveStarted.Remove(value); }
    /// <summary>A scoring objective starts or resumes; the target score.</summary>
    public static event Action<int>? OnScoringObjectiveStarted { add => S.OnScoringObjectiveStarted.Add(value); remove => S.OnScoringObjectiveStarted.Remove(value); }
    /// <summary>A time attack starts or resumes; the seconds left.</summary>
    public static event Action<int>? OnTimeAttackObjectiveStarted { add => S.OnTimeAttackObjectiveStarted.Add(value); remove => S.OnTimeAttackObjectiveStarted.Remove(value); }
    public static event Action? OnEndlessObjectiveStarted { add => S.OnEndlessObjectiveStarted.Add(value); remove => S.OnEndlessObjectiveStarted.Remove(value); }
    public static event Action? OnRelaxationObjectiveStarted { add => S.OnRelaxationObjectiveStarted.Add(value); remove => S.OnRelaxationObjectiveStarted.Remove(value); }
    /// <summary>The number counting back after a death changed; the value shown.</summary>
    public static event Action<int>? OnObjectiveAnimationUpdate { add => S.OnObjectiveAnimationUpdate.Add(value); remove => S.OnObjectiveAnimationUpdate.Remove(value); }
    public static event Action? OnSurviveObjectiveCompleted { add => S.OnSurviveObjectiveCompleted.Add(value); remove => S.OnSurviveObjectiveCompleted.Remove(value); }
    public static event Action? OnScoringObjectiveCompleted { add => S.OnScoringObjectiveCompleted.Add(value); remove => S.OnScoringObjectiveCompleted.Remove(value); }
    public static event Action? OnTimeAttackObjectiveFailed { add => S.OnTimeAttackObjectiveFailed.Add(value); remove => S.OnTimeAttackObjectiveFailed.Remove(value); }
    /// <summary>The clock ticked; the seconds left.</summary>
    public static event Action<int>? OnTimeLeftUpdate { add => S.OnTimeLeftUpdate.Add(value); remove => S.OnTimeLeftUpdate.Remove(value); }
    /// <summary>Progress towards the objective, 0 at starts and ends.</summary>
    public static event Action<float>? OnObjectiveProgressChange { add => S.OnObjectiveProgressChange.Add(value); remove => S.OnObjectiveProgressChange.Remove(value); }
    /// <summary>Any objective was met, a speed run included.</summary>
    public static event Action? OnObjectiveProgressFinished { add => S.OnObjectiveProgressFinished.Add(value); remove => S.OnObjectiveProgressFinished.Remove(value); }
    /// <summary>A time attack ran out: the ball dies. Raised just before <see cref="OnTimeAttackObjectiveFailed"/>.</summary>
    public static event Action? OnPlayerDeath_Objective { add => S.OnPlayerDeath_Objective.Add(value); remove => S.OnPlayerDeath_Objective.Remove(value); }

    // ---------------------------------------------------------------- queries

    /// <summary>Whole seconds the clock has run in this run; 0 until this run's objective has started.</summary>
    public static int GetElapsedTime() => _startTimeSet ? _startTime - _currentTime : 0;

    /// <summary>The plain ThreatShift time, whatever mode is in force; the spawner's extra rings wait half of it.</summary>
    public static float GetThreatShiftSurviveTime() => ChallengeCatalogue.Get(eChallenges.ThreatShift).Objective.Plain;

    public static float GetThreatShiftSurviveTimeContinuous() => ChallengeCatalogue.Get(eChallenges.ThreatShift).Objective.Continuous;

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

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.StatsManager.OnScoreUpdated, OnScoreUpdated);
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.GameManager.OnGameEndedSeemless, OnGameEndedSeemless);
        Listen(w.GameManager.OnGameRestartSeemless, OnGameRestartSeemless);
        // The time attacks end with their boss's death, in catalogue order.
        foreach (var row in ChallengeCatalogue.All)
            if (row.Objective.Kind == eChallengType.TimeAttack) Listen(EnemySpawner.CompletionEvent(row.Challenge), OnSpeedrunChallengeCompleted);
    }

    protected override void OnFirstFrame() => S.OnObjectiveProgressChange.Raise(0f);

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
        S.OnObjectiveProgressChange.Raise(0f);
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

    private async RoutineTask StartObjectives(float delay)
    {
        S.OnObjectiveProgressChange.Raise(0f);
        _startTimeSet = false;
        // A delay of 0 waits one frame, like any wait that is not positive.
        await Wait.Seconds(delay);

        var game = GameManager.instance;
        if (game is null || !game.GetIsGameStarted()) return; // the player left during the delay

        currentChallengeType = eChallengType.Stages;
        challengeSucceeded = false;
        _isSurviveObjective = false;
        _isScoringObjective = false;
        _isTimeAttackObjective = false;

        var challenges = ChallengeManager.instance;
        var challenge = challenges?.GetCurrentChallenge() ?? eChallenges.Count;
        SetUpObjective(challenge);

        PaletteManager.instance?.SetChallengeColorPalette();

        if (_isSurviveObjective) S.OnSurviveObjectiveStarted.Raise(_currentTime);
        else if (_isScoringObjective) S.OnScoringObjectiveStarted.Raise(_currentTargetScore);
        else if (_isTimeAttackObjective) S.OnTimeAttackObjectiveStarted.Raise(_currentTime);
        if (challenges is not null && challenges.IsInEndlessMode()) S.OnEndlessObjectiveStarted.Raise();
        if (challenges is not null && challenges.IsInRelaxationMode()) S.OnRelaxationObjectiveStarted.Raise();

        _active = true;
        _startTime = _currentTime;
        _startTimeSet = true;
        if (_currentTime > 0) StartTimer();
    }

    // Fields a case does not set keep what they held: a survive challenge leaves the target score,
    // a scoring challenge leaves the clock.
    private void SetUpObjective(eChallenges challenge)
    {
        if (ChallengeCatalogue.Find(challenge) is not { } row) return;
        var objective = row.Objective;
        switch (objective.Kind)
        {
            case eChallengType.Endless:
                _currentTargetScore = int.MaxValue;
                currentChallengeType = eChallengType.Endless;
                break;
            case eChallengType.Scoring: Scoring(objective.Plain, objective.Continuous); break;
            case eChallengType.Survive: Survive(objective.Plain, objective.Continuous); break;
            case eChallengType.TimeAttack: TimeAttack(objective.Plain, objective.Continuous); break;
            case eChallengType.Scripted:
                _currentTargetScore = int.MaxValue;
                currentChallengeType = eChallengType.Scripted;
                break;
            case eChallengType.Stages:
                currentChallengeType = eChallengType.Stages; // the boss's death ends these
                break;
            // The tutorial has no objective.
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

        S.OnObjectiveProgressChange.Raise((float)score / _currentTargetScore);
        if (score < _currentTargetScore) return;

        S.OnScoringObjectiveCompleted.Raise();
        S.OnObjectiveProgressFinished.Raise();
        challengeSucceeded = true;
        _isScoringObjective = false;
        _currentTargetScore = int.MaxValue; // later scores complete nothing
    }

    // Looks at the flags only after a tick: a clock waiting when the objective pauses still counts
    // one more second down before it ends.
    private async RoutineTask HandleTimer()
    {
        while (_active && (_isSurviveObjective || _isTimeAttackObjective))
        {
            await YieldHelper.OneSeconds;
            Tick();
        }
    }

    private void Tick()
    {
        _currentTime--;
        S.OnTimeLeftUpdate.Raise(_currentTime);
        S.OnObjectiveProgressChange.Raise(1f - (float)_currentTime / _startTime);

        if (_currentTime <= 0 && _active && _isSurviveObjective)
        {
            S.OnSurviveObjectiveCompleted.Raise();
            S.OnObjectiveProgressFinished.Raise();
            challengeSucceeded = true;
            _isSurviveObjective = false;
        }
        else if (_currentTime <= 0 && _active && _isTimeAttackObjective)
        {
            S.OnPlayerDeath_Objective.Raise();
            S.OnTimeAttackObjectiveFailed.Raise();
        }
    }

    // The boss died in time: the clock ends at its next tick and can no longer run out.
    private void OnSpeedrunChallengeCompleted()
    {
        S.OnObjectiveProgressFinished.Raise();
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
        if (_isSurviveObjective) S.OnSurviveObjectiveStarted.Raise(_currentTime);
        else if (_isScoringObjective) S.OnScoringObjectiveStarted.Raise(_currentTargetScore);
        else if (_isTimeAttackObjective) S.OnTimeAttackObjectiveStarted.Raise(_currentTime);
        _active = true;
        if (_currentTime > 0) StartTimer();
    }

    // Counts from start to end along the curve, a frame at a time; the end is shown on the last
    // frame, and one frame follows it.
    private async RoutineTask PlayScoreAnimation(int start, int end, float time)
    {
        if (start != end)
        {
            int last = start;
            float t = 0f;
            while (true)
            {
                int value = (int)MathEx.Lerp(start, end, ScoreUpdateAnimationCurve.Evaluate(t));
                if (value != last)
                {
                    last = value;
                    S.OnObjectiveAnimationUpdate.Raise(value);
                    RaiseAnimatedProgress(value);
                }
                await Wait.NextFrame;
                t += Time.DeltaTime / time;
                if (!(t < 1f)) break;
            }
            S.OnObjectiveAnimationUpdate.Raise(end);
        }
        await Wait.NextFrame;
    }

    private void RaiseAnimatedProgress(int value)
    {
        if (_isScoringObjective) S.OnObjectiveProgressChange.Raise((float)value / _currentTargetScore);
        else if (_isSurviveObjective || _isTimeAttackObjective) S.OnObjectiveProgressChange.Raise(1f - (float)value / _startTime);
    }

}
