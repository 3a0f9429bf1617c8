using System.Numerics;

namespace Vandel.Engine;

/// <summary>The words of the games service's own screens.</summary>
public enum GamesServiceLabel
{
    Achievements,
    Leaderboard,
    Back,
    /// <summary>What an empty leaderboard says.</summary>
    NoScores,
    /// <summary>How many achievements are unlocked: "{0}" is the count, "{1}" the total.</summary>
    UnlockedCount,
}

/// <summary>
/// What the games service's console and the platform know of a game, in the player's language: the
/// achievements in the order they are listed, their titles, the leaderboards' titles and the screens'
/// own words. Asked each time a screen opens, so it follows a change of language.
/// </summary>
public interface IGamesServiceTexts
{
    IReadOnlyList<string> AchievementIds { get; }
    string AchievementTitle(string id);
    string LeaderboardTitle(string id);
    string Label(GamesServiceLabel label);
}

/// <summary>
/// The games service's own screens, drawn over the game as a platform's client draws its overlay:
/// the achievements list with each one's state, and a leaderboard's best scores. A screen covers the
/// whole window on a canvas above the game's, takes every pointer, scrolls its list with a swipe and
/// closes on a tap anywhere, on its Back button or on the Escape key. Its look is the platform's own,
/// the same whatever the game's colours. Rows are finger-sized on a phone held either way.
/// </summary>
public sealed class GamesServiceScreens
{
    public const string ObjectName = "GamesServiceScreen";

    /// <summary>Above any canvas a game is likely to make.</summary>
    public const int SortOrder = 1000;

    internal const float RowHeight = 112f;
    internal const float RowGap = 8f;
    /// <summary>The Back button: 44 CSS pixels or more on a 390-wide phone, whichever way it is held.</summary>
    internal const float BackHeight = 124f;
    private const float MaxPanelWidth = 940f;
    private const float HeaderHeight = 210f;
    private const float FooterHeight = 160f;

    internal static readonly Color Backdrop = new(0f, 0f, 0f, 0.8f);
    // Opaque: nothing of the screen below shows through the rows.
    internal static readonly Color PanelColor = new(0.09f, 0.1f, 0.12f, 1f);
    internal static readonly Color Ink = new(0.95f, 0.96f, 0.97f);
    internal static readonly Color Faint = new(0.6f, 0.63f, 0.68f);
    internal static readonly Color Accent = new(0.35f, 0.82f, 0.7f);
    internal static readonly Color RowColor = new(1f, 1f, 1f, 0.07f);

    private readonly Scene _scene;
    private readonly IGamesServiceTexts _texts;
    private GameObject? _shown;

    public GamesServiceScreens(Scene scene, IGamesServiceTexts texts)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _texts = texts ?? throw new ArgumentNullException(nameof(texts));
    }

    /// <summary>The screen on show, if any.</summary>
    public GameObject? Shown => _shown is { IsDestroyed: false } ? _shown : null;

    public bool IsShowing => Shown is not null;

    /// <summary>Closes the screen on show; nothing when none is.</summary>
    public void Close()
    {
        Shown?.Destroy();
        _shown = null;
    }

    /// <summary>Shows every listed achievement, unlocked or not, as <paramref name="isUnlocked"/> tells.</summary>
    public void ShowAchievements(Func<string, bool> isUnlocked)
    {
        ArgumentNullException.ThrowIfNull(isUnlocked);
        var ids = _texts.AchievementIds;
        int unlocked = 0;
        foreach (string id in ids) if (isUnlocked(id)) unlocked++;
        string count = _texts.Label(GamesServiceLabel.UnlockedCount)
            .Replace("{0}", unlocked.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", ids.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var content = Open(_texts.Label(GamesServiceLabel.Achievements), count, ids.Count);
        for (int i = 0; i < ids.Count; i++)
        {
            bool on = isUnlocked(ids[i]);
            var row = Row(content, i, "Achievement" + i);
            var icon = Node("Icon", row.Transform);
            Place(icon, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(56f, 56f));
            var mark = icon.AddComponent<Image>();
            mark.Shape = on ? ShapeKind.Check : ShapeKind.Lock;
            mark.Color = on ? Accent : Faint;
            mark.RaycastTarget = false;
            var title = Label(row.Transform, "Title", _texts.AchievementTitle(ids[i]), 44, on ? Ink : Faint, TextAlignment.MiddleLeft);
            title.GetComponent<UiRect>()!.Stretch(new Vector2(130f, 0f), new Vector2(-30f, 0f));
        }
    }

    /// <summary>Shows a leaderboard's scores, best first; an empty board says so.</summary>
    public void ShowLeaderboard(string id, IReadOnlyList<long> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var content = Open(_texts.Label(GamesServiceLabel.Leaderboard), _texts.LeaderboardTitle(id), Math.Max(1, scores.Count));
        if (scores.Count == 0)
        {
            var row = Row(content, 0, "Empty");
            Label(row.Transform, "Text", _texts.Label(GamesServiceLabel.NoScores), 44, Faint, TextAlignment.MiddleCenter)
                .GetComponent<UiRect>()!.Stretch();
            return;
        }
        for (int i = 0; i < scores.Count; i++)
        {
            var row = Row(content, i, "Score" + i);
            var rank = Label(row.Transform, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 48,
                i == 0 ? Accent : Faint, TextAlignment.MiddleLeft);
            rank.GetComponent<UiRect>()!.Stretch(new Vector2(40f, 0f), new Vector2(-40f, 0f));
            var score = Label(row.Transform, "Points", scores[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 52,
                Ink, TextAlignment.MiddleRight);
            score.GetComponent<UiRect>()!.Stretch(new Vector2(40f, 0f), new Vector2(-40f, 0f));
        }
    }

    /// <summary>A new screen with its title and subtitle; returns the list's content, sized for <paramref name="rows"/> rows.</summary>
    private UiRect Open(string title, string subtitle, int rows)
    {
        Close();
        using var _ = _scene.EnterContext();
        var root = _scene.CreateObject(ObjectName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<FadingGroup>();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Backdrop;
        // A tap anywhere closes: every press below finds this button unless a row's own widget takes it.
        root.AddComponent<Button>().Clicked.AddListener(Close);

        var panel = Node("Panel", root.Transform);
        var panelRect = panel.GetComponent<UiRect>()!;
        var pad = panel.AddComponent<Image>();
        pad.Shape = ShapeKind.RoundedRect;
        pad.Color = PanelColor;
        pad.RaycastTarget = false;

        var heading = Label(panel.Transform, "Title", title, 64, Ink, TextAlignment.MiddleCenter);
        Top(heading.GetComponent<UiRect>()!, 20f, 110f);
        var sub = Label(panel.Transform, "Subtitle", subtitle, 40, Faint, TextAlignment.MiddleCenter);
        Top(sub.GetComponent<UiRect>()!, 130f, 60f);

        var list = Node("List", panel.Transform);
        list.GetComponent<UiRect>()!.Stretch(new Vector2(24f, FooterHeight), new Vector2(-24f, -HeaderHeight));
        // Catches the finger between rows, so the whole list can be swiped.
        list.AddComponent<Image>().Color = Color.Clear;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Node("Content", list.Transform).GetComponent<UiRect>()!;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, rows * (RowHeight + RowGap));
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;

        var back = Node("Back", panel.Transform);
        var b = back.GetComponent<UiRect>()!;
        b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0f);
        b.SizeDelta = new Vector2(420f, BackHeight);
        b.AnchoredPosition = new Vector2(0f, FooterHeight / 2f);
        var backPad = back.AddComponent<Image>();
        backPad.Shape = ShapeKind.RoundedRect;
        backPad.Color = RowColor.WithAlpha(0.16f);
        back.AddComponent<Button>().Clicked.AddListener(Close);
        Label(back.Transform, "Text", _texts.Label(GamesServiceLabel.Back), 48, Ink, TextAlignment.MiddleCenter)
            .GetComponent<UiRect>()!.Stretch();

        var overlay = root.AddComponent<GamesServiceOverlay>();
        overlay.Screens = this;
        overlay.Panel = panelRect;
        _shown = root;
        root.SetActive(true);
        return content;
    }

    private UiRect Row(UiRect content, int index, string name)
    {
        var row = Node(name, content.Transform);
        var r = row.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(0f, RowHeight);
        r.AnchoredPosition = new Vector2(0f, -index * (RowHeight + RowGap));
        var pad = row.AddComponent<Image>();
        pad.Shape = ShapeKind.RoundedRect;
        pad.Color = RowColor;
        return r;
    }

    private GameObject Node(string name, Transform parent)
    {
        var go = _scene.CreateObject(name, parent);
        go.AddComponent<UiRect>();
        return go;
    }

    private static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.GetComponent<UiRect>()!;
        r.AnchorMin = r.AnchorMax = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

    private static void Top(UiRect r, float fromTop, float height)
    {
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(-60f, height);
        r.AnchoredPosition = new Vector2(0f, -fromTop);
    }

    private Text Label(Transform parent, string name, string value, int size, Color color, TextAlignment alignment)
    {
        var go = Node(name, parent);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>The panel's size in a window of <paramref name="canvas"/> units: as wide as it may be, as tall as the window.</summary>
    internal static Vector2 PanelSize(Vector2 canvas) =>
        new(Math.Max(0f, Math.Min(canvas.X - 48f, MaxPanelWidth)), Math.Max(0f, canvas.Y - 96f));
}

/// <summary>The behaviour of a games-service screen on show: fits its panel to the window, closes on Escape.</summary>
internal sealed class GamesServiceOverlay : Behaviour
{
    public GamesServiceScreens? Screens;
    public UiRect? Panel;
    private Canvas? _canvas;

    protected internal override void OnCreate() => _canvas = GetComponent<Canvas>();

    protected internal override void OnEnable() => Fit();

    protected internal override void OnFrame()
    {
        if (Scene.Input.GetKeyDown(Key.Escape))
        {
            Screens?.Close();
            return;
        }
        Fit();
    }

    private void Fit()
    {
        if (_canvas is null || Panel is null) return;
        Vector2 size = GamesServiceScreens.PanelSize(_canvas.Size);
        if (Panel.SizeDelta != size) Panel.SizeDelta = size;
    }
}
