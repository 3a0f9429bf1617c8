using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How fast the spawner's waves come: the pause after each wave and the multiplier that divides a
/// wave's entry waits. Each challenge's row sets its own at a run's start (<see cref="ChallengeRules.Pace"/>);
/// the survive clock (<see cref="ChallengeRules.Ramp"/>) and the endless score move them during the
/// run, and the player's difficulty reduction softens both. The tuning values below are what the
/// rows and ramps are made of.
/// </summary>
internal sealed class SpawnPace
{
    // Every run's set-up sets these; the plain pace until then.
    private float _currentTimeBetweenWaves = 1f;
    private float _spawnSpeedMultiplier = 1f;
    private float _surviveObjectiveMaxTime = 100f;

    // ---------------------------------------------------------------- tuning

    internal const float _timeBetweenWaves_Tutorial = 2f;
    internal const float _timeBetweenWaves_Stages = 1f;
    internal const float _timeBetweenWaves_Speedrun1 = 3.5f;
    internal const float _timeBetweenWaves_Speedrun2 = 5f;
    internal const float _timeBetweenWaves_Speedrun3 = 2.5f;
    internal const float _timeBetweenWaves_EndlessStart = 1.5f;
    internal const float _timeBetweenWaves_EndlessMin = 0.25f;
    internal const float _spawnSpeedMultiplier_EndlessStart = 0.85f;
    internal const float _spawnSpeedMultiplier_EndlessMax = 3f;
    internal const float _endlessScoreForMaxDifficulty = 2500f;
    internal const float _relaxationScoreForMaxDifficulty = 2500f;
    internal const float _timeBetweenWaves_RelaxationStart = 2f;
    internal const float _timeBetweenWaves_RelaxationMin = 0.5f;
    internal const float _spawnSpeedMultiplier_RelaxationStart = 0.5f;
    internal const float _spawnSpeedMultiplier_RelaxationMax = 3f;
    internal const float _timeBetweenWaves_Rings = 0.95f;
    internal const float _timeBetweenWaves_Inverse = 1f;
    internal const float _timeBetweenWaves_Swipes_Min = 1f;
    // Zero on purpose: late in Swipes only the difficulty reduction leaves a pause between waves.
    internal const float _timeBetweenWaves_Swipes_Max = 0f;
    internal const float _spawnSpeedMultiplier_Swipes_Min = 0.5f;
    internal const float _spawnSpeedMultiplier_Swipes_Max = 2.25f;
    internal const float _timeForMaxDifficulty_Swipes = 0.5f;
    internal const float _timeBetweenWaves_SuperHot = 0.55f;
    internal const float _spawnSpeedMultiplier_SuperHot = 1.9f;
    internal const float _timeBetweenWaves_Minefield = 2.5f;
    internal const float _timeBetweenWaves_ThreatShift = 1.25f;
    internal const float _timeBetweenWaves_Blackout = 1.25f;
    internal const float _timeBetweenWaves_Mirror = 0.85f;
    internal const float _spawnSpeedMultiplier_Mirror = 0.75f;
    internal const float _timeBetweenWaves_Predator = 0.1f;
    internal const float _spawnSpeedMultiplier_Predator = 0.25f;
    internal const float _timeBetweenWaves_Glitch = 1f;
    internal const float _timeBetweenWaves_Rainbow = 1f;
    internal const float _timeBetweenWaves_Fog = 1f;
    internal const float _spawnSpeedMultiplier_Fog = 0.85f;
    internal const float _timeBetweenWaves_Hoops_Min = 1f;
    internal const float _timeBetweenWaves_Hoops_Max = 0.85f;
    internal const float _spawnSpeedMultiplier_Hoops_Min = 0.65f;
    internal const float _spawnSpeedMultiplier_Hoops_Max = 0.75f;
    internal const float _timeBetweenWaves_Flickers = 1f;
    internal const float _spawnSpeedMultiplier_Flickers = 1f;
    internal const float _timeBetweenWaves_Leaking = 1f;
    internal const float _spawnSpeedMultiplier_Leaking = 1f;
    internal const float _timeBetweenWaves_Duet_Min = 1f;
    internal const float _timeBetweenWaves_Duet_Max = 0.4f;
    internal const float _spawnSpeedMultiplier_Duet_Min = 1f;
    internal const float _spawnSpeedMultiplier_Duet_Max = 0.8f;
    internal const float _duetSpikeBallSpeed_Min = 3f;
    internal const float _duetSpikeBallSpeed_Max = 5.5f;

    /// <summary>The base pause between waves, before the difficulty reduction.</summary>
    public float TimeBetweenWaves => _currentTimeBetweenWaves;

    /// <summary>The base spawn-speed multiplier, before the difficulty reduction.</summary>
    public float SpawnSpeedMultiplier => _spawnSpeedMultiplier;

    /// <summary>The speed of the Duet spike balls, ramped with the survive clock.</summary>
    public float DuetSpikeBallSpeed { get; set; } = 1f;

    // ---------------------------------------------------------------- set-up

    // The ramps of the challenges whose pace follows the survive clock.

    internal static readonly TimedRamp SwipesRamp = new()
    {
        TimeBetweenWavesFrom = _timeBetweenWaves_Swipes_Min,
        TimeBetweenWavesTo = _timeBetweenWaves_Swipes_Max,
        SpawnSpeedMultiplierFrom = _spawnSpeedMultiplier_Swipes_Min,
        SpawnSpeedMultiplierTo = _spawnSpeedMultiplier_Swipes_Max,
        // Starts half-way and reaches the end once half of the time is spent.
        TimeForMaxDifficulty = _timeForMaxDifficulty_Swipes,
    };

    internal static readonly TimedRamp HoopsRamp = new()
    {
        TimeBetweenWavesFrom = _timeBetweenWaves_Hoops_Min,
        TimeBetweenWavesTo = _timeBetweenWaves_Hoops_Max,
        SpawnSpeedMultiplierFrom = _spawnSpeedMultiplier_Hoops_Min,
        SpawnSpeedMultiplierTo = _spawnSpeedMultiplier_Hoops_Max,
    };

    // Deliberately falling: Duet's entries slow down while its spike balls speed up.
    internal static readonly TimedRamp DuetRamp = new()
    {
        TimeBetweenWavesFrom = _timeBetweenWaves_Duet_Min,
        TimeBetweenWavesTo = _timeBetweenWaves_Duet_Max,
        SpawnSpeedMultiplierFrom = _spawnSpeedMultiplier_Duet_Min,
        SpawnSpeedMultiplierTo = _spawnSpeedMultiplier_Duet_Max,
        SpikeBallSpeed = (_duetSpikeBallSpeed_Min, _duetSpikeBallSpeed_Max),
    };

    /// <summary>The pace a run of <paramref name="challenge"/> starts at, from its row.</summary>
    public void SetUp(eChallenges challenge)
    {
        _currentTimeBetweenWaves = _timeBetweenWaves_Stages;
        _spawnSpeedMultiplier = 1f;
        if (ChallengeRules.For(challenge) is not { } rules) return;

        var pace = rules.Pace;
        if (pace.FollowsEndlessMode)
        {
            var challenges = ChallengeManager.instance;
            if (challenges?.IsInEndlessMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_EndlessStart;
            else if (challenges?.IsInRelaxationMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_RelaxationStart;
            else _currentTimeBetweenWaves = pace.TimeBetweenWaves;
        }
        else
        {
            Set(pace.TimeBetweenWaves, pace.SpawnSpeedMultiplier);
        }
        if (rules.Ramp?.SpikeBallSpeed is { } spikeBall) DuetSpikeBallSpeed = spikeBall.From;
    }

    private void Set(float timeBetweenWaves, float spawnSpeedMultiplier)
    {
        _currentTimeBetweenWaves = timeBetweenWaves;
        _spawnSpeedMultiplier = spawnSpeedMultiplier;
    }

    // ---------------------------------------------------------------- difficulty

    // 0 to 10: slower entries and longer pauses for a player who keeps failing.
    private static float DifficultyReduction => GameManager.instance?.GetStatsData().difficulty_reduction_value ?? 0f;

    /// <summary>The multiplier a wave starting now gets: its entry waits are divided by it.</summary>
    public float CalculateSpawnSpeedMultiplier() => _spawnSpeedMultiplier * (1f - 0.025f * DifficultyReduction);

    /// <summary>The pause after a wave that has just ended.</summary>
    public float CalculateTimeBetweenWaves()
    {
        float d = DifficultyReduction;
        return _currentTimeBetweenWaves > 0f ? _currentTimeBetweenWaves * (1f + 0.025f * d) : 0.05f * d;
    }

    // ---------------------------------------------------------------- ramps

    /// <summary>The survive clock's full time, which the timed ramps measure against.</summary>
    public void OnSurviveObjectiveStarted(int time) => _surviveObjectiveMaxTime = time;

    /// <summary>The challenges with a <see cref="ChallengeRules.Ramp"/> change pace as the survive clock runs down.</summary>
    public void UpdateTimedRamps(eChallenges challenge, int timeLeft)
    {
        // A survive time of 0 would make the share of time spent meaningless.
        if (_surviveObjectiveMaxTime <= 0f) return;
        float p = (_surviveObjectiveMaxTime - timeLeft) / _surviveObjectiveMaxTime;

        if (ChallengeRules.For(challenge)?.Ramp is not { } ramp) return;
        float t = p + (1f - ramp.TimeForMaxDifficulty);
        Set(MathEx.Lerp(ramp.TimeBetweenWavesFrom, ramp.TimeBetweenWavesTo, t),
            MathEx.Lerp(ramp.SpawnSpeedMultiplierFrom, ramp.SpawnSpeedMultiplierTo, t));
        if (ramp.SpikeBallSpeed is { } spikeBall) DuetSpikeBallSpeed = MathEx.Lerp(spikeBall.From, spikeBall.To, p);
    }

    /// <summary>
    /// The endless modes speed up with the score, up to 2500 points; <paramref name="bossMultiplier"/>
    /// (half right after an endless boss) scales both in the endless mode.
    /// </summary>
    public void UpdateEndlessRamp(int score, float bossMultiplier)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return;
        if (challenges.IsInEndlessMode())
        {
            float s = score / _endlessScoreForMaxDifficulty;
            Set(MathEx.Lerp(_timeBetweenWaves_EndlessStart, _timeBetweenWaves_EndlessMin, s) * bossMultiplier,
                MathEx.Lerp(_spawnSpeedMultiplier_EndlessStart, _spawnSpeedMultiplier_EndlessMax, s) * bossMultiplier);
        }
        else if (challenges.IsInRelaxationMode())
        {
            float s = score / _relaxationScoreForMaxDifficulty;
            Set(MathEx.Lerp(_timeBetweenWaves_RelaxationStart, _timeBetweenWaves_RelaxationMin, s),
                MathEx.Lerp(_spawnSpeedMultiplier_RelaxationStart, _spawnSpeedMultiplier_RelaxationMax, s));
        }
    }
}
