using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The objective's stinger in whole challenges played by the bot: met by the kill that scores last,
/// by the clock while kills go on, and by a boss's death, every completion sounds it in its frame.
/// </summary>
public sealed class StingerRunTests
{
    [Theory]
    [InlineData(eChallenges.Stage1, 3UL)]
    [InlineData(eChallenges.Stage1, 4UL)]
    [InlineData(eChallenges.Stage2, 5UL)]
    [InlineData(eChallenges.Swipes, 1UL)]
    [InlineData(eChallenges.Speedrun1, 2UL)]
    public void Every_met_objective_sounds_its_stinger_in_the_frame_it_is_met(eChallenges challenge, ulong seed)
    {
        using var game = new BotGame(challenge, skill: 1, seed: seed);
        var met = new List<long>();
        Action onMet = () => met.Add(game.Scene.Clock.FrameCount);
        game.Hook(() => ChallengeCustomObjectives.OnObjectiveProgressFinished += onMet,
            () => ChallengeCustomObjectives.OnObjectiveProgressFinished -= onMet);
        using var recorder = new AudioRecorder(game.Scene);

        Assert.True(game.StepUntil(() => met.Count > 0, maxSeconds: 400), "The objective was not met in time.");
        game.Frames(1);

        var stingers = recorder.Commands
            .Where(c => c.Command.Kind == AudioCommandKind.PlayOneShot && game.Scene.Audio.Clips.Get(c.Command.Clip)!.Name == "ChallengeEndStinger")
            .Select(c => c.Frame).ToList();
        Assert.True(stingers.SequenceEqual(met),
            $"A met objective sounds its stinger once, in its own frame: met in frames [{string.Join(", ", met)}], stingers in [{string.Join(", ", stingers)}].");
    }
}
