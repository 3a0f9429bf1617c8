/*
 * Exercises the challenge and palette lists inside the whole built menu: their entries and marks,
 * and what clicks, resting, the wheel, resets and language changes do to them. Most tests call
 * Open, which builds a game from a save, skips the intro and taps the page's label, then Settle
 * when the list must be at rest. A click and a selection are separate steps: a click usually just
 * starts a glide, and the entry is chosen after the list has rested on it. Entries are found by
 * path, and their object names are the enum names.
 */
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Interface;

/// <summary>The challenge list and the palette list of the built menu, on a portrait phone.</summary>
public sealed class ListTests
{
    private const string Labels = "MenuCanvas/MainMenu/Box/Content/SubMenuLabels/";
    private const string ChallengeList = "MenuCanvas/SubMenus/Box/ChallengesPanel/List";
    private const string ColorList = "MenuCanvas/SubMenus/Box/ColorsPanel/List";

    /// <summary>A player past the first stage: Stage1 current, what it opens unlocked, the first two palettes unlocked.</summary>
    private static void PastStageOne(GameSave save)
    {
        var c = save.challenges!;
        c.CompletedIntro = c.CompletedTutorial = c.CompletedStage1 = true;
        // UnlockFlag returns a reference, so the assignment writes into the save itself. The tests
        // count on Stage2 being opened this way while Boss1 stays locked.
        foreach (var next in ChallengeCatalogue.Get(eChallenges.Stage1).Unlocks) ChallengeCatalogue.UnlockFlag(c, next) = true;
        c.currentChallenge = (int)eChallenges.Stage1;
        save.palette!.Monochrome = save.palette.Sepia = true;
    }

    private static MenuScene Open(string page, Action<GameSave>? save = null, int turns = 0)
    {
        var game = new MenuScene(save: save ?? PastStageOne);
        if (turns != 0)
        {
            // The play field turned on the tall screen: the interface stays upright over it.
            game.Scene.Rendering.MainCamera!.ViewQuarterTurns = turns;
            // Done after the camera is turned, so that every canvas takes up the new view rather
            // than the one it was built with.
            foreach (var canvas in game.Scene.Ui.Canvases) canvas.CaptureCameraView();
        }
        game.SkipIntro();
        game.Tap(Labels + page + "Label");
        // One second opens the page, but the list may still be gliding or waiting to select. Tests
        // that need it at rest call Settle as well.
        game.Frames(60);
        return game;
    }

    /// <summary>
    /// The stores sit on the list's Content object, while the ScrollSnap sits on the list itself,
    /// hence the different paths.
    /// </summary>
    private static UIChallengeStore Challenges(MenuScene game) => game.Get<UIChallengeStore>(ChallengeList + "/Content");
    private static UIColorStore Colors(MenuScene game) => game.Get<UIColorStore>(ColorList + "/Content");
    private static ScrollSnap Snap(MenuScene game, string list) => game.Get<ScrollSnap>(list);

    /// <summary>
    /// ActiveSelf ignores the parents, so a mark can be read while its page is closed; the palette
    /// locks are checked this way with the challenge page open.
    /// </summary>
    private static bool Shown(MenuScene game, string list, string entry, string mark) =>
        game.Object($"{list}/Content/{entry}/{mark}").ActiveSelf;

    /// <summary>
    /// Clicks the button directly instead of tapping the screen, so an entry scrolled out of the
    /// window, such as Boss3, can be clicked too.
    /// </summary>
    private static void Click(MenuScene game, string list, string entry) =>
        game.Get<Button>($"{list}/Content/{entry}").Click();

    /// <summary>Steps until the list's glide and dwell are over.</summary>
    private static void Settle(MenuScene game) => game.Frames(5 * MenuScene.Fps);

    [Fact]
    public void Both_lists_are_built_with_the_scene_and_named_in_its_first_frame()
    {
        // The scene is put together by hand because this test has to look at it before its first
        // frame.
        string folder = GameFixture.NewFolder();
        var scene = new Scene(new SceneOptions { Seed = 1, StrictExceptions = true, DataPath = folder });
        scene.Input.SetScreenSize(1080, 1920);
        GameScene.Build(scene);
        var challenges = scene.FindComponent<UIChallengeStore>()!;
        var colors = scene.FindComponent<UIColorStore>()!;

        // Before any frame: every entry is there, so opening a page or the first frame makes none.
        Assert.True(challenges.IsSetup && colors.IsSetup);
        Assert.Equal(31, challenges.ChallengeEntriesObject!.Length);
        Assert.Equal(31, colors.ColorEntriesObject!.Length);
        // Taken before the step, as the baseline for how many objects the first frame adds.
        int objects = scene.Objects.Count;

        scene.Step(1 / 60.0);

        Assert.Equal("Stage 1", challenges.ChallengeEntriesObject[(int)eChallenges.Stage1].gameObject.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("Pumpkin Latte", colors.ColorEntriesObject[(int)eColorPalettes.Latte].gameObject.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        // A few objects of its own, far fewer than one list of entries.
        Assert.True(scene.Objects.Count < objects + UIEntryStore.EntryCount, $"The first frame made {scene.Objects.Count - objects} objects.");
        // Shut down first, then flush the data still to be written, and delete the folder last,
        // when nothing is left to write into it.
        scene.Shutdown();
        scene.Data.Flush();
        GameFixture.DeleteFolder(folder);
    }

    [Fact]
    public void Both_lists_show_all_31_entries_in_order_with_their_marks()
    {
        using var game = new MenuScene(save: PastStageOne);

        // The challenge entries exist from the menu's first frame, before their page is shown.
        var challenges = Challenges(game).ChallengeEntriesObject!;
        Assert.Equal(31, challenges.Length);
        // The object name is the enum name, which paths such as Content/Stage2 depend on, and the
        // index is the enum value, which lets tests index the array by challenge.
        Assert.Equal(Enumerable.Range(0, 31).Select(i => ((eChallenges)i).ToString()), challenges.Select(e => e.gameObject.Name));
        Assert.Equal(["Intro", "Tutorial", "Stage 1", "Stage 2"],
            challenges.Take(4).Select(e => e.gameObject.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value));
        Assert.All(challenges, e => Assert.Equal((eChallenges)Array.IndexOf(challenges, e), e.entryEmphasis!.challenge));
        // The four marks follow from PastStageOne: Stage2 is unlocked but not completed, Boss1 is
        // still locked, and Stage1 is completed.
        Assert.False(Shown(game, ChallengeList, "Stage2", "Lock"));
        Assert.True(Shown(game, ChallengeList, "Boss1", "Lock"));
        Assert.True(Shown(game, ChallengeList, "Stage1", "Check"));
        Assert.False(Shown(game, ChallengeList, "Stage2", "Check"));

        game.SkipIntro();
        game.Tap(Labels + "ColorsLabel");
        game.Frames(2);
        var colors = Colors(game).ColorEntriesObject!;
        Assert.Equal(Enumerable.Range(0, 31).Select(i => ((eColorPalettes)i).ToString()), colors.Select(e => e.gameObject.Name));
        Assert.Equal("Pumpkin Latte", colors[(int)eColorPalettes.Latte].gameObject.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(Shown(game, ColorList, "Sepia", "Lock"));
        Assert.True(Shown(game, ColorList, "Anarchy", "Lock"));
        // A palette cannot be completed, so its entry has no Check object at all, rather than a
        // hidden one.
        Assert.Null(game.Object(ColorList + "/Content/Sepia").Transform.Find("Check"));
    }

    [Fact]
    public void Each_palette_entry_s_swatch_shows_its_palette_s_three_colours_and_follows_a_new_palette()
    {
        using var game = Open("Colors");
        var colors = Colors(game).ColorEntriesObject!;
        (Color Pad, Color Ball, Color Spark) Swatch(int k)
        {
            // The pad wears the palette's normal colour, the ball its inverse and the spark its
            // accent, the same order in which Of lists them.
            var swatch = colors[k].gameObject.Transform.Find("Swatch")!;
            return (swatch.GameObject.GetComponent<Image>()!.Color, swatch.Find("Ball")!.GameObject.GetComponent<Image>()!.Color,
                swatch.Find("Spark")!.GameObject.GetComponent<Image>()!.Color);
        }
        // The catalogue colours are made opaque before comparing, since the swatch shows them at
        // full alpha.
        static (Color, Color, Color) Of(eColorPalettes p) =>
            (PaletteCatalogue.Normal(p).WithAlpha(1f), PaletteCatalogue.Inverse(p).WithAlpha(1f), PaletteCatalogue.Accent(p).WithAlpha(1f));

        for (int k = 0; k < colors.Length; k++) Assert.Equal(Of((eColorPalettes)k), Swatch(k));

        // Changing the entry's palette repaints nothing by itself; the swatch picks it up in the
        // next frame.
        colors[3].entryEmphasis!.colorPalette = eColorPalettes.Sepia;
        game.Frames(1);
        Assert.Equal(Of(eColorPalettes.Sepia), Swatch(3));
    }

    [Fact]
    public void An_unlock_lifts_its_lock_at_once_and_a_completion_ticks_its_entry_when_the_run_ends()
    {
        using var game = Open("Challenges");

        Assert.True(Shown(game, ChallengeList, "Boss1", "Lock"));
        // Raises the event as if the spawner had done so. The marks are checked with no frame in
        // between, so the list must answer within the event.
        MenuScene.Raise(typeof(EnemySpawner), "OnStage2Completed"); // opens the first boss
        Assert.False(Shown(game, ChallengeList, "Boss1", "Lock"));
        Assert.True(Shown(game, ChallengeList, "Stage2", "Check")); // the unlock refreshed every mark

        // A completion that opens nothing new shows its tick with the end of the run.
        ChallengeCatalogue.CompletedFlag(game.Challenges.challengeData, eChallenges.Swipes) = true;
        // Setting the flag raises no event, so the tick is still missing until the end of the run
        // makes the list read the flags again.
        Assert.False(Shown(game, ChallengeList, "Swipes", "Check"));
        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        Assert.True(Shown(game, ChallengeList, "Swipes", "Check"));

        // The challenge page is the open one here: the palette list answers an unlock even while
        // its own page is closed.
        Assert.True(Shown(game, ColorList, "Lava", "Lock"));
        game.Palettes.UnlockColorPalette(eColorPalettes.Lava);
        Assert.False(Shown(game, ColorList, "Lava", "Lock"));
    }

    [Fact]
    public void A_progression_reset_rebuilds_both_lists_and_makes_the_tutorial_and_monochrome_current()
    {
        using var game = Open("Challenges");
        // Start from something other than Monochrome, and from Stage1 rather than the tutorial, so
        // that both resets are visible changes.
        game.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        var before = Challenges(game).ChallengeEntriesObject![3].gameObject;

        MenuScene.Raise(typeof(GameManager), nameof(GameManager.OnProgressionReset));

        Assert.Equal(eChallenges.Tutorial, game.Challenges.GetCurrentChallenge());
        Assert.Equal(eColorPalettes.Monochrome, game.Palettes.GetColorPalette());
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, Challenges(game).ChallengeEntriesObject![3].gameObject);
        // By now the destroyed entries have left the parent. 31 children, not 62, shows that the
        // new entries replaced the old ones.
        game.Frames(2);
        Assert.Equal(31, game.Object(ChallengeList + "/Content").Transform.Children.Count);
    }

    [Fact]
    public void A_language_change_renames_every_entry_of_both_lists_without_rebuilding_them()
    {
        using var game = new MenuScene(save: PastStageOne);
        game.SkipIntro();
        game.Tap(Labels + "ColorsLabel");
        game.Frames(2);
        // Held across the change: finding the same objects afterwards shows that the entries were
        // renamed in place.
        var challenge = Challenges(game).ChallengeEntriesObject![(int)eChallenges.Boss1].gameObject;
        var palette = Colors(game).ColorEntriesObject![(int)eColorPalettes.Rainbow].gameObject;

        game.Game.ChangeLanguage(eLanguages.Turkish);

        Assert.Same(challenge, Challenges(game).ChallengeEntriesObject![(int)eChallenges.Boss1].gameObject);
        Assert.Equal(game.Challenges.GetChallengeName(eChallenges.Boss1), challenge.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        // A literal name pins the language itself. The line above compares with the manager and
        // would also agree if both had stayed in the old language.
        Assert.Equal("Gökkuşağı", palette.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// After an endless run a click goes straight to the clicked challenge and skips the lock
    /// check, which is why Boss3 plays in one row and just glides in another.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage1, "Stage1", eChallenges.Stage1, true, false)]    // the current one plays
    [InlineData(eChallenges.Stage1, "Stage2", eChallenges.Stage1, false, true)]    // another only glides there
    [InlineData(eChallenges.Stage1, "Boss3", eChallenges.Stage1, false, true)]     // locked: glides, and stays locked
    [InlineData(eChallenges.Endless, "Boss3", eChallenges.Boss3, true, false)]     // after an endless run: made current and played, locked or not
    [InlineData(eChallenges.Endless, "Stage2", eChallenges.Stage2, true, false)]
    public void A_click_on_a_challenge_entry_plays_the_current_one_and_glides_to_any_other(
        eChallenges current, string entry, eChallenges after, bool plays, bool glides)
    {
        using var game = Open("Challenges");
        game.Challenges.challengeData.currentChallenge = (int)current;
        game.FollowMenu();
        // Opening the page may have left a glide running. Clearing it means that a true value
        // below comes from the click.
        Snap(game, ChallengeList).LerpV = false;

        Click(game, ChallengeList, entry);

        Assert.Equal(after, game.Challenges.GetCurrentChallenge());
        Assert.Equal(plays, game.Log.Contains("Play"));
        Assert.Equal(glides, Snap(game, ChallengeList).LerpV);
        // The position runs from 1 at the top to 0 at the bottom, with 30 gaps between 31 entries.
        // Stage2 is entry 3, so its target is 1 - 3 / 30 = 0.9.
        if (glides) Assert.Equal(1f - (int)Enum.Parse<eChallenges>(entry) / 30f, Snap(game, ChallengeList).targetV, 5);
        // Making a challenge current brings its palette along, here Patron for Boss3.
        if (after == eChallenges.Boss3) Assert.Equal(eColorPalettes.Patron, game.Palettes.GetColorPalette());
    }

    [Theory]
    [InlineData("Monochrome", false)]   // the current palette: nothing
    [InlineData("Sepia", true)]
    [InlineData("Anarchy", true)]       // locked: it glides there all the same
    public void A_click_on_a_palette_entry_glides_to_it_unless_it_is_the_current_one(string entry, bool glides)
    {
        using var game = Open("Colors");
        // The opening glide and the first selection must be over, so that the click alone decides
        // LerpV.
        Settle(game);
        Snap(game, ColorList).LerpV = false;

        Click(game, ColorList, entry);

        Assert.Equal(glides, Snap(game, ColorList).LerpV);
        // Even where the list glides, the palette is unchanged right after the click; it takes
        // resting on an unlocked entry to change it.
        Assert.Equal(eColorPalettes.Monochrome, game.Palettes.GetColorPalette());
    }

    /// <summary>
    /// Run upright and with the play field a quarter turned, because the burst is placed in the
    /// world while the entry's height is judged on the screen, and the two must agree in both
    /// views.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Resting_on_an_unlocked_challenge_makes_it_current_with_its_palette_and_a_burst_at_its_entry(int turns)
    {
        using var game = Open("Challenges", turns: turns);
        Settle(game);
        var particles = game.Get<ParticleSystem>(ChallengeList + "/SelectionBurst");
        var entry = game.Get<ChallengeEntryEmphasis>(ChallengeList + "/Content/Stage2");
        Func<System.Numerics.Vector3, float> entryHeight = entry.HeightOnScreen;
        var births = new List<(int Count, float Y)>();
        // Looks through what each finished frame draws and notes every frame in which this emitter
        // releases particles, with the height of the release measured as the entry measures its
        // own.
        game.Scene.FrameFinished += () =>
        {
            foreach (var item in game.Scene.Output.Items)
                if (item.Kind == DrawKind.Emitter && item.Id == particles.RenderId && item.DataCount > 0)
                    births.Add((item.DataCount, entryHeight(new System.Numerics.Vector3(item.X, item.Y, 0f))));
        };

        Click(game, ChallengeList, "Stage2");
        Settle(game);

        Assert.Equal(eChallenges.Stage2, game.Challenges.GetCurrentChallenge());
        Assert.Equal(eColorPalettes.Sepia, game.Palettes.GetColorPalette());
        // Exactly one release over the whole glide and rest: passing other entries or staying on
        // this one must not add a second.
        var (count, y) = Assert.Single(births);
        Assert.InRange(count, 25, 39);
        // At the entry's height up the screen as it was chosen: inside the selection band it now rests in the middle of.
        Assert.InRange(MathF.Abs(y - entry.yTargetPos), 0f, entry.yRangeForSelection);
    }

    [Theory]
    [InlineData("Challenges", ChallengeList, "Boss1")]
    [InlineData("Colors", ColorList, "Anarchy")]
    public void Resting_on_a_locked_entry_changes_nothing(string page, string list, string entry)
    {
        using var game = Open(page);
        Settle(game);

        Click(game, list, entry);
        Settle(game);

        // Both values are checked for either list, since a challenge wrongly chosen would change
        // the palette as well.
        Assert.Equal(eChallenges.Stage1, game.Challenges.GetCurrentChallenge());
        Assert.Equal(eColorPalettes.Monochrome, game.Palettes.GetColorPalette());
    }

    [Fact]
    public void The_palette_list_s_first_settle_announces_the_current_palette_the_challenge_list_s_does_not()
    {
        using var game = new MenuScene(save: PastStageOne);
        // Followed before the intro is skipped and any page is opened, so an announcement made on
        // opening would be logged too.
        game.Follow<Action<eColorPalettes>>(typeof(ColorEntryEmphasis), nameof(ColorEntryEmphasis.OnColorHovered), p => game.Log.Add("hover " + p));
        game.Follow<Action<eColorPalettes>>(typeof(ColorEntryEmphasis), nameof(ColorEntryEmphasis.OnColorSelected), p => game.Log.Add("select " + p));
        game.Follow<Action<eChallenges>>(typeof(ChallengeEntryEmphasis), nameof(ChallengeEntryEmphasis.OnChallengeHovered), c => game.Log.Add("hover " + c));
        game.SkipIntro();

        game.Tap(Labels + "ChallengesLabel");
        Settle(game);
        // The current challenge's entry is marked selected from the start, so the list coming to
        // rest on it raises nothing.
        Assert.Empty(game.Log);
        game.Tap(Labels + "ColorsLabel");
        Settle(game);
        // Palette entries do not start out marked, so the first rest on the current one hovers and
        // selects it, once each.
        Assert.Equal(["hover Monochrome", "select Monochrome"], game.Log);
    }

    /// <summary>
    /// A positive notch moves up, towards entry 0. From Stage1, entry 2, one notch down aims at 3,
    /// with a target of 1 - 3 / 30 = 27 / 30; from Stage2, entry 3, two up aim at 1. The first two
    /// rows clamp at 0 and 30.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Intro, 3, 1f, 0)]       // up past the top: the target stays on the first entry
    [InlineData(eChallenges.Rainbow, -3, 0f, 30)]   // down past the bottom: on the last
    [InlineData(eChallenges.Stage1, -1, 27f / 30f, 3)]
    [InlineData(eChallenges.Stage2, 2, 1f - 1f / 30f, 1)]
    public void The_wheel_steps_one_entry_a_notch_and_never_leaves_the_list(eChallenges current, int notches, float target, int aim)
    {
        using var game = Open("Challenges", save =>
        {
            // A save passed to Open replaces the default one, so PastStageOne is applied here
            // first and the current challenge is then overwritten.
            PastStageOne(save);
            save.challenges!.currentChallenge = (int)current;
        });
        Settle(game);

        for (int i = 0; i < Math.Abs(notches); i++)
        {
            // One notch is 0.1 on the wheel. Each gets a frame of its own, so that three notches
            // arrive as three steps and not as one larger turn.
            game.Scene.Input.Queue.MouseWheel(Math.Sign(notches) * 0.1f);
            game.Frames(1);
        }

        Assert.Equal(aim, Challenges(game)._targetChallenge);
        Assert.Equal(target, Snap(game, ChallengeList).targetV, 5);
    }

    [Fact]
    public void While_the_challenge_page_is_closed_neither_its_wheel_nor_its_emphasis_runs()
    {
        using var game = Open("Challenges");
        Settle(game);
        game.Tap(Labels + "ChallengesLabel"); // closed again
        game.Frames(60);
        int aim = Challenges(game)._targetChallenge;

        // With the page open, this notch down would move the aim from entry 2 to entry 3.
        game.Scene.Input.Queue.MouseWheel(-0.1f);
        game.Frames(1);
        Assert.Equal(aim, Challenges(game)._targetChallenge);

        // Moves the list itself, past the closed wheel. Stage2 is unlocked, so resting on it would
        // make it current if the emphasis were still running.
        Snap(game, ChallengeList).MoveTo((int)eChallenges.Stage2);
        Settle(game);
        Assert.Equal(eChallenges.Stage1, game.Challenges.GetCurrentChallenge());
    }

    [Fact]
    public void Opening_a_page_again_glides_its_list_back_to_the_current_value()
    {
        using var game = Open("Colors");
        Settle(game);
        Snap(game, ColorList).MoveTo(20); // scrolled away, then closed before anything was chosen
        // A third of a second is less than the half-second dwell, so no entry on the way can be
        // selected before the page closes.
        game.Frames(20);
        game.Tap(Labels + "ColorsLabel");
        game.Frames(60);

        game.Tap(Labels + "ColorsLabel");
        Settle(game);

        // Monochrome is entry 0, whose place is the very top of the list, at 1. Left at entry 20,
        // the list would stand near 1 - 20 / 30 = 0.33.
        Assert.Equal(1f, game.Get<ScrollView>(ColorList).VerticalNormalizedPosition, 3);
        Assert.Equal(eColorPalettes.Monochrome, game.Palettes.GetColorPalette());
    }
}
