using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// How fast the spawner's waves come: the pause after each wave and the multiplier that divides a
/// wave's entry waits. Each challenge sets its own at a run's start; the survive clock and the
/// endless score move them during the run, and the player's difficulty reduction softens both.
/// </summary>
internal sealed class SpawnPace
{
    // Every run's set-up sets these; the plain pace until then.
    private float _currentTimeBetweenWaves = 1f;
    private float _spawnSpeedMultiplier = 1f;
    private float _surviveObjectiveMaxTime = 100f;

    // ---------------------------------------------------------------- tuning

    private readonly float _timeBetweenWaves_Tutorial = 2f;
    private readonly float _timeBetweenWaves_Stages = 1f;
    private readonly float _timeBetweenWaves_Speedrun1 = 3.5f;
    private readonly float _timeBetweenWaves_Speedrun2 = 5f;
    private readonly float _timeBetweenWaves_Speedrun3 = 2.5f;
    private readonly float _timeBetweenWaves_EndlessStart = 1.5f;
    private readonly float _timeBetweenWaves_EndlessMin = 0.25f;
    private readonly float _spawnSpeedMultiplier_EndlessStart = 0.85f;
    private readonly float _spawnSpeedMultiplier_EndlessMax = 3f;
    private readonly float _endlessScoreForMaxDifficulty = 2500f;
    private readonly float _relaxationScoreForMaxDifficulty = 2500f;
    private readonly float _timeBetweenWaves_RelaxationStart = 2f;
    private readonly float _timeBetweenWaves_RelaxationMin = 0.5f;
    private readonly float _spawnSpeedMultiplier_RelaxationStart = 0.5f;
    private readonly float _spawnSpeedMultiplier_RelaxationMax = 3f;
    private readonly float _timeBetweenWaves_Rings = 0.95f;
    private readonly float _timeBetweenWaves_Inverse = 1f;
    private readonly float _timeBetweenWaves_Swipes_Min = 1f;
    // Zero on purpose: late in Swipes only the difficulty reduction leaves a pause between waves.
    private readonly float _timeBetweenWaves_Swipes_Max = 0f;
    private readonly float _spawnSpeedMultiplier_Swipes_Min = 0.5f;
    private readonly float _spawnSpeedMultiplier_Swipes_Max = 2.25f;
    private readonly float _timeForMaxDifficulty_Swipes = 0.5f;
    private readonly float _timeBetweenWaves_SuperHot = 0.55f;
    private readonly float _spawnSpeedMultiplier_SuperHot = 1.9f;
    private readonly float _timeBetweenWaves_Minefield = 2.5f;
    private readonly float _timeBetweenWaves_ThreatShift = 1.25f;
    private readonly float _timeBetweenWaves_Blackout = 1.25f;
    private readonly float _timeBetweenWaves_Mirror = 0.85f;
    private readonly float _spawnSpeedMultiplier_Mirror = 0.75f;
    private readonly float _timeBetweenWaves_Predator = 0.1f;
    private readonly float _spawnSpeedMultiplier_Predator = 0.25f;
    private readonly float _timeBetweenWaves_Glitch = 1f;
    private readonly float _timeBetweenWaves_Rainbow = 1f;
    private readonly float _timeBetweenWaves_Fog = 1f;
    private readonly float _spawnSpeedMultiplier_Fog = 0.85f;
    private readonly float _timeBetweenWaves_Hoops_Min = 1f;
    private readonly float _timeBetweenWaves_Hoops_Max = 0.85f;
    private readonly float _spawnSpeedMultiplier_Hoops_Min = 0.65f;
    private readonly float _spawnSpeedMultiplier_Hoops_Max = 0.75f;
    private readonly float _timeBetweenWaves_Flickers = 1f;
    private readonly float _spawnSpeedMultiplier_Flickers = 1f;
    private readonly float _timeBetweenWaves_Leaking = 1f;
    private readonly float _spawnSpeedMultiplier_Leaking = 1f;
    private readonly float _timeBetweenWaves_Duet_Min = 1f;
    private readonly float _timeBetweenWaves_Duet_Max = 0.4f;
    private readonly float _spawnSpeedMultiplier_Duet_Min = 1f;
    private readonly float _spawnSpeedMultiplier_Duet_Max = 0.8f;
    private readonly float _duetSpikeBallSpeed_Min = 3f;
    private readonly float _duetSpikeBallSpeed_Max = 5.5f;

    /// <summary>The base pause between waves, before the difficulty reduction.</summary>
    public float TimeBetweenWaves => _currentTimeBetweenWaves;

    /// <summary>The base spawn-speed multiplier, before the difficulty reduction.</summary>
    public float SpawnSpeedMultiplier => _spawnSpeedMultiplier;

    /// <summary>The speed of the Duet spike balls, ramped with the survive clock.</summary>
    public float DuetSpikeBallSpeed { get; set; } = 1f;

    // ---------------------------------------------------------------- set-up

    /// <summary>The pace a run of <paramref name="challenge"/> starts at.</summary>
    public void SetUp(eChallenges challenge)
    {
        _currentTimeBetweenWaves = _timeBetweenWaves_Stages;
        _spawnSpeedMultiplier = 1f;
        switch (challenge)
        {
            case eChallenges.Intro or eChallenges.Finale: _currentTimeBetweenWaves = 1f; break;
            case eChallenges.Tutorial: _currentTimeBetweenWaves = _timeBetweenWaves_Tutorial; break;
            case eChallenges.Stage1 or eChallenges.Stage2 or eChallenges.Stage3
                or eChallenges.Stage4 or eChallenges.Stage5 or eChallenges.Stage6:
                _currentTimeBetweenWaves = _timeBetweenWaves_Stages;
                break;
            case eChallenges.Swipes: Set(_timeBetweenWaves_Swipes_Min, _spawnSpeedMultiplier_Swipes_Min); break;
            case eChallenges.Flickers: Set(_timeBetweenWaves_Flickers, _spawnSpeedMultiplier_Flickers); break;
            case eChallenges.Leaking: Set(_timeBetweenWaves_Leaking, _spawnSpeedMultiplier_Leaking); break;
            case eChallenges.Hoops: Set(_timeBetweenWaves_Hoops_Min, _spawnSpeedMultiplier_Hoops_Min); break;
            case eChallenges.Boss1 or eChallenges.Boss2 or eChallenges.Boss3: _currentTimeBetweenWaves = 1f; break;
            case eChallenges.Speedrun1: _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun1; break;
            case eChallenges.Rings: _currentTimeBetweenWaves = _timeBetweenWaves_Rings; break;
            case eChallenges.Predator: Set(_timeBetweenWaves_Predator, _spawnSpeedMultiplier_Predator); break;
            case eChallenges.SuperHot: Set(_timeBetweenWaves_SuperHot, _spawnSpeedMultiplier_SuperHot); break;
            case eChallenges.Duet:
                Set(_timeBetweenWaves_Duet_Min, _spawnSpeedMultiplier_Duet_Min);
                DuetSpikeBallSpeed = _duetSpikeBallSpeed_Min;
                break;
            case eChallenges.Speedrun2: _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun2; break;
            case eChallenges.Inverse: _currentTimeBetweenWaves = _timeBetweenWaves_Inverse; break;
            case eChallenges.ThreatShift: _currentTimeBetweenWaves = _timeBetweenWaves_ThreatShift; break;
            case eChallenges.Minefield: _currentTimeBetweenWaves = _timeBetweenWaves_Minefield; break;
            case eChallenges.Fog: Set(_timeBetweenWaves_Fog, _spawnSpeedMultiplier_Fog); break;
            case eChallenges.Speedrun3: _currentTimeBetweenWaves = _timeBetweenWaves_Speedrun3; break;
            case eChallenges.Blackout: _currentTimeBetweenWaves = _timeBetweenWaves_Blackout; break;
            case eChallenges.Glitch: _currentTimeBetweenWaves = _timeBetweenWaves_Glitch; break;
            case eChallenges.Mirror: Set(_timeBetweenWaves_Mirror, _spawnSpeedMultiplier_Mirror); break;
            case eChallenges.Rainbow: _currentTimeBetweenWaves = _timeBetweenWaves_Rainbow; break;
            case eChallenges.Endless:
                var challenges = ChallengeManager.instance;
                if (challenges?.IsInEndlessMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_EndlessStart;
                else if (challenges?.IsInRelaxationMode() == true) _currentTimeBetweenWaves = _timeBetweenWaves_RelaxationStart;
                else _currentTimeBetweenWaves = 1f;
                break;
        }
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

    /// <summary>Swipes, Hoops and Duet speed up as the survive clock runs down.</summary>
    public void UpdateTimedRamps(eChallenges challenge, int timeLeft)
    {
        // A survive time of 0 would make the share of time spent meaningless.
        if (_surviveObjectiveMaxTime <= 0f) return;
        float p = (_surviveObjectiveMaxTime - timeLeft) / _surviveObjectiveMaxTime;

        switch (challenge)
        {
            case eChallenges.Swipes:
                // Starts half-way and reaches the end once half of the time is spent.
                float t = p + (1f - _timeForMaxDifficulty_Swipes);
                Set(MathEx.Lerp(_timeBetweenWaves_Swipes_Min, _timeBetweenWaves_Swipes_Max, t),
                    MathEx.Lerp(_spawnSpeedMultiplier_Swipes_Min, _spawnSpeedMultiplier_Swipes_Max, t));
                break;
            case eChallenges.Hoops:
                Set(MathEx.Lerp(_timeBetweenWaves_Hoops_Min, _timeBetweenWaves_Hoops_Max, p),
                    MathEx.Lerp(_spawnSpeedMultiplier_Hoops_Min, _spawnSpeedMultiplier_Hoops_Max, p));
                break;
            case eChallenges.Duet:
                // Deliberately falling: Duet's entries slow down while its spike balls speed up.
                Set(MathEx.Lerp(_timeBetweenWaves_Duet_Min, _timeBetweenWaves_Duet_Max, p),
                    MathEx.Lerp(_spawnSpeedMultiplier_Duet_Min, _spawnSpeedMultiplier_Duet_Max, p));
                DuetSpikeBallSpeed = MathEx.Lerp(_duetSpikeBallSpeed_Min, _duetSpikeBallSpeed_Max, p);
                break;
        }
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
