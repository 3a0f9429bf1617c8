using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of the bosses. For now only the road of a tap: a boss whose own hit test accepts a
/// finger files a request, and <see cref="TapManager"/> calls back the one it grants.
/// </summary>
public abstract partial class Boss : Behaviour
{
    /// <summary>A boss accepted a tap on one of its parts (the index means what the boss wants).</summary>
    public static event Action<Boss, int>? OnBossClicked;

    protected void MakeFingerTapRequest(int index) => OnBossClicked?.Invoke(this, index);

    /// <summary>The tap arbitration granted this boss's request with that index: take the hit.</summary>
    public abstract void OnFingerTapValidated(int index);
}
