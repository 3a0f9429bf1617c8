using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// What the two pick lists of the main menu share (the challenge list and the palette list, twins
/// that differ in their names and in what they pick): their 31 entries built from one template under
/// the list's content object, the snapper among the list's parents, the mouse wheel that steps one
/// entry at a time, the burst at the entry that becomes current, and the soft mask refreshed once
/// the entries have changed.
///
/// A list stays active and listening while its page is closed (the page's group only hides it and
/// keeps pointers off it), so it misses no unlock, no language change and no reset; its
/// <see cref="_scrollZone"/>, the page's content, is what the menu switches on and off. The page
/// coming back counts as the list being enabled again: the marks catch up and the list glides back
/// to the current value. A dwell begun just before the page closed still ends with its selection.
///
/// The focus height and the two bands of the entries' emphasis are world heights, and the list sits
/// in a different place on a phone held upright, on its side and on a desktop: the list keeps them in
/// step with its <see cref="focusBand"/>, the rectangle that marks where the chosen entry rests.
/// </summary>
public abstract class UIEntryStore : Behaviour
{
    /// <summary>Entries of either list: every value of its enum but Count.</summary>
    public const int EntryCount = 31;

    public Template? PrefabEntry;
    public ParticleSystem? SelectioParticles;
    public GameObject? _scrollZone;

    /// <summary>Where the chosen entry rests; one entry high.</summary>
    public UiRect? focusBand;
    /// <summary>Half the selection band, as a share of the focus band's height.</summary>
    public float selectionShare = 0.45f;
    /// <summary>Half the magnified zone, as a share of the focus band's height.</summary>
    public float magnifyShare = 2f;
    /// <summary>From one entry's centre to the next, down the column.</summary>
    public float entrySpacing = 120f;
    /// <summary>From the column's top to the first entry's centre.</summary>
    public float firstEntryOffset = 60f;

    protected ScrollSnap? _scrollSnap;
    protected Transform? _transform;
    protected bool _isSetup;

    private readonly Vector3[] _corners = new Vector3[4];
    private bool _pageShown;

    public bool IsSetup => _isSetup;

    /// <summary>Builds the entries the first time; runs on the list's first frame and may be called earlier.</summary>
    public void Init()
    {
        _transform = Transform;
        if (_isSetup) return;
        UpdateShop(true);
        _isSetup = true;
    }

    protected override void OnFirstFrame() => Init();

    protected override void OnEnable()
    {
        _pageShown = _scrollZone is { ActiveInHierarchy: true };
        OnShown();
    }

    /// <summary>What enabling the list does, and its page coming back: the wheel aims at the current value, and once built the list refreshes and snaps to it.</summary>
    protected abstract void OnShown();

    /// <summary>Called first thing each frame: notices the page coming back.</summary>
    protected void FollowPage()
    {
        bool shown = _scrollZone is { ActiveInHierarchy: true };
        if (shown && !_pageShown) OnShown();
        _pageShown = shown;
    }

    /// <summary>Builds (with <paramref name="removePrevious"/>) and refreshes the entries.</summary>
    public abstract void UpdateShop(bool removePrevious);

    /// <summary>Destroys every object below the list, the last found first; the list's own object stays.</summary>
    public void RemovePrevious()
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.Destroy();
    }

    /// <summary>The snapper, looked up among the list's parents when first needed.</summary>
    protected ScrollSnap? Snap => _scrollSnap ??= GameObject.GetComponentInParent<ScrollSnap>();

    /// <summary>Makes one entry from the template, under the list, at its place in the column, named after its value.</summary>
    protected GameObject CreateEntry(int index, string value)
    {
        var entry = Scene.Instantiate(PrefabEntry ?? throw new InvalidOperationException("The list has no entry template."), Transform);
        entry.Name = value;
        entry.Transform.LocalScale = Vector3.One;
        if (entry.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(0f, -(firstEntryOffset + index * entrySpacing));
        return entry;
    }

    /// <summary>Hands the snapper the number of entries and sets it up again; starts the mask refresh.</summary>
    protected void AfterRefresh(int entries)
    {
        if (Snap is { } snap)
        {
            snap.screens = entries;
            snap.Setup();
        }
        if (IsActiveAndEnabled) StartRoutine(MaskRefresh());
    }

    private async RoutineTask MaskRefresh()
    {
        // One frame on, once the entries destroyed by a rebuild are gone.
        await Wait.NextFrame;
        GameObject.GetComponentInParent<AlphaMask>()?.Refresh();
    }

    /// <summary>One wheel step towards the top (up) or the bottom (down), gliding there; the target kept within the list.</summary>
    protected int StepWheel(int target)
    {
        if (_scrollZone is { ActiveInHierarchy: true })
        {
            float wheel = Scene.Input.GetAxis(InputState.ScrollWheelAxis);
            if (wheel > 0f)
            {
                target--;
                Snap?.MoveTo(Math.Max(0, target));
            }
            else if (wheel < 0f)
            {
                target++;
                Snap?.MoveTo(Math.Min(EntryCount - 1, target));
            }
        }
        return Math.Clamp(target, 0, EntryCount - 1);
    }

    /// <summary>Brings an entry's emphasis in step with the focus band, so the bands follow the layout.</summary>
    protected void Focus(EntryEmphasis? emphasis)
    {
        if (emphasis is null || focusBand is null) return;
        focusBand.GetWorldCorners(_corners);
        float bottom = emphasis.HeightOnScreen(_corners[0]), top = emphasis.HeightOnScreen(_corners[1]);
        float height = MathF.Abs(top - bottom);
        emphasis.yTargetPos = (bottom + top) * 0.5f;
        emphasis.yRangeForSelection = height * selectionShare;
        emphasis.yTargetPosRange = height * magnifyShare;
    }

    /// <summary>The burst at the entry that became current: 25 to 39 particles at its height.</summary>
    protected void Burst(GameObject? entry)
    {
        if (SelectioParticles is null || entry is null) return;
        // Moved up or down the screen to the entry's height, wherever the view lies.
        var at = SelectioParticles.Transform.Position;
        Vector3 up = SelectioParticles.GameObject.GetComponentInParent<Canvas>()?.Transform.Up ?? Vector3.UnitY;
        SelectioParticles.Transform.Position = at + up * Vector3.Dot(entry.Transform.Position - at, up);
        SelectioParticles.Emit(Scene.EffectsRandom.Range(25, 40));
    }

    /// <summary>Shows or hides an entry's mark and brings its colour up to date; a missing mark is skipped.</summary>
    protected static void Mark(GameObject entry, string child, bool shown)
    {
        var mark = entry.Transform.Find(child)?.GameObject;
        if (mark is null) return;
        mark.SetActive(shown);
        mark.GetComponent<UiPaletteColor>()?.UpdateColor();
    }

    protected static void SetName(GameObject entry, string name)
    {
        var text = entry.Transform.Find("Name")?.GameObject.GetComponent<Text>();
        if (text is not null) text.Value = name;
    }

    protected static void OnClick(GameObject entry, Action click) =>
        (entry.GetComponent<Button>() ?? entry.GetComponentInChildren<Button>(includeInactive: true))?.Clicked.AddListener(click);
}
