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

    public ChallengeExtras(EnemySpawner spawner)
    {
        _spawner = spawner;
    }

    /// <summary>Starts Flickers' extra on the spawner.</summary>
    public Routine StartFlickers() => _spawner.StartRoutine(SpawnAdditionnalEnemies_Flickers());

    /// <summary>Starts the extra rings of Predator on the spawner.</summary>
    public Routine StartPredatorRings() => _spawner.StartRoutine(SpawnAdditionnalRings_Predator());

    /// <summary>Starts the extra rings of SuperHot on the spawner.</summary>
    public Routine StartSuperHotRings() => _spawner.StartRoutine(SpawnAdditionnalRings_SuperHot());

    /// <summary>Starts the extra rings of ThreatShift on the spawner.</summary>
    public Routine StartThreatShiftRings() => _spawner.StartRoutine(SpawnAdditionnalRings_ThreatShift());

    /// <summary>Starts Leaking's leaks on the spawner.</summary>
    public Routine StartLeaks() => _spawner.StartRoutine(SpawnAdditionnalEnemies_Leaking());

    /// <summary>Starts leak <paramref name="wave"/>'s rings, and so its swipes, on the spawner.</summary>
    public Routine StartLeakRings(int wave, float time, bool left) =>
        _spawner.StartRoutine(SpawnAdditionnalRings_Leaking(wave, time, left));

    /// <summary>Starts a leak's effect and swipes on the spawner.</summary>
    public Routine StartLeakSwipes(float rate, float time, bool left) =>
        _spawner.StartRoutine(SpawnAdditionnalSwipes_Leaking(rate, time, left));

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

    private async RoutineTask SpawnAdditionnalEnemies_Flickers()
    {
        _spawner.FlickerSpawner?.StartFlickers(_spawner);
        await Wait.NextFrame;
    }

    // ---------------------------------------------------------------- extra rings

    // Each ring loop: a first wait, then a drawn wait before each ring, for as long as the run goes.
    // A ring is placed on resuming, before the next wait is drawn.
    private async RoutineTask SpawnAdditionnalRings_Predator()
    {
        await FirstPredatorRingWait;
        while (true)
        {
            await Wait.Seconds(Random.Range(1.5f, 2.25f));
            SpawnAdditionnalRing();
        }
    }

    private async RoutineTask SpawnAdditionnalRings_SuperHot()
    {
        while (true)
        {
            await Wait.Seconds(Random.Range(1f, 2f));
            SpawnAdditionnalRing();
        }
    }

    private async RoutineTask SpawnAdditionnalRings_ThreatShift()
    {
        // Deliberately half of the plain survive time, not of the longer one in force.
        await Wait.Seconds(ChallengeCustomObjectives.GetThreatShiftSurviveTime() * 0.5f);
        while (true)
        {
            await Wait.Seconds(Random.Range(3.5f, 6f));
            SpawnAdditionnalRing();
        }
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
    private async RoutineTask SpawnAdditionnalEnemies_Leaking()
    {
        await FirstLeakWait;
        bool left = true;
        for (int n = 0; ; n++)
        {
            if (n % 2 == 0) left = Random.Value > 0.5f;
            StartLeakRings(n, LeakInterval, left);
            await LeakIntervalWait;
        }
    }

    /// <summary>Leak <paramref name="wave"/>'s rings, at the side position away from the leak, and its swipes.</summary>
    private async RoutineTask SpawnAdditionnalRings_Leaking(int wave, float time, bool left)
    {
        int count = wave + 4;
        var gap = Wait.Seconds(time / (wave + 4));
        StartLeakSwipes(wave * 0.2f + 1.5f, time + wave * time * 0.1f, left);
        for (int i = 0; i < count; i++)
        {
            await gap;
            // Deliberately forced, and left so: with it set, a left leak's ring lands on the right.
            _spawner.isSpawningLeft = true;
            _spawner.SpawnRing(left, ExtraRingDuration, false);
        }
    }

    /// <summary>The leak itself: its effect, and swipe enemies from its point at <paramref name="rate"/> a second for <paramref name="time"/> seconds.</summary>
    private async RoutineTask SpawnAdditionnalSwipes_Leaking(float rate, float time, bool left)
    {
        var position = EnemySpawnerWaves.GetRandomLeakPosition(left, Random);
        int count = (int)(time * rate);
        if (_spawner.Prefab_Leaks_FX is not null)
        {
            var fx = _spawner.Scene.Instantiate(_spawner.Prefab_Leaks_FX, position, Quaternion.Identity).GetComponent<LeaksSpawnFX>();
            if (fx is not null)
            {
                fx.StartFX(time);
                instantiatedLeakFX.Add(new Held<LeaksSpawnFX>(fx));
            }
        }
        // No swipes rather than a gap of time / 0.
        if (count <= 0) return;
        var gap = Wait.Seconds(time / count);
        for (int i = 0; i < count; i++)
        {
            await gap;
            _spawner.SpawnSwipeEnemy(LeakSwipeDuration, position, false);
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
            instantiatedLeakFX[i].Live?.StopFX();
            instantiatedLeakFX.RemoveAt(i);
        }
    }
}
