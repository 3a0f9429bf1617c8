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
    /// <summary>The leak effects made in this run, emptied at its end.</summary>
    public readonly List<LeaksSpawnFX> instantiatedLeakFX = new(8);

    private readonly EnemySpawner _spawner;

    // Each challenge's extra starts once a run; made with the spawner, so a run's start makes none.
    private readonly StepRuns<bool> _flickers;
    private readonly StepRuns<bool> _predatorRings;
    private readonly StepRuns<bool> _superHotRings;
    private readonly StepRuns<bool> _threatShiftRings;

    public ChallengeExtras(EnemySpawner spawner)
    {
        _spawner = spawner;
        _flickers = new StepRuns<bool>(SpawnAdditionnalEnemies_Flickers);
        _predatorRings = new StepRuns<bool>(SpawnAdditionnalRings_Predator);
        _superHotRings = new StepRuns<bool>(SpawnAdditionnalRings_SuperHot);
        _threatShiftRings = new StepRuns<bool>(SpawnAdditionnalRings_ThreatShift);
    }

    /// <summary>Starts Flickers' extra on the spawner.</summary>
    public Routine StartFlickers() => _flickers.Start(_spawner, false);

    /// <summary>Starts the extra rings of Predator on the spawner.</summary>
    public Routine StartPredatorRings() => _predatorRings.Start(_spawner, false);

    /// <summary>Starts the extra rings of SuperHot on the spawner.</summary>
    public Routine StartSuperHotRings() => _superHotRings.Start(_spawner, false);

    /// <summary>Starts the extra rings of ThreatShift on the spawner.</summary>
    public Routine StartThreatShiftRings() => _threatShiftRings.Start(_spawner, false);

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

    /// <summary>A leak every 10 s from 2 s on; leaks come in pairs on one side, each pair drawing its side anew.</summary>
    public IEnumerator<Wait> SpawnAdditionnalEnemies_Leaking()
    {
        int n = 0;
        bool left = true;
        yield return FirstLeakWait;
        while (true)
        {
            if (n % 2 == 0) left = Random.Value > 0.5f;
            _spawner.StartRoutine(SpawnAdditionnalRings_Leaking(n, LeakInterval, left));
            yield return LeakIntervalWait;
            n++;
        }
    }

    /// <summary>Leak <paramref name="wave"/>'s rings, at the side position away from the leak, and its swipes.</summary>
    public IEnumerator<Wait> SpawnAdditionnalRings_Leaking(int wave, float time, bool left)
    {
        int count = wave + 4;
        var gap = Wait.Seconds(time / (wave + 4));
        _spawner.StartRoutine(SpawnAdditionnalSwipes_Leaking(wave * 0.2f + 1.5f, time + wave * time * 0.1f, left));
        for (int i = 0; i < count; i++)
        {
            yield return gap;
            // Deliberately forced, and left so: with it set, a left leak's ring lands on the right.
            _spawner.isSpawningLeft = true;
            _spawner.SpawnRing(left, ExtraRingDuration, false);
        }
    }

    /// <summary>The leak itself: its effect, and swipe enemies from its point at <paramref name="rate"/> a second for <paramref name="time"/> seconds.</summary>
    public IEnumerator<Wait> SpawnAdditionnalSwipes_Leaking(float rate, float time, bool left)
    {
        Vector3 pos = EnemySpawnerWaves.GetRandomLeakPosition(left, Random);
        int count = (int)(time * rate);
        if (_spawner.Prefab_Leaks_FX is not null)
        {
            var fx = _spawner.Scene.Instantiate(_spawner.Prefab_Leaks_FX, pos, Quaternion.Identity).GetComponent<LeaksSpawnFX>();
            if (fx is not null)
            {
                fx.StartFX(time);
                instantiatedLeakFX.Add(fx);
            }
        }
        // No swipes rather than a gap of time / 0.
        if (count <= 0) yield break;
        var gap = Wait.Seconds(time / count);
        for (int i = 0; i < count; i++)
        {
            yield return gap;
            _spawner.SpawnSwipeEnemy(LeakSwipeDuration, pos, false);
        }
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
            var fx = instantiatedLeakFX[i];
            if (fx is not null && !fx.IsDestroyed) fx.StopFX();
            instantiatedLeakFX.RemoveAt(i);
        }
    }
}
