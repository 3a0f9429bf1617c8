/*
 * Checks the seeded random source, the conversions from raw bits to ranges, and the scripted
 * source that replaces it in tests. RandomSource draws bits and maps them through static helpers,
 * which are called directly here so that the extreme bit patterns are tested without waiting for
 * them to be drawn. The seeds are fixed, so even the statistical checks give the same result on
 * each run. Integer ranges leave out their maximum, while float ranges include both ends.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Core;

public sealed class RandomTests
{
    // From an independent implementation of SplitMix64 seeding and xoshiro128**: a seed must give
    // these draws on every runtime and machine.
    [Theory]
    [InlineData(1UL, new uint[] { 1695105466, 1423115009, 634581793, 1068227753 })]
    [InlineData(42UL, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 })]
    public void The_generator_gives_the_documented_sequence_for_a_seed(ulong seed, uint[] expected)
    {
        var source = new RandomSource(seed);
        Assert.Equal(expected, expected.Select(_ => source.NextUInt()));
    }

    [Fact]
    public void Scenes_with_one_seed_draw_alike_and_effects_have_their_own_stream()
    {
        // Mixing the three kinds of draw also catches a kind that uses up a different number of
        // bits in one scene, since the later values would fall out of step.
        static float[] Draws(IRandomSource r) =>
            [.. Enumerable.Range(0, 50).Select(i => i % 3 == 0 ? r.Range(0, 1000) : i % 3 == 1 ? r.Range(-5f, 5f) : r.Value)];

        var a = TestScenes.Create(seed: 7);
        var b = TestScenes.Create(seed: 7);
        var c = TestScenes.Create(seed: 8);

        Assert.Equal(Draws(a.Random), Draws(b.Random));
        Assert.NotEqual(Draws(a.Random), Draws(c.Random));
        // By now a.Random is 100 values on, so a fresh source with the same seed stands for the
        // start of that stream.
        Assert.NotEqual(Draws(new RandomSource(7)), Draws(a.EffectsRandom));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(1, 31)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_reach_min_and_max_minus_one_and_never_max(int min, int max)
    {
        // The lowest and highest bit patterns must map to the two ends of the range. From
        // int.MinValue to int.MaxValue the width is 2^32 - 1, which does not fit an int, so it
        // must not be computed as one.
        Assert.Equal(min, RandomSource.IntFromBits(0, min, max));
        Assert.Equal(max - 1, RandomSource.IntFromBits(uint.MaxValue, min, max));

        var source = new RandomSource(3);
        for (int i = 0; i < 2000; i++) Assert.InRange(source.Range(min, max), min, max - 1);
    }

    [Fact]
    public void Every_value_of_a_small_integer_range_comes_up()
    {
        var source = new RandomSource(11);
        // With 600 draws over three values, a missing one means the mapping is wrong and not bad
        // luck. The upper bound 8 must not appear.
        var seen = Enumerable.Range(0, 600).Select(_ => source.Range(5, 8)).Distinct().Order();
        Assert.Equal([5, 6, 7], seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(0, int.MinValue)]
    public void An_integer_range_with_max_not_above_min_gives_min(int min, int max)
    {
        // An empty or backwards range is no error. From 0 to int.MinValue the difference read as
        // unsigned would look like a width of 2^31, so the order has to be tested before the width
        // is used.
        Assert.Equal(min, new RandomSource(1).Range(min, max));
        // Nothing is queued here, so the scripted source must settle this case before it looks at
        // its queue, where it would throw.
        Assert.Equal(min, new ScriptedRandomSource().Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.5f, 3.5f)]
    [InlineData(0.001f, 1e7f)]
    [InlineData(5f, 2f)]
    [InlineData(-0.3f, -0.3f)]
    public void Float_ranges_include_both_ends_exactly_and_never_leave_them(float a, float b)
    {
        Assert.Equal(0f, RandomSource.UnitFromBits(0));
        Assert.Equal(1f, RandomSource.UnitFromBits(uint.MaxValue));
        // Both ends must be hit to the bit, although a + (b - a) in floats may round to something
        // other than b. A range given backwards, such as 5 to 2, still starts at a and ends at b.
        Assert.Equal(a, RandomSource.FloatRange(a, b, 0f));
        Assert.Equal(b, RandomSource.FloatRange(a, b, 1f));

        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        // Walks inwards from both ends of the bit range in steps of 256, where rounding is most
        // likely to push a result past an end.
        for (uint bits = 0; bits < 4096; bits++)
        {
            float near1 = RandomSource.FloatRange(a, b, RandomSource.UnitFromBits(uint.MaxValue - (bits << 8)));
            float near0 = RandomSource.FloatRange(a, b, RandomSource.UnitFromBits(bits << 8));
            Assert.InRange(near1, lo, hi);
            Assert.InRange(near0, lo, hi);
        }
        var source = new RandomSource(5);
        for (int i = 0; i < 2000; i++) Assert.InRange(source.Range(a, b), lo, hi);
    }

    [Fact]
    public void Points_inside_the_unit_circle_and_sphere_stay_inside_and_fill_it()
    {
        var source = new RandomSource(9);
        var circle = Enumerable.Range(0, 4000).Select(_ => source.InsideUnitCircle()).ToArray();
        var sphere = Enumerable.Range(0, 4000).Select(_ => source.InsideUnitSphere()).ToArray();

        Assert.All(circle, p => Assert.True(p.LengthSquared() <= 1f));
        Assert.All(sphere, p => Assert.True(p.LengthSquared() <= 1f));
        // Uniform by area and volume: a quarter of the circle's points, an eighth of the sphere's, lie within radius 1/2.
        Assert.InRange(circle.Count(p => p.Length() < 0.5f) / 4000.0, 0.22, 0.28);
        Assert.InRange(sphere.Count(p => p.Length() < 0.5f) / 4000.0, 0.10, 0.15);
        Assert.InRange(circle.Average(p => p.X), -0.05, 0.05);
        Assert.InRange(sphere.Average(p => p.Z), -0.05, 0.05);
    }

    [Fact]
    public void A_scripted_source_answers_each_kind_from_its_own_queue_and_refuses_to_guess()
    {
        var scripted = new ScriptedRandomSource()
            .Ints(2, 0)
            .Floats(7.5f)
            .Values(1f, 0f)
            .Circles(new Vector2(0.5f, 0))
            .Spheres(new Vector3(0, 0, -1));
        var scene = TestScenes.Create();
        scene.Random = scripted;
        var behaviour = scene.CreateObject("A").AddComponent<Host>();

        // The answers are asked for in another order than they were queued, which works because a
        // kind draws only on its own queue. One int and one value are then left, hence 2 pending.
        Assert.Equal(1f, behaviour.Random.Value);
        Assert.Equal(2, behaviour.Random.Range(0, 3));
        Assert.Equal(7.5f, behaviour.Random.Range(5f, 10f));
        Assert.Equal(new Vector2(0.5f, 0), behaviour.Random.InsideUnitCircle());
        Assert.Equal(new Vector3(0, 0, -1), behaviour.Random.InsideUnitSphere());
        Assert.Equal(2, scripted.Pending);

        // A queued answer outside the asked range throws instead of being clamped, so a script
        // that no longer fits the code shows up at once.
        Assert.Throws<InvalidOperationException>(() => scripted.Range(1, 5));   // 0 is outside [1, 5)
        Assert.Throws<InvalidOperationException>(() => scripted.Range(0f, 1f)); // nothing queued
        Assert.Equal(0f, scripted.Value);
        Assert.Throws<InvalidOperationException>(() => scripted.Value);
    }
}
