/*
 * Drives a run from the menu and checks the lives counter in two ways: which icons are full, empty
 * or hidden after the game manager's events, and how the icons and the flying life move, at 60
 * frames to the second. The state tests read the row as a five-letter string and count launches in
 * a log filled by the respawn event. The motion tests either sample every frame after that event
 * or step to a key moment. Scenes come from the run helpers, which have stepped the 3 s to the
 * first launch, or from the one that stops at the press.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The lives counter of a run: its icons, a life's flight to the ball, and the shape in time of an icon's pop, of the flight and of the refill's pops.</summary>
public sealed class LivesCounterTests
{
    /// <summary>A run of <paramref name="challenge"/> started from the menu, 3 s in: the first life has just gone to the ball.</summary>
    private static MenuScene Run(eChallenges challenge, out List<string> flights)
    {
        var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)challenge);
        // A lambda may not capture an out parameter, so the launches go to a local list that is
        // handed out at the end. The caller holds that same list, and launches after the return
        // still show up in it.
        var log = new List<string>();
        // Subscribed before the intro is skipped and play is pressed, so the first launch, about
        // 180 frames later, is logged with its time in seconds.
        game.Follow<Action>(typeof(UILivesCounter), nameof(UILivesCounter.OnPlayerRespawnSequenceAnimation), () => log.Add($"{game.Seconds:0.###}"));
        game.SkipIntro();
        game.Menu.Button_Play();
        game.Frames(180);
        flights = log;
        return game;
    }

    /// <summary>"O" a full icon, "o" an empty one, "-" an icon not shown.</summary>
    private static string Icons(MenuScene game) =>
        string.Concat(game.Lives._lifeSpritesRenderers.Select(i => !i.Enabled ? '-' : i.Shape == ShapeKind.Circle ? 'O' : 'o'));

    /// <summary>
    /// Changes the count without sending a life; the tests use it for deaths and for refills.
    /// </summary>
    private static void LivesUpdated(int lives) => MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), lives);

    /// <summary>
    /// Hands a life over with the 2 s flight time that the frame counts in these tests are built
    /// on.
    /// </summary>
    private static void LifeToBall(int lives) => MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdatedAnim), lives, 2f, 0f);

    [Fact]
    public void A_new_challenge_shows_five_lives_and_three_seconds_in_one_flies_to_the_ball()
    {
        using var game = Run(eChallenges.Stage1, out var flights);

        // Icon 4, the end of the row, is emptied as the flight starts and not when the life lands:
        // no flight time has passed yet.
        Assert.Equal("OOOOo", Icons(game));
        var flight = Assert.Single(flights);
        var copy = game.Get<Image>("HudCanvas/InGame/RespawnLife");
        var palettes = PaletteManager.instance!;
        Color ballColour = palettes.GetPrimaryColor(palettes.GetColorPalette());

        // The life reaches the ball after four fifths of the flight, 1.6 s, and spends the
        // remaining 24 frames shrinking there.
        game.Frames(96); // 0.8 x 2 s
        Assert.True(Vector3.Distance(PlayerManager.GetTargetRightPosition(), copy.Transform.Position) < 1e-3f);
        Assert.Equal(ballColour.R, copy.Color.R, 4);
        game.Frames(24);
        // 96 + 24 frames complete the 2 s. The finished copy is parked at 1000 on all three axes
        // with scale 0, not left at the ball.
        Assert.Equal(new Vector3(1000f), copy.Transform.Position);
        Assert.Equal(0f, copy.Transform.LocalScale.X, 5);
    }

    /// <summary>Each death lowers the count (nothing empties) and the next attempt hands one more life over.</summary>
    [Theory]
    [InlineData(4, "OOOoo")]
    [InlineData(3, "OOooo")]
    [InlineData(1, "ooooo")]
    public void With_lives_left_the_icons_below_the_one_in_play_are_full(int livesLeft, string icons)
    {
        using var game = Run(eChallenges.Stage1, out _);
        // Replays the deaths one by one from the first life's state. For one life left the rounds
        // are 4, 3, 2 and 1, and the row goes OOOoo, OOooo, Ooooo, ooooo: one full icon fewer than
        // the lives handed over, as one is in play.
        for (int lives = 4; lives >= livesLeft; lives--)
        {
            // The row is compared around the count update alone, with no frame stepped between, to
            // show that a death by itself empties nothing; the handover that follows does.
            string before = Icons(game);
            LivesUpdated(lives);
            Assert.Equal(before, Icons(game));
            game.Frames(60);
            LifeToBall(lives);
            game.Frames(60);
        }
        Assert.Equal(icons, Icons(game));
    }

    [Fact]
    public void Lives_refilled_after_running_out_pop_one_after_another()
    {
        using var game = Run(eChallenges.Stage1, out _);
        // Zero lives first, so that the 5 below comes as a refill after running out; the 2 s wait
        // lets the first icon's pop end, so no old swelling is mistaken for a new one.
        LivesUpdated(0);
        game.Frames(120);

        LivesUpdated(5);
        // Checked before any frame is stepped: all five icons turn full at once, and only their
        // pops are staggered.
        Assert.Equal("OOOOO", Icons(game));
        // 6 frames are 0.1 s, short of the 0.125 s at which icon 1 starts, so icon 0 swells alone.
        game.Frames(6);
        Assert.Equal([true, false, false, false, false], game.Lives._lifeSpritesRenderers.Select(i => i.Transform.LocalScale.X > 1f));
        // At 31 frames the last pop, due from frame 30, has just begun, while the first, 90 frames
        // long, is far from over. All five are therefore above 1 together.
        game.Frames(25);
        Assert.All(game.Lives._lifeSpritesRenderers, i => Assert.True(i.Transform.LocalScale.X > 1f));
        // 151 frames in all, past the end of the last pop at 30 + 90 = 120, so the icons must be
        // at rest.
        game.Frames(120);
        Assert.All(game.Lives._lifeSpritesRenderers, i =>
        {
            Assert.Equal(1f, i.Transform.LocalScale.X, 5);
            Assert.Equal(140f / 255f, i.Alpha, 5);
        });
    }

    [Fact]
    public void A_ball_already_alive_gets_no_flight()
    {
        using var game = Run(eChallenges.Stage1, out var flights);
        // Six seconds after the press the first life has long landed; the assert makes sure the
        // ball really is alive, without which the test would prove nothing.
        game.Frames(180);
        Assert.True(PlayerManager.instance!.IsAlive);

        LifeToBall(4);

        // The icon is spent as usual; only the flight is left out, so the log still holds just the
        // launch from the start of the run.
        Assert.Equal("OOOoo", Icons(game));
        Assert.Single(flights);
    }

    [Theory]
    [InlineData(eChallenges.Intro)]
    [InlineData(eChallenges.Tutorial)]
    [InlineData(eChallenges.Finale)]
    [InlineData(eChallenges.Endless)]
    public void Outside_the_continuous_challenges_the_lives_stay_hidden(eChallenges challenge)
    {
        using var game = Run(challenge, out var flights);

        // The same 3 s that launch a life in Stage1 pass here with no icon shown and no launch
        // logged.
        Assert.Equal("-----", Icons(game));
        Assert.Empty(flights);
    }

    [Fact]
    public void More_lives_than_icons_never_reach_past_the_row_and_the_end_of_a_run_hides_it()
    {
        using var game = Run(eChallenges.Stage1, out _);

        // Seven lives exceed the five icons. The handover would spend the seventh icon, which does
        // not exist, so the row has to stay full and no index may run past its end.
        LivesUpdated(7);
        LifeToBall(7);
        Assert.Equal("OOOOO", Icons(game));

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.Equal("-----", Icons(game));
        // Hidden icons are not enough: the counter itself must also report that it is not shown.
        Assert.False(game.Lives.Shown);
    }

    /// <summary>A run of the first stage started from the menu, 3 s in: the first life has just gone to the ball.</summary>
    private static MenuScene Run()
    {
        // Does the same as the overload above for Stage1, for tests that need no launch log.
        var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        game.SkipIntro();
        game.Menu.Button_Play();
        game.Frames(180);
        return game;
    }

    /// <summary>
    /// Leaves the flight time to the caller, where the one-argument overload fixes it at 2 s.
    /// </summary>
    private static void LifeToBall(int lives, float animTime) =>
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdatedAnim), lives, animTime, 0f);

    /// <summary>
    /// Compares all four channels, alpha included, so a colour with the right tint but a dimmed
    /// alpha such as 140/255 does not pass for an opaque one.
    /// </summary>
    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f
        && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f;

    /// <summary>A Stage1 run from the menu, stepped to the frame before its first life sets off to the ball (3 s after the press).</summary>
    private static MenuScene BeforeTheFirstLife()
    {
        // Stops at the press without stepping, so that a test can subscribe first and then find
        // the launch frame itself.
        var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        game.SkipIntro();
        game.Menu.Button_Play();
        return game;
    }

    [Fact]
    public void The_emptied_icon_pops_to_1_75_and_200_alpha_in_a_quarter_second_then_settles_over_1_25_s()
    {
        using var game = BeforeTheFirstLife();
        bool gone = false;
        game.Follow<Action>(typeof(UILivesCounter), nameof(UILivesCounter.OnPlayerRespawnSequenceAnimation), () => gone = true);
        // Leaves the scene on the launch frame, from which the samples are counted. If the event
        // never comes, the loop ends after 200 frames and the assert reports it.
        for (int i = 0; i < 200 && !gone; i++) game.Frames(1);
        Assert.True(gone);
        var icon = game.Lives._lifeSpritesRenderers[4];

        var scales = new List<float>();
        var alphas = new List<float>();
        for (int i = 0; i < 95; i++)
        {
            game.Frames(1);
            scales.Add(icon.Transform.LocalScale.X);
            alphas.Add(icon.Alpha);
        }

        // The peak is expected at entry 14, 15 frames or 0.25 s in, give or take a frame.
        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 1.75f) < 0.02f && peak is >= 13 and <= 15,
            $"the icon pops to 1.75 in 0.25 s; it peaked at {scales[peak]} after {peak + 1} frames");
        Assert.True(MathF.Abs(alphas[14] - 200f / 255f) < 0.02f, $"a quarter second in, the icon's alpha is 200/255; it is {alphas[14] * 255f}/255");
        Assert.True(scales[80] > 1f, $"the icon is still settling 1.35 s in; its scale is {scales[80]}");
        // Taken 95 frames in, just after the 90 of the full pop, when the scale must be exactly 1
        // and not merely close.
        Assert.True(scales[^1] == 1f && MathF.Abs(alphas[^1] - 140f / 255f) < 1e-4f,
            $"1.5 s in, the icon rests at scale 1 and alpha 140/255; it is at {scales[^1]} and {alphas[^1] * 255f}/255");
    }

    [Fact]
    public void The_flying_life_swells_to_2_shrinks_to_1_takes_the_ball_s_colour_and_vanishes_on_the_ball()
    {
        using var game = BeforeTheFirstLife();
        bool gone = false;
        game.Follow<Action>(typeof(UILivesCounter), nameof(UILivesCounter.OnPlayerRespawnSequenceAnimation), () => gone = true);
        for (int i = 0; i < 200 && !gone; i++) game.Frames(1);
        Assert.True(gone);
        var copy = game.Get<Image>("HudCanvas/InGame/RespawnLife");
        var palettes = PaletteManager.instance!;
        Color ball = palettes.GetPrimaryColor(palettes.GetColorPalette());

        // With the game's 2 s: swell to 2 by 0.3 s, back to 1 by 1 s, gone from 1.6 s to 2 s; colour there by 1.5 s.
        var scales = new List<float>();
        var colours = new List<Color>();
        // One frame fewer than the 120 of the flight: on the last one the copy is put away at
        // scale 0.
        for (int i = 0; i < 119; i++)
        {
            game.Frames(1);
            scales.Add(copy.Transform.LocalScale.X);
            colours.Add(copy.Color);
        }

        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 2f) < 0.02f && peak is >= 16 and <= 18, $"the flying life swells to 2 in 0.3 s; it peaked at {scales[peak]} after {peak + 1} frames");
        Assert.True(MathF.Abs(scales[59] - 1f) < 0.01f && MathF.Abs(scales[90] - 1f) < 0.01f,
            $"from 1 s to 1.6 s it flies at scale 1; it is at {scales[59]} and {scales[90]}");
        // 111 frames are 1.85 s, so 0.625 of the shrink has passed. Easing in with a cube leaves
        // about 0.76 of the size; a steady shrink would leave 0.375.
        Assert.True(scales[110] is > 0.65f and < 0.85f, $"from 1.6 s it shrinks away with an ease-in over 0.4 s: 1.85 s in it is still about three quarters; it is at {scales[110]}");
        // Any channel more than 0.001 off shows that the colour is still changing at 81 frames;
        // nine frames later all three must match.
        Assert.True(MathF.Abs(colours[80].R - ball.R) > 1e-3f || MathF.Abs(colours[80].G - ball.G) > 1e-3f || MathF.Abs(colours[80].B - ball.B) > 1e-3f,
            $"1.35 s in, the flying life is still turning to the ball's colour; it is {colours[80]}");
        Assert.True(MathF.Abs(colours[89].R - ball.R) < 1e-3f && MathF.Abs(colours[89].G - ball.G) < 1e-3f && MathF.Abs(colours[89].B - ball.B) < 1e-3f,
            $"1.5 s in, the flying life has the ball's colour {ball}; it is {colours[89]}");
    }

    [Fact]
    public void A_spent_icon_swells_to_one_and_three_quarters_in_a_quarter_second_and_settles_dimmed_over_one_and_a_quarter()
    {
        using var game = Run();
        // After these 2 s the first life's flight and pop are over, and the fourth icon, next in
        // line, is still untouched at index 3.
        game.Frames(120);
        var icon = game.Lives._lifeSpritesRenderers[3];

        LifeToBall(4, 2f);
        game.Frames(15);
        Assert.True(MathF.Abs(1.75f - icon.Transform.LocalScale.X) < 1e-3f && MathF.Abs(200f / 255f - icon.Alpha) < 1e-3f,
            $"a popped icon is 1.75 times its size at 200/255 alpha a quarter second in, got {icon.Transform.LocalScale.X} at {icon.Alpha}");

        // Frame 52 of the pop, roughly halfway through the settling; the limits keep clear of the
        // peak of 1.75 and of the resting size 1.
        game.Frames(37);
        float halfway = icon.Transform.LocalScale.X;
        Assert.True(halfway is > 1.01f and < 1.74f, $"a popped icon shrinks back over 1.25 s, it is {halfway} 0.6 s into it");

        // Brings the total to 90 frames, 1.5 s: 0.25 s of swelling and 1.25 s of settling.
        game.Frames(38);
        Assert.True(MathF.Abs(1f - icon.Transform.LocalScale.X) < 1e-3f && MathF.Abs(140f / 255f - icon.Alpha) < 1e-3f,
            $"a popped icon ends at its size at 140/255 alpha 1.5 s in, got {icon.Transform.LocalScale.X} at {icon.Alpha}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_flying_life_starts_in_the_accent_at_its_icon_and_reaches_the_ball_in_the_balls_colour(bool left)
    {
        // The first life goes to the ball 3 s after the play press, on a flight of 2 s.
        using var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        game.SkipIntro();
        game.Menu.Button_Play();
        // Stops one frame before the launch so that the side can be set while the life is still
        // waiting.
        game.Frames(179);
        var copy = game.Get<Image>("HudCanvas/InGame/RespawnLife");
        var palettes = PaletteManager.instance!;
        var palette = palettes.GetColorPalette();
        Color leftColour = palettes.GetSecondaryColor(palette), rightColour = palettes.GetPrimaryColor(palette);
        // Guards the test itself: with equal colours the left and right cases could not fail on a
        // mixed-up side.
        Assert.NotEqual(leftColour, rightColour);
        var icon = game.Lives._lifeSpritesRenderers[4];
        PlayerManager.isLeft = left;
        Vector3 side = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

        // This frame launches the life, and the steps below, 18 + 42 + 36 + 12 frames, are counted
        // from it.
        game.Frames(1);
        Assert.True(Near(palettes.GetAccentColor(palette).WithAlpha(140f / 255f), copy.Color),
            $"the flying life starts in the accent colour at 140/255 alpha, got {copy.Color}");
        Assert.True(Vector3.Distance(icon.Transform.Position, copy.Transform.Position) < 1e-3f,
            $"the flying life starts at its icon {icon.Transform.Position}, got {copy.Transform.Position}");

        game.Frames(18); // 0.15 x 2 s: the swell's end
        Assert.True(MathF.Abs(2f - copy.Transform.LocalScale.X) < 1e-3f, $"the flying life is twice its size 0.3 s into the flight, got {copy.Transform.LocalScale.X}");

        game.Frames(42); // 0.5 x 2 s: back to its size
        Assert.True(MathF.Abs(1f - copy.Transform.LocalScale.X) < 1e-3f, $"the flying life is back to its size 1 s into the flight, got {copy.Transform.LocalScale.X}");

        game.Frames(36); // 0.8 x 2 s: arrived
        Assert.True(Vector3.Distance(side, copy.Transform.Position) < 1e-3f,
            $"the flying life reaches the ball's {(left ? "left" : "right")} side position {side} 1.6 s into the flight, got {copy.Transform.Position}");
        // The left side takes the palette's secondary colour and the right side its primary one.
        Color wanted = left ? leftColour : rightColour;
        Assert.True(Near(wanted, copy.Color), $"the flying life wears the ball's colour on the {(left ? "left" : "right")} ({wanted}), got {copy.Color}");
        Assert.True(MathF.Abs(1f - copy.Transform.LocalScale.X) < 1e-3f);

        // 108 frames, 1.8 s: halfway through the shrink, with the life smaller than 1 but not yet
        // gone.
        game.Frames(12);
        float shrinking = copy.Transform.LocalScale.X;
        Assert.True(shrinking is > 0.01f and < 0.99f, $"the flying life shrinks away over the last 0.4 s, it is {shrinking} halfway");
    }

    [Fact]
    public void Refilled_icons_start_their_pops_an_eighth_of_a_second_apart()
    {
        using var game = Run();
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), 0);
        game.Frames(120);
        var icons = game.Lives._lifeSpritesRenderers;

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), 5);
        var firstSwell = new int[icons.Length];
        // Frames start at 1, and -1 lies two below that, so an icon that never swells misses the
        // tolerance of one, even icon 0.
        Array.Fill(firstSwell, -1);
        for (int frame = 1; frame <= 60; frame++)
        {
            game.Frames(1);
            // Keeps the first frame above scale 1 and ignores later ones, since an icon stays
            // swollen for many frames.
            for (int i = 0; i < icons.Length; i++)
                if (firstSwell[i] < 0 && icons[i].Transform.LocalScale.X > 1f) firstSwell[i] = frame;
        }

        // Icon i pops from i x 0.125 s, that is from frame 7.5 i: the first frame it shows is the next one.
        for (int i = 0; i < icons.Length; i++)
            Assert.True(Math.Abs(firstSwell[i] - (1 + 7.5 * i)) <= 1,
                $"refilled icon {i} starts its pop {0.125 * i} s after the refill, it swelled first on frame {firstSwell[i]}");
    }
}
