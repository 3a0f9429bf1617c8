/*
 * Checks how a side-swapping enemy looks after a tap it survives, by sampling scales and spin
 * speed over game frames of 1/60 s. Both tests get a running scene and a four-tap enemy from the
 * same helper, tap once, then compare the samples with values relative to the state before the
 * hit.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play.Kinds;

/// <summary>A side-swapping enemy's reaction to a hit that leaves it alive, frame by frame: its punch, its layer's pop and its spin.</summary>
public sealed class SwapHitTests
{
    private static readonly Vector3 LeftStart = new(-9f, 1f, 0f);

    /// <summary>
    /// The caller owns the returned scene and must dispose it. The enemy is handed over after 90
    /// frames, 1.5 s into its 4 s.
    /// </summary>
    private static (MultiTapScene Scene, Enemy_SwapClick Enemy) Built()
    {
        var s = new MultiTapScene();
        s.StartRun();
        var e = s.Swap(LeftStart, 4f, 4);
        s.Frames(60 + 30);
        Assert.Equal(1.25f, e.enemyRadius);
        return (s, e);
    }

    [Fact]
    public void A_hit_punches_the_enemy_up_by_0_4_and_pops_its_layer_up_by_0_6_before_both_settle()
    {
        var (s, e) = Built();
        using var _ = s;
        // Held from before the tap, so the samples follow this one layer whatever the hit does to
        // the list.
        var layer = e.Layers[0].Transform;
        Assert.Equal(1f, layer.LocalScale.X);

        s.TapOn(e);
        var body = new List<float> { e.Transform.LocalScale.X };
        var popped = new List<float> { layer.LocalScale.X };
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            body.Add(e.Transform.LocalScale.X);
            // Sampling stops once the layer is destroyed, so the last entry is its scale in the
            // last frame it was seen alive.
            if (!layer.GameObject.IsDestroyed) popped.Add(layer.LocalScale.X);
        }

        Assert.True(MathF.Abs(body.Max() - 1.4f) < 0.02f, $"a hit punches the enemy up to its layer's scale plus 0.4; it reached {body.Max()}");
        Assert.True(body[^1] == 1f, $"a third of a second after the hit the enemy is back at 1; it is at {body[^1]}");
        Assert.True(MathF.Abs(popped.Max() - 1.6f) < 0.02f, $"the lost layer pops up to its scale plus 0.6; it reached {popped.Max()}");
        Assert.True(popped[^1] == 0f, $"the lost layer has shrunk to nothing before it goes; it is at {popped[^1]}");
    }

    [Fact]
    public void A_hit_whirls_the_spin_fifteen_times_faster_and_slows_it_over_a_second_to_five_above_what_it_was()
    {
        var (s, e) = Built();
        using var _ = s;
        var spin = e.GameObject.GetComponentInChildren<Rotate>(includeInactive: true)!;
        float before = spin.speed;
        Assert.NotEqual(0f, before);

        s.TapOn(e);
        float burst = spin.speed;
        s.Frames(30);
        float halfway = spin.speed;
        s.Frames(31);
        float rest = spin.speed;

        // The spin may run either way, so the 5 is added away from zero: 2 would rest at 7, and -2
        // at -7.
        float resting = before > 0f ? before + 5f : before - 5f;
        Assert.True(MathF.Abs(burst - 15f * before) < MathF.Abs(0.1f * before), $"a hit whirls the spin to 15 times {before}; it spins at {burst}");
        Assert.True(MathF.Abs(halfway - resting) > 1f, $"half a second after the hit the spin is still slowing; it is at {halfway}");
        Assert.True(MathF.Abs(rest - resting) < 1e-3f, $"a second after the hit the spin rests at {resting}, 5 faster than before; it is at {rest}");
    }
}
