using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Flashes its sprite when the ball's switch is over: in the palette's normal colour after a move to
/// the left, in its inverse colour after a move to the right. The sprite rises to
/// <see cref="maxAlpha"/> in <see cref="inTime"/> and falls back to clear in <see cref="outTime"/>. A
/// new flash does not stop one still running: quick moves overlap.
/// </summary>
public sealed class FlashSpriteOnMove : Behaviour
{
    /// <summary>The flashing sprite; the own one when the scene sets none.</summary>
    public SpriteRenderer? _renderer;
    public float inTime = 0.05f;
    public float outTime = 0.175f;
    public float maxAlpha = 0.175f;

    protected override void OnCreate() => _renderer ??= GetComponent<SpriteRenderer>();

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterMovedLeftEnd, OnCharacterMovedLeftEnd);
        Listen(w.PlayerManager.OnCharacterMovedRightEnd, OnCharacterMovedRightEnd);
    }

    private void OnCharacterMovedLeftEnd()
    {
        if (PaletteManager.instance is { } palettes) Flash(palettes.GetNormalColor());
    }

    private void OnCharacterMovedRightEnd()
    {
        if (PaletteManager.instance is { } palettes) Flash(palettes.GetInverseColor());
    }

    private void Flash(Color color)
    {
        if (_renderer is null) return;
        Sequence.Create(_renderer)
            .Append(_renderer.TweenColor(color.WithAlpha(maxAlpha), inTime))
            .Append(_renderer.TweenColor(color.WithAlpha(0f), outTime).SetEase(Ease.OutCubic));
    }
}
