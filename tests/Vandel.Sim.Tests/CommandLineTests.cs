/*
 * Checks how command line arguments become a SimOptions, and what the simulator prints when such
 * options are run. The parsing tests give SimOptions.Parse the arguments and a writer for errors,
 * and get back the options, or null once the writer has been told what was refused. The bench and
 * single-challenge tests go on into global::Sim and match the printed text, so rewording that
 * output breaks them.
 */
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>The simulator's options for the bot, and a run of one challenge from the command line's entry point.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Without --seconds the cap is 60 s, or 900 s once a challenge is named; a given --seconds
    /// wins over both. A lower-case name comes out in the enum's spelling: stage2 becomes Stage2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60.0, 1.0, null)]
    [InlineData(new[] { "--challenge", "stage2" }, 900.0, 1.0, "Stage2")]
    [InlineData(new[] { "--challenge", "Stage2", "--seconds", "30", "--skill", "0.25" }, 30.0, 0.25, "Stage2")]
    [InlineData(new[] { "--skill", "0" }, 60.0, 0.0, null)]
    public void The_options_give_the_challenge_the_skill_and_a_cap(string[] args, double seconds, double skill, string? challenge)
    {
        var o = SimOptions.Parse(args, TextWriter.Null);

        Assert.NotNull(o);
        Assert.Equal((seconds, skill, challenge), (o.Seconds, o.Skill, o.Challenge));
    }

    /// <summary>
    /// A campaign has a default cap of 14400 s, four hours, while a single challenge keeps its 900
    /// s even with several seeds. A lone number after --seeds is a range of one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--campaign" }, 1UL, 1UL, 14400.0)]
    [InlineData(new[] { "--campaign", "--seeds", "3..7", "--skill", "0.5" }, 3UL, 7UL, 14400.0)]
    [InlineData(new[] { "--campaign", "--seeds", "9", "--seconds", "600" }, 9UL, 9UL, 600.0)]
    [InlineData(new[] { "--challenge", "Fog", "--seeds", "1..3" }, 1UL, 3UL, 900.0)]
    public void The_campaign_and_the_seeds_are_read(string[] args, ulong firstSeed, ulong lastSeed, double seconds)
    {
        var o = SimOptions.Parse(args, TextWriter.Null);

        Assert.NotNull(o);
        Assert.Equal(args.Contains("--campaign"), o.Campaign);
        Assert.Equal(seconds, o.Seconds);
        // Seeds may be null when --seeds is not given; Seed then stands in, so the first row also
        // pins the default seed to 1.
        var seeds = o.Seeds ?? [o.Seed];
        // Both ends of a range count: 3..7 must give 7 - 3 + 1 = 5 seeds.
        Assert.Equal((firstSeed, lastSeed, (int)(lastSeed - firstSeed + 1)), (seeds[0], seeds[^1], seeds.Count));
    }

    /// <summary>
    /// Seeds need a campaign or a challenge to play, so the same 1..3 that passes with --challenge
    /// Fog is refused alone; a campaign in turn takes no single challenge.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "5..2", "--campaign" }, "5..2")]
    [InlineData(new[] { "--seeds", "1..x", "--campaign" }, "1..x")]
    [InlineData(new[] { "--seeds", "1..5000", "--campaign" }, "1..5000")]
    [InlineData(new[] { "--seeds", "1..3" }, "--seeds")]
    [InlineData(new[] { "--campaign", "--challenge", "Stage1" }, "--campaign")]
    public void A_campaign_or_seeds_that_cannot_be_played_are_refused(string[] args, string told)
    {
        var error = new StringWriter();

        Assert.Null(SimOptions.Parse(args, error));
        Assert.Contains(told, error.ToString());
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--seconds", "600", "--draw" }, false)]
    [InlineData(new[] { "--campaign", "--seeds", "1..3" }, false)]
    [InlineData(new[] { "--bench", "--cold" }, true)]
    [InlineData(new[] { "--challenge", "Stage1", "--realtime" }, true)]
    [InlineData(new[] { "--allocations" }, true)]
    public void Only_measuring_runs_are_run_again_on_code_compiled_at_run_time(string[] args, bool measures)
    {
        Assert.Equal(measures, Vandel.Sim.MeasuredRuns.Measures(SimOptions.Parse(args, TextWriter.Null)!));
    }

    [Fact]
    public void Precompiled_code_is_told_from_plain_intermediate_code()
    {
        // The runtime's own core library ships precompiled; test assemblies never are.
        Assert.True(Vandel.Sim.MeasuredRuns.IsPrecompiled(typeof(object).Assembly.Location));
        Assert.False(Vandel.Sim.MeasuredRuns.IsPrecompiled(typeof(CommandLineTests).Assembly.Location));
        // A path with no file behind it must answer false, not throw.
        Assert.False(Vandel.Sim.MeasuredRuns.IsPrecompiled(Path.Combine(Path.GetTempPath(), "no-such-assembly.dll")));
    }

    [Fact]
    public void The_bench_tells_its_build_warms_up_and_gives_the_spread_of_its_repetitions()
    {
        var o = SimOptions.Parse(["--challenge", "Stage1", "--seconds", "8", "--bench", "--repeat", "2"], TextWriter.Null)!;
        Assert.Equal(2, o.Repeat);
        Assert.True(o.WarmGame);
        Assert.False(SimOptions.Parse(["--bench", "--cold"], TextWriter.Null)!.WarmGame);
        var text = new StringWriter();

        Assert.True(global::Sim.RunBench(o, text));

        string printed = text.ToString();
        Assert.StartsWith("Build: ", printed);
        Assert.Contains("Warm-up: one game of 8 s played unmeasured", printed);
        Assert.Contains("-- repetition 2 of 2", printed);
        Assert.Contains("What listens to the frame's end alone (the bot above all): p50", printed);
        Assert.Contains("The slowest frames, in the game thread's own time: frame ", printed);
        // Eight seconds of Stage1 hold no completion.
        Assert.Matches(@"Frame 1: [\d.]+ ms, [\d.]+ KB allocated \(step, .*\); no completion\.", printed);
        Assert.Contains("By phase, in microseconds of wall time", printed);
        // The expected rows follow the enum, so a phase added to FramePhase needs its own line of
        // three figures in the bench's table; Encoding is added by hand.
        foreach (var phase in Enum.GetNames<Vandel.Engine.FramePhase>().Append("Encoding"))
            Assert.Matches(@"\n  " + phase + @" +[\d.]+ / +[\d.]+ / +[\d.]+", printed);
        Assert.Matches(@"Over 2 repetitions, the game thread's own time per frame: p50 min [\d.]+, median [\d.]+, max [\d.]+ ms", printed);
        Assert.Contains("Times real time: min ", printed);
    }

    /// <summary>
    /// NaN compares false with both bounds, so a check for below 0 or above 1 alone would let it
    /// through. Count is a name in the enum but marks its end, so it must not pass as a challenge.
    /// </summary>
    [Theory]
    [InlineData("--skill", "-0.1")]
    [InlineData("--skill", "1.5")]
    [InlineData("--skill", "NaN")]
    [InlineData("--skill", "strong")]
    [InlineData("--challenge", "Count")]
    public void What_the_bot_cannot_play_is_refused(string option, string value)
    {
        var error = new StringWriter();

        Assert.Null(SimOptions.Parse([option, value], error));
        Assert.Contains(value, error.ToString());
    }

    [Fact]
    public void One_challenge_is_played_until_the_run_has_moved_on_and_printed_as_it_goes()
    {
        var output = new StringWriter();
        {
            var summary = global::Sim.Run(new SimOptions(600, 2, 60, "Stage1", Bench: false, null) { Skill = 0 }, output);

            var lines = output.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
            Assert.Equal(0, summary.Failures);
            Assert.Contains(lines, l => l.EndsWith("Stage1      started (score 0)"));
            Assert.Equal(5, lines.Count(l => l.Contains("Stage1      life lost")));
            Assert.Contains(lines, l => l.Contains("Stage1      out of lives, moving on"));
            // It stops once the next challenge is chosen, 3 s after the last life, well before the cap.
            int next = lines.FindIndex(l => l.Contains("is the next challenge"));
            // FindIndex gives -1 for no match, and lines[next + 1] would then quietly read the
            // first line.
            Assert.True(next >= 0);
            Assert.StartsWith("Simulated ", lines[next + 1]);
            // 600 s at 60 frames a second would be 36000 frames; ending under 9000 shows that the
            // cap did not stop the run.
            Assert.True(summary.Frames < 600 * 60 / 4);
            Assert.Contains(lines, l => l.StartsWith("  Stage1      5 attempts, 5 lives lost, not completed"));
        }
    }
}
