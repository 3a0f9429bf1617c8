using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>What the game puts on screen stays on it: the tutorial's swipe enemies, at their farthest places and through their spawn pop, on a phone held upright and on its side.</summary>
public sealed class OnScreenTests
{
    // The tutorial's first batch and its two arcs, where the script puts them.
    private static readonly Vector3[] TutorialSwipes =
    [
        new(5.5f, 2.5f, 0f), new(6.5f, 1.25f, 0f), new(7f, 0f, 0f), new(6.5f, -1.25f, 0f), new(5.5f, -2.5f, 0f),
        new(-3.5f, 4.5f, 0f), new(-4.665f, 4.347f, 0f), new(-5.75f, 3.897f, 0f), new(-6.682f, 3.182f, 0f), new(-7.397f, 2.25f, 0f),
        new(3.5f, -4.5f, 0f), new(4.665f, -4.347f, 0f), new(5.75f, -3.897f, 0f), new(6.682f, -3.182f, 0f), new(7.397f, -2.25f, 0f),
    ];

    // The arrow's outline in its unit box, as the page draws it: its head's back corners, its tip, its tail's corners.
    private static readonly Vector2[] ArrowOutline = [new(0.02f, 0.42f), new(0.02f, -0.42f), new(0.5f, 0f), new(-0.5f, 0.14f), new(-0.5f, -0.14f)];

    [Theory]
    [InlineData(780, 1688)]
    [InlineData(1688, 780)]
    public void The_tutorial_s_swipe_arrows_stay_inside_the_screen_through_their_spawn_pop(int width, int height)
    {
        using var game = new MenuScene(width, height, wholeGame: true);
        var camera = game.Scene.Rendering.MainCamera!;
        foreach (var p in TutorialSwipes) EnemySpawner.instance!.SpawnSwipeEnemyNoMovement(p);
        var arrows = game.Scene.Objects
            .Where(o => o.GetComponent<Enemy_Swipe>() is { IsActive: true } && MathF.Abs(o.Transform.Position.X) < 100f)
            .Select(o => o.Transform.Find("Visuals/Model")!.GameObject.GetComponent<SpriteRenderer>()!)
            .ToList();
        Assert.Equal(TutorialSwipes.Length, arrows.Count);

        // The view's half extents in the world, the turned view's sides swapped.
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * camera.ViewPixelWidth / camera.ViewPixelHeight;
        float worst = float.NegativeInfinity;
        string where = "";
        for (int frame = 0; frame < 30; frame++) // the pop's 0.3 s and a little more
        {
            game.Frames(1);
            foreach (var arrow in arrows)
            {
                var t = arrow.Transform;
                Assert.Equal(ShapeKind.Arrow, arrow.Shape);
                var size = new Vector2(arrow.Size.X * t.LossyScale.X, arrow.Size.Y * t.LossyScale.Y);
                foreach (var corner in ArrowOutline)
                {
                    var d = Vector3.Transform(new Vector3(corner * size, 0f), t.Rotation);
                    float overX = MathF.Abs(t.Position.X - camera.Transform.Position.X) + MathF.Abs(d.X) - halfWidth;
                    float overY = MathF.Abs(t.Position.Y - camera.Transform.Position.Y) + MathF.Abs(d.Y) - halfHeight;
                    float over = MathF.Max(overX, overY);
                    if (over > worst) { worst = over; where = $"the arrow at {t.Position} (scale {t.LossyScale.X:0.00})"; }
                }
            }
        }
        Assert.True(worst <= 0f, $"{where} reaches {worst:0.000} units past the screen's edge.");
    }
}
