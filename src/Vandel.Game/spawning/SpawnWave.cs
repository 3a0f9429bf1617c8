using System.Collections.ObjectModel;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One wave: its entries in the order in which they are placed. The wave tables build a new one
/// per request and the caller owns it; nothing ever removes entries, so a wave can be played
/// again.
/// </summary>
public sealed class SpawnWave
{
    private const int DefaultCapacity = 16;

    private readonly List<SpawnInfo> _entitiesToSpawn;
    private ReadOnlyCollection<SpawnInfo>? _entitiesView;

    public SpawnWave()
        : this(DefaultCapacity)
    {
    }

    /// <summary>Sized up front, so that filling a long wave does not regrow its list.</summary>
    internal SpawnWave(int capacity)
    {
        _entitiesToSpawn = new List<SpawnInfo>(Math.Max(DefaultCapacity, capacity));
    }

    /// <summary>The entries in list order, read-only.</summary>
    public IReadOnlyList<SpawnInfo> EntitiesToSpawn => _entitiesView ??= _entitiesToSpawn.AsReadOnly();

    // Straight to the list for the playback, which would otherwise make a view for every new wave.
    internal int EntryCount => _entitiesToSpawn.Count;

    internal SpawnInfo GetEntry(int index) => _entitiesToSpawn[index];

    /// <summary>
    /// Guards the entry list once a wave is playing. Nothing in the game sets it: waves are filled
    /// completely before anyone plays them.
    /// </summary>
    public bool spawnStarted { get; }

    /// <summary>Appends a copy of the entry; ignored once the wave has started.</summary>
    public void AppendSpawnInfo(SpawnInfo spawnInfo)
    {
        if (spawnStarted) return;
        _entitiesToSpawn.Add(spawnInfo);
    }

    /// <summary>
    /// The routine that plays the wave on <paramref name="spawner"/>, which starts it on itself so
    /// that the end of a run stops it too: each entry after its wait (divided by
    /// <paramref name="spawnSpeedMultiplier"/>, fixed for the whole wave), through the spawner's
    /// placement of its kind, until the spawner turns scripted. The playing state lives in the
    /// routine, so one wave may play twice at once.
    /// </summary>
    public RoutineTask Spawn(EnemySpawner spawner, float spawnSpeedMultiplier)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        return WavePlayback.Play(spawner, this, spawnSpeedMultiplier);
    }
}
