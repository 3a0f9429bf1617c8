/*
 * Steps a menu scene frame by frame and checks the lives counter's scale, alpha and colour curves
 * against times counted at 60 frames a second. The two flight tests wait for the respawn event and
 * then sample once per frame into lists, so entry n holds the state n + 1 frames after the event
 * and 0.25 s is entry 14. The refill test raises the game manager's lives event itself and notes
 * the frame in which an icon first swells.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The lives counter's pop and the flying life's shape through its flight, frame by frame.</summary>
public sealed class LivesAnimationTests
{
    /// <summary>A Stage1 run from the menu, stepped to the frame before its first life sets off to the ball (3 s after the press).</summary>
    private static MenuScene BeforeTheFirstLife()
    {
        // No frame is stepped after the press; the callers do the waiting, either until the event
        // fires or for a fixed count.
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
        // Subscribed before the wait so the launch frame cannot be missed. The loop gives up at
        // 200 frames, past the 180 of the 3 s delay, so a missing event fails the assert instead
        // of hanging.
        game.Follow<Action>(typeof(UILivesCounter), nameof(UILivesCounter.OnPlayerRespawnSequenceAnimation), () => gone = true);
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

        int peak = scales.IndexOf(scales.Max());
        Assert.True(MathF.Abs(scales[peak] - 1.75f) < 0.02f && peak is >= 13 and <= 15,
            $"the icon pops to 1.75 in 0.25 s; it peaked at {scales[peak]} after {peak + 1} frames");
        Assert.True(MathF.Abs(alphas[14] - 200f / 255f) < 0.02f, $"a quarter second in, the icon's alpha is 200/255; it is {alphas[14] * 255f}/255");
        Assert.True(scales[80] > 1f, $"the icon is still settling 1.35 s in; its scale is {scales[80]}");
        // The last entry is 95 frames in, 5 past the 1.5 s end, which is why the scale can be
        // compared with 1 exactly.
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
        // 119 frames stop one short of the 2 s flight, so the last sample is still taken in the
        // air.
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
        // Entry 110 is 0.25 s into the 0.4 s shrink, or 0.625 of it. A cubic ease-in gives 1 -
        // 0.625^3, about 0.76, while a linear shrink would give 0.375 and miss the range.
        Assert.True(scales[110] is > 0.65f and < 0.85f, $"from 1.6 s it shrinks away with an ease-in over 0.4 s: 1.85 s in it is still about three quarters; it is at {scales[110]}");
        Assert.True(MathF.Abs(colours[80].R - ball.R) > 1e-3f || MathF.Abs(colours[80].G - ball.G) > 1e-3f || MathF.Abs(colours[80].B - ball.B) > 1e-3f,
            $"1.35 s in, the flying life is still turning to the ball's colour; it is {colours[80]}");
        Assert.True(MathF.Abs(colours[89].R - ball.R) < 1e-3f && MathF.Abs(colours[89].G - ball.G) < 1e-3f && MathF.Abs(colours[89].B - ball.B) < 1e-3f,
            $"1.5 s in, the flying life has the ball's colour {ball}; it is {colours[89]}");
    }

    [Fact]
    public void Refilled_icons_pop_an_eighth_of_a_second_apart()
    {
        using var game = BeforeTheFirstLife();
        game.Frames(180);
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), 0);
        // Two seconds outlast the 1.5 s pop of the first spent icon, so its scale is back at 1
        // before the refill is timed.
        game.Frames(120);

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), 5);
        var icons = game.Lives._lifeSpritesRenderers;
        // Zero can stand for "not swollen yet" because frames are counted from 1.
        var started = new int[5];
        for (int f = 1; f <= 40; f++)
        {
            game.Frames(1);
            for (int i = 0; i < 5; i++)
                if (started[i] == 0 && icons[i].Transform.LocalScale.X > 1f) started[i] = f;
        }

        // Icon i pops from i x 0.125 s, that is from frame 7.5 i: the first frame it shows is the next one.
        for (int i = 0; i < 5; i++)
        {
            // Worked through, the expected frames are 1, 8, 16, 23 and 31, all within the 40
            // frames watched; the tolerance of one absorbs the half frames.
            int expected = (int)Math.Floor(7.5 * i) + 1;
            Assert.True(Math.Abs(started[i] - expected) <= 1, $"refilled icon {i} pops {i} x 0.125 s after the refill (frame {expected}); it popped in frame {started[i]}");
        }
    }
}
