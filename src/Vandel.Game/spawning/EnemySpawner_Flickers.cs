using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The Flickers challenge's extra. For now only its kill-all signal, which every live tap enemy
/// answers by dying without points; the challenge itself comes with the spawner.
/// </summary>
public partial class EnemySpawner_Flickers : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnFlickerKillAll = new();
    }

    private static Shared S => GameWorld.Current.EnemySpawner_Flickers;

#pragma warning disable CS0067 // raised by the Flickers challenge, which is not built yet
    /// <summary>Every live tap enemy dies, without points.</summary>
    public static event Action? OnFlickerKillAll { add => S.OnFlickerKillAll.Add(value); remove => S.OnFlickerKillAll.Remove(value); }
#pragma warning restore CS0067
}
