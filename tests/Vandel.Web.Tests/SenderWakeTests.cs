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
}
