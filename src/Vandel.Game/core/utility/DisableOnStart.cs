using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Hides its object on its first frame and removes itself: the object is authored visible, played hidden.</summary>
public sealed class DisableOnStart : Behaviour
{
    protected override void OnFirstFrame()
    {
        GameObject.SetActive(false);
        Destroy();
    }
}
