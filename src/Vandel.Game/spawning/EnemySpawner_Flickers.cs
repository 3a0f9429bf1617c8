using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The Flickers challenge's extra. For now only its kill-all signal, which every live tap enemy
/// answers by dying without points; the challenge itself comes with the spawner.
/// </summary>
public partial class EnemySpawner_Flickers : Behaviour
{
#pragma warning disable CS0067 // raised by the Flickers challenge, which is not built yet
    /// <summary>Every live tap enemy dies, without points.</summary>
    public static event Action? OnFlickerKillAll;
#pragma warning restore CS0067
}
