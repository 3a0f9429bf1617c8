using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Turns its object every frame to face the main camera, or the inverse camera when asked.</summary>
public sealed class FaceCamera : Behaviour
{
    public const string MainCameraName = "Main Camera";
    public const string InverseCameraName = "Main Camera_Inverse";

    /// <summary>The camera to face; found by name on creation when the scene sets none.</summary>
    public Transform? targetCamera;
    public bool ChooseInverseCamera;

    protected override void OnCreate() =>
        targetCamera ??= Scene.Find(ChooseInverseCamera ? InverseCameraName : MainCameraName)?.Transform;

    protected override void OnFrame()
    {
        // Without its camera there is nothing to face.
        if (targetCamera is null) return;
        Transform.LookAt(targetCamera.Position, Vector3.UnitY);
    }
}
