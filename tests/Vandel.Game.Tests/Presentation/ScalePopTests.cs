using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Bosses;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// The scale pop: its rhythm, fixed or drawn from a range, its rise and fall, its variation of the
/// peak and the fall, and its objective pulses; the drawn rates and spreads with every draw scripted.
/// </summary>
public sealed class ScalePopTests
{
    private static DynamicScalePop Pop(BossScene s, Action<DynamicScalePop>? values = null) =>
        s.Scene.Instantiate(Template.Create("Popper").With<DynamicScalePop>(p => values?.Invoke(p)).Build())
            .GetComponent<DynamicScalePop>()!;

    private static float Scale(DynamicScalePop p) => p.Transform.LocalScale.X;

    // ---------------------------------------------------------------- the rhythm

    [Fact]
    public void With_the_defaults_it_pulses_every_two_thirds_of_a_second_to_half_as_big_again()
    {
        using var s = new BossScene();
        var pop = Pop(s);

        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            scales.Add(MathF.Round(Scale(pop), 3));
        }

        // Up in 0.1 s (6 frames), back in 0.2 s (12 more), and again 40 frames after the first.
        Assert.Equal(1.5f, scales[5]);
        Assert.Equal(1f, scales[17]);
        Assert.Equal(1f, scales[38]);
        Assert.True(scales[40] > 1f);
        Assert.True(scales.Max() <= 1.5f);
    }

    [Fact]
    public void A_fixed_rhythm_keeps_the_period_it_had_when_enabled_and_stops_once_its_rate_is_not_above_zero()
    {
        using var s = new DrawnScene();
        var pop = s.Pop(p => p.baseFrequency = 1f);
        var before = RiseStarts(s.Scales(pop, 120));
        Assert.True(before.SequenceEqual([0, 60]), $"a rate of 1 pulses every 60 frames, got rises at {string.Join(",", before)}");

        // A new rate does not change the period until the behaviour is enabled again.
        pop.baseFrequency = 2f;
        var after = RiseStarts(s.Scales(pop, 150));
        Assert.True(after.SequenceEqual([0, 60, 120]),
            $"the period stays that of the rate at enabling (60 frames), got rises at {string.Join(",", after)}");

        // Mid-period the rate drops to 0: the pulse under way ends, and no other comes.
        pop.baseFrequency = 0f;
        s.Scales(pop, 20);
        var stopped = RiseStarts(s.Scales(pop, 150));
        Assert.True(stopped.Count == 0, $"a rate of 0 ends the rhythm, got rises at {string.Join(",", stopped)}");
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
        using var s = new DrawnScene();
        s.Random.Floats(draw, draw, draw);
        var pop = s.Pop(p =>
        {
            p.useFrequencyRange = true;
            p.baseFrequency = 50f; // not read by the ranged rhythm
            p.baseFrequencyRange = new Vector2(low, high);
        });

        var starts = RiseStarts(s.Scales(pop, 2 * period + 20));

        Assert.True(starts.Count == 3, $"a ranged rhythm of {draw} a second pulses every {period} frames, got rises at {string.Join(",", starts)}");
        Assert.True(starts[1] - starts[0] == period && starts[2] - starts[1] == period,
            $"a ranged rhythm of {draw} a second pulses every {period} frames, got rises at {string.Join(",", starts)}");
    }

    [Fact]
    public void Disabled_it_stops_where_it_stands_and_enabled_again_it_pulses_at_once()
    {
        using var s = new BossScene();
        var pop = Pop(s);
        s.Frames(9);
        pop.Enabled = false;
        float held = Scale(pop);
        s.Frames(60);
        Assert.Equal(held, Scale(pop));

        pop.Enabled = true;
        s.Frames(6);
        Assert.Equal(1.5f, Scale(pop), 3);
    }

    // ---------------------------------------------------------------- the variation

    [Fact]
    public void Varied_pulses_peak_within_a_quarter_of_the_factor()
    {
        using var s = new BossScene();
        var pop = Pop(s, p => p.randomizeParams = true);
        var peaks = new List<float>();
        float last = 1f;
        bool rising = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            s.Frames(1);
            float now = Scale(pop);
            if (rising && now < last) peaks.Add(last);
            rising = now > last;
            last = now;
        }

        Assert.True(peaks.Count > 20);
        Assert.All(peaks, p => Assert.InRange(p, 1.125f - 1e-4f, 1.875f + 1e-4f));
        Assert.True(peaks.Max() - peaks.Min() > 0.3f, "The peaks do not vary.");
    }

    [Theory]
    // the scripted draws for the peak and for the fall, the peak, and the fall's frames at 60 a second
    [InlineData(0.375f, -0.05f, 1.875f, 9)]   // the widest peak and the shortest fall: 0.15 s
    [InlineData(-0.375f, 0.05f, 1.125f, 15)]  // the narrowest peak and the longest fall: 0.25 s
    [InlineData(0f, 0f, 1.5f, 12)]
    public void A_varied_pulse_spreads_its_peak_and_its_fall_by_a_quarter_of_each(
        float peakDraw, float fallDraw, float peak, int fallFrames)
    {
        using var s = new DrawnScene();
        var pop = s.Pop(p =>
        {
            p.baseFrequency = 0f;
            p.randomizeParams = true;
        });
        s.Scene.Step(1 / 60.0);
        // The scripted source refuses a draw outside the range asked for, so the spreads are held too.
        s.Random.Floats(peakDraw, fallDraw);

        pop.Pop();
        var scales = s.Scales(pop, 40);

        int top = scales.FindIndex(x => MathF.Abs(x - peak) < 1e-4f);
        Assert.True(top >= 0, $"a varied pulse peaks at {peak} times its size, got at most {scales.Max()}");
        int back = scales.FindIndex(top, x => x == 1f);
        Assert.True(Math.Abs(back - top - fallFrames) <= 1,
            $"a varied pulse falls back in {fallFrames} frames, took {back - top}");
        Assert.Equal(0, s.Random.Pending);
    }

    // ---------------------------------------------------------------- pulses on the objective and by hand

    // The objective's type, which event, and whether it pulses.
    [Theory]
    [InlineData(eChallengType.Scoring, "points", true)]
    [InlineData(eChallengType.Stages, "points", true)]
    [InlineData(eChallengType.Survive, "points", false)]
    [InlineData(eChallengType.Survive, "seconds", true)]
    [InlineData(eChallengType.TimeAttack, "seconds", true)]
    [InlineData(eChallengType.Scoring, "seconds", false)]
    [InlineData(eChallengType.Endless, "points", false)]
    [InlineData(eChallengType.Scripted, "seconds", false)]
    public void Without_a_rhythm_only_the_objective_of_its_kind_pulses_it(eChallengType type, string signal, bool pulses)
    {
        using var s = new BossScene();
        var pop = Pop(s, p => p.baseFrequency = 0f);
        s.Frames(30);
        Assert.Equal(1f, Scale(pop));
        ChallengeCustomObjectives.currentChallengeType = type;

        if (signal == "points") TestWorld.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 3);
        else TestWorld.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), 40);
        s.Frames(6);

        Assert.Equal(pulses ? 1.5f : 1f, Scale(pop), 3);
    }

    [Fact]
    public void A_pulse_during_a_rise_is_dropped_and_one_during_the_fall_rises_again_from_there()
    {
        using var s = new BossScene();
        var pop = Pop(s, p => p.baseFrequency = 0f);
        s.Frames(2);

        pop.Pop();
        s.Frames(3);
        pop.Pop();
        s.Frames(3);
        Assert.Equal(1.5f, Scale(pop), 3);
        // The dropped pulse changed nothing: the fall ends 0.2 s after the first rise.
        s.Frames(6);
        float midFall = Scale(pop);
        Assert.InRange(midFall, 1.01f, 1.49f);
        pop.Pop();
        s.Frames(1);
        Assert.True(Scale(pop) > midFall);
        s.Frames(5);
        Assert.Equal(1.5f, Scale(pop), 3);
    }

    // ---------------------------------------------------------------- fixtures

    /// <summary>A bare scene whose cosmetic draws are scripted, for the pop's drawn rates.</summary>
    private sealed class DrawnScene : IDisposable
    {
        public readonly Scene Scene = new(new SceneOptions
        {
            Seed = 1,
            StrictExceptions = true,
            DataPath = Path.Combine(Path.GetTempPath(), "vandel-pop-tests-" + Guid.NewGuid().ToString("N")),
        });

        public readonly ScriptedRandomSource Random = new();

        public DrawnScene() => Scene.EffectsRandom = Random;

        public void Dispose() => Scene.Shutdown();

        public DynamicScalePop Pop(Action<DynamicScalePop> values) =>
            Scene.Instantiate(Template.Create("Popper").With<DynamicScalePop>(p =>
            {
                p.updateOnObjective = false;
                values(p);
            }).Build()).GetComponent<DynamicScalePop>()!;

        /// <summary>The scale after each of <paramref name="frames"/> frames at 60 a second.</summary>
        public List<float> Scales(DynamicScalePop pop, int frames)
        {
            var scales = new List<float>(frames);
            for (int i = 0; i < frames; i++)
            {
                Scene.Step(1 / 60.0);
                scales.Add(pop.Transform.LocalScale.X);
            }
            return scales;
        }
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
}
