using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Follows the mouse pointer in the plane of its own depth, as the main camera sees it.</summary>
public sealed class DesktopCursor : Behaviour
{
    protected override void OnEndOfFrame()
    {
        var camera = Scene.Rendering.MainCamera;
        if (camera is null) return;
        var mouse = Scene.Input.MousePosition;
        var point = camera.ScreenToWorld(mouse.X, mouse.Y, GameManager.instance?.GetCameraDistance() ?? 10f);
        var position = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(point.X, point.Y, position.Z);
    }
}
