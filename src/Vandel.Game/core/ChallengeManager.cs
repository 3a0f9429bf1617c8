using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The challenge service: which challenge is current, which are unlocked and completed, what a
/// completion opens, the challenges' names and palettes, and endless versus relaxation mode (both
/// are <see cref="eChallenges.Endless"/>). The progress lives in <see cref="challengeData"/>, the
/// save's own record; this manager never saves, it raises events on which the hub saves.
/// </summary>
public sealed class ChallengeManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public ChallengeManager? instance;
        public readonly Signal<eChallenges> OnChallengeChanged = new();
        public readonly Signal<eChallenges> OnChallengeUnlocked = new();
    }

    private static Shared S => GameWorld.Current.ChallengeManager;

    internal const string UnknownChallengeName = "[Unimplemented CHALLENGE]";

    /// <summary>The save's challenge record, shared with the save; the hub hands it over at start-up.</summary>
    public ChallengeData challengeData = new();

    private List<eChallenges>? _unlockedChallenges;
    private bool _isRelaxationMode;

    public static ChallengeManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>The current challenge was set; the argument is the new one.</summary>
    public static event Action<eChallenges>? OnChallengeChanged { add => S.OnChallengeChanged.Add(value); remove => S.OnChallengeChanged.Remove(value); }

    /// <summary>A challenge was newly unlocked; raised once per challenge a completion opens.</summary>
    public static event Action<eChallenges>? OnChallengeUnlocked { add => S.OnChallengeUnlocked.Add(value); remove => S.OnChallengeUnlocked.Remove(value); }

    protected override void OnCreate()
    {
        if (instance is not null && instance != this)
        {
            // Only the component goes: it shares its object with the hub.
            Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.TutorialManager.OnTutorialCompleted, OnTutorialCompleted);
        Listen(w.IntroManager.OnIntroCompleted, OnIntroCompleted);
        // The spawner never declares the finale won: its own success does, or the finale would
        // stay unfinished and the bonus challenge locked for good.
        Listen(w.FinaleManager.OnFinaleSucceededStop, OnFinaleCompleted);
        foreach (var row in ChallengeCatalogue.All)
        {
            if (!row.CompletedBySpawner) continue;
            var challenge = row.Challenge;
            Listen(EnemySpawner.CompletionEvent(challenge), () => CompleteChallenge(challenge));
        }
        Listen(w.ChallengeManager.OnChallengeUnlocked, OnChallengeWasUnlocked);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- queries

    public eChallenges GetCurrentChallenge() => (eChallenges)challengeData.currentChallenge;

    public bool IsChallengeUnlocked(eChallenges challenge) =>
        ChallengeCatalogue.HasFlags(challenge) && ChallengeCatalogue.UnlockFlag(challengeData, challenge);

    public bool IsChallengeCompleted(eChallenges challenge) =>
        ChallengeCatalogue.HasFlags(challenge) && ChallengeCatalogue.CompletedFlag(challengeData, challenge);

    public bool IsInEndlessMode() => CurrentRow.IsEndless && !_isRelaxationMode;

    public bool IsInRelaxationMode() => CurrentRow.IsEndless && _isRelaxationMode;

    /// <summary>What the current challenge is and changes.</summary>
    internal ChallengeInfo CurrentRow => ChallengeCatalogue.Of(GetCurrentChallenge());

    /// <summary>
    /// The challenge's name in the current language. For <see cref="eChallenges.Endless"/> the
    /// current mode picks the name, whatever the argument's mode was.
    /// </summary>
    public string GetChallengeName(eChallenges challenge)
    {
        if (ChallengeCatalogue.Find(challenge) is not { } row) return UnknownChallengeName;
        var key = row.IsEndless && IsInRelaxationMode() ? eLocalizedValues.LOC_GAMEMODE_RELAXATION : row.NameKey;
        return LocalizationManager.instance?.GetLocalizedValue(key) ?? string.Empty;
    }

    /// <summary>The challenge's palette; the palette in use for anything outside the catalogue.</summary>
    public eColorPalettes GetLinkedColorPalette(eChallenges challenge)
    {
        if (ChallengeCatalogue.IsCatalogued(challenge)) return ChallengeCatalogue.Get(challenge).LinkedPalette;
        // Without a palette service there is no palette in use: "no palette" means no change.
        return PaletteManager.instance?.GetColorPalette() ?? eColorPalettes.Count;
    }

    /// <summary>Where the challenge sits in the challenge list's order; -1 when absent or before the list exists.</summary>
    public int GetUnlockedChallengesIndex(eChallenges challenge) => _unlockedChallenges?.IndexOf(challenge) ?? -1;

    // ---------------------------------------------------------------- commands

    public void SetChallenge(eChallenges challenge, bool setPalette)
    {
        challengeData.currentChallenge = (int)challenge;
        ApplyChallenge(setPalette);
    }

    public void ApplyChallenge(bool setPalette)
    {
        if (setPalette) PaletteManager.instance?.SetChallengeColorPalette();
        S.OnChallengeChanged.Raise(GetCurrentChallenge());
    }

    public void SetEndlessChallenge()
    {
        challengeData.currentChallenge = (int)eChallenges.Endless;
        _isRelaxationMode = false;
    }

    public void SetRelaxationChallenge()
    {
        challengeData.currentChallenge = (int)eChallenges.Endless;
        _isRelaxationMode = true;
    }

    /// <summary>Keeps the challenge list's own list (by reference) for <see cref="GetUnlockedChallengesIndex"/>.</summary>
    public void SetUnlockedChallenges(List<eChallenges> unlockedChallenges) => _unlockedChallenges = unlockedChallenges;

    public void UpdateAmountCompletedChallenges()
    {
        int amount = 0;
        for (int i = 0; i < ChallengeCatalogue.Length; i++)
            if (ChallengeCatalogue.CompletedFlag(challengeData, (eChallenges)i)) amount++;
        ThirdPartyManager.PostChallengesCompleted(amount);
    }

    // ---------------------------------------------------------------- completions
    // One door per completion event, for whoever names it. The manager itself subscribes the
    // spawner's completions from the catalogue's rows, so a new challenge needs no door here.

    public void OnTutorialCompleted(int score) => CompleteChallenge(eChallenges.Tutorial);
    public void OnIntroCompleted() => CompleteChallenge(eChallenges.Intro);
    public void OnStage1Completed() => CompleteChallenge(eChallenges.Stage1);
    public void OnStage2Completed() => CompleteChallenge(eChallenges.Stage2);
    public void OnStage3Completed() => CompleteChallenge(eChallenges.Stage3);
    public void OnStage4Completed() => CompleteChallenge(eChallenges.Stage4);
    public void OnStage5Completed() => CompleteChallenge(eChallenges.Stage5);
    public void OnStage6Completed() => CompleteChallenge(eChallenges.Stage6);
    public void OnBoss1Completed() => CompleteChallenge(eChallenges.Boss1);
    public void OnBoss2Completed() => CompleteChallenge(eChallenges.Boss2);
    public void OnBoss3Completed() => CompleteChallenge(eChallenges.Boss3);
    public void OnSpeedrun1Completed() => CompleteChallenge(eChallenges.Speedrun1);
    public void OnSpeedrun2Completed() => CompleteChallenge(eChallenges.Speedrun2);
    public void OnSpeedrun3Completed() => CompleteChallenge(eChallenges.Speedrun3);
    public void OnFinaleCompleted() => CompleteChallenge(eChallenges.Finale);
    public void OnRingsCompleted() => CompleteChallenge(eChallenges.Rings);
    public void OnSwipesCompleted() => CompleteChallenge(eChallenges.Swipes);
    public void OnInverseCompleted() => CompleteChallenge(eChallenges.Inverse);
    public void OnSuperHotCompleted() => CompleteChallenge(eChallenges.SuperHot);
    public void OnMinefieldCompleted() => CompleteChallenge(eChallenges.Minefield);
    public void OnThreatShiftCompleted() => CompleteChallenge(eChallenges.ThreatShift);
    public void OnMirrorCompleted() => CompleteChallenge(eChallenges.Mirror);
    public void OnPredatorCompleted() => CompleteChallenge(eChallenges.Predator);
    public void OnRainbowCompleted() => CompleteChallenge(eChallenges.Rainbow);
    public void OnGlitchCompleted() => CompleteChallenge(eChallenges.Glitch);
    public void OnFogCompleted() => CompleteChallenge(eChallenges.Fog);
    public void OnBlackoutCompleted() => CompleteChallenge(eChallenges.Blackout);
    public void OnHoopsCompleted() => CompleteChallenge(eChallenges.Hoops);
    public void OnFlickersCompleted() => CompleteChallenge(eChallenges.Flickers);
    public void OnLeakingCompleted() => CompleteChallenge(eChallenges.Leaking);
    public void OnDuetCompleted() => CompleteChallenge(eChallenges.Duet);

    private void OnChallengeWasUnlocked(eChallenges challengeUnlocked) => challengeData.showNewUnlockFeedback = true;

    private void CompleteChallenge(eChallenges challenge)
    {
        ChallengeCatalogue.CompletedFlag(challengeData, challenge) = true;
        foreach (var next in ChallengeCatalogue.Get(challenge).Unlocks)
        {
            ref bool unlocked = ref ChallengeCatalogue.UnlockFlag(challengeData, next);
            if (unlocked) continue;
            unlocked = true;
            S.OnChallengeUnlocked.Raise(next);
        }
        UpdateAmountCompletedChallenges();
        // A completion changes flags that no change event covers; make sure this frame's end writes them.
        GameManager.instance?.SaveAtEndOfFrame();
    }
}
