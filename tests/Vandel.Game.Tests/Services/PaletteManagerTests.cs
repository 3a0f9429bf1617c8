/*
 * Drives one PaletteManager in a scene stepped by hand, checking how palettes are unlocked,
 * applied and tied to challenges. The constructor puts the manager on a hub object and hooks its
 * static events, whose handlers write a line of text into a shared log. Each test then acts on the
 * manager, steps the scene where a change needs time, and compares the log with the getters, the
 * saved data and the shader globals of the scene's output. xUnit builds a new instance for each
 * test and disposes it afterwards, so log and scene start fresh each time.
 */
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

public sealed class PaletteManagerTests : IDisposable
{
    private readonly ServiceScene _world = new();
    private readonly GameObject _hub;
    private readonly PaletteManager _palettes;
    /// <summary>
    /// Lines stand in the order the events were raised, so comparing the whole list checks order
    /// and count as well as content.
    /// </summary>
    private readonly List<string> _events = new();

    public PaletteManagerTests()
    {
        _hub = _world.Scene.CreateObject("Hub");
        _palettes = _world.AddPalettes(_hub);
        // The handler asks the manager for its colour while the event is being raised. The logged
        // text therefore proves what a listener would read at that moment, not what holds after
        // the call returns.
        PaletteManager.OnColorChangedStart += (p, t) => _events.Add($"start {p} {t} normal={_palettes.GetNormalColor()}");
        PaletteManager.OnColorChanged += p => _events.Add($"changed {p} normal={_palettes.GetNormalColor()}");
        PaletteManager.OnColorUnlocked += p => _events.Add($"unlocked {p}");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_second_palette_service_removes_only_itself()
    {
        // The duplicate sits on an object of its own, so the test can tell the removal of the
        // component from the removal of the object that carries it.
        var other = _world.Scene.CreateObject("Other");
        var duplicate = other.AddComponent<PaletteManager>();

        Assert.Same(_palettes, PaletteManager.instance);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(other.IsDestroyed);

        // One frame passes before the unlock, so anything the duplicate might do on its first
        // frame has happened by the time the log is compared.
        _world.Scene.Step(1 / 60.0);
        _palettes.UnlockColorPalette(eColorPalettes.Sepia);
        Assert.Equal(["unlocked Sepia"], _events); // the duplicate never subscribed
    }

    [Fact]
    public void Setting_a_palette_stores_it_at_once_and_its_colours_once_the_change_is_over()
    {
        _palettes.SetColorPalette(eColorPalettes.Lava, useRadialTransition: true);

        // No frame has run yet: the stored number and all three colour getters already answer for
        // Lava. What waits for the end of the change is the OnColorChanged event, and the shader
        // globals are checked only after it.
        Assert.Equal(eColorPalettes.Lava, _palettes.GetColorPalette());
        Assert.Equal((int)eColorPalettes.Lava, _palettes.paletteData.currentPalette);
        Assert.Equal(_palettes.GetPrimaryColor(eColorPalettes.Lava), _palettes.GetNormalColor());
        Assert.Equal(_palettes.GetSecondaryColor(eColorPalettes.Lava), _palettes.GetInverseColor());
        Assert.Equal(_palettes.GetAccentColor(eColorPalettes.Lava), _palettes.GetAccentColor());
        var lava = _palettes.GetPrimaryColor(eColorPalettes.Lava);
        // No run and no low-quality option in the way: the sweep, whose renderers blend over half its time.
        Assert.Equal([$"start Lava 0.75 normal={lava}"], _events);
        Assert.True(_palettes.IsInColorTransition);

        // The start event carried 0.75 s, half of the sweep, so the whole change takes 1.5 s, or
        // 90 frames of 1/60 s. With fewer frames the second log line would still be missing.
        Steps(90); // 1.5 s
        Assert.Equal([$"start Lava 0.75 normal={lava}", $"changed Lava normal={lava}"], _events);
        Assert.False(_palettes.IsInColorTransition);
        var globals = _world.Scene.Output.Globals;
        Assert.Equal(lava, globals.GetColor("NormalColor"));
        Assert.Equal(_palettes.GetSecondaryColor(eColorPalettes.Lava), globals.GetColor("InverseColor"));
        Assert.Equal(_palettes.GetAccentColor(eColorPalettes.Lava), globals.GetColor("AccentColor"));
        // The two keywords form a pair, so both are checked: switching one on without switching
        // the other off would fail here.
        Assert.True(globals.IsKeywordEnabled("TRANSITION_OFF"));
        Assert.False(globals.IsKeywordEnabled("TRANSITION_ON"));
    }

    /// <summary>
    /// Time moves only through these steps, not with the clock: 30 frames are half a second and 90
    /// are one and a half.
    /// </summary>
    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Scene.Step(1 / 60.0);
    }

    [Fact]
    public void The_screen_shows_monochrome_until_a_palette_is_applied()
    {
        // The globals are read without a single step, so the manager must have written them while
        // it was being created.
        var globals = _world.Scene.Output.Globals;
        Assert.Equal(new Color(1f, 1f, 1f, 1f), globals.GetColor("NormalColor"));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), globals.GetColor("InverseColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), globals.GetColor("AccentColor"));
        Assert.Equal(globals.GetColor("NormalColor"), _palettes.GetNormalColor());
    }

    /// <summary>
    /// Count marks the end of the enum and is no palette, while -3 and 40 are bare numbers cast to
    /// the type. The manager has to ignore all three alike, without throwing.
    /// </summary>
    [Theory]
    [InlineData(eColorPalettes.Count)]
    [InlineData((eColorPalettes)(-3))]
    [InlineData((eColorPalettes)40)]
    public void Setting_no_palette_changes_nothing(eColorPalettes none)
    {
        // Toxic is applied first because a fresh manager shows Monochrome: from there, a wrong
        // reset to the default would look like no change. The 30 frames let this change finish,
        // and clearing the log leaves only what the next call causes.
        _palettes.SetColorPalette(eColorPalettes.Toxic, false);
        Steps(30);
        _events.Clear();

        _palettes.SetColorPalette(none, false);

        Assert.Equal(eColorPalettes.Toxic, _palettes.GetColorPalette());
        Assert.Equal(_palettes.GetPrimaryColor(eColorPalettes.Toxic), _palettes.GetNormalColor());
        // A change that had been started by mistake would reach the globals or the log only some
        // frames later, so time runs on before the last checks.
        Steps(30);
        Assert.Equal(_palettes.GetPrimaryColor(eColorPalettes.Toxic), _world.Scene.Output.Globals.GetColor("NormalColor"));
        Assert.Empty(_events);
    }

    [Fact]
    public void Only_the_first_unlock_is_announced_and_flags_the_palette_list()
    {
        Assert.False(_palettes.paletteData.showNewUnlockFeedback);

        _palettes.UnlockColorPalette(eColorPalettes.Latte);
        // The flag is lowered by hand between the two unlocks. If the second one raised it again,
        // the last assertion would fail.
        _palettes.paletteData.showNewUnlockFeedback = false; // the list was opened meanwhile
        _palettes.UnlockColorPalette(eColorPalettes.Latte);

        Assert.True(_palettes.IsPaletteUnlocked(eColorPalettes.Latte));
        // The saved field for Latte is called PumpkinLatte, so the enum name and the name in the
        // data differ and must be matched by hand.
        Assert.True(_palettes.paletteData.PumpkinLatte);
        Assert.Equal(["unlocked Latte"], _events);
        Assert.False(_palettes.paletteData.showNewUnlockFeedback);
    }

    /// <summary>
    /// A fresh manager is on Monochrome, so Stage2 causes one change to Sepia, while Stage1 asks
    /// for the palette already shown and causes none.
    /// </summary>
    [Theory]
    [InlineData(eChallenges.Stage2, eColorPalettes.Sepia, 1)]
    [InlineData(eChallenges.Stage1, eColorPalettes.Monochrome, 0)] // already current
    [InlineData(eChallenges.Intro, eColorPalettes.Monochrome, 0)]  // the intro keeps the palette
    [InlineData(eChallenges.Endless, eColorPalettes.Monochrome, 0)]
    public void The_challenge_palette_is_applied_only_when_it_changes(eChallenges challenge, eColorPalettes expected, int changes)
    {
        var challenges = _hub.AddComponent<ChallengeManager>();
        // The number is written straight into the data, which leaves SetChallengeColorPalette as
        // the one call here that asks for a palette.
        challenges.challengeData.currentChallenge = (int)challenge;

        _palettes.SetChallengeColorPalette();
        Steps(30);

        Assert.Equal(expected, _palettes.GetColorPalette());
        // Only finished changes are counted; the "start" line that comes before each one is left
        // out.
        Assert.Equal(changes, _events.Count(e => e.StartsWith("changed")));
    }

    [Fact]
    public void The_unlocked_list_index_falls_back_to_the_first_entry()
    {
        Assert.Equal(0, _palettes.GetUnlockedPalettesIndex(eColorPalettes.Fog)); // no list yet
        var list = new List<eColorPalettes> { eColorPalettes.Monochrome, eColorPalettes.Fog, eColorPalettes.Zen };
        // With this list Fog is at 1. Glitch is missing and gives 0, the same answer as Monochrome
        // at the head, so a 0 alone does not prove that a palette is in the list.
        _palettes.SetUnlockedPalettes(list);
        Assert.Equal(1, _palettes.GetUnlockedPalettesIndex(eColorPalettes.Fog));
        Assert.Equal(0, _palettes.GetUnlockedPalettesIndex(eColorPalettes.Glitch));
        list.Add(eColorPalettes.Glitch); // the list is kept, not copied
        Assert.Equal(3, _palettes.GetUnlockedPalettesIndex(eColorPalettes.Glitch));
    }

    // Handler, the palette its challenge unlocks (Count: none), and the achievement it reports.
    public static TheoryData<string, eColorPalettes, eAchievements> Completions => new()
    {
        { "OnStage1Completed", eColorPalettes.Monochrome, eAchievements.eStage1 },
        { "OnStage2Completed", eColorPalettes.Sepia, eAchievements.eStage2 },
        { "OnStage3Completed", eColorPalettes.Watermelon, eAchievements.eStage3 },
        { "OnStage4Completed", eColorPalettes.Petunia, eAchievements.eStage4 },
        { "OnStage5Completed", eColorPalettes.Bonjour, eAchievements.eStage5 },
        { "OnStage6Completed", eColorPalettes.Stromatolite, eAchievements.eStage6 },
        { "OnSpeedrun1Completed", eColorPalettes.Anarchy, eAchievements.eSpeedrun1 },
        { "OnSpeedrun2Completed", eColorPalettes.Strawberry, eAchievements.eSpeedrun2 },
        { "OnSpeedrun3Completed", eColorPalettes.Blush, eAchievements.eSpeedrun3 },
        { "OnBoss1Completed", eColorPalettes.Blu, eAchievements.eBoss1 },
        { "OnBoss2Completed", eColorPalettes.Toscana, eAchievements.eBoss2 },
        { "OnBoss3Completed", eColorPalettes.Patron, eAchievements.eBoss3 },
        { "OnRingsCompleted", eColorPalettes.Dedsec, eAchievements.eRings },
        { "OnSwipesCompleted", eColorPalettes.Lava, eAchievements.eSwipes },
        { "OnInverseCompleted", eColorPalettes.Asphalt, eAchievements.eInverse },
        { "OnSuperHotCompleted", eColorPalettes.SuperHot, eAchievements.eSuperhot },
        { "OnMinefieldCompleted", eColorPalettes.NEW_PALETTE_3, eAchievements.eMinefield },
        { "OnThreatShiftCompleted", eColorPalettes.NEW_PALETTE_6, eAchievements.eThreatShift },
        { "OnMirrorCompleted", eColorPalettes.Alacrity, eAchievements.eMirror },
        { "OnPredatorCompleted", eColorPalettes.Toxic, eAchievements.ePredator },
        { "OnRainbowCompleted", eColorPalettes.Rainbow, eAchievements.eRainbow },
        { "OnGlitchCompleted", eColorPalettes.Glitch, eAchievements.eGlitch },
        { "OnFogCompleted", eColorPalettes.Fog, eAchievements.eFog },
        { "OnBlackoutCompleted", eColorPalettes.Blackout, eAchievements.eBlackout },
        { "OnHoopsCompleted", eColorPalettes.NEW_PALETTE_4, eAchievements.eHoops },
        { "OnFlickersCompleted", eColorPalettes.NEW_PALETTE_2, eAchievements.eFlickers },
        { "OnLeakingCompleted", eColorPalettes.NEW_PALETTE_5, eAchievements.eLeaking },
        { "OnDuetCompleted", eColorPalettes.NEW_PALETTE_1, eAchievements.eDuet },
        { "OnTutorialCompleted", eColorPalettes.Count, eAchievements.eTutorial },
        { "OnFinaleCompleted", eColorPalettes.Count, eAchievements.eFinale },
    };

    /// <summary>
    /// Running the handler twice separates the two effects: the unlock must be logged once, while
    /// the achievement is reported on both runs. A palette of Count means that the challenge
    /// unlocks nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Completions))]
    public void A_completion_unlocks_its_palette_once_and_reports_its_achievement_every_time(
        string handler, eColorPalettes palette, eAchievements achievement)
    {
        _hub.AddComponent<ChallengeManager>();
        var service = new FakeGamesClient();
        _world.AddThirdParty(service);

        Complete(handler);
        Complete(handler);

        // Every palette is asked, not just the expected one, so a handler that unlocks a wrong or
        // an additional palette fails too. It also shows that a new save has none unlocked,
        // Monochrome included.
        var unlocked = Enumerable.Range(0, (int)eColorPalettes.Count).Select(i => (eColorPalettes)i)
            .Where(_palettes.IsPaletteUnlocked);
        if (palette == eColorPalettes.Count)
        {
            Assert.Empty(unlocked);
            Assert.Empty(_events);
            Assert.False(_palettes.paletteData.showNewUnlockFeedback);
        }
        else
        {
            Assert.Equal([palette], unlocked);
            Assert.Equal([$"unlocked {palette}"], _events);
            Assert.True(_palettes.paletteData.showNewUnlockFeedback);
        }
        // Reporting the expected achievement directly must reach the same identifier.
        ThirdPartyManager.UnlockAchievement(achievement);
        // Two reports come from the handler and the third from the direct call. A single distinct
        // identifier among the three ties the handler to its achievement without the test having
        // to know the identifier.
        Assert.Equal(3, service.Progress.Count);
        Assert.Single(service.Progress.Select(p => p.Id).Distinct());
        Assert.All(service.Progress, p => Assert.Equal(100.0, p.Progress));
    }

    /// <summary>
    /// The handlers are found by name, whether public or not, so renaming one breaks its row at run
    /// time rather than at compile time. A handler with a parameter receives 0, which Invoke widens
    /// if the parameter is a float, and an exception inside it arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private void Complete(string handler)
    {
        var method = typeof(PaletteManager).GetMethod(handler, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        method.Invoke(_palettes, method.GetParameters().Length == 0 ? [] : [0]);
    }
}
