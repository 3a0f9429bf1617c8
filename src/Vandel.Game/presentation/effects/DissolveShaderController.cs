using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Scrolls the slice guide of its dissolve material and, when asked, swings the slice amount
/// between its two ends, <see cref="sliceAmountChangeTime"/> seconds of game time each way.
/// </summary>
public sealed class DissolveShaderController : Behaviour
{
    public const string SliceGuideProperty = "_SliceGuide";
    public const string SliceAmountProperty = "_SliceAmount";

    /// <summary>Scroll speed of the slice guide, in repeats a second.</summary>
    public Vector2 offsetRate;
    public bool changeSliceAmount = true;
    /// <summary>Lower and upper slice amount.</summary>
    public Vector2 sliceAmountMaximums = new(0.525f, 0.575f);
    public float sliceAmountChangeTime = 3f;

    private MeshRenderer? _meshRenderer;
    private float offsetX, offsetY;
    private float currentSliceAmountStep;
    private bool currentSliceAmountIncrementing = true;

    protected override void OnCreate() => _meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        if (_meshRenderer is null) return;
        var material = _meshRenderer.Material;
        float dt = Time.DeltaTime;
        offsetX += offsetRate.X * dt;
        offsetY += offsetRate.Y * dt;
        material.SetTextureOffset(SliceGuideProperty, new Vector2(offsetX, offsetY));
        if (!changeSliceAmount) return;

        currentSliceAmountStep += currentSliceAmountIncrementing ? dt / sliceAmountChangeTime : -dt / sliceAmountChangeTime;
        if (currentSliceAmountStep >= 1f)
        {
            currentSliceAmountStep = 1f;
            currentSliceAmountIncrementing = false;
        }
        else if (currentSliceAmountStep <= 0f)
        {
            currentSliceAmountStep = 0f;
            currentSliceAmountIncrementing = true;
        }
        material.SetFloat(SliceAmountProperty,
            sliceAmountMaximums.X + (sliceAmountMaximums.Y - sliceAmountMaximums.X) * currentSliceAmountStep);
    }
}
