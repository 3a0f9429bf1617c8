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
