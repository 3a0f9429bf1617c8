/*
 * Tests for the challenge progression: which completion opens what, what is announced, and which
 * name and palette belong to a challenge. Most tests build a HubScene, step it once so that the
 * work of the first frame is over, start recording, and then call the manager and compare its
 * state with the recorded log. The log collects events in the order they were raised, so recording
 * has to start after the set-up and before the call under test. The catalogue test joins two
 * tables by challenge: one gives the handler to call, the other the expected results. The flag
 * test goes lower and writes straight into a ChallengeData record, without a scene.
 */
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;
using static Vandel.Game.eChallenges;

namespace Vandel.Game.Tests.Hub;

public sealed class ChallengeManagerTests
{
    // Each challenge's completion handler, as the completion events will call them.
    private static readonly Dictionary<eChallenges, Action<ChallengeManager>> Complete = new()
    {
        [Intro] = m => m.OnIntroCompleted(),
        [Tutorial] = m => m.OnTutorialCompleted(42),
        [Stage1] = m => m.OnStage1Completed(),
        [Stage2] = m => m.OnStage2Completed(),
        [Swipes] = m => m.OnSwipesCompleted(),
        [Flickers] = m => m.OnFlickersCompleted(),
        [Leaking] = m => m.OnLeakingCompleted(),
        [Hoops] = m => m.OnHoopsCompleted(),
        [Boss1] = m => m.OnBoss1Completed(),
        [Stage3] = m => m.OnStage3Completed(),
        [Stage4] = m => m.OnStage4Completed(),
        [Speedrun1] = m => m.OnSpeedrun1Completed(),
        [Rings] = m => m.OnRingsCompleted(),
        [Predator] = m => m.OnPredatorCompleted(),
        [SuperHot] = m => m.OnSuperHotCompleted(),
        [Duet] = m => m.OnDuetCompleted(),
        [Boss2] = m => m.OnBoss2Completed(),
        [Stage5] = m => m.OnStage5Completed(),
        [Stage6] = m => m.OnStage6Completed(),
        [Speedrun2] = m => m.OnSpeedrun2Completed(),
        [Inverse] = m => m.OnInverseCompleted(),
        [ThreatShift] = m => m.OnThreatShiftCompleted(),
        [Minefield] = m => m.OnMinefieldCompleted(),
        [Fog] = m => m.OnFogCompleted(),
        [Boss3] = m => m.OnBoss3Completed(),
        [Speedrun3] = m => m.OnSpeedrun3Completed(),
        [Blackout] = m => m.OnBlackoutCompleted(),
        [Glitch] = m => m.OnGlitchCompleted(),
        [Mirror] = m => m.OnMirrorCompleted(),
        [Finale] = m => m.OnFinaleCompleted(),
        [Rainbow] = m => m.OnRainbowCompleted(),
    };

    // The catalogue: English name, linked palette, and what a completion opens, in order.
    public static TheoryData<eChallenges, string, eColorPalettes, eChallenges[]> Catalogue => new()
    {
        { Intro, "Intro", eColorPalettes.Count, [] },
        { Tutorial, "Tutorial", eColorPalettes.Monochrome, [Stage1] },
        { Stage1, "Stage 1", eColorPalettes.Monochrome, [Stage2, Swipes, Hoops, Flickers, Leaking] },
        { Stage2, "Stage 2", eColorPalettes.Sepia, [Boss1] },
        { Swipes, "Swipes", eColorPalettes.Lava, [] },
        { Flickers, "Flickers", eColorPalettes.NEW_PALETTE_2, [] },
        { Leaking, "Leaking", eColorPalettes.NEW_PALETTE_5, [] },
        { Hoops, "Hoops", eColorPalettes.NEW_PALETTE_4, [] },
        { Boss1, "Boss 1", eColorPalettes.Blu, [Stage3, Speedrun1, Rings, Predator, SuperHot, Duet] },
        { Stage3, "Stage 3", eColorPalettes.Watermelon, [Stage4] },
        { Stage4, "Stage 4", eColorPalettes.Petunia, [Boss2] },
        { Speedrun1, "Speedrun 1", eColorPalettes.Anarchy, [] },
        { Rings, "Rings", eColorPalettes.Dedsec, [] },
        { Predator, "Predator", eColorPalettes.Toxic, [] },
        { SuperHot, "Superhot", eColorPalettes.SuperHot, [] },
        { Duet, "Duet", eColorPalettes.NEW_PALETTE_1, [] },
        { Boss2, "Boss 2", eColorPalettes.Toscana, [Stage5, Speedrun2, Inverse, ThreatShift, Minefield, Fog] },
        { Stage5, "Stage 5", eColorPalettes.Bonjour, [Stage6] },
        { Stage6, "Stage 6", eColorPalettes.Stromatolite, [Boss3] },
        { Speedrun2, "Speedrun 2", eColorPalettes.Strawberry, [] },
        { Inverse, "Inverse", eColorPalettes.Asphalt, [] },
        { ThreatShift, "Threat Shift", eColorPalettes.NEW_PALETTE_6, [] },
        { Minefield, "Minefield", eColorPalettes.NEW_PALETTE_3, [] },
        { Fog, "Fog", eColorPalettes.Fog, [] },
        { Boss3, "Boss 3", eColorPalettes.Patron, [Speedrun3, Blackout, Glitch, Mirror, Finale] },
        { Speedrun3, "Speedrun 3", eColorPalettes.Blush, [] },
        { Blackout, "Blackout", eColorPalettes.Blackout, [] },
        { Glitch, "Glitch", eColorPalettes.Glitch, [] },
        { Mirror, "Mirror", eColorPalettes.Alacrity, [] },
        { Finale, "Finale", eColorPalettes.Monochrome, [Rainbow] },
        { Rainbow, "Rainbow", eColorPalettes.Rainbow, [] },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Completing_a_challenge_unlocks_its_successors_once_each(
        eChallenges challenge, string name, eColorPalettes palette, eChallenges[] successors)
    {
        // The first step is taken before recording starts, so unlocks made by the first frame
        // cannot reach the log.
        using var h = new HubScene();
        h.Step();
        var manager = h.Challenges;
        var fresh = new ChallengeData();
        // Only successors that are still locked in a default record can be announced. Stage1 is
        // open from the start, so completing Tutorial, whose successor list is [Stage1], expects
        // an empty log and no feedback flag, while Stage1 expects five entries.
        var newlyOpened = successors.Where(s => !ChallengeCatalogue.UnlockFlag(fresh, s)).ToArray();
        h.RecordChallenges();

        Complete[challenge](manager);

        // The comparison includes the order, so each successor list in the catalogue must follow
        // the order in which the handler unlocks. Stage1, for example, announces Hoops before
        // Flickers.
        Assert.Equal(newlyOpened.Select(s => $"Unlocked:{s}"), h.Log);
        Assert.True(manager.IsChallengeCompleted(challenge));
        // This checks the full successor list, including those that were open already and so left
        // no entry in the log.
        Assert.All(successors, s => Assert.True(manager.IsChallengeUnlocked(s)));
        Assert.Equal(newlyOpened.Length > 0, manager.challengeData.showNewUnlockFeedback);
        Assert.Equal(name, manager.GetChallengeName(challenge));
        Assert.Equal(palette, manager.GetLinkedColorPalette(challenge));

        // A second completion changes nothing and announces nothing.
        h.Log.Clear();
        Complete[challenge](manager);
        Assert.Empty(h.Log);
        Assert.Equal(newlyOpened.Length > 0, manager.challengeData.showNewUnlockFeedback);
    }

    [Fact]
    public void The_finales_success_completes_it_and_opens_the_bonus_challenge()
    {
        using var h = new HubScene();
        h.Step();
        h.RecordChallenges();

        // Raising the event, where the other tests call the handler directly, also proves that the
        // running hub listens to it. The test fails if the subscription is lost even though
        // OnFinaleCompleted still works.
        HubScene.Raise(typeof(FinaleManager), nameof(FinaleManager.OnFinaleSucceededStop));

        Assert.True(h.Challenges.IsChallengeCompleted(Finale));
        Assert.True(h.Challenges.IsChallengeUnlocked(Rainbow));
        Assert.Equal(["Unlocked:Rainbow"], h.Log);
    }

    [Fact]
    public void Only_the_completed_challenge_and_its_successors_change()
    {
        using var h = new HubScene();
        var manager = h.Challenges;

        manager.OnBoss2Completed();

        // Intro, Tutorial and Stage1 are open in a default record, and the other six are opened by
        // Boss2. Boss2 itself is absent, because completing a challenge sets its completed flag
        // and leaves its own unlock flag alone.
        var opened = new[] { Intro, Tutorial, Stage1, Stage5, Speedrun2, Inverse, ThreatShift, Minefield, Fog };
        // HasFlags leaves out enum values that have no pair of flags in the record.
        foreach (eChallenges c in Enum.GetValues<eChallenges>().Where(ChallengeCatalogue.HasFlags))
        {
            Assert.Equal(opened.Contains(c), manager.IsChallengeUnlocked(c));
            Assert.Equal(c == Boss2, manager.IsChallengeCompleted(c));
        }
    }

    public static TheoryData<eChallenges> Flagged =>
        new(Enum.GetValues<eChallenges>().Where(ChallengeCatalogue.HasFlags));

    [Theory]
    [MemberData(nameof(Flagged))]
    public void Each_challenge_has_its_own_pair_of_flags(eChallenges challenge)
    {
        var data = new ChallengeData();
        // A default record already has some flags set, Stage1 among them. They are cleared first
        // so that the fields found set at the end are those written below.
        foreach (var f in BoolFields()) f.SetValue(data, false);

        // UnlockFlag and CompletedFlag return references to the fields, so these assignments
        // change the record itself.
        ChallengeCatalogue.UnlockFlag(data, challenge) = true;
        ChallengeCatalogue.CompletedFlag(data, challenge) = true;

        // Reflection promises no field order, so both sides are sorted by name. Stage1 must give
        // exactly "CompletedStage1" and "Stage1"; a flag wired to another challenge's field would
        // show up here under the wrong name.
        var set = BoolFields().Where(f => (bool)f.GetValue(data)!).Select(f => f.Name).OrderBy(n => n);
        Assert.Equal(new[] { challenge.ToString(), "Completed" + challenge }.OrderBy(n => n), set);
    }

    /// <summary>
    /// The fields are found by reflection, so flags for a new challenge are covered without a
    /// change here, as long as they are public fields and not properties. The feedback field is a
    /// bool too but belongs to no challenge.
    /// </summary>
    private static IEnumerable<FieldInfo> BoolFields() =>
        typeof(ChallengeData).GetFields().Where(f => f.FieldType == typeof(bool) && f.Name != nameof(ChallengeData.showNewUnlockFeedback));

    [Theory]
    [InlineData(Count)]
    [InlineData((eChallenges)33)]
    [InlineData((eChallenges)(-1))]
    [InlineData((eChallenges)int.MaxValue)]
    public void Values_outside_the_catalogue_are_answered_without_error(eChallenges value)
    {
        using var h = new HubScene();
        h.Step();
        var manager = h.Challenges;
        // Zen is linked to no challenge in the catalogue, so getting it back below shows that an
        // unknown value is answered with the current palette and not with some challenge's own.
        h.Palettes.SetColorPalette(eColorPalettes.Zen, false);

        Assert.False(manager.IsChallengeUnlocked(value));
        Assert.False(manager.IsChallengeCompleted(value));
        Assert.Equal("[Unimplemented CHALLENGE]", manager.GetChallengeName(value));
        Assert.Equal(eColorPalettes.Zen, manager.GetLinkedColorPalette(value));
        // No list has been handed in at this point, and -1 is also the answer for a value that a
        // list does not contain.
        Assert.Equal(-1, manager.GetUnlockedChallengesIndex(value));
    }

    [Fact]
    public void Endless_and_relaxation_share_one_challenge_and_the_mode_picks_the_name()
    {
        using var h = new HubScene();
        h.Step();
        var manager = h.Challenges;
        // The expected names come from the localization service, so the test checks which key is
        // chosen and does not depend on the wording.
        var texts = LocalizationManager.instance!;
        string endless = texts.GetLocalizedValue(eLocalizedValues.LOC_CHALLENGES_ENDLESS);
        string relaxation = texts.GetLocalizedValue(eLocalizedValues.LOC_GAMEMODE_RELAXATION);
        h.Palettes.SetColorPalette(eColorPalettes.Zen, false);
        h.RecordChallenges();

        // Relaxation is the Endless challenge plus a separate flag. Both mode checks need Endless
        // to be the current challenge, and the flag then decides between them.
        manager.SetRelaxationChallenge();
        Assert.Equal(relaxation, manager.GetChallengeName(Endless));
        Assert.True(manager.IsInRelaxationMode());
        Assert.False(manager.IsInEndlessMode());
        Assert.Equal(eColorPalettes.Zen, manager.GetLinkedColorPalette(Endless));

        manager.SetChallenge(Stage1, false);
        Assert.False(manager.IsInRelaxationMode());
        Assert.False(manager.IsInEndlessMode());
        // With Stage1 current, Endless goes by its endless name although the relaxation flag is
        // still set: the name follows the active mode, not the flag alone.
        Assert.Equal(endless, manager.GetChallengeName(Endless));

        // The relaxation flag survived the other challenge.
        manager.SetChallenge(Endless, false);
        Assert.True(manager.IsInRelaxationMode());

        manager.SetEndlessChallenge();
        Assert.True(manager.IsInEndlessMode());
        Assert.Equal(endless, manager.GetChallengeName(Endless));

        // Four changes leave two entries, because SetRelaxationChallenge and SetEndlessChallenge
        // announce nothing; only the two SetChallenge calls do. The palette stays Zen throughout,
        // since neither mode setter touches it and both SetChallenge calls pass false.
        Assert.Equal(new[] { "Changed:Stage1", "Changed:Endless" }, h.Log);
        Assert.Equal(eColorPalettes.Zen, h.Palettes.GetColorPalette());
    }

    [Theory]
    [InlineData(true, eColorPalettes.Sepia)]
    [InlineData(false, eColorPalettes.Zen)]
    public void Setting_a_challenge_announces_it_and_switches_to_its_palette_when_asked(bool setPalette, eColorPalettes expected)
    {
        using var h = new HubScene();
        h.Step();
        // Starting from Zen makes both outcomes visible: Sepia, the palette linked to Stage2, when
        // a switch is asked for, and an unchanged Zen otherwise. Sepia is locked in a default
        // palette record, so the switch does not depend on the player having unlocked it.
        h.Palettes.SetColorPalette(eColorPalettes.Zen, false);
        h.RecordChallenges();

        h.Challenges.SetChallenge(Stage2, setPalette);

        Assert.Equal(new[] { "Changed:Stage2" }, h.Log);
        Assert.Equal(expected, h.Palettes.GetColorPalette());
        // The hub saved on the change.
        Assert.Equal((int)Stage2, h.ReadBack().challenges!.currentChallenge);
    }

    [Fact]
    public void The_list_index_follows_the_list_the_screen_handed_in()
    {
        using var h = new HubScene();
        var manager = h.Challenges;
        Assert.Equal(-1, manager.GetUnlockedChallengesIndex(Stage1));

        // The manager keeps this list and not a copy of it, so entries added after the call are
        // found without handing it in again.
        var list = new List<eChallenges>();
        manager.SetUnlockedChallenges(list);
        Assert.Equal(-1, manager.GetUnlockedChallengesIndex(Stage1));

        // Stage1 stands at positions 1 and 3, and the first position is the answer. Positions
        // count from zero.
        list.AddRange([Tutorial, Stage1, Boss1, Stage1]);
        Assert.Equal(1, manager.GetUnlockedChallengesIndex(Stage1));
        Assert.Equal(2, manager.GetUnlockedChallengesIndex(Boss1));
        Assert.Equal(-1, manager.GetUnlockedChallengesIndex(Rainbow));
    }

    [Fact]
    public void A_second_challenge_manager_removes_only_itself()
    {
        using var h = new HubScene();
        var first = h.Challenges;
        var other = h.Scene.CreateObject("Other");

        // The component is added to a separate object, so the test can tell the removal of the
        // component from the destruction of its owner.
        var second = other.AddComponent<ChallengeManager>();

        Assert.True(second.IsDestroyed);
        Assert.False(other.IsDestroyed);
        h.Step();
        Assert.Same(first, ChallengeManager.instance);

        // The copy never subscribed: an unlock sets the feedback flag of the real record only.
        first.OnTutorialCompleted(0);
        // This completion opens five locked challenges and so raises the feedback flag. The
        // tutorial's completion alone would prove nothing, since Stage1 was open already.
        first.OnStage1Completed();
        Assert.False(second.challengeData.showNewUnlockFeedback);
    }
}
