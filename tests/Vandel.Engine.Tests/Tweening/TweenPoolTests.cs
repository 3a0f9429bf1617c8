using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Tweens;

/// <summary>
/// Pooled tween state keeps no garbage for later: a state that served a plain tween and is then taken
/// for a sequence or a shake must not grow lists of its own. The game's pool holds hundreds of states
/// and hands them out in turn, so a per-state first cost would come back all game long.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class TweenPoolTests
{
    private const int States = 200;
    private const int Sequences = 12;
    private const int Effects = 4;

    /// <summary>What one round builds: sequences with several steps and callbacks, or shakes and punches.</summary>
    private static void Build(string what, Transform[] things, Action done)
    {
        for (int i = 0; i < things.Length; i++)
        {
            var t = things[i];
            switch (what)
            {
                case "sequences":
                    Sequence.Create(t.GameObject)
                        .Append(t.TweenLocalScale(new Vector3(1.5f), 0.1f))
                        .Join(t.TweenPosition(Vector3.One, 0.1f))
                        .AppendCallback(done)
                        .Append(t.TweenLocalScale(Vector3.One, 0.1f))
                        .Insert(0.05f, t.TweenLocalRotation(MathEx.FromEuler(0f, 0f, 45f), 0.1f))
                        .AppendInterval(0.05f)
                        .AppendCallback(done);
                    break;
                case "nested sequences":
                {
                    var inner = Sequence.Create(t.GameObject)
                        .Append(t.TweenLocalScale(new Vector3(2f), 0.1f))
                        .Append(t.TweenLocalScale(Vector3.One, 0.1f));
                    Sequence.Create(t.GameObject).Append(inner).AppendCallback(done).Append(t.TweenPosition(Vector3.Zero, 0.1f));
                    break;
                }
                case "shakes":
                    if (i < Effects / 2) t.ShakePosition(0.4f, 0.3f, 20, 90f);
                    else if (i < Effects) t.PunchScale(new Vector3(0.2f), 0.4f, 10, 0.5f);
                    break;
                case "long shakes":
                    // The screen's shake once requests pile up on a death: twelve seconds at ten legs a second.
                    if (i < Effects) t.ShakePosition(12f, 0.3f, 10, 90f, fadeOut: true);
                    break;
                case "longest shakes":
                    // Requests that keep piling up at a run's peak merge into shakes of tens of seconds:
                    // as many legs as an effect can have, punches too.
                    if (i < Effects / 2) t.ShakePosition(10f, 0.3f, 100, 90f, fadeOut: true);
                    else if (i < Effects) t.PunchScale(new Vector3(0.2f), 10f, 100, 0.5f);
                    break;
                default: throw new ArgumentOutOfRangeException(nameof(what));
            }
        }
    }

    [Theory]
    [InlineData("sequences")]
    [InlineData("nested sequences")]
    [InlineData("shakes")]
    [InlineData("long shakes")]
    [InlineData("longest shakes")]
    public void States_that_served_plain_tweens_build_and_play_sequences_and_shakes_without_garbage(string what)
    {
        var scene = TestScenes.Create();
        scene.Tweens.Reserve(States, sequences: 2 * Sequences, effects: Effects);
        var all = Enumerable.Range(0, States).Select(i => scene.CreateObject("t" + i).Transform).ToArray();
        bool effects = what.EndsWith("shakes", StringComparison.Ordinal);
        var few = all.Take(effects ? Effects : Sequences).ToArray();
        int calls = 0;
        Action done = () => calls++;

        // Every pooled state serves a plain tween first, in an order unlike the one they come back in.
        foreach (var t in all) t.TweenPosition(new Vector3(2f, 0f, 0f), 0.05f);
        scene.Run(10);
        for (int round = 0; round < 3; round++)
        {
            for (int i = round; i < all.Length; i += 3) all[i].TweenPosition(Vector3.Zero, 0.02f * (1 + round));
            scene.Run(10);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            Build(what, few, done);
            scene.Run(what switch { "long shakes" => 12 * 60 + 10, "longest shakes" => 10 * 60 + 10, _ => 40 });
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, scene.Tweens.ActiveCount);
        if (!effects) Assert.True(calls >= 3 * few.Length, $"only {calls} callbacks ran");
        Assert.True(allocated == 0, $"The {what} made {allocated} B on reserved states (the pooled sequence steps or effect legs grew).");
    }
}
