namespace Vandel.Sim.Tests;

/// <summary>A plain run, which builds no draw list, plays out exactly as a drawn one at the same seed.</summary>
public sealed class UndrawnRunTests
{
    // What only a drawn run can tell, and the wall-clock speed line.
    private static readonly string[] DrawingLines = ["Draw items", "Frame message", "Frames not drawn", "Played "];

    private static (global::Sim.Summary Summary, List<string> Lines) Play(string? challenge, double seconds, ulong seed, bool draw)
    {
        var text = new StringWriter();
        var summary = global::Sim.Run(new SimOptions(seconds, seed, 60, challenge, Bench: false, null) { Draw = draw }, text);
        var lines = text.ToString().Split('\n').Select(l => l.TrimEnd())
            .Where(l => !DrawingLines.Any(l.StartsWith)).ToList();
        return (summary, lines);
    }

    [Theory]
    [InlineData("Stage1", 400.0, 1UL)] // a completion and the cinematic after it
    [InlineData("Fog", 400.0, 2UL)] // the bot's view goes by the frame's colours
    [InlineData("Boss1", 400.0, 1UL)] // a boss the bot fights
    [InlineData(null, 45.0, 4UL)] // the continuous mode from a fresh save
    public void The_same_seed_gives_the_same_events_score_lives_and_completions_drawn_or_not(string? challenge, double seconds, ulong seed)
    {
        var drawn = Play(challenge, seconds, seed, draw: true);
        var undrawn = Play(challenge, seconds, seed, draw: false);

        Assert.Equal(0, drawn.Summary.Failures);
        Assert.Equal(drawn.Summary.Frames, undrawn.Summary.Frames);
        Assert.Equal(drawn.Summary.AudioCommands, undrawn.Summary.AudioCommands);
        Assert.Equal(drawn.Summary.Completed, undrawn.Summary.Completed);
        if (challenge is not null) Assert.True(drawn.Summary.Completed, $"{challenge} was not completed: the table should hold a completion.");
        // Every event with its time and score, the lives lost, the bot's touches and the sounds.
        Assert.Equal(drawn.Lines, undrawn.Lines);
        Assert.Contains(undrawn.Lines, l => l.StartsWith("Run: "));
    }
}
