using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The challenge extras: the routines that add enemies beside the waves (Flickers, Leaking) or
/// extra rings (Predator, SuperHot, ThreatShift). They start at the challenge's set-up, before the
/// start delay, and stop with every other routine of the spawner at the end of a run.
/// </summary>
public sealed partial class EnemySpawner
{
    // Stand-ins: each extra's own spawning comes with the extras.

    private IEnumerator<Wait> SpawnAdditionnalEnemies_Flickers()
    {
        yield break;
    }

    private IEnumerator<Wait> SpawnAdditionnalEnemies_Leaking()
    {
        yield break;
    }

    private IEnumerator<Wait> SpawnAdditionnalRings_Predator()
    {
        yield break;
    }

    private IEnumerator<Wait> SpawnAdditionnalRings_SuperHot()
    {
        yield break;
    }

    private IEnumerator<Wait> SpawnAdditionnalRings_ThreatShift()
    {
        yield break;
    }

    /// <summary>
    /// The end of a run, before the routines stop: the flickers are stopped on their own object
    /// (EnemySpawner_Flickers.StopFlickers) and every leak effect still there is stopped and
    /// forgotten (LeaksSpawnFX.StopFX), once those exist.
    /// </summary>
    private void StopExtras()
    {
    }
}
