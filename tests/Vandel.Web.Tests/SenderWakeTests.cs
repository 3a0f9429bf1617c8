namespace Vandel.Web.Tests;

/// <summary>
/// The hand-over of a frame's batch between the game thread and the thread that looks on: whichever
/// of them wakes the sender, it is woken once for each batch and as soon as one of them can.
/// </summary>
public sealed class SenderWakeTests
{
    private sealed class Sender : IWakeable
    {
        public int Wakes;
        public void WakeSender() => Wakes++;
    }

    /// <summary>Steps in turn (game thread: hand, the watcher: begin, look, end), then the wakes counted after each.</summary>
    [Theory]
    [InlineData("hand", "1")]
    [InlineData("begin hand look end", "0 0 1 1")]
    [InlineData("begin hand end", "0 0 1")]
    [InlineData("hand begin look end", "1 1 1 1")]
    [InlineData("begin look hand end", "0 0 0 1")]
    [InlineData("begin hand look hand look end", "0 0 1 1 2 2")]
    [InlineData("begin hand hand end", "0 0 0 1")]
    [InlineData("begin look end hand", "0 0 0 1")]
    public void The_sender_is_woken_once_for_each_hand_over_by_whoever_can_first(string steps, string wakes)
    {
        using var wake = new SenderWake(watch: false);
        var sender = new Sender();
        var counted = new List<int>();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "hand": wake.Wake(sender); break;
                case "begin": wake.BeginWatch(); break;
                case "look": wake.Look(); break;
                case "end": wake.EndWatch(); break;
            }
            counted.Add(sender.Wakes);
        }

        Assert.Equal(wakes, string.Join(' ', counted));
    }

    /// <summary>Beats in turn (late: the look began once the frame was handed over; in time), then the lead after each, in eighths of the least lead.</summary>
    [Theory]
    [InlineData("in", "8")]
    [InlineData("late", "16")]
    [InlineData("late late late", "16 32 32")]
    [InlineData("late in in", "16 15 14")]
    [InlineData("late late in late", "16 32 31 32")]
    [InlineData("late in in in in in in in in in", "16 15 14 13 12 11 10 9 8 8")]
    public void A_look_that_began_too_late_begins_earlier_up_to_a_limit_then_comes_back_beat_by_beat(string beats, string leads)
    {
        Assert.Equal(SenderWake.Lead * 4, SenderWake.MaxLead);
        long eighth = SenderWake.Lead / 8;
        long lead = SenderWake.Lead;
        var got = new List<long>();
        foreach (string beat in beats.Split(' '))
        {
            lead = SenderWake.NextLead(lead, late: beat == "late");
            got.Add(lead / eighth);
        }

        Assert.Equal(leads, string.Join(' ', got));
    }
}
