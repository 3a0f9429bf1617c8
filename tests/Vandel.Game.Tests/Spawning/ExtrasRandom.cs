using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>Rings as they come: when, on which side, how long they take to close, and whether their end gave points.</summary>
internal sealed class RingWatch
{
    public readonly List<(double Time, bool Left, float Lifetime)> Spawned = new();
    public readonly List<bool> Ended = new();

    public RingWatch(SpawnerScene s)
    {
        Action<float> left = l => Spawned.Add((s.Scene.Clock.Time, true, l));
        Action<float> right = l => Spawned.Add((s.Scene.Clock.Time, false, l));
        Action<bool> ended = Ended.Add;
        s.Play.Hook(() =>
        {
            Enemy_Ring.OnRingEnemyPreSpawnedLeft += left;
            Enemy_Ring.OnRingEnemyPreSpawnedRight += right;
            Enemy_Ring.OnRingEnemyDead += ended;
        }, () =>
        {
            Enemy_Ring.OnRingEnemyPreSpawnedLeft -= left;
            Enemy_Ring.OnRingEnemyPreSpawnedRight -= right;
            Enemy_Ring.OnRingEnemyDead -= ended;
        });
    }
}

/// <summary>Integer draws and values taken from the lists while they last, the rest from a seeded source; values drawn are counted.</summary>
internal sealed class Steered(params int[] ints) : IRandomSource
{
    private readonly RandomSource _inner = new(11);
    public readonly List<int> Ints = [.. ints];
    public readonly List<float> Values = new();
    public int ValuesDrawn;

    public int Range(int min, int max)
    {
        if (Ints.Count == 0 || max <= min) return _inner.Range(min, max);
        int r = Ints[0];
        Ints.RemoveAt(0);
        Assert.InRange(r, min, max - 1);
        return r;
    }

    public float Range(float a, float b) => _inner.Range(a, b);

    public float Value
    {
        get
        {
            ValuesDrawn++;
            if (Values.Count == 0) return _inner.Value;
            float v = Values[0];
            Values.RemoveAt(0);
            return v;
        }
    }

    public Vector2 InsideUnitCircle() => _inner.InsideUnitCircle();
    public Vector3 InsideUnitSphere() => _inner.InsideUnitSphere();
}

// The integer draws given first, then a seeded source's: the enemies draw their own values too.
internal sealed class FirstInts(params int[] first) : IRandomSource
{
    private readonly Queue<int> _first = new(first);
    private readonly RandomSource _inner = new(11);
    public int Range(int min, int max) => _first.Count > 0 ? _first.Dequeue() : _inner.Range(min, max);
    public float Range(float a, float b) => _inner.Range(a, b);
    public float Value => _inner.Value;
    public Vector2 InsideUnitCircle() => _inner.InsideUnitCircle();
    public Vector3 InsideUnitSphere() => _inner.InsideUnitSphere();
}

/// <summary>Another source's draws, with its integer draws counted.</summary>
internal sealed class CountingRandom(IRandomSource inner) : IRandomSource
{
    public int Ints;
    public int Range(int min, int max) { Ints++; return inner.Range(min, max); }
    public float Range(float a, float b) => inner.Range(a, b);
    public float Value => inner.Value;
    public Vector2 InsideUnitCircle() => inner.InsideUnitCircle();
    public Vector3 InsideUnitSphere() => inner.InsideUnitSphere();
}
