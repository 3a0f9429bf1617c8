/*
 * Plays an endless run with the wave sets off and drives it by raising score updates by hand, so
 * that a goal's placement can be checked without scoring any points. Each test picks the
 * challenge, starts the game, raises the scores and then inspects the scene's objects or the
 * spawner's log.
 */
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Spawning;

/// <summary>What the endless mode places at its score goals, with the spawner's own templates.</summary>
public sealed class EndlessPlacementTests
{
    [Fact]
    public void An_endless_worm_boss_is_five_long()
    {
        using var s = new SpawnerScene();
        s.Spawner.PlaysWaveSets = false;
        s.Choose(eChallenges.Endless);
        s.GameStarted(0f);

        // A boss every hundred points, drawn at random; on until a worm has come.
        for (int score = 100; score <= 3000 && !s.Scene.Objects.Any(o => o.GetComponent<Boss_Worm>() is not null); score += 100)
            s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), score);

        // The loop also ends after 30 scores without a worm, and Assert.All passes on an empty
        // list, so NotEmpty must come first.
        var worms = s.Scene.Objects.Select(o => o.GetComponent<Boss_Worm>()).OfType<Boss_Worm>().ToList();
        Assert.NotEmpty(worms);
        Assert.All(worms, w => Assert.True(w._startLenght == 5, $"an endless worm boss is 5 long; this one is {w._startLenght}"));
    }

    [Fact]
    public void The_endless_spike_ball_starts_in_the_middle_at_speed_one_and_lives_on()
    {
        using var s = new SpawnerScene();
        s.Spawner.PlaysWaveSets = false;
        s.Choose(eChallenges.Endless);
        s.GameStarted(0f);
        // Score 100 is raised first and its log entries cleared, leaving only what 250 places.
        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 100);
        s.Log.Clear();

        s.Raise(typeof(StatsManager), nameof(StatsManager.OnScoreUpdated), 250);

        // No frame runs between the raise and this check, so the ball must be placed within the
        // score event itself.
        Assert.Equal(["0:K(0,0)"], s.Log.Where(l => l.Contains(":K(", StringComparison.Ordinal)));
        // Single throws on no active ball as well as on two.
        var ball = s.Scene.Objects.Select(o => o.GetComponent<Enemy_BounceBall>()).OfType<Enemy_BounceBall>().Single(b => b.IsActive);
        Assert.True(ball.TargetSpeed == 1f, $"the endless spike ball flies at speed 1; it flies at {ball.TargetSpeed}");
        s.Seconds(120);
        Assert.True(ball.IsActive, "the endless spike ball is still there two minutes on: it lives 10000 s");
    }
}
