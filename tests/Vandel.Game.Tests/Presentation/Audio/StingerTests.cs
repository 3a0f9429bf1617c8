/*
 * Plays a real run up to its scoring objective, meets the target, and checks which one-shot sounds
 * the completing frame asked for. Both tests bring the score to the brink, open an AudioRecorder,
 * trigger the kill and step a single frame; Slots then turns the recorded commands into slot names
 * to assert on. The recorder is opened only after the set-up, so the sounds of getting there stay
 * out of the result.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Runs;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>The objective's stinger in a real completion: the kill that meets the objective sounds in the same frame.</summary>
public sealed class StingerTests
{
    private static readonly Vector2 At = new(3f, 2f);

    // The killing blows of a scoring objective: each death sound is an ordinary one, as the stinger is.
    private static readonly Dictionary<string, (string Slot, Action Kill)> Blows = new()
    {
        ["single tap"] = ("SFXSingleClickEnemyDie", () => Raise(typeof(Enemy_SingleClick), "OnSingleClickEnemyDead", new SingleClickDeathStruct(At, true))),
        ["multi tap"] = ("SFXMultiClickEnemyDie", () => Raise(typeof(Enemy_MultiClick), "OnMultiClickEnemyDead", new MultiClickDeathStruct(At, 1, true))),
        ["push-back"] = ("SFXPushbackMultiClickEnemyDie", () => Raise(typeof(Enemy_PushbackMultiClick), "OnPushbackMultiClickEnemyDead", new MultiClickDeathStruct(At, 1, true))),
        ["swap"] = ("SFXSwapClickEnemyDie", () => Raise(typeof(Enemy_SwapClick), "OnSwapClickEnemyDead", new SwapClickDeathStruct(At, 1, true))),
    };

    private static void Raise(Type owner, string name, object arg) => TestWorld.Raise(owner, name, arg);

    /// <summary>
    /// Taken from the keys of Blows, so a blow added to that table becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> BlowNames => new(Blows.Keys);

    [Theory]
    [MemberData(nameof(BlowNames))]
    public void A_completion_plays_its_stinger_beside_the_killing_blow_in_the_same_frame(string blow)
    {
        var (slot, kill) = Blows[blow];
        using var run = new RunScene();
        run.PlayUntilObjectives(eChallenges.Stage1);
        int target = AudioScene.Field<int>(run.Objectives, "_currentTargetScore");
        // Stops one point short, so the objective stays open until the kill scores: with a target
        // of 50 and a score of 10 it adds 39, giving 49.
        run.AddPoints(target - 1 - run.Score);
        // Past the cooldowns of the points' own frame.
        run.Frames(10);
        int finished = 0;
        run.Hook(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressFinished), new Action(() => finished++));
        using var recorder = new AudioRecorder(run.Scene);

        kill();
        run.Frames(1);

        // Shows that the kill really completed the objective, once, before the sounds are judged.
        Assert.Equal(1, finished);
        var heard = Slots(run.Scene, recorder);
        Assert.Contains(slot, heard);
        Assert.True(heard.Count(h => h == "ChallengeEndStinger") == 1,
            $"A completion plays its stinger once, whatever else sounds in its frame; heard: {string.Join(", ", heard)}");
    }

    [Fact]
    public void The_stinger_leaves_the_ordinary_sounds_of_its_frame_their_turn()
    {
        using var run = new RunScene();
        run.PlayUntilObjectives(eChallenges.Stage1);
        int target = AudioScene.Field<int>(run.Objectives, "_currentTargetScore");
        run.Frames(10);
        using var recorder = new AudioRecorder(run.Scene);

        // Points from elsewhere meet the objective; a kill follows in the same frame.
        run.AddPoints(target - run.Score);
        Blows["single tap"].Kill();
        run.Frames(1);

        var heard = Slots(run.Scene, recorder);
        Assert.Contains("ChallengeEndStinger", heard);
        Assert.Contains("SFXSingleClickEnemyDie", heard);
    }

    /// <summary>
    /// Keeps order and repeats, which the count of stingers relies on. A command whose clip cannot
    /// be found throws here instead of dropping out of the list.
    /// </summary>
    private static List<string> Slots(Scene scene, AudioRecorder recorder) =>
        recorder.Commands.Where(c => c.Command.Kind == AudioCommandKind.PlayOneShot)
            .Select(c => AudioScene.SlotOf(scene.Audio.Clips.Get(c.Command.Clip)!.Name)).ToList();
}
