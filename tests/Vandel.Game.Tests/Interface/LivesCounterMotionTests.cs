/*
 * Checks how the lives counter moves in time, with 60 stepped frames counted as one second. Some
 * tests sample every frame after the respawn event and look for the peak and the resting values;
 * others step straight to a key moment and compare the exact value there. The tests build a scene,
 * press play, and then either let the run send its first life at 3 s or raise the game manager's
 * lives events by hand. Frame counts add up across the steps of a test, so changing one step
 * shifts every later check in it.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The shape in time of a life icon's pop, of the life's flight to the ball and of the refill's pops.</summary>
public sealed class LivesCounterMotionTests
{
    /// <summary>A run of the first stage started from the menu, 3 s in: the first life has just gone to the ball.</summary>
    private static MenuScene Run()
    {
        var game = new MenuScene(withBall: true, save: s => s.challenges!.currentChallenge = (int)eChallenges.Stage1);
        game.SkipIntro();
        game.Menu.Button_Play();
        // 180 frames are the 3 s between the press and the first life's launch, so the returned
        // scene stands at the very start of that flight and of the last icon's pop.
        game.Frames(180);
        return game;
    }

    /// <summary>
    /// Raises the event that hands a life over, with the flight time in seconds chosen by the
    /// caller and the third argument fixed at 0.
    /// </summary>
    private static void LifeToBall(int lives, float animTime) =>
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdatedAnim), lives, animTime, 0f);

    /// <summary>
    /// Alpha counts as much as the three colour channels. The tolerance of 0.001 is below one 8-bit
    /// step (1/255, about 0.0039), so colours one step apart do not match.
    /// </summary>
    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f
        && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f;

    /// <summary>A Stage1 run from the menu, stepped to the frame before its first life sets off to the ball (3 s after the press).</summary>
    private static MenuScene BeforeTheFirstLife()
    {
        // Returns right after the press with no frame stepped, which leaves the callers free to
        // subscribe to the respawn event before the launch.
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
        // Ends on the frame in which the event fires, which is time zero for the samples below.
        // The cap of 200 leaves 20 frames to spare over the expected 180.
        for (int i = 0; i < 200 && !gone; i++) game.Frames(1);
        Assert.True(gone);
        // The row has five icons and the first life handed over is taken from its end, index 4.
        var icon = game.Lives._lifeSpritesRenderers[4];

        var scales = new List<float>();
        var alphas = new List<float>();
        for (int i = 0; i < 95; i++)
        {
            game.Frames(1);
            scales.Add(icon.Transform.LocalScale.X);
            alphas.Add(icon.Alpha);
        }

        // The first of equal maxima is taken. 0.25 s is 15 frames, or entry 14, and the range
        // allows a frame on either side.
        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 1.75f) < 0.02f && peak is >= 13 and <= 15,
            $"the icon pops to 1.75 in 0.25 s; it peaked at {scales[peak]} after {peak + 1} frames");
        Assert.True(MathF.Abs(alphas[14] - 200f / 255f) < 0.02f, $"a quarter second in, the icon's alpha is 200/255; it is {alphas[14] * 255f}/255");
        // 81 frames in, 1.35 s, the pop has 0.15 s left, so a scale already at 1 would mean it
        // settles too fast.
        Assert.True(scales[80] > 1f, $"the icon is still settling 1.35 s in; its scale is {scales[80]}");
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
        for (int i = 0; i < 119; i++)
        {
            game.Frames(1);
            scales.Add(copy.Transform.LocalScale.X);
            colours.Add(copy.Color);
        }

        int peak = scales.IndexOf(scales.Max());
        // 0.3 s is 18 frames, or entry 17, and the peak may fall one frame early or late.
        Assert.True(MathF.Abs(scales[peak] - 2f) < 0.02f && peak is >= 16 and <= 18, $"the flying life swells to 2 in 0.3 s; it peaked at {scales[peak]} after {peak + 1} frames");
        // Entries 59 and 90 are 1 s and about 1.52 s in: the moment the swell is over and a point
        // shortly before the shrink at 1.6 s.
        Assert.True(MathF.Abs(scales[59] - 1f) < 0.01f && MathF.Abs(scales[90] - 1f) < 0.01f,
            $"from 1 s to 1.6 s it flies at scale 1; it is at {scales[59]} and {scales[90]}");
        Assert.True(scales[110] is > 0.65f and < 0.85f, $"from 1.6 s it shrinks away with an ease-in over 0.4 s: 1.85 s in it is still about three quarters; it is at {scales[110]}");
        // One channel still off the target is enough here, while the check at 1.5 s needs all
        // three to have arrived. Together they pin the end of the colour change between 81 and 90
        // frames.
        Assert.True(MathF.Abs(colours[80].R - ball.R) > 1e-3f || MathF.Abs(colours[80].G - ball.G) > 1e-3f || MathF.Abs(colours[80].B - ball.B) > 1e-3f,
            $"1.35 s in, the flying life is still turning to the ball's colour; it is {colours[80]}");
        Assert.True(MathF.Abs(colours[89].R - ball.R) < 1e-3f && MathF.Abs(colours[89].G - ball.G) < 1e-3f && MathF.Abs(colours[89].B - ball.B) < 1e-3f,
            $"1.5 s in, the flying life has the ball's colour {ball}; it is {colours[89]}");
    }

    [Fact]
    public void A_spent_icon_swells_to_one_and_three_quarters_in_a_quarter_second_and_settles_dimmed_over_one_and_a_quarter()
    {
        using var game = Run();
        // Lets the first life's 2 s flight and its icon's 1.5 s pop run out, so the pop measured
        // next is the only one started by this test.
        game.Frames(120);
        // With four lives the icon spent is the fourth, index 3, since index 4 was emptied by the
        // first life.
        var icon = game.Lives._lifeSpritesRenderers[3];

        LifeToBall(4, 2f);
        game.Frames(15);
        Assert.True(MathF.Abs(1.75f - icon.Transform.LocalScale.X) < 1e-3f && MathF.Abs(200f / 255f - icon.Alpha) < 1e-3f,
            $"a popped icon is 1.75 times its size at 200/255 alpha a quarter second in, got {icon.Transform.LocalScale.X} at {icon.Alpha}");

        // 15 + 37 makes 52 frames, about 0.62 s into the 1.25 s settling. The open range shuts out
        // both ends, so the scale must be on its way down.
        game.Frames(37);
        float halfway = icon.Transform.LocalScale.X;
        Assert.True(halfway is > 1.01f and < 1.74f, $"a popped icon shrinks back over 1.25 s, it is {halfway} 0.6 s into it");

        // 15 + 37 + 38 makes 90 frames, exactly the 1.5 s of the whole pop.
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
        // One frame short of the 3 s launch, which leaves time to choose the side before the life
        // sets off.
        game.Frames(179);
        var copy = game.Get<Image>("HudCanvas/InGame/RespawnLife");
        var palettes = PaletteManager.instance!;
        var palette = palettes.GetColorPalette();
        Color leftColour = palettes.GetSecondaryColor(palette), rightColour = palettes.GetPrimaryColor(palette);
        // If both sides had the same colour, the colour check at the end could not tell left from
        // right.
        Assert.NotEqual(leftColour, rightColour);
        var icon = game.Lives._lifeSpritesRenderers[4];
        // Set before the launch frame is stepped, so the whole flight runs with the side under
        // test.
        PlayerManager.isLeft = left;
        // Read once here and compared 97 frames later, so the check relies on the side position
        // staying put during the flight.
        Vector3 side = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

        // The 180th frame launches the life with no flight time gone, so its colour and position
        // are still the starting ones.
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
        Color wanted = left ? leftColour : rightColour;
        Assert.True(Near(wanted, copy.Color), $"the flying life wears the ball's colour on the {(left ? "left" : "right")} ({wanted}), got {copy.Color}");
        // On arrival the scale must still be 1, because the shrink starts only at this moment.
        Assert.True(MathF.Abs(1f - copy.Transform.LocalScale.X) < 1e-3f);

        // 12 frames are 0.2 s, half of the last 0.4 s. The wide range asks only that the shrink
        // has begun and has not finished.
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
        // -1 marks an icon that has not swollen. Left in place it fails even for icon 0, whose
        // expected frame is 1, since the gap of 2 exceeds the tolerance.
        Array.Fill(firstSwell, -1);
        // Icon 4 is due around frame 31, so 60 frames leave room to report a late pop with its
        // real frame number.
        for (int frame = 1; frame <= 60; frame++)
        {
            game.Frames(1);
            for (int i = 0; i < icons.Length; i++)
                if (firstSwell[i] < 0 && icons[i].Transform.LocalScale.X > 1f) firstSwell[i] = frame;
        }

        // Icon i pops from i x 0.125 s, that is from frame 7.5 i: the first frame it shows is the next one.
        for (int i = 0; i < icons.Length; i++)
            Assert.True(Math.Abs(firstSwell[i] - (1 + 7.5 * i)) <= 1,
                $"refilled icon {i} starts its pop {0.125 * i} s after the refill, it swelled first on frame {firstSwell[i]}");
    }
}
