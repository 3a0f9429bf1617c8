using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Lays its children out evenly, <see cref="step"/> apart about its centre: along a row, or down a
/// column while its <see cref="OrientationAnchors"/> has the wide placement (a row of icons that
/// becomes a column in a side strip of the screen).
/// </summary>
public sealed class OrientationLine : Behaviour
{
    public float step = 96f;

    private OrientationAnchors? _layout;
    private int _applied; // 0 none yet, 1 row, 2 column

    protected override void OnCreate() => _layout = GetComponent<OrientationAnchors>();

    protected override void OnEnable() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        int wanted = _layout is { IsLandscape: true } ? 2 : 1;
        if (wanted == _applied) return;
        _applied = wanted;
        var children = Transform.Children;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            if (children[i].GameObject.GetComponent<UiRect>() is not { } rect) continue;
            float at = (i - (n - 1) / 2f) * step;
            // A column reads from the top down, as the row reads from the left.
            rect.AnchoredPosition = wanted == 2 ? new Vector2(0f, -at) : new Vector2(at, 0f);
        }
    }
}
