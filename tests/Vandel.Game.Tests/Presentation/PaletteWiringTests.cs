/*
 * Checks how the palette service is connected to the game's events, first as a table and then at
 * work. The table test compares PaletteWiring.Rows with the list written out here and looks up
 * each name by reflection. The other tests add a live PaletteManager to a bare scene, then look
 * for listeners on the signals, raise single events against preset flags, or call the pause
 * handlers directly. Event and handler names are plain strings here, so renaming a member means
 * editing them by hand.
 */
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation;

/// <summary>
/// A new event needs its entry in the expected list at the same place as in the table, and the
/// count of 41 raised in both tests that use it; a new challenge completion raises the 28 as well.
/// </summary>
public sealed class PaletteWiringTests
{
    // The table as the palette service follows it: source and event, then handler, in order.
    private static readonly (string Event, string Handler)[] Expected =
    [
        ("PlayerManager.OnCharacterMovedStart", "OnCharacterMovedStart"),
        ("TutorialManager.OnTutorialCompleted", "OnTutorialCompleted"),
        ("VorraTouch.OnFingerDown", "OnFingerTap"),
        ("VorraTouch.OnFingerDragged", "OnFingerDragged"),
        ("EnemySpawner.OnStage1Completed", "OnStage1Completed"),
        ("EnemySpawner.OnStage2Completed", "OnStage2Completed"),
        ("EnemySpawner.OnStage3Completed", "OnStage3Completed"),
        ("EnemySpawner.OnStage4Completed", "OnStage4Completed"),
        ("EnemySpawner.OnStage5Completed", "OnStage5Completed"),
        ("EnemySpawner.OnStage6Completed", "OnStage6Completed"),
        ("FinaleManager.OnFinaleSucceededStop", "OnFinaleCompleted"),
        ("PaletteManager.OnColorUnlocked", "OnColorWasUnlocked"),
        ("EnemySpawner.OnSpeedrun1Completed", "OnSpeedrun1Completed"),
        ("EnemySpawner.OnSpeedrun2Completed", "OnSpeedrun2Completed"),
        ("EnemySpawner.OnSpeedrun3Completed", "OnSpeedrun3Completed"),
        ("EnemySpawner.OnBoss1Completed", "OnBoss1Completed"),
        ("EnemySpawner.OnBoss2Completed", "OnBoss2Completed"),
        ("EnemySpawner.OnBoss3Completed", "OnBoss3Completed"),
        ("EnemySpawner.OnRingsCompleted", "OnRingsCompleted"),
        ("EnemySpawner.OnSwipesCompleted", "OnSwipesCompleted"),
        ("EnemySpawner.OnInverseCompleted", "OnInverseCompleted"),
        ("EnemySpawner.OnSuperHotCompleted", "OnSuperHotCompleted"),
        ("EnemySpawner.OnMinefieldCompleted", "OnMinefieldCompleted"),
        ("EnemySpawner.OnThreatShiftCompleted", "OnThreatShiftCompleted"),
        ("EnemySpawner.OnMirrorCompleted", "OnMirrorCompleted"),
        ("EnemySpawner.OnPredatorCompleted", "OnPredatorCompleted"),
        ("EnemySpawner.OnRainbowCompleted", "OnRainbowCompleted"),
        ("EnemySpawner.OnGlitchCompleted", "OnGlitchCompleted"),
        ("EnemySpawner.OnFogCompleted", "OnFogCompleted"),
        ("EnemySpawner.OnBlackoutCompleted", "OnBlackoutCompleted"),
        ("EnemySpawner.OnHoopsCompleted", "OnHoopsCompleted"),
        ("EnemySpawner.OnFlickersCompleted", "OnFlickersCompleted"),
        ("EnemySpawner.OnLeakingCompleted", "OnLeakingCompleted"),
        ("EnemySpawner.OnDuetCompleted", "OnDuetCompleted"),
        ("GameManager.OnGameStarted", "OnGameStarted"),
        ("GameManager.OnGamePreEnded", "OnGameEnded"),
        ("GameManager.OnGameRestartSeemless", "OnGameStartedSeemless"),
        ("GameManager.OnGameEndedSeemless", "OnGameEndedSeemless"),
        ("PauseManager.OnPause", "OnPause"),
        ("PauseManager.OnUnpause", "OnUnpause"),
        ("PauseManager.OnPreUnpause", "OnPreUnpause"),
    ];

    [Fact]
    public void The_service_follows_forty_one_events_in_table_order_each_with_a_handler_of_its_own()
    {
        var rows = PaletteWiring.Rows;
        // The row numbers must run from 1 to 41 without a gap or a repeat, in the order of the
        // table.
        Assert.Equal(Enumerable.Range(1, 41), rows.Select(r => r.Number));
        // Order counts, and a handler need not share its event's name: OnFingerDown goes to
        // OnFingerTap and OnGamePreEnded to OnGameEnded.
        Assert.Equal(Expected, rows.Select(r => ($"{r.Source.Name}.{r.Event}", r.Handler)));
        foreach (var row in rows)
        {
            // Reflection returns null for a name it cannot find, so a misspelt row fails here.
            // Events must be public and static, while handlers are instance methods of any
            // visibility.
            Assert.NotNull(row.Source.GetEvent(row.Event, BindingFlags.Public | BindingFlags.Static));
            Assert.NotNull(typeof(PaletteManager).GetMethod(row.Handler, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public));
        }
        // Every completion the spawner announces but the finale's: the finale's own success stands for it.
        var completions = rows.Where(r => r.Challenge is not null).Select(r => r.Challenge!.Value).ToHashSet();
        var spawnerCompleted = ChallengeCatalogue.All.Where(c => c.CompletedBySpawner && c.Challenge != eChallenges.Finale).Select(c => c.Challenge);
        // The set drops repeats, so this asks for 28 different challenges; comparing with the
        // catalogue then catches a completion that was added on one side only.
        Assert.Equal(28, completions.Count);
        Assert.True(completions.SetEquals(spawnerCompleted));
    }

    [Fact]
    public void The_subscriptions_hold_while_the_service_is_enabled_and_none_is_left_once_it_is_disabled()
    {
        using var s = new BareScene();
        // Adding the component is enough to subscribe it; the test makes no further call before it
        // looks for listeners.
        var palettes = s.Scene.CreateObject("Palettes").AddComponent<PaletteManager>();
        var world = GameWorld.Current;
        // Held as plain objects because the signals take different arguments; HasListeners is then
        // read from each by reflection.
        object[] signals =
        [
            world.PlayerManager.OnCharacterMovedStart, world.TutorialManager.OnTutorialCompleted, world.VorraTouch.OnFingerDown,
            world.VorraTouch.OnFingerDragged, world.FinaleManager.OnFinaleSucceededStop, world.PaletteManager.OnColorUnlocked,
            world.GameManager.OnGameStarted, world.GameManager.OnGamePreEnded, world.GameManager.OnGameRestartSeemless,
            world.GameManager.OnGameEndedSeemless, world.PauseManager.OnPause, world.PauseManager.OnUnpause, world.PauseManager.OnPreUnpause,
            .. ChallengeCatalogue.All.Where(c => c.CompletedBySpawner && c.Challenge != eChallenges.Finale).Select(c => (object)EnemySpawner.CompletionEvent(c.Challenge)),
        ];
        // Thirteen signals named one by one and 28 completions from the catalogue make 41. The
        // count guards against a catalogue filter that quietly yields fewer.
        Assert.Equal(41, signals.Length);
        Assert.All(signals, signal => Assert.True(HasListeners(signal)));

        palettes.Enabled = false;

        // This passes only if nothing else in the scene listens to these signals, which is why the
        // service is added alone to a bare scene.
        Assert.All(signals, signal => Assert.False(HasListeners(signal)));
        // The tap handler went on whichever of the two tap events the ball uses; neither keeps it.
        Assert.False(world.VorraTouch.OnFingerTap.HasListeners);
    }

    /// <summary>
    /// Looks the property up on the signal's run-time type; a signal without a public HasListeners
    /// throws here and does not count as having none.
    /// </summary>
    private static bool HasListeners(object signal) => (bool)signal.GetType().GetProperty("HasListeners")!.GetValue(signal)!;

    // The flags before (started, seamless, paused, moved, tapped, swiped), the event, and the flags after.
    public static TheoryData<string, string, string> Flags => new()
    {
        { "000000", "GameManager.OnGameStarted", "110000" },
        { "110000", "GameManager.OnGamePreEnded", "010000" },
        { "000000", "GameManager.OnGamePreEnded", "010000" },
        { "110000", "GameManager.OnGameEndedSeemless", "100000" },
        { "100000", "GameManager.OnGameRestartSeemless", "110000" },
        { "110000", "PauseManager.OnPause", "111000" },
        { "111000", "PauseManager.OnPreUnpause", "111000" },
        { "111000", "PauseManager.OnUnpause", "110000" },
        { "110000", "PlayerManager.OnCharacterMovedStart", "110100" },
        { "110000", "VorraTouch.OnFingerDown", "110010" },
        { "110000", "VorraTouch.OnFingerDragged", "110001" },
        // Inputs are only ever set here; the effects clear them as they use them.
        { "110111", "GameManager.OnGamePreEnded", "010111" },
        { "000111", "GameManager.OnGameStarted", "110111" },
    };

    /// <summary>
    /// Each row is six digits in the order SetFlags writes them. For example, 110000 with OnPause
    /// gives 111000: only the third flag, paused, changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_event_sets_exactly_its_flags(string before, string raised, string after)
    {
        using var s = new BareScene();
        var palettes = s.Scene.CreateObject("Palettes").AddComponent<PaletteManager>();
        // Written after the component is added, so whatever enabling it does to the flags cannot
        // disturb the starting state.
        SetFlags(palettes, before);

        // Splits "GameManager.OnGameStarted" into the type Vandel.Game.GameManager and the event
        // name; the switch has a single arm and only gives the split array a name.
        var (owner, name) = raised.Split('.') switch { var p => (typeof(PaletteManager).Assembly.GetType("Vandel.Game." + p[0])!, p[1]) };
        // The arguments must fit the event's parameters. Events not listed are raised with none,
        // so a new row whose event takes a parameter needs an arm here.
        object?[] args = name switch
        {
            "OnGameStarted" => [2f],
            "OnGameEndedSeemless" => [true],
            "OnFingerDown" or "OnFingerDragged" => [null],
            _ => [],
        };
        // Goes through the event and not the handler, so a missing subscription fails the test
        // just as a wrong flag does.
        TestWorld.Raise(owner, name, args);

        // All six digits are compared at once, so a handler that also touches a flag it should
        // leave alone is caught.
        Assert.Equal(after, ReadFlags(palettes));
    }

    /// <summary>
    /// The digit order here, in ReadFlags and in the rows must stay the same; swapping two in one
    /// place would check the wrong flags.
    /// </summary>
    private static void SetFlags(PaletteManager p, string bits)
    {
        p._gameIsStarted = bits[0] == '1';
        p._gameIsStartedSeemless = bits[1] == '1';
        p._gameIsPaused = bits[2] == '1';
        p._playerJustMoved = bits[3] == '1';
        p._playerJustTapped = bits[4] == '1';
        p._playerJustSwiped = bits[5] == '1';
    }

    private static string ReadFlags(PaletteManager p) => string.Concat(
        new[] { p._gameIsStarted, p._gameIsStartedSeemless, p._gameIsPaused, p._playerJustMoved, p._playerJustTapped, p._playerJustSwiped }
            .Select(b => b ? '1' : '0'));

    [Fact]
    public void Pausing_outside_a_sweep_leaves_the_keywords_alone()
    {
        using var s = new BareScene();
        var palettes = s.Scene.CreateObject("Palettes").AddComponent<PaletteManager>();
        var globals = s.Scene.Output.Globals;

        // The handlers are called directly, with no change of palette under way. During a sweep
        // this same pair turns the sweep keyword off and on again, so OnPreUnpause must first know
        // that a sweep is running.
        palettes.OnPause();
        palettes.OnPreUnpause();

        Assert.True(globals.IsKeywordEnabled(PaletteManager.TransitionOffKeyword));
        Assert.False(globals.IsKeywordEnabled(PaletteManager.TransitionOnKeyword));
    }

    private sealed class BareScene : GameFixture
    {
        public BareScene() : base(5) { }
    }
}
