using System.Collections.ObjectModel;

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

    /// <summary>
    /// Guards the entry list once a wave is playing. Nothing in the game sets it today: waves are
    /// filled completely before anyone plays them.
    /// </summary>
    public bool spawnStarted { get; }

    /// <summary>Appends a copy of the entry; ignored once the wave has started.</summary>
    public void AppendSpawnInfo(SpawnInfo spawnInfo)
    {
        if (spawnStarted) return;
        _entitiesToSpawn.Add(spawnInfo);
    }
}
