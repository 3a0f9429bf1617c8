namespace Vandel.Game;

/// <summary>What the ball asks of the spawner; a seam until the spawn operations are built.</summary>
public sealed partial class EnemySpawner
{
    /// <summary>
    /// ThreatShift: a ring on the ball's side (or the opposite one). Does nothing until the ring
    /// and the spawn operations exist.
    /// </summary>
    public void SpawnRingOppositePlayer(bool isOppositeSideToPlayer, float duration, bool giveScore)
    {
        _ = isOppositeSideToPlayer;
        _ = duration;
        _ = giveScore;
    }
}
