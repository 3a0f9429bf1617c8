using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The shake and hit-freeze service on the hub object. The hub only keeps a reference to it;
/// it shakes nothing yet.
/// </summary>
public sealed class ScreenShakeManager : Behaviour
{
}
