using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Shrinks its rectangle (never grows it) so that it fits inside its parent's, keeping its
/// proportions: a menu box laid out for a phone still fits a short, wide window.
/// </summary>
public sealed class ScaleToFit : Behaviour
{
    private UiRect? _rect;
    private UiRect? _parent;
    private float _applied = -1f;

    protected override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        _parent = Transform.Parent?.GameObject.GetComponent<UiRect>();
    }

    protected override void OnEnable() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_rect is null || _parent is null) return;
        Vector2 size = _rect.Size;
        Vector2 room = _parent.Size;
        float scale = 1f;
        if (size.X > 0f && room.X > 0f) scale = MathF.Min(scale, room.X / size.X);
        if (size.Y > 0f && room.Y > 0f) scale = MathF.Min(scale, room.Y / size.Y);
        if (scale == _applied) return;
        _applied = scale;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
