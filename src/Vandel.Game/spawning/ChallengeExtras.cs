using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The challenge extras: the routines that add enemies beside the waves (Flickers, Leaking) or
/// extra rings (Predator, SuperHot, ThreatShift). They start at the challenge's set-up, before the
/// start delay, and stop with every other routine of the spawner at the end of a run.
/// </summary>
internal sealed class ChallengeExtras
{
    /// <summary>
    /// The leak effects made in this run, emptied at its end. Each is held for the life it was made
    /// in: the effect's copy is reused, and may come back as a later leak of the same run.
    /// </summary>
    public readonly List<Held<LeaksSpawnFX>> instantiatedLeakFX = new(16);

    private readonly EnemySpawner _spawner;

    // Each challenge's extra starts once a run; made with the spawner, so a run's start makes none.
    private readonly StepRuns<bool> _flickers;
    private readonly StepRuns<bool> _predatorRings;
    private readonly StepRuns<bool> _superHotRings;
    private readonly StepRuns<bool> _threatShiftRings;
    // Leaking: the loop that opens the leaks, and each leak's rings and swipes. A leak's rings last
    // its ten seconds; its swipes a second longer for each leak before it, so they pile up.
    private readonly StepRuns<bool> _leaks;
    private readonly StepRuns<LeakRings> _leakRings;
    private readonly StepRuns<LeakSwipes> _leakSwipes;

    public ChallengeExtras(EnemySpawner spawner)
    {
        _spawner = spawner;
        _flickers = new StepRuns<bool>(SpawnAdditionnalEnemies_Flickers);
        _predatorRings = new StepRuns<bool>(SpawnAdditionnalRings_Predator);
        _superHotRings = new StepRuns<bool>(SpawnAdditionnalRings_SuperHot);
        _threatShiftRings = new StepRuns<bool>(SpawnAdditionnalRings_ThreatShift);
        _leaks = new StepRuns<bool>(SpawnAdditionnalEnemies_Leaking);
        _leakRings = new StepRuns<LeakRings>(SpawnAdditionnalRings_Leaking, ready: 2);
        _leakSwipes = new StepRuns<LeakSwipes>(SpawnAdditionnalSwipes_Leaking, ready: 4);
    }

    /// <summary>Starts Flickers' extra on the spawner.</summary>
    public Routine StartFlickers() => _flickers.Start(_spawner, false);

    /// <summary>Starts the extra rings of Predator on the spawner.</summary>
    public Routine StartPredatorRings() => _predatorRings.Start(_spawner, false);

    /// <summary>Starts the extra rings of SuperHot on the spawner.</summary>
    public Routine StartSuperHotRings() => _superHotRings.Start(_spawner, false);

    /// <summary>Starts the extra rings of ThreatShift on the spawner.</summary>
    public Routine StartThreatShiftRings() => _threatShiftRings.Start(_spawner, false);

    /// <summary>Starts Leaking's leaks on the spawner.</summary>
    public Routine StartLeaks() => _leaks.Start(_spawner, true);

    /// <summary>Starts leak <paramref name="wave"/>'s rings, and so its swipes, on the spawner.</summary>
    public Routine StartLeakRings(int wave, float time, bool left) =>
        _leakRings.Start(_spawner, new LeakRings { Wave = wave, Time = time, Left = left });

    /// <summary>Starts a leak's effect and swipes on the spawner.</summary>
    public Routine StartLeakSwipes(float rate, float time, bool left) =>
        _leakSwipes.Start(_spawner, new LeakSwipes { Rate = rate, Time = time, Left = left });

    private IRandomSource Random => _spawner.Random;

    // Extra rings close in this fast, wherever they land.
    private const float ExtraRingDuration = 3f;

    // A new leak opens this often, the first this long after the start.
    private const float LeakInterval = 10f;
    private const float FirstLeakDelay = 2f;
    private const float LeakSwipeDuration = 3.5f;

    private static readonly Wait FirstPredatorRingWait = Wait.Seconds(2f);
    private static readonly Wait FirstLeakWait = Wait.Seconds(FirstLeakDelay);
    private static readonly Wait LeakIntervalWait = Wait.Seconds(LeakInterval);

    // ---------------------------------------------------------------- Flickers

    private Wait? SpawnAdditionnalEnemies_Flickers(StepRun<bool> run, int step)
    {
        if (step > 0) return null;
        _spawner.FlickerSpawner?.StartFlickers(_spawner);
        return Wait.NextFrame;
    }

    // ---------------------------------------------------------------- extra rings

    // Each ring loop: a first wait, then a drawn wait before each ring, for as long as the run goes.
    // A ring is placed on resuming, before the next wait is drawn.
    private Wait? SpawnAdditionnalRings_Predator(StepRun<bool> run, int step)
    {
        if (step == 0) return FirstPredatorRingWait;
        if (step >= 2) SpawnAdditionnalRing();
        return Wait.Seconds(Random.Range(1.5f, 2.25f));
    }

    private Wait? SpawnAdditionnalRings_SuperHot(StepRun<bool> run, int step)
    {
        if (step >= 1) SpawnAdditionnalRing();
        return Wait.Seconds(Random.Range(1f, 2f));
    }

    private Wait? SpawnAdditionnalRings_ThreatShift(StepRun<bool> run, int step)
    {
        // Deliberately half of the plain survive time, not of the longer one in force.
        if (step == 0) return Wait.Seconds(ChallengeCustomObjectives.GetThreatShiftSurviveTime() * 0.5f);
        if (step >= 2) SpawnAdditionnalRing();
        return Wait.Seconds(Random.Range(3.5f, 6f));
    }

    /// <summary>Extra rings of Predator, SuperHot and ThreatShift placed so far in this game.</summary>
    public int AdditionnalRingsPlaced { get; private set; }

    // Either side position, with the same chance.
    private void SpawnAdditionnalRing()
    {
        AdditionnalRingsPlaced++;
        _spawner.SpawnRing(Random.Value < 0.5f, ExtraRingDuration, true);
    }

    // ---------------------------------------------------------------- Leaking

    /// <summary>
    /// A leak every 10 s from 2 s on; leaks come in pairs on one side, each pair drawing its side
    /// anew. The run's value is the side.
    /// </summary>
    private Wait? SpawnAdditionnalEnemies_Leaking(StepRun<bool> run, int step)
    {
        if (step == 0) return FirstLeakWait;
        int n = step - 1;
        if (n % 2 == 0) run.Value = Random.Value > 0.5f;
        StartLeakRings(n, LeakInterval, run.Value);
        return LeakIntervalWait;
    }

    private struct LeakRings
    {
        public int Wave;
        public float Time;
        public bool Left;
        public Wait Gap;
    }

    /// <summary>Leak <c>Wave</c>'s rings, at the side position away from the leak, and its swipes.</summary>
    private Wait? SpawnAdditionnalRings_Leaking(StepRun<LeakRings> run, int step)
    {
        ref var leak = ref run.Value;
        int count = leak.Wave + 4;
        if (step == 0)
        {
            leak.Gap = Wait.Seconds(leak.Time / (leak.Wave + 4));
            StartLeakSwipes(leak.Wave * 0.2f + 1.5f, leak.Time + leak.Wave * leak.Time * 0.1f, leak.Left);
            return leak.Gap;
        }
        // Deliberately forced, and left so: with it set, a left leak's ring lands on the right.
        _spawner.isSpawningLeft = true;
        _spawner.SpawnRing(leak.Left, ExtraRingDuration, false);
        return step < count ? leak.Gap : null;
    }

    private struct LeakSwipes
    {
        public float Rate;
        public float Time;
        public bool Left;
        public Vector3 Position;
        public int Count;
        public Wait Gap;
    }

    /// <summary>The leak itself: its effect, and swipe enemies from its point at <c>Rate</c> a second for <c>Time</c> seconds.</summary>
    private Wait? SpawnAdditionnalSwipes_Leaking(StepRun<LeakSwipes> run, int step)
    {
        ref var leak = ref run.Value;
        if (step == 0)
        {
            leak.Position = EnemySpawnerWaves.GetRandomLeakPosition(leak.Left, Random);
            leak.Count = (int)(leak.Time * leak.Rate);
            if (_spawner.Prefab_Leaks_FX is not null)
            {
                var fx = _spawner.Scene.Instantiate(_spawner.Prefab_Leaks_FX, leak.Position, Quaternion.Identity).GetComponent<LeaksSpawnFX>();
                if (fx is not null)
                {
                    fx.StartFX(leak.Time);
                    instantiatedLeakFX.Add(new Held<LeaksSpawnFX>(fx));
                }
            }
            // No swipes rather than a gap of time / 0.
            if (leak.Count <= 0) return null;
            leak.Gap = Wait.Seconds(leak.Time / leak.Count);
            return leak.Gap;
        }
        _spawner.SpawnSwipeEnemy(LeakSwipeDuration, leak.Position, false);
        return step < leak.Count ? leak.Gap : null;
    }

    // ---------------------------------------------------------------- the end of a run

    /// <summary>
    /// The end of a run, before the routines stop: the Flickers waves stop, and every leak effect
    /// still there is stopped and forgotten. Enemies already placed go on by their own rules.
    /// </summary>
    public void StopExtras()
    {
        _spawner.FlickerSpawner?.StopFlickers();
        for (int i = instantiatedLeakFX.Count - 1; i >= 0; i--)
        {
            instantiatedLeakFX[i].Live?.StopFX();
            instantiatedLeakFX.RemoveAt(i);
        }
    }
}
