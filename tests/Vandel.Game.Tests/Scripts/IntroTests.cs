using Vandel.Game;

namespace Vandel.Game.Tests.Scripts;

public sealed class IntroTests
{
    [Theory]
    [InlineData(20.0, 19.0)]
    [InlineData(10.0, 9.0)]
    // Shorter than the last second: it ends at once.
    [InlineData(0.5, 0.0)]
    public void The_intro_ends_one_second_before_its_timeline_in_rainbow_then_monochrome(double duration, double endsAt)
    {
        using var s = new ScriptScene();
        var timeline = s.Intro.IntroPlayable!;
        timeline.Duration = duration;
        s.Seconds(0.5); // the start-up palette has settled
        s.Follow(typeof(IntroManager), nameof(IntroManager.OnIntroStarted));
        s.Follow(typeof(PaletteManager), nameof(PaletteManager.OnColorChanged));
        double? completedAt = null;
        eColorPalettes? paletteAtEnd = null;
        Action completed = () =>
        {
            completedAt ??= timeline.Time;
            paletteAtEnd ??= s.Palettes.GetColorPalette();
            s.Log.Add("Completed");
        };
        IntroManager.OnIntroCompleted += completed;
        try
        {
            // A fresh save starts on the intro; the spawner starts it with the run, 3 s after play.
            Assert.Equal(eChallenges.Intro, s.Current);
            s.Play(eChallenges.Intro);
            Assert.True(s.Until(() => s.Intro.IsRunning, 4));
            // Rainbow is current at once and blends in over half a second.
            Assert.Equal(eColorPalettes.Rainbow, s.Palettes.GetColorPalette());
            Assert.Equal(["OnIntroStarted"], s.Log);

            Assert.True(s.Until(() => completedAt is not null, duration + 1));
            // Tested in the frame after the timeline moved, so at most one frame late.
            Assert.InRange(completedAt!.Value, endsAt, endsAt + 1.5 / ScriptScene.Fps);
            // Monochrome is current before the run hears of the end (and moves on to the tutorial).
            Assert.Equal(eColorPalettes.Monochrome, paletteAtEnd);
            Assert.False(s.Intro.IsRunning);
            s.Seconds(0.5);
            Assert.Equal("OnColorChanged(Monochrome)", s.Log[^1]);
            Assert.Equal(s.Palettes.GetPrimaryColor(eColorPalettes.Monochrome), s.Scene.Output.Globals.GetColor("NormalColor"));
            if (duration > 1.5) Assert.Equal(["OnIntroStarted", "OnColorChanged(Rainbow)", "Completed"], s.Log.Take(3));
        }
        finally
        {
            IntroManager.OnIntroCompleted -= completed;
        }
    }

    [Fact]
    public void A_second_start_is_ignored_and_a_rainbow_screen_is_not_switched_again()
    {
        using var s = new ScriptScene();
        s.Palettes.SetColorPalette(eColorPalettes.Rainbow, false);
        s.Seconds(0.5);
        s.Follow(typeof(IntroManager), nameof(IntroManager.OnIntroStarted));
        s.Follow(typeof(IntroManager), nameof(IntroManager.OnIntroCompleted));
        s.Follow(typeof(PaletteManager), nameof(PaletteManager.OnColorChanged));

        s.Intro.StartIntro();
        s.Seconds(3);
        s.Intro.StartIntro();

        Assert.Equal(["OnIntroStarted"], s.Log);
        // The second start neither restarted the timeline nor moved the end.
        Assert.True(s.Until(() => !s.Intro.IsRunning, ScriptTemplates.IntroDuration));
        Assert.Equal(eColorPalettes.Monochrome, s.Palettes.GetColorPalette());
        Assert.InRange(s.Intro.IntroPlayable!.Time, ScriptTemplates.IntroDuration - 1, ScriptTemplates.IntroDuration - 1 + 1.5 / ScriptScene.Fps);
        s.Seconds(0.5);
        Assert.Equal(["OnIntroStarted", "OnIntroCompleted", "OnColorChanged(Monochrome)"], s.Log);
    }

    [Fact]
    public void Without_a_timeline_the_intro_ends_in_the_next_frame()
    {
        using var s = new ScriptScene();
        s.Intro.IntroPlayable = null;
        s.Follow(typeof(IntroManager), nameof(IntroManager.OnIntroCompleted));

        s.Intro.StartIntro();
        s.Frames(1);

        Assert.Equal(["OnIntroCompleted"], s.Log);
        Assert.Equal(eColorPalettes.Monochrome, s.Palettes.GetColorPalette());
    }
}
