/*
 * Runs the pause through its whole cycle, from play to paused to countdown and back to play, and
 * checks flags, clocks, screens and event order at each stage. Trigger turns a named cause into
 * input or an event, and AssertPaused and AssertPlaying compare the complete state afterwards. The
 * scene's log, emptied by StartRun, records the pause and game-end events in order. Real time is
 * stepped in frames while the game clock should stand still, so the tests compare the two. The
 * last tests measure garbage and watch when the HUD's pause button can be seen.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Pause;

/// <summary>What pauses the game, what resumes it and when, and the flags play reads meanwhile.</summary>
[Collection(AllocationCounting.Name)]
public sealed class PauseTests
{
    /// <summary>
    /// The causes are plain values so that they can be given as inline data, and Trigger carries
    /// them out.
    /// </summary>
    public enum Cause { PKey, Escape, HudButton, LongPress, Background, Overlay }

    /// <summary>Asks for a pause the way a player, the page or the games service would, and steps until it is handled.</summary>
    private static void Trigger(PauseScene game, Cause cause)
    {
        switch (cause)
        {
            case Cause.PKey: game.PressKey(Key.P); break;
            case Cause.Escape: game.PressKey(Key.Escape); break;
            case Cause.HudButton: game.Tap(PauseScene.PauseButton); break;
            case Cause.LongPress:
                // The finger rests for one frame and another 1.5 s without moving, since a press
                // that is still dragging does not pause.
                long id = game.Hold(new Vector2(540f, 700f), Vector2.Zero, 0);
                game.Seconds(1.5);
                game.Lift(id);
                game.Frames(1);
                break;
            case Cause.Background:
                // Visibility goes through the input queue, so it takes effect in the next stepped
                // frame.
                game.Scene.Input.Queue.Visibility(hidden: true);
                game.Frames(1);
                break;
            case Cause.Overlay:
                // The event is raised directly and no frame is stepped after it, so the pause has
                // to take effect within the event itself.
                PauseScene.Raise(typeof(ThirdPartyManager), nameof(ThirdPartyManager.OnThirdPartyOverlayActive), true);
                break;
        }
    }

    /// <summary>
    /// Besides the flags, both time scales must be 0: the one play reads from GameManager and the
    /// one that drives the scene's clock.
    /// </summary>
    private static void AssertPaused(PauseScene game)
    {
        Assert.True(PauseManager.Paused);
        Assert.False(PauseManager.Unpausing);
        Assert.Equal(0f, GameManager.TIMESCALE);
        Assert.Equal(0f, game.Scene.Clock.TimeScale);
        Assert.True(game.ScreenShown);
        Assert.False(game.CountdownShown);
    }

    /// <summary>
    /// Holds in the menu and after a run as well: it says that nothing is paused or counting down,
    /// not that a run is going.
    /// </summary>
    private static void AssertPlaying(PauseScene game)
    {
        Assert.False(PauseManager.Paused);
        Assert.False(PauseManager.Unpausing);
        Assert.Equal(1f, game.Scene.Clock.TimeScale);
        Assert.False(game.ScreenShown);
        Assert.False(game.CountdownShown);
    }

    [Theory]
    [InlineData(Cause.PKey)]
    [InlineData(Cause.Escape)]
    [InlineData(Cause.HudButton)]
    [InlineData(Cause.LongPress)]
    [InlineData(Cause.Background)]
    [InlineData(Cause.Overlay)]
    public void Each_cause_pauses_a_run_and_time_stands_still(Cause cause)
    {
        using var game = new PauseScene();
        game.StartRun();

        Trigger(game, cause);

        AssertPaused(game);
        // StartRun cleared the log, so a single entry proves that the pause was announced once.
        Assert.Equal(["OnPause"], game.Log);
        double time = game.Scene.Clock.Time;
        // Five real seconds are longer than the countdown, so a resume nobody asked for would have
        // finished by the second check.
        game.Seconds(5);
        Assert.Equal(time, game.Scene.Clock.Time);
        AssertPaused(game);
    }

    [Theory]
    [InlineData("menu", Cause.Escape)]
    [InlineData("menu", Cause.HudButton)]
    [InlineData("menu", Cause.Background)]
    [InlineData("ended", Cause.Escape)]
    [InlineData("ended", Cause.Background)]
    [InlineData("intro", Cause.Escape)]
    [InlineData("intro", Cause.Background)]
    [InlineData("finale", Cause.PKey)]
    [InlineData("finale", Cause.Overlay)]
    public void Nothing_pauses_outside_a_run_nor_in_the_intro_and_the_finale(string when, Cause cause)
    {
        using var game = new PauseScene();
        // The menu case has no branch: a fresh scene has no run yet, and that is the state it
        // needs.
        switch (when)
        {
            case "ended":
                game.StartRun();
                game.Pause.BackToMenu();
                // Gives the run time to end fully, since OnGameEnded comes some time after the
                // return to the menu.
                game.Seconds(2);
                break;
            case "intro":
                game.StartRun();
                // The challenge is changed after the run has started, so the refusal must come
                // from the challenge current at the moment of the pause request.
                game.Challenges.SetChallenge(eChallenges.Intro, false);
                break;
            case "finale":
                game.StartRun();
                game.Challenges.SetChallenge(eChallenges.Finale, false);
                break;
        }
        // Ending a run logs events of its own, which would otherwise spoil the check for an empty
        // log.
        game.Log.Clear();

        Trigger(game, cause);

        AssertPlaying(game);
        Assert.Empty(game.Log);
    }

    [Fact]
    public void A_long_press_that_is_still_dragging_does_not_pause()
    {
        using var game = new PauseScene();
        game.StartRun();

        // At 60 frames per second, 1.6 s are 96 frames of 4 pixels, so the finger travels from x =
        // 300 to 684. It stays on the screen and down for longer than the long press that does
        // pause.
        long id = game.Hold(new Vector2(300f, 700f), new Vector2(4f, 0f), game.FramesIn(1.6));
        game.Lift(id);
        game.Frames(1);

        AssertPlaying(game);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    public void The_countdown_shows_3_2_1_on_the_real_clock_and_resumes_after_3_seconds(double step)
    {
        using var game = new PauseScene(step);
        game.StartRun();
        game.PressKey(Key.Escape);
        // Waiting while paused shows that the three seconds count from the resume request and not
        // from the pause.
        game.Seconds(2);
        double gameTime = game.Scene.Clock.Time;

        // The key goes down without being released, because PressKey steps a second frame and
        // would shift the frame numbers checked below by one.
        game.KeyDown(Key.Escape);
        game.Frames(1);

        Assert.Equal(["OnPause", "OnPreUnpause"], game.Log);
        Assert.True(PauseManager.Paused);
        Assert.True(PauseManager.Unpausing);
        Assert.True(game.CountdownShown);
        Assert.False(game.ScreenShown);
        Assert.Equal("3", game.CountdownText);
        // Frame by frame, the number and the resume fall exactly on the whole real seconds.
        var seen = new List<(int Frame, string Text)>();
        int frames = game.FramesIn(3);
        for (int f = 1; f <= frames; f++)
        {
            string before = game.CountdownText;
            game.Frames(1);
            if (game.CountdownText != before) seen.Add((f, game.CountdownText));
            // The last frame is left out, because the resume falls exactly on it.
            if (f < frames) Assert.True(PauseManager.Paused, $"resumed early, at frame {f}");
        }
        // At 1/60 s the changes must come at frames 60, 120 and 180, at 1/30 s at 30, 60 and 90.
        // The empty text marks the end of the countdown.
        Assert.Equal([(game.FramesIn(1), "2"), (game.FramesIn(2), "1"), (frames, "")], seen);
        AssertPlaying(game);
        Assert.Equal(["OnPause", "OnPreUnpause", "OnUnpause"], game.Log);
        // The game clock stood still through the pause and the countdown.
        Assert.Equal(gameTime, game.Scene.Clock.Time);
        // The resuming frame adds no game time. The first frame after it moves the clock by one
        // ordinary step.
        game.Frames(1);
        Assert.Equal(gameTime + step, game.Scene.Clock.Time, 9);
    }

    [Fact]
    public void Play_resumes_only_after_the_unpause_listeners_saw_the_game_still_paused()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        (bool Paused, float Scale)? seen = null;
        // Takes a snapshot from inside the event. If the event is not raised, the value stays null
        // and the comparison below fails.
        Action onUnpause = () => seen = (PauseManager.Paused, GameManager.TIMESCALE);
        PauseManager.OnUnpause += onUnpause;
        try
        {
            game.PressKey(Key.Escape);
            game.Seconds(3);
        }
        finally
        {
            PauseManager.OnUnpause -= onUnpause;
        }

        Assert.Equal((true, 0f), seen);
        AssertPlaying(game);
    }

    [Theory]
    [InlineData(Cause.Escape)]
    [InlineData(Cause.PKey)]
    [InlineData(Cause.Background)]
    [InlineData(Cause.HudButton)]
    public void Nothing_interrupts_the_countdown(Cause cause)
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        // The first Escape pauses and the second starts the countdown.
        game.PressKey(Key.Escape);
        game.Seconds(1);

        Trigger(game, cause);
        // Makes the page visible again for the background case. The event waits in the queue until
        // the next frame.
        game.Scene.Input.Queue.Visibility(hidden: false);

        Assert.True(PauseManager.Unpausing);
        game.Seconds(2);
        AssertPlaying(game);
        // A cause that restarted or broke off the countdown would leave an extra entry here, even
        // if play resumed in time.
        Assert.Equal(["OnPause", "OnPreUnpause", "OnUnpause"], game.Log);

        // Once play has resumed, the key pauses again.
        game.PressKey(Key.Escape);
        AssertPaused(game);
    }

    [Fact]
    public void Holding_the_pause_key_pauses_once_and_pressing_it_again_starts_the_countdown()
    {
        using var game = new PauseScene();
        game.StartRun();

        game.KeyDown(Key.P);
        // Only the press itself counts. If a held key fired again, the second time would start the
        // countdown and log OnPreUnpause.
        game.Seconds(2);
        AssertPaused(game);
        Assert.Equal(["OnPause"], game.Log);

        // The key must come up first, or the next key down would not be a new press.
        game.KeyUp(Key.P);
        game.Frames(1);
        game.PressKey(Key.P);
        Assert.True(PauseManager.Unpausing);
        Assert.Equal(["OnPause", "OnPreUnpause"], game.Log);
    }

    [Fact]
    public void Coming_back_from_the_background_does_not_resume()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.Scene.Input.Queue.Visibility(hidden: true);
        game.Frames(1);

        game.Scene.Input.Queue.Visibility(hidden: false);
        // Longer than the three-second countdown, so a resume begun by the page's return would be
        // over by now.
        game.Seconds(5);

        AssertPaused(game);
        game.Tap(PauseScene.Resume);
        Assert.True(PauseManager.Unpausing);
    }

    /// <summary>
    /// The flag drops once 0.05 s of game time have passed, in whole frames: three of 1/60 s make
    /// 0.05 s, while one of 1/30 s makes only 0.033 s and a second is needed.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, false, 3)]
    [InlineData(1 / 30.0, false, 2)]
    [InlineData(1 / 60.0, true, 3)]
    [InlineData(1 / 30.0, true, 2)]
    public void After_a_resume_JustUnpaused_holds_for_0_05_s_of_game_time(double step, bool force, int frames)
    {
        using var game = new PauseScene(step);
        game.StartRun();
        game.PressKey(Key.Escape);
        Assert.False(PauseManager.JustUnpaused);

        if (force)
        {
            game.Pause.ForceUnpause();
        }
        else
        {
            // The loop steps one frame at a time and stops as soon as the pause ends, so no frame
            // of the flag's life goes uncounted.
            game.PressKey(Key.Escape);
            while (PauseManager.Paused) game.Frames(1);
        }

        Assert.True(PauseManager.JustUnpaused);
        int held = 0;
        // The limit of 100 keeps a flag that does not drop from hanging the test, and the count
        // then fails the comparison.
        while (PauseManager.JustUnpaused && held < 100)
        {
            game.Frames(1);
            held++;
        }
        Assert.Equal(frames, held);
    }

    [Fact]
    public void JustUnpaused_stands_still_while_time_does()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        game.Pause.ForceUnpause();

        // Pauses again right after the forced resume, before the 0.05 s of game time are used up.
        game.PressKey(Key.Escape);
        game.Seconds(1);

        // A full real second has passed, twenty times the flag's length, so a flag timed on the
        // real clock would have dropped.
        Assert.True(PauseManager.JustUnpaused);
    }

    [Fact]
    public void ForceUnpause_resumes_at_once_without_a_countdown_and_does_nothing_during_one()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);

        game.Pause.ForceUnpause();
        AssertPlaying(game);
        // OnPreUnpause announces the countdown, so a forced resume, which has none, leaves it out.
        Assert.Equal(["OnPause", "OnUnpause"], game.Log);

        // This call comes during play, where there is nothing to resume, and must not log a second
        // OnUnpause.
        game.Pause.ForceUnpause();
        game.PressKey(Key.Escape);
        game.PressKey(Key.Escape);
        // The countdown is running here. Forcing would have cleared Unpausing and added an
        // OnUnpause.
        game.Pause.ForceUnpause();
        Assert.True(PauseManager.Unpausing);
        Assert.Equal(["OnPause", "OnUnpause", "OnPause", "OnPreUnpause"], game.Log);
    }

    [Fact]
    public void The_menu_button_resumes_at_once_and_returns_to_the_menu_in_order()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        game.Log.Clear();

        game.Tap(PauseScene.BackToMenu);

        AssertPlaying(game);
        // OnGamePreEnded is taken out of the comparison, which leaves its place among the other
        // events open. Its presence is checked separately.
        Assert.Equal(["OnUnpause", "OnPreReturnToMenu", "OnReturnToMenu"], game.Log.Where(e => e != "OnGamePreEnded"));
        // The hub ends the run on the return: pausing is off until the next run starts.
        Assert.Contains("OnGamePreEnded", game.Log);
        Assert.False(game.Game.GetIsGameStarted());
        Assert.False(game.Pause.CanPause);
        game.Seconds(1);
        // OnGameEnded follows within the next second and must come last, after the menu events.
        Assert.Equal("OnGameEnded", game.Log[^1]);

        // A new run can be paused again.
        game.Menu.Button_Play();
        game.Seconds(3.1);
        game.PressKey(Key.Escape);
        AssertPaused(game);
    }

    [Fact]
    public void The_whole_game_pauses_and_resumes()
    {
        using var game = new PauseScene(wholeGame: true);
        game.StartRun();
        game.Seconds(2);

        game.PressKey(Key.Escape);
        AssertPaused(game);
        game.Seconds(4);
        game.Tap(PauseScene.Resume);
        // The tap has already stepped the countdown's start, so three seconds are enough to reach
        // the end of it.
        game.Seconds(3);

        AssertPlaying(game);
        Assert.True(game.Game.GetIsGameStarted());
    }

    [Fact]
    public void Warmed_paused_frames_allocate_nothing()
    {
        using var game = new PauseScene();
        game.StartRun();
        game.PressKey(Key.Escape);
        // Two seconds of paused frames come first, so that one-time costs such as compiling
        // methods and filling caches fall outside the measurement.
        game.Seconds(2);

        // The counter covers this thread alone, which is the one that steps the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A page that is hidden, closed or taken over by another is an application pause, heard with
    /// its way back in one frame when a new page takes over: once a run has paused before, that
    /// frame and the paused ones after it make no garbage on the game thread.
    /// </summary>
    [Fact]
    public void A_warm_run_paused_by_a_page_going_away_makes_no_garbage()
    {
        using var game = new PauseScene(wholeGame: true);
        game.StartRun();
        game.Seconds(2);
        for (int trip = 0; trip < 2; trip++)
        {
            // Both events are queued before a frame is stepped, so the page goes away and comes
            // back in the same frame. The return must not undo the pause.
            game.Scene.Input.Queue.Visibility(hidden: true);
            game.Scene.Input.Queue.Visibility(hidden: false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(60);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(PauseManager.Paused);
            // The first trip is the warm-up: it is measured but not judged. Only the second has to
            // allocate nothing.
            if (trip == 1) Assert.True(allocated == 0, $"The pause and its paused second allocated {allocated} bytes.");
            game.Tap(PauseScene.Resume);
            // Three seconds of countdown and one of play, so the next trip starts from a running
            // game.
            game.Seconds(4);
            Assert.False(PauseManager.Paused);
        }
    }

    /// <summary>
    /// From the play press until a second into the run, and through the intro: whenever the pause
    /// button can be seen or pressed, a press pauses. It comes when pausing does, at the run's start.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, true)]
    [InlineData(eChallenges.Endless, true)]
    [InlineData(eChallenges.Intro, false)]
    public void The_pause_button_shows_only_while_a_press_on_it_pauses(eChallenges challenge, bool shows)
    {
        using var game = new PauseScene();
        // Repeats the opening of StartRun by hand, because StartRun would step past the frames
        // between the play press and the run's start that are watched here.
        game.TapPixel(new Vector2(5f, 5f));
        game.TapPixel(new Vector2(5f, 5f));
        game.Seconds(3);
        var button = game.Object(PauseScene.PauseButton);
        var own = button.GetComponent<FadingGroup>()!;
        var group = button.Transform.Parent!.GameObject.GetComponent<FadingGroup>()!;
        // A value of -1 means not yet. The handler captures the variable frame itself, so it
        // records the index current when the run starts.
        int started = -1, shown = -1, frame = 0;
        Action<float> onStarted = _ => started = frame;
        GameManager.OnGameStarted += onStarted;
        try
        {
            if (challenge == eChallenges.Endless) game.Menu.Button_PlayEndless();
            else
            {
                game.Challenges.SetChallenge(challenge, false);
                game.Menu.Button_Play();
            }
            for (; frame < game.FramesIn(5); frame++)
            {
                game.Frames(1);
                // The button's own opacity and its parent's multiply, so one at 0 hides it. A
                // button that cannot be seen but still takes the pointer counts too, as a press
                // would land on it.
                bool visible = own.Alpha * group.Alpha > 0.01f || (own.Interactable && own.BlocksPointer);
                if (!visible) continue;
                if (shown < 0) shown = frame;
                // CanPause is not enough by itself: the intro and the finale refuse a pause as
                // well, so the challenge is checked too.
                Assert.True(game.Pause.CanPause && game.Challenges.GetCurrentChallenge() is not (eChallenges.Intro or eChallenges.Finale),
                    $"The pause button shows {frame} frames after the play press, when a press does nothing (the run started at frame {started}).");
            }
        }
        finally
        {
            GameManager.OnGameStarted -= onStarted;
        }
        // Without this check the intro case could pass merely because no run had begun.
        Assert.True(started >= 0, "The run did not start.");
        if (!shows)
        {
            Assert.True(shown < 0, "The pause button showed in the intro.");
            return;
        }
        Assert.True(shown >= 0, "The pause button never showed.");
        // The loop judged the button by its state. This last tap confirms through real input that
        // it pauses.
        game.Tap(PauseScene.PauseButton);
        Assert.True(PauseManager.Paused, "A press on the shown pause button did not pause.");
    }
}
