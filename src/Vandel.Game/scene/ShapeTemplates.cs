using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

public static partial class GameScene
{
    /// <summary>
    /// An object that draws one of the engine's shapes, as wide as it is high, at a draw order;
    /// <paramref name="param"/> is the shape's own value (a ring's thickness, a spiked ball's
    /// spikes). Further components, children and placement chain on.
    /// </summary>
    private static Template.TemplateBuilder Sprite(string name, ShapeKind shape, float size, ColorRole role, int order, float param = 0f) =>
        Template.Create(name).With<SpriteRenderer>(s =>
        {
            s.Shape = shape;
            s.ShapeParam = param;
            s.Size = new Vector2(size);
            s.Role = role;
            s.SortOrder = order;
        });
}
