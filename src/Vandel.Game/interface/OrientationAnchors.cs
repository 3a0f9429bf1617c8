using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Gives its rectangle one set of anchors while its canvas is taller than wide and another while it
/// is wider than tall, so a menu laid out in two regions stacks them on a phone held upright and
/// puts them side by side on a desktop window or a phone on its side.
/// </summary>
public sealed class OrientationAnchors : Behaviour
{
    public Vector2 portraitMin, portraitMax = Vector2.One;
    public Vector2 landscapeMin, landscapeMax = Vector2.One;

    private UiRect? _rect;
    private Canvas? _canvas;
    private int _applied; // 0 none yet, 1 portrait, 2 landscape

    public bool IsLandscape => _applied == 2;

    protected override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        _canvas = GameObject.GetComponentInParent<Canvas>();
    }

    protected override void OnEnable() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_rect is null || _canvas is null) return;
        Vector2 size = _canvas.Size;
        int wanted = size.X > size.Y ? 2 : 1;
        if (wanted == _applied) return;
        _applied = wanted;
        _rect.AnchorMin = wanted == 2 ? landscapeMin : portraitMin;
        _rect.AnchorMax = wanted == 2 ? landscapeMax : portraitMax;
        _rect.OffsetMin = Vector2.Zero;
        _rect.OffsetMax = Vector2.Zero;
    }
}
