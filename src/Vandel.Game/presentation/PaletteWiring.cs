using System.Collections.Immutable;

namespace Vandel.Game;

/// <summary>One event the palette service follows: its place in the table, its source, its handler.</summary>
/// <param name="Number">Its place, from 1: the service subscribes in this order.</param>
/// <param name="Source">The class that raises the event.</param>
/// <param name="Event">The event's name on <paramref name="Source"/>.</param>
/// <param name="Handler">The handler's name on <see cref="PaletteManager"/>.</param>
/// <param name="Challenge">For a completion, the challenge whose palette it unlocks.</param>
/// <param name="Declare">Declares the subscription on the service.</param>
internal sealed record PaletteSubscription(int Number, Type Source, string Event, string Handler, eChallenges? Challenge,
    Action<PaletteManager, GameWorld> Declare);

/// <summary>
/// What the palette service follows, in the order it subscribes: the ball's moves, taps and drags
/// (flags for the effects), every challenge completion (the linked palette's unlock and the
/// achievement), its own unlocks, the run's start and end, and the pause.
/// </summary>
internal static class PaletteWiring
{
    public static readonly ImmutableArray<PaletteSubscription> Rows =
    [
        new(1, typeof(PlayerManager), nameof(PlayerManager.OnCharacterMovedStart), nameof(PaletteManager.OnCharacterMovedStart), null,
            (p, w) => p.Follow(w.PlayerManager.OnCharacterMovedStart, p.OnCharacterMovedStart)),
        new(2, typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted), nameof(PaletteManager.OnTutorialCompleted), null,
            (p, w) => p.Follow(w.TutorialManager.OnTutorialCompleted, p.OnTutorialCompleted)),
        // Taps join wherever the game takes them, through the ball's registration.
        new(3, typeof(VorraTouch), nameof(VorraTouch.OnFingerDown), nameof(PaletteManager.OnFingerTap), null,
            (p, w) => p.Follow<Action<VorraFinger>>(PlayerManager.RegisterTapCallbacks, PlayerManager.UnregisterTapCallbacks, p.OnFingerTap)),
        new(4, typeof(VorraTouch), nameof(VorraTouch.OnFingerDragged), nameof(PaletteManager.OnFingerDragged), null,
            (p, w) => p.Follow(w.VorraTouch.OnFingerDragged, p.OnFingerDragged)),
        Completed(5, eChallenges.Stage1, nameof(PaletteManager.OnStage1Completed), p => p.OnStage1Completed),
        Completed(6, eChallenges.Stage2, nameof(PaletteManager.OnStage2Completed), p => p.OnStage2Completed),
        Completed(7, eChallenges.Stage3, nameof(PaletteManager.OnStage3Completed), p => p.OnStage3Completed),
        Completed(8, eChallenges.Stage4, nameof(PaletteManager.OnStage4Completed), p => p.OnStage4Completed),
        Completed(9, eChallenges.Stage5, nameof(PaletteManager.OnStage5Completed), p => p.OnStage5Completed),
        Completed(10, eChallenges.Stage6, nameof(PaletteManager.OnStage6Completed), p => p.OnStage6Completed),
        // The finale's achievement comes with its own success, not with the spawner's event.
        new(11, typeof(FinaleManager), nameof(FinaleManager.OnFinaleSucceededStop), nameof(PaletteManager.OnFinaleCompleted), null,
            (p, w) => p.Follow(w.FinaleManager.OnFinaleSucceededStop, p.OnFinaleCompleted)),
        new(12, typeof(PaletteManager), nameof(PaletteManager.OnColorUnlocked), nameof(PaletteManager.OnColorWasUnlocked), null,
            (p, w) => p.Follow(w.PaletteManager.OnColorUnlocked, p.OnColorWasUnlocked)),
        Completed(13, eChallenges.Speedrun1, nameof(PaletteManager.OnSpeedrun1Completed), p => p.OnSpeedrun1Completed),
        Completed(14, eChallenges.Speedrun2, nameof(PaletteManager.OnSpeedrun2Completed), p => p.OnSpeedrun2Completed),
        Completed(15, eChallenges.Speedrun3, nameof(PaletteManager.OnSpeedrun3Completed), p => p.OnSpeedrun3Completed),
        Completed(16, eChallenges.Boss1, nameof(PaletteManager.OnBoss1Completed), p => p.OnBoss1Completed),
        Completed(17, eChallenges.Boss2, nameof(PaletteManager.OnBoss2Completed), p => p.OnBoss2Completed),
        Completed(18, eChallenges.Boss3, nameof(PaletteManager.OnBoss3Completed), p => p.OnBoss3Completed),
        Completed(19, eChallenges.Rings, nameof(PaletteManager.OnRingsCompleted), p => p.OnRingsCompleted),
        Completed(20, eChallenges.Swipes, nameof(PaletteManager.OnSwipesCompleted), p => p.OnSwipesCompleted),
        Completed(21, eChallenges.Inverse, nameof(PaletteManager.OnInverseCompleted), p => p.OnInverseCompleted),
        Completed(22, eChallenges.SuperHot, nameof(PaletteManager.OnSuperHotCompleted), p => p.OnSuperHotCompleted),
        Completed(23, eChallenges.Minefield, nameof(PaletteManager.OnMinefieldCompleted), p => p.OnMinefieldCompleted),
        Completed(24, eChallenges.ThreatShift, nameof(PaletteManager.OnThreatShiftCompleted), p => p.OnThreatShiftCompleted),
        Completed(25, eChallenges.Mirror, nameof(PaletteManager.OnMirrorCompleted), p => p.OnMirrorCompleted),
        Completed(26, eChallenges.Predator, nameof(PaletteManager.OnPredatorCompleted), p => p.OnPredatorCompleted),
        Completed(27, eChallenges.Rainbow, nameof(PaletteManager.OnRainbowCompleted), p => p.OnRainbowCompleted),
        Completed(28, eChallenges.Glitch, nameof(PaletteManager.OnGlitchCompleted), p => p.OnGlitchCompleted),
        Completed(29, eChallenges.Fog, nameof(PaletteManager.OnFogCompleted), p => p.OnFogCompleted),
        Completed(30, eChallenges.Blackout, nameof(PaletteManager.OnBlackoutCompleted), p => p.OnBlackoutCompleted),
        Completed(31, eChallenges.Hoops, nameof(PaletteManager.OnHoopsCompleted), p => p.OnHoopsCompleted),
        Completed(32, eChallenges.Flickers, nameof(PaletteManager.OnFlickersCompleted), p => p.OnFlickersCompleted),
        Completed(33, eChallenges.Leaking, nameof(PaletteManager.OnLeakingCompleted), p => p.OnLeakingCompleted),
        Completed(34, eChallenges.Duet, nameof(PaletteManager.OnDuetCompleted), p => p.OnDuetCompleted),
        new(35, typeof(GameManager), nameof(GameManager.OnGameStarted), nameof(PaletteManager.OnGameStarted), null,
            (p, w) => p.Follow(w.GameManager.OnGameStarted, p.OnGameStarted)),
        new(36, typeof(GameManager), nameof(GameManager.OnGamePreEnded), nameof(PaletteManager.OnGameEnded), null,
            (p, w) => p.Follow(w.GameManager.OnGamePreEnded, p.OnGameEnded)),
        new(37, typeof(GameManager), nameof(GameManager.OnGameRestartSeemless), nameof(PaletteManager.OnGameStartedSeemless), null,
            (p, w) => p.Follow(w.GameManager.OnGameRestartSeemless, p.OnGameStartedSeemless)),
        new(38, typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), nameof(PaletteManager.OnGameEndedSeemless), null,
            (p, w) => p.Follow(w.GameManager.OnGameEndedSeemless, p.OnGameEndedSeemless)),
        new(39, typeof(PauseManager), nameof(PauseManager.OnPause), nameof(PaletteManager.OnPause), null,
            (p, w) => p.Follow(w.PauseManager.OnPause, p.OnPause)),
        new(40, typeof(PauseManager), nameof(PauseManager.OnUnpause), nameof(PaletteManager.OnUnpause), null,
            (p, w) => p.Follow(w.PauseManager.OnUnpause, p.OnUnpause)),
        new(41, typeof(PauseManager), nameof(PauseManager.OnPreUnpause), nameof(PaletteManager.OnPreUnpause), null,
            (p, w) => p.Follow(w.PauseManager.OnPreUnpause, p.OnPreUnpause)),
    ];

    /// <summary>Declares every row on the service, in table order.</summary>
    public static void Declare(PaletteManager palettes, GameWorld world)
    {
        foreach (var row in Rows) row.Declare(palettes, world);
    }

    private static PaletteSubscription Completed(int number, eChallenges challenge, string handler, Func<PaletteManager, Action> handlerOf) =>
        new(number, typeof(EnemySpawner), $"On{challenge}Completed", handler, challenge,
            (p, w) => p.Follow(EnemySpawner.CompletionEvent(challenge), handlerOf(p)));
}
