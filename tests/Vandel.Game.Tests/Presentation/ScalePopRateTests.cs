using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The scale pop's drawn rates and its varied fall, with every draw scripted.</summary>
public sealed class ScalePopRateTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions
    {
        Seed = 1,
        StrictExceptions = true,
        DataPath = Path.Combine(Path.GetTempPath(), "vandel-pop-tests-" + Guid.NewGuid().ToString("N")),
    });

    private readonly ScriptedRandomSource _random = new();

    public ScalePopRateTests() => _scene.EffectsRandom = _random;

    public void Dispose() => _scene.Shutdown();

    private DynamicScalePop Pop(Action<DynamicScalePop> values) =>
        _scene.Instantiate(Template.Create("Popper").With<DynamicScalePop>(p =>
        {
            p.updateOnObjective = false;
            values(p);
        }).Build()).GetComponent<DynamicScalePop>()!;

    /// <summary>The scale after each of <paramref name="frames"/> frames at 60 a second.</summary>
    private List<float> Scales(DynamicScalePop pop, int frames)
    {
        var scales = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            _scene.Step(1 / 60.0);
            scales.Add(pop.Transform.LocalScale.X);
        }
        return scales;
    }

    /// <summary>The frames on which a rise began: the scale leaves its base size.</summary>
    private static List<int> RiseStarts(List<float> scales)
    {
        var starts = new List<int>();
        float last = 1f;
        for (int i = 0; i < scales.Count; i++)
        {
            if (last == 1f && scales[i] > 1f) starts.Add(i);
            last = scales[i];
        }
        return starts;
    }

    [Theory]
    // the range, the scripted draw, and the frames between pulses at 60 a second
    [InlineData(1f, 3f, 2f, 30)]        // 2 a second
    [InlineData(0.5f, 1f, 0.75f, 80)]   // 0.75 a second
    [InlineData(0f, 0f, 0f, 6000)]      // a rate of 0 is held at 0.01: one pulse every 100 s
    [InlineData(-2f, -1f, -1.5f, 6000)]
    public void A_ranged_rhythm_draws_each_period_from_its_range_and_never_goes_below_a_hundredth(
        float low, float high, float draw, int period)
    {
        _random.Floats(draw, draw, draw);
        var pop = Pop(p =>
        {
            p.useFrequencyRange = true;
            p.baseFrequency = 50f; // not read by the ranged rhythm
            p.baseFrequencyRange = new Vector2(low, high);
        });

        var starts = RiseStarts(Scales(pop, 2 * period + 20));

        Assert.True(starts.Count == 3, $"a ranged rhythm of {draw} a second pulses every {period} frames, got rises at {string.Join(",", starts)}");
        Assert.True(starts[1] - starts[0] == period && starts[2] - starts[1] == period,
            $"a ranged rhythm of {draw} a second pulses every {period} frames, got rises at {string.Join(",", starts)}");
    }

    [Theory]
    // the scripted draws for the peak and for the fall, the peak, and the fall's frames at 60 a second
    [InlineData(0.375f, -0.05f, 1.875f, 9)]   // the widest peak and the shortest fall: 0.15 s
    [InlineData(-0.375f, 0.05f, 1.125f, 15)]  // the narrowest peak and the longest fall: 0.25 s
    [InlineData(0f, 0f, 1.5f, 12)]
    public void A_varied_pulse_spreads_its_peak_and_its_fall_by_a_quarter_of_each(
        float peakDraw, float fallDraw, float peak, int fallFrames)
    {
        var pop = Pop(p =>
        {
            p.baseFrequency = 0f;
            p.randomizeParams = true;
        });
        _scene.Step(1 / 60.0);
        // The scripted source refuses a draw outside the range asked for, so the spreads are held too.
        _random.Floats(peakDraw, fallDraw);

        pop.Pop();
        var scales = Scales(pop, 40);

        int top = scales.FindIndex(x => MathF.Abs(x - peak) < 1e-4f);
        Assert.True(top >= 0, $"a varied pulse peaks at {peak} times its size, got at most {scales.Max()}");
        int back = scales.FindIndex(top, x => x == 1f);
        Assert.True(Math.Abs(back - top - fallFrames) <= 1,
            $"a varied pulse falls back in {fallFrames} frames, took {back - top}");
        Assert.Equal(0, _random.Pending);
    }
    [Fact]
    public void A_fixed_rhythm_keeps_the_period_it_had_when_enabled_and_stops_once_its_rate_is_not_above_zero()
    {
        var pop = Pop(p => p.baseFrequency = 1f);
        var before = RiseStarts(Scales(pop, 120));
        Assert.True(before.SequenceEqual([0, 60]), $"a rate of 1 pulses every 60 frames, got rises at {string.Join(",", before)}");

        // A new rate does not change the period until the behaviour is enabled again.
        pop.baseFrequency = 2f;
        var after = RiseStarts(Scales(pop, 150));
        Assert.True(after.SequenceEqual([0, 60, 120]),
            $"the period stays that of the rate at enabling (60 frames), got rises at {string.Join(",", after)}");

        // Mid-period the rate drops to 0: the pulse under way ends, and no other comes.
        pop.baseFrequency = 0f;
        Scales(pop, 20);
        var stopped = RiseStarts(Scales(pop, 150));
        Assert.True(stopped.Count == 0, $"a rate of 0 ends the rhythm, got rises at {string.Join(",", stopped)}");
    }
}
