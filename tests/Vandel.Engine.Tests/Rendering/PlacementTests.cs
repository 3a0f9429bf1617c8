using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Rendering;

/// <summary>A sprite keeps its worked-out placement between frames; every change that moves it on screen must show.</summary>
public sealed class PlacementTests
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("grandparent moved")]
    [InlineData("parent turned")]
    [InlineData("parent scaled")]
    [InlineData("own position")]
    [InlineData("size")]
    [InlineData("new parent")]
    [InlineData("set world position")]
    public void A_drawn_sprite_is_where_a_fresh_one_at_the_same_place_is_drawn(string change)
    {
        var scene = TestScenes.Create();
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var grandparent = scene.CreateObject("Grandparent").Transform;
        var parent = scene.CreateObject("Parent", grandparent).Transform;
        var other = scene.CreateObject("Other").Transform;
        other.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.LocalPosition = new Vector3(1, 0, 0);
        var sprite = scene.CreateObject("Sprite", parent).AddComponent<SpriteRenderer>();
        sprite.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        scene.Run(2);

        switch (change)
        {
            case "grandparent moved": grandparent.LocalPosition = new Vector3(-2, 1, 0); break;
            case "parent turned": parent.LocalEulerAngles = new Vector3(0, 0, 45); break;
            case "parent scaled": parent.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "own position": sprite.Transform.LocalPosition = new Vector3(-1, -1, 0); break;
            case "size": sprite.Size = new Vector2(3, 1); break;
            case "new parent": sprite.Transform.SetParent(other, keepWorld: false); break;
            case "set world position": sprite.Transform.Position = new Vector3(2, 2, 0); break;
        }
        var fresh = scene.CreateObject("Fresh").AddComponent<SpriteRenderer>();
        fresh.Size = sprite.Size;
        fresh.Transform.Position = sprite.Transform.Position;
        fresh.Transform.Rotation = sprite.Transform.Rotation;
        fresh.Transform.LocalScale = sprite.Transform.LossyScale;
        scene.Run(1);

        var items = scene.Output.Items.Take(scene.Output.WorldItemCount).ToList();
        var drawn = items.Single(i => i.Id == sprite.RenderId);
        var expected = items.Single(i => i.Id == fresh.RenderId);
        Assert.Equal((expected.X, expected.Y, expected.Z), (drawn.X, drawn.Y, drawn.Z));
        Assert.Equal(expected.Rotation, drawn.Rotation, 3);
        Assert.Equal(expected.ScaleX, drawn.ScaleX, 4);
        Assert.Equal(expected.ScaleY, drawn.ScaleY, 4);
    }
}

/// <summary>
/// A sprite's item is its object's placement exactly as the transform gives its points: the centre,
/// and the axes as the ends of the sized unit axes taken through every parent, less the centre.
/// </summary>
public sealed class PlacementBitsTests
{
    [Theory]
    // depth of parents above the sprite; turn in degrees about z at each level; turn about y (mirrors); scale x, y at each level
    [InlineData(0, 0f, 0f, 1f, 1f)]
    [InlineData(1, 30f, 0f, 1f, 1f)]
    [InlineData(2, -17.5f, 0f, 2f, 0.5f)]
    [InlineData(3, 61f, 180f, 1.3f, 1.3f)]
    [InlineData(4, 123.4f, 35f, 0.7f, -1.1f)]
    [InlineData(5, 7f, 0f, -1f, 1f)]
    [InlineData(2, 0f, 0f, 1.5f, 0.5f)]
    [InlineData(1, 0f, 0f, -1f, 1f)]
    [InlineData(1, 90f, 0f, 1f, 1f)]
    public void A_sprites_item_is_its_transforms_points_to_the_bit(int depth, float turn, float tilt, float sx, float sy)
    {
        var scene = TestScenes.Create();
        scene.CreateObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Transform? parent = null;
        for (int level = 0; level <= depth; level++)
        {
            var t = scene.CreateObject("Level" + level, parent).Transform;
            t.LocalPosition = new Vector3(0.37f * level - 0.4f, 0.11f - 0.23f * level, 0.05f * level);
            t.LocalRotation = MathEx.FromEuler(0, tilt * (level % 2), turn * (level + 1));
            t.LocalScale = level == depth ? new Vector3(1.25f, 0.8f, 1) : new Vector3(sx, sy, 1);
            parent = t;
        }
        var sprite = parent!.GameObject.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(1.5f, 0.75f);
        scene.Run(1);
        // Moved after a first frame, so the item is worked out again from a kept placement.
        parent.Parent?.Translate(new Vector3(0.125f, -0.25f, 0));
        scene.Run(1);

        var t0 = sprite.Transform;
        Vector3 position = t0.Position;
        Vector3 ax = t0.TransformPoint(new Vector3(sprite.Size.X, 0, 0)) - position;
        Vector3 ay = t0.TransformPoint(new Vector3(0, sprite.Size.Y, 0)) - position;
        float lenX = MathF.Sqrt(ax.X * ax.X + ax.Y * ax.Y);
        var item = scene.Output.Items.Single(i => i.Id == sprite.RenderId);
        Assert.Equal((position.X, position.Y, position.Z), (item.X, item.Y, item.Z));
        // To the bit: an unturned sprite's angle is a zero with the arc tangent's sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Atan2(ax.Y, ax.X) * MathEx.Rad2Deg), BitConverter.SingleToInt32Bits(item.Rotation));
        Assert.Equal(lenX, item.ScaleX);
        Assert.Equal((ax.X * ay.Y - ax.Y * ay.X) / lenX, item.ScaleY);
    }
}
