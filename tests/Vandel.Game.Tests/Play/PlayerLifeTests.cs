/*
 * Checks the ball's life cycle in a running scene: its spawn, when it can and cannot be killed,
 * what its death shows, and its return. A test typically starts a run through PlayerScene, causes
 * a death with KillPlayer, ForceKill or a raised game signal, then steps game time and compares
 * IsAlive, the visual, the scale and the event log. Frames are 1/60 s of game time, which stands
 * still during the hit-freeze, so expected moments are offsets from a remembered frame. Follow has
 * to come before the action whose events a test wants in the log.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

public sealed class PlayerLifeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so cases do not share
    /// a scene. Disposing it also clears the game's statics, which is why tests set isLeft or
    /// InTutorial without putting them back.
    /// </summary>
    private readonly PlayerScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A lazy query: it searches the scene again on each enumeration and also finds inactive
    /// objects, which the checks that an effect is hidden depend on.
    /// </summary>
    private IEnumerable<GameObject> Named(string name) => _s.Scene.Objects.Where(o => o.Name == name);

    /// <summary>
    /// Duet has two objects of this name; this takes the first, which stands at the main ball, and
    /// throws if there is none yet.
    /// </summary>
    private GameObject DeathEffect => Named("PlayerDeath").First();

    /// <summary>
    /// Presses play by hand because StartRun steps past the very spawn measured here: 3 s + 2 s = 5
    /// s, or 300 frames after the click.
    /// </summary>
    [Fact]
    public void A_run_spawns_the_ball_after_the_start_delay_growing_in_on_its_side()
    {
        _s.Follow("OnCharacterSpawned");
        PlayerManager.isLeft = true;
        _s.Frames(1);
        _s.Game.optionsData.auto_move = true;
        _s.Challenges.SetChallenge(eChallenges.Stage1, false);
        long click = _s.Frame;
        _s.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));

        // The start signal comes 3 s after the click, the ball 2 s after that.
        _s.UntilFrame(click + 299);
        Assert.False(_s.Player.IsAlive);
        // IsMoving reads true while the ball waits, although nothing animates, and drops to false
        // in the frame it comes alive.
        Assert.True(_s.Player.IsMoving);
        _s.UntilFrame(click + 300);
        Assert.Equal([$"{click + 300}:OnCharacterSpawned"], _s.Log);
        Assert.True(_s.Player.IsAlive);
        Assert.False(_s.Player.IsMoving);
        Assert.True(_s.Visual.ActiveSelf);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), _s.Ball.Transform.Position);
        Assert.Equal(Vector3.Zero, _s.Ball.Transform.LocalScale);
        _s.Frames(30);
        Assert.Equal(Vector3.One, _s.Ball.Transform.LocalScale);
    }

    [Fact]
    public void The_first_run_makes_the_markers_and_fades_them_in_behind_the_ball()
    {
        _s.StartRun(eChallenges.Stage1);
        // Scene order decides the indexes: the left marker is listed first, the right one second.
        var markers = Named("PlayerPositionCircle").Select(o => o.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(2, markers.Count);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), markers[0].Transform.Position);
        Assert.Equal(PlayerManager.GetTargetRightPosition(), markers[1].Transform.Position);
        Assert.All(markers, m => Assert.Equal(-1, m.SortOrder));
        Assert.All(markers, m => Assert.Equal(0.45f, m.Alpha));
    }

    [Theory]
    [InlineData(eChallenges.Intro)]
    [InlineData(eChallenges.Finale)]
    public void The_intro_and_the_finale_play_without_a_ball(eChallenges challenge)
    {
        _s.Follow("OnCharacterSpawned");
        _s.StartRun(challenge);
        // StartRun steps only 211 frames for these two, without the 2 s start delay; the further
        // second would still catch a late spawn.
        _s.Frames(60);
        Assert.False(_s.Player.IsAlive);
        Assert.False(_s.Visual.ActiveSelf);
        Assert.Empty(_s.Log);
        Assert.All(Named("PlayerPositionCircle"), o => Assert.Equal(0f, o.GetComponent<SpriteRenderer>()!.Alpha));
    }

    // Frames into a 1 s switch at which an enemy tries to kill the ball.
    [Theory]
    [InlineData(eChallenges.Stage1, 24, false)]
    [InlineData(eChallenges.Stage1, 47, false)]
    [InlineData(eChallenges.Stage1, 48, true)]
    [InlineData(eChallenges.Hoops, 24, true)]
    [InlineData(eChallenges.Duet, 24, true)]
    public void A_switching_ball_cannot_be_killed_for_80_percent_of_the_switch_except_in_Hoops_and_Duet(
        eChallenges challenge, int frames, bool killed)
    {
        _s.StartRun(challenge, autoMove: true);
        _s.TapAt(3f, 0f);
        // TapAt leaves the clock on the frame the switch starts, so this is the time into it: 47
        // of 60 frames is 78 percent and still protected, 48 is exactly 80 percent and the ball
        // can die.
        _s.Frames(frames);
        Assert.Equal(killed, _s.Player.IsVulnerable());
        // KillPlayer returns whether this call killed the ball, so it has to agree with
        // IsVulnerable just before it.
        Assert.Equal(killed, _s.Player.KillPlayer());
        Assert.Equal(!killed, _s.Player.IsAlive);
    }

    [Theory]
    [InlineData(true, -2.9f, 0f, 0.15f, true)]
    [InlineData(true, -2.9f, 0f, 0f, false)]
    [InlineData(true, -3.5f, 0.49f, 0f, true)]
    [InlineData(true, -3.5f, 0.5f, 0f, false)]
    [InlineData(false, -3.5f, 0f, 0f, false)]
    [InlineData(false, 3.5f, 0f, 0f, true)]
    public void The_kill_zone_is_around_the_side_position(bool left, float x, float y, float extra, bool inside)
    {
        // No run is started: the zone belongs to the side position at x = -3.5 or 3.5, not to a
        // live ball. A point 0.49 away is inside and one 0.5 away is outside; x = -2.9 is 0.6 away
        // and needs the extra 0.15 to count.
        _s.Frames(1);
        Assert.Equal(inside, _s.Player.IsInKillZone(left, new Vector3(x, y, 0f), extra));
    }

    [Fact]
    public void The_kill_zone_stays_on_the_side_position_while_the_ball_moves_but_Duet_follows_the_balls()
    {
        _s.StartRun(eChallenges.Duet, autoMove: true);
        _s.TapAt(3f, 0f);
        // 29 of the switch's 60 frames puts both balls near the middle of their crossing, well
        // away from the side positions.
        _s.Frames(29);
        var ball = _s.Ball.Transform.Position;
        Assert.False(_s.Player.IsInKillZone(true, ball));
        Assert.True(_s.Player.IsInKillZone_Duet(ball, 0f));
        Assert.True(_s.Player.IsInKillZone_Duet(_s.Player._DuetOtherCharacter!.Transform.Position, 0f));
        Assert.False(_s.Player.IsInKillZone_Duet(PlayerManager.GetTargetLeftPosition(), 0f));
    }

    [Fact]
    public void A_death_in_the_continuous_mode_explodes_costs_a_life_and_respawns_at_the_restart()
    {
        _s.StartRun(eChallenges.Stage1);
        // The tutorial's death event is followed too, so the exact log below also proves that it
        // stays silent in this mode.
        _s.Follow("OnCharacterDeath", "OnCharacterDeathTutorial", "OnCharacterSpawned");
        // Stays -1 if the event never comes, which makes the later check against d fail.
        long ended = -1;
        Action<bool> onEnded = _ => ended = _s.Frame;
        _s.Hook(() => GameManager.OnGameEndedSeemless += onEnded, () => GameManager.OnGameEndedSeemless -= onEnded);
        long d = _s.Frame;

        Assert.True(_s.Player.KillPlayer());
        Assert.False(_s.Player.KillPlayer()); // a second enemy the same frame: one death
        Assert.True(DeathEffect.ActiveSelf);
        Assert.Equal(_s.Ball.Transform.Position, DeathEffect.Transform.Position);

        // 5 frames is 0.083 s, still inside the 0.125 s of swelling. Only x and y change; z keeps
        // 1.
        _s.UntilFrame(d + 5);
        var swollen = _s.Ball.Transform.LocalScale;
        Assert.True(swollen.X > 1.5f && swollen.X == swollen.Y && swollen.Z == 1f, $"swelling: {swollen}");
        _s.UntilFrame(d + 40);
        Assert.Equal(new Vector3(0f, 0f, 1f), _s.Ball.Transform.LocalScale);
        // The visual outlasts the shrinking: the scale is zero by frame 40, but the object is
        // hidden only after a full second.
        _s.UntilFrame(d + 59);
        Assert.True(_s.Visual.ActiveSelf);
        _s.UntilFrame(d + 60);
        Assert.False(_s.Visual.ActiveSelf);

        // The hub ends the attempt in the next frame and restarts it 2 s of game time later.
        Assert.True(ended >= d);
        _s.UntilFrame(ended + 119);
        Assert.False(_s.Player.IsAlive);
        _s.UntilFrame(ended + 120);
        Assert.Equal([$"{d}:OnCharacterDeath", $"{ended + 120}:OnCharacterSpawned"], _s.Log);
        Assert.True(_s.Player.IsAlive);
        Assert.True(_s.Visual.ActiveSelf);
        Assert.Equal(4, _s.Game.SeemlessLivesLeft);

        // Measured from the respawn: the effect is hidden 420 frames, or 7 s, after the ball is
        // back.
        _s.UntilFrame(ended + 120 + 419);
        Assert.True(DeathEffect.ActiveSelf);
        _s.UntilFrame(ended + 120 + 420);
        Assert.False(DeathEffect.ActiveSelf);
    }

    [Fact]
    public void A_dying_ball_swells_to_1_7_in_an_eighth_of_a_second_and_shrinks_to_nothing_0_4_s_later()
    {
        _s.StartRun(eChallenges.Stage1);
        long d = _s.Frame;
        Assert.True(_s.Player.KillPlayer());

        float largest = 0f;
        // The swelling ends at 0.125 s, which is frame 7.5, so the exact peak falls between two
        // frames. Hence the single-frame steps and the tolerance of 0.02.
        for (long f = d + 1; f <= d + 31; f++)
        {
            _s.UntilFrame(f);
            largest = MathF.Max(largest, _s.Ball.Transform.LocalScale.X);
        }
        Assert.True(MathF.Abs(largest - 1.7f) < 0.02f, $"the ball swells to 1.7 before it shrinks; it reached {largest}");
        Assert.True(_s.Ball.Transform.LocalScale.X > 0f, $"0.517 s after the death the ball is still shrinking (it ends at 0.525 s); its scale is {_s.Ball.Transform.LocalScale.X}");
        _s.UntilFrame(d + 32);
        Assert.True(_s.Ball.Transform.LocalScale == new Vector3(0f, 0f, 1f), $"0.533 s after the death the ball has shrunk to nothing; its scale is {_s.Ball.Transform.LocalScale}");
    }

    [Fact]
    public void A_tutorial_death_shrinks_the_ball_away_and_brings_it_back_on_the_same_side_4_5_s_later()
    {
        _s.StartRun(eChallenges.Tutorial, ballLeft: true);
        // This static sends the death down the tutorial path. It is set after StartRun, so the run
        // itself starts without it.
        TutorialManager.InTutorial = true;
        _s.Follow("OnCharacterDeath", "OnCharacterDeathTutorial", "OnCharacterSpawned");
        long d = _s.Frame;

        Assert.True(_s.Player.KillPlayer());
        _s.UntilFrame(d + 269);
        Assert.False(_s.Player.IsAlive);
        _s.UntilFrame(d + 270);

        // The tutorial event replaces OnCharacterDeath instead of joining it; the exact log would
        // show both.
        Assert.Equal([$"{d}:OnCharacterDeathTutorial", $"{d + 270}:OnCharacterSpawned"], _s.Log);
        Assert.True(_s.Player.IsAlive);
        Assert.True(PlayerManager.isLeft);
        Assert.Equal(PlayerManager.GetTargetLeftPosition(), _s.Ball.Transform.Position);
        Assert.True(DeathEffect.ActiveSelf);
        _s.UntilFrame(d + 450);
        Assert.False(DeathEffect.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_death_s_effect_stays_three_seconds_after_the_respawn()
    {
        _s.StartRun(eChallenges.Tutorial, ballLeft: true);
        TutorialManager.InTutorial = true;
        // Counted from the death, the effect's end is 270 + 180 = 450 frames, so 449 is the last
        // frame that shows it.
        long d = _s.Frame;
        Assert.True(_s.Player.KillPlayer());

        // The respawn comes 270 frames later (1 s of animation and 3.5 s).
        _s.UntilFrame(d + 449);
        Assert.True(DeathEffect.ActiveSelf, "the death effect is still shown 2.98 s after the respawn");
        _s.UntilFrame(d + 450);
        Assert.False(DeathEffect.ActiveSelf, "the death effect is hidden 3 s after the respawn");
    }

    [Fact]
    public void A_death_at_the_tutorial_s_last_step_has_no_explosion_and_no_respawn()
    {
        _s.StartRun(eChallenges.Tutorial);
        TutorialManager.InTutorial = true;
        // The step makes the difference: left as StartRun leaves it, the same death explodes and
        // respawns after 270 frames.
        TutorialManager.currentStep_Tutorial = eSpawnSteps_Tutorial.transitionToGame;
        _s.Follow("OnCharacterDeathTutorial", "OnCharacterSpawned");
        long d = _s.Frame;

        Assert.True(_s.Player.KillPlayer());
        Assert.False(DeathEffect.ActiveSelf);
        // More than twice the usual 270 frames, so a respawn would have reached the log by now.
        _s.UntilFrame(d + 600);

        Assert.Equal([$"{d}:OnCharacterDeathTutorial"], _s.Log);
        Assert.False(_s.Player.IsAlive);
        Assert.False(_s.Visual.ActiveSelf);
    }

    [Fact]
    public void A_completed_challenge_makes_the_ball_vanish_quietly_until_the_restart()
    {
        _s.StartRun(eChallenges.Stage1);
        _s.Follow("OnCharacterDeath", "OnCharacterSpawned");

        // The cinematic's start takes the ball away without a death event or an effect, yet the
        // visual and the markers still have to be gone within a second.
        _s.Raise(typeof(GameManager), nameof(GameManager.OnChallengeUnlockedCinematicSeemlessStart));
        Assert.False(_s.Player.IsAlive);
        Assert.False(DeathEffect.ActiveSelf);
        _s.Frames(60);
        Assert.False(_s.Visual.ActiveSelf);
        Assert.All(Named("PlayerPositionCircle"), o => Assert.Equal(0f, o.GetComponent<SpriteRenderer>()!.Alpha));

        _s.Raise(typeof(GameManager), nameof(GameManager.OnGameRestartSeemless));
        _s.Raise(typeof(GameManager), nameof(GameManager.OnChallengeUnlockedCinematicSeemlessStop));
        Assert.True(_s.Player.IsAlive);
        Assert.True(_s.Visual.ActiveSelf);
        // Deliberate: the restart and the end of the cinematic both spawn it.
        Assert.Equal(2, _s.Log.Count(e => e.EndsWith(":OnCharacterSpawned", StringComparison.Ordinal)));
        Assert.DoesNotContain(_s.Log, e => e.EndsWith(":OnCharacterDeath", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("GameManager.OnGameEnded")]
    [InlineData("PauseManager.OnReturnToMenu")]
    [InlineData("ChallengeCustomObjectives.OnPlayerDeath_Objective")]
    public void The_end_of_a_run_kills_a_live_ball_once(string signal)
    {
        _s.StartRun(eChallenges.Stage1);
        _s.Follow("OnCharacterDeath");
        // The signal is written as Type.Event because the three events belong to different
        // classes. The type is looked up by name in the game's assembly, so renaming a class or an
        // event breaks its row at run time, not at compile time.
        string[] parts = signal.Split('.');
        var owner = typeof(GameManager).Assembly.GetType("Vandel.Game." + parts[0])!;

        _s.Raise(owner, parts[1]);
        Assert.False(_s.Player.IsAlive);
        Assert.True(DeathEffect.ActiveSelf);
        // The second raise meets a ball that is already dead and must not log another death.
        _s.Raise(owner, parts[1]);

        Assert.Single(_s.Log);
    }

    [Fact]
    public void An_invincible_ball_survives_enemies_but_not_a_forced_kill()
    {
        _s.StartRun(eChallenges.Stage1);
        _s.Player.DEBUG_INVINSIBLE = true;
        Assert.False(_s.Player.KillPlayer());
        Assert.True(_s.Player.IsAlive);
        // ForceKill ignores the flag that has just made KillPlayer return false.
        _s.Player.ForceKill();
        Assert.False(_s.Player.IsAlive);
    }

    [Fact]
    public void A_ball_waiting_for_the_tutorial_s_end_cannot_be_killed()
    {
        _s.StartRun(eChallenges.Tutorial);
        // The completion signal puts the hub into its waiting state, and that state alone protects
        // the ball here: no switch is under way.
        _s.Raise(typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted), 0);
        Assert.True(_s.Game.IsWaitingForTutorialEnd);
        Assert.False(_s.Player.IsVulnerable());
        Assert.False(_s.Player.KillPlayer());
    }

    [Fact]
    public void A_Duet_death_plays_on_both_balls_with_their_own_effects()
    {
        _s.StartRun(eChallenges.Duet);
        var other = _s.Player._DuetOtherCharacter!;
        long d = _s.Frame;

        Assert.True(_s.Player.KillPlayer());
        // Listed in scene order: the main ball's effect first, its partner's second.
        var effects = Named("PlayerDeath").ToList();
        Assert.Equal(2, effects.Count);
        Assert.All(effects, e => Assert.True(e.ActiveSelf));
        Assert.Equal(_s.Ball.Transform.Position, effects[0].Transform.Position);
        Assert.Equal(other.Transform.Position, effects[1].Transform.Position);

        _s.UntilFrame(d + 60);
        Assert.False(_s.Visual.ActiveSelf);
        // The partner is deactivated as a whole object, while on the main ball it is the Visual
        // child that is hidden.
        Assert.False(other.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 1f), other.Transform.LocalScale);
    }
}
