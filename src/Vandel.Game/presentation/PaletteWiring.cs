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
/// achievement), its own unlocks, the run's start and end, and the pause. The completions come from
/// the catalogue: each challenge's row says where in this order the service follows it
/// (<see cref="ChallengeInfo.PaletteFollowedAt"/>).
/// </summary>
internal static class PaletteWiring
{
    private static readonly ImmutableArray<PaletteSubscription> Fixed =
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
        // The finale's achievement comes with its own success, not with the spawner's event.
        new(11, typeof(FinaleManager), nameof(FinaleManager.OnFinaleSucceededStop), nameof(PaletteManager.OnFinaleCompleted), null,
            (p, w) => p.Follow(w.FinaleManager.OnFinaleSucceededStop, p.OnFinaleCompleted)),
        new(12, typeof(PaletteManager), nameof(PaletteManager.OnColorUnlocked), nameof(PaletteManager.OnColorWasUnlocked), null,
            (p, w) => p.Follow(w.PaletteManager.OnColorUnlocked, p.OnColorWasUnlocked)),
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

    /// <summary>Every subscription, in the order the service makes them.</summary>
    public static readonly ImmutableArray<PaletteSubscription> Rows =
    [
        .. Fixed
            .Concat(ChallengeCatalogue.All.Where(static r => r.PaletteFollowedAt is not null).Select(Completed))
            .OrderBy(static r => r.Number),
    ];

    /// <summary>Declares every row on the service, in table order.</summary>
    public static void Declare(PaletteManager palettes, GameWorld world)
    {
        foreach (var row in Rows) row.Declare(palettes, world);
    }

    // The spawner's completion of the row's challenge: its palette's unlock and its achievement.
    // The handler is named as the door the service keeps for it.
    private static PaletteSubscription Completed(ChallengeInfo row)
    {
        var challenge = row.Challenge;
        return new(row.PaletteFollowedAt!.Value, typeof(EnemySpawner), $"On{challenge}Completed", $"On{challenge}Completed", challenge,
            (p, w) => p.Follow(EnemySpawner.CompletionEvent(challenge), () => p.OnChallengeCompleted(challenge)));
    }
}
