namespace Vandel.Game;

/// <summary>The kind of a wave entry; each kind has its own placement operation on the spawner.</summary>
public enum EEnemyType
{
    Ring = 0,
    SingleClick = 1,
    MultiClick = 2,
    PushbackMultiClick = 3,
    Swipe = 4,
    Swap = 5,
    SpikeBall = 6,
}
