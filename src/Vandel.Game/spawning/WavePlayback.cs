using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// One play of a wave: its entries in order, each after its wait, each through the spawner's
/// placement of its kind. In the Mirror challenge every entry but a spike ball comes a second
/// time at once, on the other side and upside down.
/// </summary>
internal static class WavePlayback
{
    /// <summary>Plays <paramref name="wave"/> on <paramref name="spawner"/>, until the spawner turns scripted.</summary>
    internal static async RoutineTask Play(EnemySpawner spawner, SpawnWave wave, float spawnSpeedMultiplier)
    {
        // Asked once: the answer holds for the whole wave.
        bool mirror = GameManager.instance?.GetChallengeManager()?.GetCurrentChallenge() is { } challenge
            && ChallengeRules.For(challenge)?.MirroredEntries == true;
        for (int index = 0; index < wave.EntryCount; index++)
        {
            // Entries without a wait come in the same frame as the one before them.
            float wait = wave.GetEntry(index).timeBeforeSpawn;
            if (wait > 0f) await Wait.Seconds(wait / spawnSpeedMultiplier);
            if (spawner.GetIsScriptedPhase()) return;
            Place(spawner, wave.GetEntry(index), mirror);
        }
    }

    private static void Place(EnemySpawner spawner, SpawnInfo entry, bool mirror)
    {
        bool opposite = entry.isOppositeSide;
        var p = entry.position;
        // Only y changes sign: the other side already mirrors x.
        var flipped = new System.Numerics.Vector3(p.X, -p.Y, p.Z);
        switch (entry.type)
        {
            case EEnemyType.Ring:
                spawner.SpawnRing(opposite, entry.duration, true);
                if (mirror) spawner.SpawnRing(!opposite, entry.duration, true);
                break;
            case EEnemyType.SingleClick:
                spawner.SpawnOneClickEnemy(opposite, entry.duration, p, true);
                if (mirror) spawner.SpawnOneClickEnemy(!opposite, entry.duration, flipped, true);
                break;
            case EEnemyType.MultiClick:
                spawner.SpawnMultiClickEnemy(opposite, entry.duration, p, entry.health);
                if (mirror) spawner.SpawnMultiClickEnemy(!opposite, entry.duration, flipped, entry.health);
                break;
            case EEnemyType.PushbackMultiClick:
                spawner.SpawnPushbackMultiClickEnemy(opposite, entry.duration, p, entry.health);
                if (mirror) spawner.SpawnPushbackMultiClickEnemy(!opposite, entry.duration, flipped, entry.health);
                break;
            case EEnemyType.Swipe:
                spawner.SpawnSwipeEnemy(opposite, entry.duration, p, true);
                if (mirror) spawner.SpawnSwipeEnemy(!opposite, entry.duration, flipped, true);
                break;
            case EEnemyType.Swap:
                spawner.SpawnSwapEnemy(opposite, entry.duration, p, entry.health, true);
                if (mirror) spawner.SpawnSwapEnemy(!opposite, entry.duration, flipped, entry.health, true);
                break;
            case EEnemyType.SpikeBall:
                spawner.SpawnSmallSpikeBall(p, entry.direction, spawner._currentDuetSpikeBallSpeed, false);
                break;
        }
    }
}
