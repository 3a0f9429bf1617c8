using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The challenge list of the main menu (sub-menu 3): every challenge from <see cref="eChallenges.Intro"/>
/// to <see cref="eChallenges.Rainbow"/>, a lock on those not yet unlocked and a tick on those
/// completed. The entry that rests in the selection band for half a second becomes the current
/// challenge, with its palette, if it is unlocked; clicking an entry glides it there, and clicking
/// the current one plays it. The wheel and the entries' emphasis run only while the page is open.
/// Nothing is bought here, whatever the name says.
/// </summary>
public sealed class UIChallengeStore : UIEntryStore
{
    public struct ChallengeEntryObject
    {
        public GameObject gameObject;
        public ChallengeEntryEmphasis? entryEmphasis;
    }

    /// <summary>The menu's number for the challenge page.</summary>
    public const int CHALLENGES_STORE_INDEX = MenuManager.SubMenuChallenges;

    public int _targetChallenge;
    public ChallengeEntryObject[]? ChallengeEntriesObject;
    private bool _storeOpened;

    public bool StoreOpened => _storeOpened;

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.LocalizationManager.OnLocalizationChanged, OnLocalizationChanged);
        Listen(w.ChallengeEntryEmphasis.OnChallengeSelected, OnChallengeSelected);
        Listen(w.ChallengeManager.OnChallengeUnlocked, OnChallengeUnlocked);
        Listen(w.ChallengeManager.OnChallengeChanged, OnChallengeChanged);
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.GameManager.OnProgressionReset, OnProgressionReset);
        Listen(w.MenuManager.OnSubMenuOpen, OnSubMenuOpen);
        Listen(w.MenuManager.OnSubMenuClose, OnSubMenuClose);
    }

    protected override void OnShown()
    {
        if (ChallengeManager.instance is { } challenges) _targetChallenge = (int)challenges.GetCurrentChallenge();
        if (!_isSetup) return;
        // Back on the page: the marks catch up and the list glides back to the current challenge.
        UpdateShop(false);
        Snap?.Setup();
    }

    private readonly List<eChallenges> _order = new(EntryCount);

    public override void UpdateShop(bool removePrevious)
    {
        var challenges = ChallengeManager.instance;
        if (removePrevious)
        {
            RemovePrevious();
            ChallengeEntriesObject = new ChallengeEntryObject[EntryCount];
            for (int k = 0; k < EntryCount; k++)
            {
                var challenge = (eChallenges)k;
                var entry = CreateEntry(k, challenge.ToString());
                var emphasis = entry.GetComponentInChildren<ChallengeEntryEmphasis>(includeInactive: true);
                ChallengeEntriesObject[k] = new ChallengeEntryObject { gameObject = entry, entryEmphasis = emphasis };
                SetName(entry, challenges?.GetChallengeName(challenge) ?? string.Empty);
                emphasis?.SetChallenge(challenge);
                OnClick(entry, () => OnChallengeButtonClick(challenge));
            }
        }
        if (ChallengeEntriesObject is null) return;

        // One list for good: its contents are the same at every refresh, and the manager only looks things up in it.
        var order = _order;
        order.Clear();
        for (int k = 0; k < ChallengeEntriesObject.Length; k++)
        {
            var challenge = (eChallenges)k;
            var entry = ChallengeEntriesObject[k].gameObject;
            if (entry is { IsDestroyed: false })
            {
                Mark(entry, "Lock", challenges?.IsChallengeUnlocked(challenge) != true);
                Mark(entry, "Check", challenges?.IsChallengeCompleted(challenge) == true);
            }
            order.Add(challenge);
        }
        // Locked ones included: the snapper reads an entry's place in the list from it.
        challenges?.SetUnlockedChallenges(order);
        AfterRefresh(ChallengeEntriesObject.Length);
    }

    /// <summary>Makes the challenge current if it is unlocked.</summary>
    public void ForceChallengeUpdate(eChallenges challenge)
    {
        if (ChallengeManager.instance?.IsChallengeUnlocked(challenge) == true) UpdateChallenge(challenge);
    }

    /// <summary>Makes the challenge current, with its palette, and bursts at its entry.</summary>
    public void UpdateChallenge(eChallenges challenge)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null || challenges.GetCurrentChallenge() == challenge) return;
        challenges.SetChallenge(challenge, true);
        var current = challenges.GetCurrentChallenge();
        _targetChallenge = (int)current;
        var palettes = PaletteManager.instance;
        var linked = challenges.GetLinkedColorPalette(current);
        if (palettes is not null && linked != palettes.GetColorPalette()) palettes.SetColorPalette(linked, false);
        Burst(EntryOf(current));
    }

    /// <summary>
    /// A click on an entry. After an endless run the first click makes that challenge current at
    /// once, locked or not, and so plays it: deliberate, the way back from endless is one tap.
    /// </summary>
    public void OnChallengeButtonClick(eChallenges challenge)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return;
        if (challenges.CurrentRow.IsEndless) challenges.SetChallenge(challenge, true);
        if (challenges.GetCurrentChallenge() == challenge) MenuManager.instance?.Button_Play();
        else Snap?.MoveTo((int)challenge);
    }

    protected override void OnFrame()
    {
        FollowPage();
        if (!_storeOpened) return;
        _targetChallenge = StepWheel(_targetChallenge);
        if (ChallengeEntriesObject is null) return;
        for (int k = 0; k < ChallengeEntriesObject.Length; k++)
        {
            var emphasis = ChallengeEntriesObject[k].entryEmphasis;
            if (emphasis is null || emphasis.IsDestroyed) continue;
            Focus(emphasis);
            emphasis.UpdateWithCurrentDistance();
        }
    }

    private GameObject? EntryOf(eChallenges challenge) =>
        ChallengeEntriesObject is { } entries && (uint)challenge < (uint)entries.Length ? entries[(int)challenge].gameObject : null;

    // ---------------------------------------------------------------- events

    private void OnLocalizationChanged()
    {
        if (ChallengeEntriesObject is null) return;
        var challenges = ChallengeManager.instance;
        for (int k = 0; k < ChallengeEntriesObject.Length; k++)
            if (ChallengeEntriesObject[k].gameObject is { IsDestroyed: false } entry)
                SetName(entry, challenges?.GetChallengeName((eChallenges)k) ?? string.Empty);
    }

    private void OnChallengeSelected(eChallenges challenge) => ForceChallengeUpdate(challenge);

    private void OnChallengeUnlocked(eChallenges challenge) => UpdateShop(false);

    private void OnChallengeChanged(eChallenges challenge)
    {
        if (ChallengeEntriesObject is null) return;
        foreach (var entry in ChallengeEntriesObject) entry.entryEmphasis?.UpdateSelection();
    }

    private void OnGameEnded()
    {
        // The current challenge is already current: only the marks' refresh shows.
        if (ChallengeManager.instance is { } challenges) ForceChallengeUpdate(challenges.GetCurrentChallenge());
        UpdateShop(false);
    }

    private void OnProgressionReset()
    {
        ForceChallengeUpdate(eChallenges.Tutorial);
        UpdateShop(true);
    }

    private void OnSubMenuOpen(int index)
    {
        if (index == CHALLENGES_STORE_INDEX) _storeOpened = true;
    }

    private void OnSubMenuClose(int index)
    {
        if (index == CHALLENGES_STORE_INDEX) _storeOpened = false;
    }
}
