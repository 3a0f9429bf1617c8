using System.Collections;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One play of a wave: its entries in order, each after its wait, each through the spawner's
/// placement of its kind. Written out by hand and kept by the spawner once it ends, so playing a
/// wave makes no new object. In the Mirror challenge every entry but a spike ball comes a second
/// time at once, on the other side and upside down.
/// </summary>
internal sealed class WavePlayback : IEnumerator<Wait>
{
    private const int Begin = 0, AfterWait = 1, Done = 2;

    private EnemySpawner? _spawner;
    private SpawnWave? _wave;
    private float _spawnSpeedMultiplier;
    private bool _mirror;
    private int _index;
    private int _state = Done;
    private bool _inUse;
    private Wait _current;

    private WavePlayback()
    {
    }

    /// <summary>Adds <paramref name="count"/> unused playbacks to a spawner's spares, so its first waves make none.</summary>
    internal static void MakeSpares(Stack<WavePlayback> spares, int count)
    {
        for (int i = 0; i < count; i++) spares.Push(new WavePlayback());
    }

    /// <summary>A playback of <paramref name="wave"/>, from the spawner's spares when it has one.</summary>
    public static WavePlayback Take(EnemySpawner spawner, SpawnWave wave, float spawnSpeedMultiplier)
    {
        var spares = spawner.WavePlaybacks;
        var playback = spares.Count > 0 ? spares.Pop() : new WavePlayback();
        playback._spawner = spawner;
        playback._wave = wave;
        playback._spawnSpeedMultiplier = spawnSpeedMultiplier;
        playback._state = Begin;
        playback._inUse = true;
        return playback;
    }

    public Wait Current => _current;

    object IEnumerator.Current => _current;

    public bool MoveNext()
    {
        var spawner = _spawner;
        var wave = _wave;
        if (spawner is null || wave is null) return false;

        switch (_state)
        {
            case Begin:
                // Asked once: the answer holds for the whole wave.
                _mirror = GameManager.instance?.GetChallengeManager()?.GetCurrentChallenge() is { } challenge
                    && ChallengeRules.For(challenge)?.MirroredEntries == true;
                _index = 0;
                break;
            case AfterWait:
                if (spawner.GetIsScriptedPhase()) return Finish();
                Place(spawner, wave.GetEntry(_index));
                _index++;
                break;
            default:
                return false;
        }

        // Entries without a wait come in the same frame as the one before them.
        while (_index < wave.EntryCount)
        {
            var entry = wave.GetEntry(_index);
            if (entry.timeBeforeSpawn > 0f)
            {
                _current = Wait.Seconds(entry.timeBeforeSpawn / _spawnSpeedMultiplier);
                _state = AfterWait;
                return true;
            }
            if (spawner.GetIsScriptedPhase()) return Finish();
            Place(spawner, entry);
            _index++;
        }
        return Finish();
    }

    private bool Finish()
    {
        _state = Done;
        return false;
    }

    private void Place(EnemySpawner spawner, SpawnInfo entry)
    {
        bool opposite = entry.isOppositeSide;
        var p = entry.position;
        // Only y changes sign: the other side already mirrors x.
        var flipped = new System.Numerics.Vector3(p.X, -p.Y, p.Z);
        switch (entry.type)
        {
            case EEnemyType.Ring:
                spawner.SpawnRing(opposite, entry.duration, true);
                if (_mirror) spawner.SpawnRing(!opposite, entry.duration, true);
                break;
            case EEnemyType.SingleClick:
                spawner.SpawnOneClickEnemy(opposite, entry.duration, p, true);
                if (_mirror) spawner.SpawnOneClickEnemy(!opposite, entry.duration, flipped, true);
                break;
            case EEnemyType.MultiClick:
                spawner.SpawnMultiClickEnemy(opposite, entry.duration, p, entry.health);
                if (_mirror) spawner.SpawnMultiClickEnemy(!opposite, entry.duration, flipped, entry.health);
                break;
            case EEnemyType.PushbackMultiClick:
                spawner.SpawnPushbackMultiClickEnemy(opposite, entry.duration, p, entry.health);
                if (_mirror) spawner.SpawnPushbackMultiClickEnemy(!opposite, entry.duration, flipped, entry.health);
                break;
            case EEnemyType.Swipe:
                spawner.SpawnSwipeEnemy(opposite, entry.duration, p, true);
                if (_mirror) spawner.SpawnSwipeEnemy(!opposite, entry.duration, flipped, true);
                break;
            case EEnemyType.Swap:
                spawner.SpawnSwapEnemy(opposite, entry.duration, p, entry.health, true);
                if (_mirror) spawner.SpawnSwapEnemy(!opposite, entry.duration, flipped, entry.health, true);
                break;
            case EEnemyType.SpikeBall:
                spawner.SpawnSmallSpikeBall(p, entry.direction, spawner._currentDuetSpikeBallSpeed, false);
                break;
        }
    }

    public void Reset() => _state = Begin;

    /// <summary>The engine disposes a routine when it ends or is stopped: back to the spares.</summary>
    public void Dispose()
    {
        if (!_inUse) return;
        _inUse = false;
        _state = Done;
        var spawner = _spawner;
        _spawner = null;
        _wave = null;
        spawner?.WavePlaybacks.Push(this);
    }
}
