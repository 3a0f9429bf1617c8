using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of the bosses. For now only the road of a tap: a boss whose own hit test accepts a
/// finger files a request, and <see cref="TapManager"/> calls back the one it grants.
/// </summary>
public abstract partial class Boss : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<Boss, int> OnBossClicked = new();
    }

    private static Shared S => GameWorld.Current.Boss;

    /// <summary>A boss accepted a tap on one of its parts (the index means what the boss wants).</summary>
    public static event Action<Boss, int>? OnBossClicked { add => S.OnBossClicked.Add(value); remove => S.OnBossClicked.Remove(value); }

    protected void MakeFingerTapRequest(int index) => S.OnBossClicked.Raise(this, index);

    /// <summary>The tap arbitration granted this boss's request with that index: take the hit.</summary>
    public abstract void OnFingerTapValidated(int index);
}
