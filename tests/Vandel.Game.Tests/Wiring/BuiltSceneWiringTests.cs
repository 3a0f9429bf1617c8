/*
 * Taps once during a Stage1 run in the built scene and checks that the feedback marker is taken
 * from the pool.
 */
using System.Numerics;
using Vandel.Game;
using Vandel.Game.Tests.Scripts;

namespace Vandel.Game.Tests.Wiring;

/// <summary>The game as it ships gives touches their feedback.</summary>
public sealed class BuiltSceneWiringTests
{
    [Fact]
    public void In_the_built_game_a_tap_during_a_run_shows_a_marker_from_the_pool()
    {
        using var s = new ScriptScene();
        s.Frames(61);
        s.Play(eChallenges.Stage1);
        s.Frames(10);
        var pool = s.Spawner._enemyPooling.Pool_Feedback_Tap;
        // Must be above zero, or the drop by one after the tap could not be seen.
        int waiting = pool.Count;
        Assert.True(waiting > 0);

        s.TapAt(new Vector3(-1f, 2f, 0f));

        Assert.Equal(waiting - 1, pool.Count);
        Assert.Single(s.Scene.Objects, o => !o.IsDestroyed && o.Name == EnemyTemplates.ControlsFeedbackName);
    }
}
