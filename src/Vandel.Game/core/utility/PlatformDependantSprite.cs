using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Gives the object's sprite the shape made for the platform it runs on.</summary>
public sealed class PlatformDependantSprite : Behaviour
{
    public ShapeKind desktop = ShapeKind.None;
    public ShapeKind mobile = ShapeKind.None;

    protected override void OnCreate()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is null) return;
        // None leaves the sprite as the object was authored.
        var shape = Scene.Settings.IsMobile ? mobile : desktop;
        if (shape != ShapeKind.None) sprite.Shape = shape;
    }
}
