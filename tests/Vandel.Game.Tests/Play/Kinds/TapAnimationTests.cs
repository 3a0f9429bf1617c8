/*
 * Checks pop animations by stepping a scene 1/60 s at a time and reading the local scale of the
 * part that animates. Each test builds its own scene, spawns an enemy, keeps the transform to
 * watch, then collects scales or reads them at chosen frames. Peaks are compared with a tolerance,
 * since a frame need not land on the top of the curve, while end values must be exactly 0 or 1.
 * Where the list starts empty, index i holds the scale i + 1 frames after the start.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>The pops of the enemies that the player hits: the model's entrance, a multi-tap ring's farewell and a swap layer's growth, frame by frame.</summary>
public sealed class TapAnimationTests
{
    /// <summary>
    /// On the left half, across from the ball, which rests on the right.
    /// </summary>
    private static readonly Vector3 LeftStart = new(-8f, 1f, 0f);

    private static Transform Model(Enemy e) => e.Transform.Find(Enemy_ClickEnemies.ModelPath)!;

    [Theory]
    [InlineData("single")]
    [InlineData("multi")]
    [InlineData("pushback")]
    [InlineData("swap")]
    public void Each_tap_kind_enters_with_its_model_swelling_to_1_4_in_a_tenth_and_settling_to_1_by_0_3_s(string kind)
    {
        using var s = new MultiTapScene();
        s.StartRun();
        Enemy_ClickEnemies e;
        if (kind == "single")
        {
            var single = s.Pools.GetPooledEnemy_SingleClick().GetComponent<Enemy_SingleClick>()!;
            single.StartEnemy(LeftStart, 4f, true);
            e = single;
        }
        else e = s.Spawn(kind, LeftStart, 4f, 3);
        var model = Model(e);

        // 24 frames are 0.4 s, which leaves 0.1 s of rest after the 0.3 s entrance.
        var scales = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            s.Frames(1);
            scales.Add(model.LocalScale.X);
        }

        // The swell lasts 6 frames, so the peak is due at index 5; one frame either way is
        // allowed.
        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 1.4f) < 0.01f && peak is >= 4 and <= 6,
            $"the {kind} enemy's model swells to 1.4 in 0.1 s; it peaked at {scales[peak]} after {peak + 1} frames");
        // Six frames after the peak is halfway through the settling. A linear settle would be at
        // 1.2 there, so the upper bound demands an ease-out, and the lower bound refuses a model
        // that has already come to rest.
        Assert.True(scales[peak + 6] < 1.4f - 0.2f && scales[peak + 6] > 1.02f,
            $"it settles with an ease-out over 0.2 s: a tenth after the peak it has come most of the way down ({scales[peak + 6]})");
        Assert.True(scales[^1] == 1f, $"0.4 s in, the model rests at 1; it is at {scales[^1]}");
    }

    [Fact]
    public void A_popped_multi_tap_ring_swells_by_half_then_shrinks_to_nothing()
    {
        using var s = new MultiTapScene();
        s.StartRun();
        var e = s.Multi(LeftStart, 4f, 3);
        s.Frames(10);
        // Both the ring and its size are taken before the tap, because the swell is added to the
        // size the ring has then.
        var outer = e.LayersGameObjects[1].Transform;
        float before = outer.LocalScale.X;

        s.TapOn(e);
        // The first entry is the scale right after the tap, before a frame has passed, so the last
        // of the 16 is 15 frames (0.25 s) in.
        var scales = new List<float> { outer.LocalScale.X };
        for (int i = 0; i < 15; i++)
        {
            s.Frames(1);
            scales.Add(outer.LocalScale.X);
        }

        Assert.True(MathF.Abs(scales.Max() - (before + 0.5f)) < 0.02f, $"the popped ring swells from {before} by 0.5; it reached {scales.Max()}");
        Assert.True(scales[^1] == 0f, $"0.25 s after the tap the ring has shrunk to nothing; it is at {scales[^1]}");
    }

    [Fact]
    public void A_swap_enemy_s_layer_grows_with_an_ease_out_over_half_a_second()
    {
        using var s = new MultiTapScene();
        var e = s.Swap(LeftStart, 10f, 4);
        var first = e.Layers[0].Transform;
        Assert.Equal(0f, first.LocalScale.X);

        s.Frames(15);
        float half = first.LocalScale.X;
        // 15 + 14 = 29 of 30 frames. The ease is then only about 0.00004 short of 1, so the check
        // below has to be a strict comparison without tolerance.
        s.Frames(14);
        float nearly = first.LocalScale.X;
        s.Frames(1);

        // An out-cubic ease: seven eighths of the way half-way through.
        Assert.True(MathF.Abs(half - 0.875f) < 0.03f, $"a quarter second in, a layer has grown to 0.875; it is at {half}");
        Assert.True(nearly < 1f, $"a layer is still growing just before half a second; it is at {nearly}");
        Assert.True(first.LocalScale.X == 1f, $"half a second in, a layer is full grown; it is at {first.LocalScale.X}");
    }

    [Fact]
    public void A_swipe_enemy_enters_with_its_model_swelling_to_1_4_in_a_tenth_and_settling_to_1()
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        var e = s.TakeSwipe();
        e.StartEnemy(LeftStart, 4f, true);
        var model = e.Transform.Find(Enemy_Swipe.ModelPath)!;

        var scales = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            s.Frames(1);
            scales.Add(model.LocalScale.X);
        }

        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 1.4f) < 0.01f && peak is >= 4 and <= 6,
            $"the swipe enemy's model swells to 1.4 in 0.1 s; it peaked at {scales[peak]} after {peak + 1} frames");
        Assert.True(scales[^1] == 1f, $"0.4 s in, the model rests at 1; it is at {scales[^1]}");
    }

    [Fact]
    public void A_swipe_enemy_killed_by_a_drag_swells_to_1_5_then_shrinks_to_nothing_in_0_225_s()
    {
        using var s = new RingSwipeBounceScene();
        s.StartRun(eChallenges.Stage1);
        var e = s.TakeSwipe();
        var model = e.Transform.Find(Enemy_Swipe.ModelPath)!;
        e.StartEnemyNoMovement(new Vector3(-2f, 2f, 0f));
        // Half a second lets the entrance finish, so its own swell to 1.4 cannot mix with the
        // death's scales.
        s.Frames(30);

        long id = s.Down(new Vector3(-4f, 2f, 0f));
        s.Frames(4);
        // The finger moves 0.1 units a frame towards the enemy and stops in the frame that logs
        // the kill, which makes the frame read next the start of the animation.
        for (float x = -3.9f; !s.Log.Any(l => l.Contains("SwipeDead", StringComparison.Ordinal)); x += 0.1f)
        {
            s.Move(id, new Vector3(x, 2f, 0f));
            s.Frames(1);
        }
        // In game time: the kill's hit-freeze holds the clock for a few frames.
        long died = s.Frame;
        var scales = new List<float>();
        for (long f = died + 1; f <= died + 15; f++)
        {
            s.Play.UntilFrame(f);
            scales.Add(model.LocalScale.X);
        }
        s.Up(id, new Vector3(0f, 2f, 0f));

        Assert.True(MathF.Abs(scales.Max() - 1.5f) < 0.02f, $"a killed swipe enemy's model swells to 1.5; it reached {scales.Max()}");
        // Index 11 is frame died + 12, or 0.2 s. The end at 0.225 s is 13.5 frames in, between
        // this sample and the last one at frame 15.
        Assert.True(scales[11] > 0f, $"0.2 s after the kill it is still shrinking; it is at {scales[11]}");
        Assert.True(scales[^1] == 0f, $"0.25 s after the kill it has shrunk to nothing; it is at {scales[^1]}");
    }
}
