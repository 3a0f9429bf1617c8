/*
 * Checks the scale pop by stepping frames and reading the object's scale after them. Pop builds
 * one with optional settings, and Scale reads its size. The frame counts rest on 60 frames a
 * second: 6 frames for the rise to 1.5, 12 for the fall to 1, and 40 from one pulse to the next.
 * Tests that set baseFrequency to 0 silence the rhythm, so a pulse can come only from an objective
 * event or a direct call to Pop.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>The scale pop: its rhythm, its rise and fall, its variation and its objective pulses.</summary>
public sealed class ScalePopTests
{
    /// <summary>
    /// The settings are applied to the template, so they are in place before the component exists;
    /// null keeps the defaults.
    /// </summary>
    private static DynamicScalePop Pop(BossScene s, Action<DynamicScalePop>? values = null) =>
        s.Scene.Instantiate(Template.Create("Popper").With<DynamicScalePop>(p => values?.Invoke(p)).Build())
            .GetComponent<DynamicScalePop>()!;

    private static float Scale(DynamicScalePop p) => p.Transform.LocalScale.X;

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
        // Index i holds the scale after i + 1 frames, so 5 is the end of the rise, 17 the end of
        // the fall, 38 still at rest and 40 the first frame of the second pulse.
        Assert.Equal(1f, scales[17]);
        Assert.Equal(1f, scales[38]);
        Assert.True(scales[40] > 1f);
        Assert.True(scales.Max() <= 1.5f);
    }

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
            // A peak is the last value before the scale first drops, so it is recorded one frame
            // late, from the previous reading.
            if (rising && now < last) peaks.Add(last);
            rising = now > last;
            last = now;
        }

        // Twenty seconds at the default rhythm hold 30 pulses, which leaves room for variation.
        Assert.True(peaks.Count > 20);
        // A quarter either way of 1.5 gives 1.125 to 1.875.
        Assert.All(peaks, p => Assert.InRange(p, 1.125f - 1e-4f, 1.875f + 1e-4f));
        Assert.True(peaks.Max() - peaks.Min() > 0.3f, "The peaks do not vary.");
    }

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
        // The type is set after the pop has been running, so it has to be looked up when the event
        // arrives.
        ChallengeCustomObjectives.currentChallengeType = type;

        if (signal == "points") TestWorld.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 3);
        else TestWorld.Raise(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeLeftUpdate), 40);
        // Six frames are exactly one rise, so a pulse is read at its peak.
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
        // This call comes halfway up; had it restarted the rise, the peak would not be reached
        // three frames later.
        pop.Pop();
        s.Frames(3);
        Assert.Equal(1.5f, Scale(pop), 3);
        // The dropped pulse changed nothing: the fall ends 0.2 s after the first rise.
        s.Frames(6);
        float midFall = Scale(pop);
        Assert.InRange(midFall, 1.01f, 1.49f);
        pop.Pop();
        s.Frames(1);
        // Growth from the very next frame shows that the new rise starts at the current scale
        // instead of dropping to 1 first.
        Assert.True(Scale(pop) > midFall);
        s.Frames(5);
        Assert.Equal(1.5f, Scale(pop), 3);
    }

    [Fact]
    public void Disabled_it_stops_where_it_stands_and_enabled_again_it_pulses_at_once()
    {
        using var s = new BossScene();
        var pop = Pop(s);
        // Nine frames are the whole rise and a quarter of the fall, so the pop is stopped in
        // mid-movement.
        s.Frames(9);
        pop.Enabled = false;
        float held = Scale(pop);
        s.Frames(60);
        Assert.Equal(held, Scale(pop));

        pop.Enabled = true;
        // The old rhythm would pulse only after frame 40; reaching the peak in six frames shows
        // that enabling starts a pulse itself.
        s.Frames(6);
        Assert.Equal(1.5f, Scale(pop), 3);
    }
}
