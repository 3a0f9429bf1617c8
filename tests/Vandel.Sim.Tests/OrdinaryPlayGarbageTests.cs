using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// Ordinary play, enemy after enemy, measured once the first of each kind has come and gone: the
/// ball's switches, the screen's shakes and freezes, every tween, and the spins and pulses of reused
/// enemies make no garbage.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class OrdinaryPlayGarbageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<eChallenges> Ordinary => new()
    {
        eChallenges.Stage1, eChallenges.Stage4, eChallenges.Rings, eChallenges.Swipes, eChallenges.Mirror, eChallenges.Hoops,
    };

    private const double Unmeasured = 60;

    private static int Touches(BotGame game) => game.Bot.Taps + game.Bot.Drags + game.Bot.Moves;
    private const double Measured = 90;

    // What each named source is: the parts of ordinary play that must be clean once warm.
    private static bool Ours(AllocationLog.Entry e) =>
        e.Phase == "Tween" ||
        AllocationLog.Describe(e.Source) is var d && (d.Contains(nameof(PlayerManager)) || d.Contains(nameof(ScreenShakeManager)) ||
            d.StartsWith(nameof(Rotate) + " on", StringComparison.Ordinal) || d.Contains(nameof(TransformModificationLoop)));

    [Theory]
    [MemberData(nameof(Ordinary))]
    public void Switches_shakes_tweens_and_spins_make_no_garbage_once_each_has_been_seen(eChallenges challenge)
    {
        using (var warm = new BotGame(challenge)) warm.Seconds(Unmeasured + Measured);
        using var game = new BotGame(challenge);
        Assert.True(game.StepUntil(() => GameManager.instance?.GetIsGameStarted() == true, 30), "The run never started.");
        game.Seconds(Unmeasured);
        int touches = Touches(game);

        var log = new AllocationLog { FromFrame = game.Scene.Clock.FrameCount + 1 };
        game.Scene.AllocationProbe = log;
        for (int i = 0; i < (int)Math.Round(Measured * 60); i++) game.Scene.Step(BotGame.Step);
        game.Scene.AllocationProbe = null;

        output.WriteLine(log.Report());
        Assert.True(Touches(game) > touches + 10, $"the bot touched only {Touches(game) - touches} times while measured");
        var ours = log.Entries.Where(Ours).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours) + "\n" + log.Report());
    }
}
