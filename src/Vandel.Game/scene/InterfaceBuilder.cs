using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Builds the canvases of the interface: the menu (intro pages, main menu, options, the pick lists,
/// the end panel, the language screen, the quit button), the in-game display (score, objective,
/// banners, lives), the unlock banner and the idle trailer. Layout units are those of a 1080 × 1920
/// phone held upright: on a 390 × 844 phone one unit is 0.4 CSS pixels either way up, so every
/// target is at least 112 units (44 CSS pixels) on its short side. Each menu region holds a
/// 900 × 900 box that fits a phone either way up and a desktop window. On a tall screen the main
/// controls take the lower half, within the thumb's reach, and the sub-menus (or the game's name,
/// while none is open) the upper half, below the quit button; on a wide one they sit side by side,
/// the quit button over the main controls. Every colour is one of the palette's three, so each
/// palette restyles the whole interface. The in-game display is in InterfaceBuilder.Hud.cs, the
/// pick lists in InterfaceBuilder.Lists.cs, the banner and the trailer in InterfaceBuilder.Overlays.cs, the
/// pause screen in InterfaceBuilder.Pause.cs.
/// </summary>
public static partial class InterfaceBuilder
{
    /// <summary>The menu's and the in-game display's canvases, and the display's pause group, which takes the pause button.</summary>
    public readonly record struct Canvases(GameObject Menu, GameObject Hud, FadingGroup PauseButtonGroup);

    public const string MenuCanvasName = "MenuCanvas";
    public const string HudCanvasName = "HudCanvas";

    /// <summary>The menu lies under the in-game display; the pause screen goes above both.</summary>
    public const int MenuSortOrder = 10;
    public const int HudSortOrder = 20;

    /// <summary>Side of the square box each menu region holds: fits 978 canvas units, a phone's short side.</summary>
    private const float Box = 900f;
    /// <summary>A finger-sized row: 44 CSS pixels on a 390 × 844 phone.</summary>
    private const float RowHeight = 112f;
    private const float RowStep = 114f;
    /// <summary>Room kept free round each menu region's box, so nothing touches the screen's edge.</summary>
    private const float RegionMargin = 25f;
    /// <summary>The main controls' box: as wide as the others, no taller than its controls.</summary>
    private static readonly Vector2 MainBox = new(Box, 760f);
    /// <summary>The strip along a tall screen's top that the quit button keeps for itself.</summary>
    private const float QuitBand = 150f;
    private static readonly Vector2 QuitSize = new(240f, RowHeight);
    /// <summary>The sub-menu labels lead to the lists: each catches 44 CSS pixels of a 390-wide phone.</summary>
    private const float LabelHeight = 111f;
    /// <summary>Room for a label grown by the open sub-menu's emphasis (1.1) without touching the next.</summary>
    private const float LabelSlot = 123f;
    private const int TitleFont = 110;
    private const int ButtonFont = 60;
    private const int RowFont = 50;
    private const int SmallFont = 38;

    /// <summary>A button's backdrop: the inverse colour, faint, so it reads as a pad on every palette.</summary>
    private const float PadAlpha = 0.14f;

    // Base blend of the menu animators at speed 1; the sub-menus play at 2, so they take 0.25 s at first.
    private const float MainMenuBlend = 0.6f;
    private const float SubMenuBlend = 0.5f;
    private const float IntroPageBlend = 0.5f;

    private const string Hidden = "Hidden", Shown = "Shown", Closed = "Closed", Open = "Open";
    private const string Warning = "Warning", Logo = "Logo", Done = "Done";

    /// <summary>Creates both canvases; their behaviours wake up together once everything is in place.</summary>
    public static Canvases Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hud = BuildHud(scene, out var inGameGroup, out var pauseButtonGroup);
        var menu = BuildMenu(scene, inGameGroup, pauseButtonGroup);
        var notifications = BuildNotifications(scene);
        var trailer = BuildTrailer(scene);
        hud.SetActive(true);
        menu.SetActive(true);
        notifications.SetActive(true);
        trailer.SetActive(true);
        // The objective panel first shows at a run's start: it is made and wired now, and hidden again.
        if (hud.GetComponentInChildren<UI_ScoreUpdater>(includeInactive: true)?.CompletedObjectiveGO is { } objective)
        {
            objective.SetActive(true);
            objective.SetActive(false);
        }
        // So is the endless result, which first shows as a run ends.
        if (menu.GetComponent<MenuManager>()?._EndGameMenuAnimator?.GetComponent<AnimatedPanel>()?.content is { ActiveSelf: false } results)
        {
            results.SetActive(true);
            results.SetActive(false);
        }
        // The two pick lists' 62 entries are made with the menu, not in its first frame; their names
        // follow once the language is loaded. Both lists' first set-up, at once, also makes the state
        // of the snap and the mask refresh that each refresh starts, so the refreshes of play make none.
        menu.GetComponentInChildren<UIChallengeStore>(includeInactive: true)?.Init();
        menu.GetComponentInChildren<UIColorStore>(includeInactive: true)?.Init();
        return new Canvases(menu, hud, pauseButtonGroup);
    }

    // ---------------------------------------------------------------- the menu

    private static GameObject BuildMenu(Scene scene, FadingGroup inGameGroup, FadingGroup pauseButtonGroup)
    {
        var root = scene.CreateObject(MenuCanvasName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = MenuSortOrder;
        root.AddComponent<FadingGroup>();

        var menu = root.AddComponent<MenuManager>();
        menu._inGameMenuGroup = inGameGroup;
        menu._pauseButtonGroup = pauseButtonGroup;

        // Upright, the main controls take a band along the bottom and the sub-menus the rest below
        // the quit button; wide, the two halves, the main one below the quit button.
        var main = Region(scene, "MainMenu", root.Transform, MainBox,
            BottomBand(MainBox.Y), Half(left: true, QuitBand));
        var mainPanel = BuildMainMenu(scene, menu, main);

        var sub = Region(scene, "SubMenus", root.Transform, new(Box),
            AboveBand(MainBox.Y, QuitBand), Half(left: false, 0f));
        BuildTitlePanel(scene, sub, mainPanel);
        menu._optionsMenuAnimator = SubMenuPanel(scene, sub, "OptionsPanel", MenuManager.SubMenuOptions, out var options);
        BuildOptions(scene, menu, options);
        menu._ColorMenuAnimator = SubMenuPanel(scene, sub, "ColorsPanel", MenuManager.SubMenuColors, out var colors);
        PanelTitle(scene, colors, eLocalizedValues.LOC_MENU_CHOOSE_PALETTE);
        BuildColorList(scene, colors);
        menu._DonateMenuAnimator = SubMenuPanel(scene, sub, "ChallengesPanel", MenuManager.SubMenuChallenges, out var challenges);
        PanelTitle(scene, challenges, eLocalizedValues.LOC_MENU_CHALLENGES);
        BuildChallengeList(scene, challenges);
        menu._EndGameMenuAnimator = EndGamePanel(scene, sub, menu);

        BuildQuit(scene, menu, root.Transform);
        BuildLanguageScreen(scene, menu, root.Transform);
        BuildIntroPages(scene, menu, root.Transform);

        // Over the whole menu while it is hidden, so a tap in play never presses a menu button.
        var blocker = Node(scene, MenuManager.BlockUIGameObjectName, root.Transform);
        blocker.GetComponent<UiRect>()!.Stretch();
        blocker.AddComponent<InputBlocker>();
        return root;
    }

    /// <summary>A screen region, placed one way on a tall canvas and another on a wide one, holding a centred box that shrinks to fit it.</summary>
    private static GameObject Region(Scene scene, string name, Transform parent, Vector2 box,
        OrientationAnchors.Placement portrait, OrientationAnchors.Placement landscape)
    {
        var region = Node(scene, name, parent);
        region.GetComponent<UiRect>()!.Stretch();
        Orient(region, portrait, landscape);
        var holder = Node(scene, "Box", region.Transform);
        Place(holder, new(0.5f), Vector2.Zero, box);
        holder.AddComponent<ScaleToFit>();
        return holder;
    }

    /// <summary>A band along the bottom of the screen, tall enough for a box of <paramref name="height"/> and the margins.</summary>
    private static OrientationAnchors.Placement BottomBand(float height) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = new(1f, 0f), Pivot = new(0.5f),
        OffsetMin = new(RegionMargin, RegionMargin), OffsetMax = new(-RegionMargin, RegionMargin + height),
    };

    /// <summary>The screen above a bottom band of <paramref name="band"/>, <paramref name="top"/> clear of the top.</summary>
    private static OrientationAnchors.Placement AboveBand(float band, float top) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f),
        OffsetMin = new(RegionMargin, 2f * RegionMargin + band), OffsetMax = new(-RegionMargin, -RegionMargin - top),
    };

    /// <summary>The left or right half of the screen, <paramref name="top"/> clear of the top.</summary>
    private static OrientationAnchors.Placement Half(bool left, float top) =>
        OrientationAnchors.Placement.Between(left ? Vector2.Zero : new(0.5f, 0f), left ? new(0.5f, 1f) : Vector2.One,
            new(RegionMargin), new(RegionMargin, RegionMargin + top));

    private static AnimatedPanel BuildMainMenu(Scene scene, MenuManager menu, GameObject box)
    {
        var animator = box.Transform.Parent!.GameObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController(Hidden)
            .AddState(Shown)
            .AddTrigger(MenuManager.ShowMenuTrigger)
            .AddTrigger(MenuManager.HideMenuTrigger)
            .AddTransition(Hidden, Shown, MainMenuBlend, AnimatorCondition.Trigger(MenuManager.ShowMenuTrigger))
            .AddTransition(Shown, Hidden, MainMenuBlend, AnimatorCondition.Trigger(MenuManager.HideMenuTrigger));
        menu._mainMenuAnimator = animator;
        var content = Panel(scene, box, animator, MainMenuBlend, Shown);

        // The big target: the current challenge, named under the word.
        var play = PadButton(scene, "PlayButton", content.Transform, new(0f, 265f), new(750f, 210f), eColorType.accent, menu.Button_Play);
        Label(scene, "Text", play.Transform, new(0f, 30f), new(710f, 100f), 84, eLocalizedValues.LOC_MENU_PLAY, eColorType.normal);
        var current = Label(scene, "CurrentChallenge", play.Transform, new(0f, -55f), new(710f, 60f), SmallFont, "", eColorType.normal);
        current.GameObject.AddComponent<UI_CurrentChallenge>();

        // Two halves of the play button's width; room for the longest names ("Entspannung").
        var endless = PadButton(scene, "EndlessButton", content.Transform, new(-190f, 70f), new(370f, 120f), eColorType.inverse, menu.Button_PlayEndless);
        Label(scene, "Text", endless.Transform, Vector2.Zero, new(350f, 110f), RowFont - 2, eLocalizedValues.LOC_GAMEMODE_ENDLESS, eColorType.inverse);
        var relax = PadButton(scene, "RelaxationButton", content.Transform, new(190f, 70f), new(370f, 120f), eColorType.inverse, menu.Button_PlayRelaxation);
        Label(scene, "Text", relax.Transform, Vector2.Zero, new(350f, 110f), RowFont - 2, eLocalizedValues.LOC_GAMEMODE_RELAXATION, eColorType.inverse);

        // The sub-menu labels stretch from 0.45 of this strip, so the open one's indent to 0.51
        // moves it 72 units right, and it grows from its left edge; the texts start under the play button's edge.
        var strip = Node(scene, "SubMenuLabels", content.Transform);
        // From just under the endless and relaxation buttons down to the box's bottom.
        Place(strip, new(0.5f), new(-280f, -1.5f * LabelSlot), new(1200f, 3f * LabelSlot));
        menu.MainMenuText_Options = SubMenuLabel(scene, strip, "Options", 2, eLocalizedValues.LOC_MENU_OPTIONS, menu.Button_Options, out _);
        menu.MainMenuText_Color = SubMenuLabel(scene, strip, "Colors", 1, eLocalizedValues.LOC_MENU_COLORS, menu.Button_Color, out var paletteBadge);
        menu.MainMenuText_Challenge = SubMenuLabel(scene, strip, "Challenges", 0, eLocalizedValues.LOC_MENU_CHALLENGES, menu.Button_Donate, out var challengeBadge);
        menu._newPaletteFeedback = paletteBadge;
        menu._newChallengeFeedback = challengeBadge;
        return box.GetComponent<AnimatedPanel>()!;
    }

    /// <summary>The game's name, with the logo's ring round it, in the sub-menu region while it is free.</summary>
    private static void BuildTitlePanel(Scene scene, GameObject box, AnimatedPanel mainMenu)
    {
        var holder = Node(scene, "TitlePanel", box.Transform);
        holder.GetComponent<UiRect>()!.Stretch();
        var group = holder.AddComponent<FadingGroup>();
        group.Alpha = 0f;
        group.BlocksPointer = false;
        var title = holder.AddComponent<MenuTitlePanel>();
        title.group = group;
        title.mainMenu = mainMenu;
        var ring = Node(scene, "Ring", holder.Transform);
        Place(ring, new(0.5f), Vector2.Zero, new(720f, 720f));
        var circle = ring.AddComponent<Image>();
        circle.Shape = ShapeKind.Ring;
        circle.ShapeParam = 0.035f;
        circle.RaycastTarget = false;
        circle.Alpha = 0.6f;
        Paint(ring, eColorType.accent);
        var text = Label(scene, "Title", holder.Transform, Vector2.Zero, new(620f, 200f), 120, "VANDEL", eColorType.inverse);
        text.RaycastTarget = false;
    }

    private static UiRect SubMenuLabel(Scene scene, GameObject strip, string name, int row, eLocalizedValues key, Action click,
        out GameObject badge)
    {
        var label = Node(scene, name + "Label", strip.Transform);
        var rect = label.GetComponent<UiRect>()!;
        float y = (row + 0.5f) / 3f;
        rect.AnchorMin = new(0.45f, y);
        rect.AnchorMax = new(1f, y);
        rect.Pivot = new(0f, 0.5f);
        rect.SizeDelta = new(0f, LabelHeight);
        rect.AnchoredPosition = Vector2.Zero;
        // An invisible pad over the whole label, so the row is easy to hit.
        label.AddComponent<Image>().Color = Color.Clear;
        label.AddComponent<Button>().Clicked.AddListener(click);
        // A little under the buttons' size, so the longest names ("Herausforderungen") fit with room.
        var text = Label(scene, "Text", label.Transform, Vector2.Zero, Vector2.Zero, ButtonFont - 6, key, eColorType.inverse);
        text.GetComponent<UiRect>()!.Stretch();
        text.Alignment = TextAlignment.MiddleLeft;

        badge = Node(scene, "NewUnlock", label.Transform);
        var b = badge.GetComponent<UiRect>()!;
        b.AnchorMin = b.AnchorMax = new(0f, 0.5f);
        b.SizeDelta = new(26f, 26f);
        b.AnchoredPosition = new(-30f, 0f);
        var dot = badge.AddComponent<Image>();
        dot.Shape = ShapeKind.Circle;
        dot.RaycastTarget = false;
        Paint(badge, eColorType.accent);
        badge.SetActive(false);
        return rect;
    }

    /// <summary>A sub-menu's panel in the lower region, shown while "SubMenu" names it.</summary>
    private static Animator SubMenuPanel(Scene scene, GameObject box, string name, int index, out GameObject content)
    {
        var holder = Node(scene, name, box.Transform);
        holder.GetComponent<UiRect>()!.Stretch();
        var animator = holder.AddComponent<Animator>();
        animator.Controller = SubMenuController()
            .AddTransition(Closed, Open, SubMenuBlend, AnimatorCondition.IntEquals(MenuManager.SubMenuParameter, index))
            .AddTransition(Open, Closed, SubMenuBlend, AnimatorCondition.IntNotEquals(MenuManager.SubMenuParameter, index));
        content = Panel(scene, holder, animator, SubMenuBlend, Open);
        return animator;
    }

    private static AnimatorController SubMenuController() => new AnimatorController(Closed)
        .AddState(Open)
        .AddInt(MenuManager.SubMenuParameter)
        .AddBool(MenuManager.HasEndGameDataParameter);

    /// <summary>The endless result, shown in the sub-menu region while no sub-menu is open.</summary>
    private static Animator EndGamePanel(Scene scene, GameObject box, MenuManager menu)
    {
        var holder = Node(scene, "EndGamePanel", box.Transform);
        holder.GetComponent<UiRect>()!.Stretch();
        var animator = holder.AddComponent<Animator>();
        animator.Controller = SubMenuController()
            .AddTransition(Closed, Open, SubMenuBlend,
                AnimatorCondition.IntEquals(MenuManager.SubMenuParameter, MenuManager.SubMenuNone),
                AnimatorCondition.If(MenuManager.HasEndGameDataParameter))
            .AddTransition(Open, Closed, SubMenuBlend, AnimatorCondition.IntNotEquals(MenuManager.SubMenuParameter, MenuManager.SubMenuNone))
            .AddTransition(Open, Closed, SubMenuBlend, AnimatorCondition.IfNot(MenuManager.HasEndGameDataParameter));
        var content = Panel(scene, holder, animator, SubMenuBlend, Open);
        menu._endGameInfoText = Label(scene, "Title", content.Transform, new(0f, 160f), new(Box, 130f), 90, "", eColorType.inverse);
        menu._endGameScoreText = Label(scene, "Score", content.Transform, new(0f, 10f), new(Box, 100f), 70, "", eColorType.accent);
        menu._endGameBestText = Label(scene, "Best", content.Transform, new(0f, -110f), new(Box, 90f), RowFont, "", eColorType.inverse);
        return animator;
    }

    /// <summary>The options: a short title band, then seven finger-sized rows down to the box's bottom.</summary>
    private static void BuildOptions(Scene scene, MenuManager menu, GameObject panel)
    {
        var t = panel.Transform;
        const float titleBand = 90f;
        Label(scene, "Title", t, new(0f, Box / 2f - titleBand / 2f), new(Box, titleBand), 64, eLocalizedValues.LOC_MENU_OPTIONS, eColorType.inverse);
        float y = Box / 2f - titleBand - RowHeight / 2f + RowStep;

        y -= RowStep;
        var perf = ToggleRow(scene, t, "HighPerformance", y, menu.Button_Options_HighPerf, out var perfText);
        menu.OptionsPanel.HighPerfToggle = perf;
        menu._optionsPerfText = perfText;

        y -= RowStep;
        SoundRow(scene, t, "Sounds", y, eLocalizedValues.LOC_MENU_OPTIONS_SOUNDS_MUTED, menu.Button_Options_Sounds, menu.Slider_Options_Sounds,
            out menu.OptionsPanel.SoundsSlider, out menu.OptionsPanel.SoundsCross).GameObject.AddComponent<UI_Sounds_Button>();
        y -= RowStep;
        SoundRow(scene, t, "Music", y, eLocalizedValues.LOC_MENU_OPTIONS_MUSIC_MUTED, menu.Button_Options_Music, menu.Slider_Options_Music,
            out menu.OptionsPanel.MusicSlider, out menu.OptionsPanel.MusicCross).GameObject.AddComponent<UI_MusicButton>();

        y -= RowStep;
        var movement = ToggleRow(scene, t, "AutoSwitchSide", y, menu.Button_Options_Movement, out var movementText);
        // Until its button is first pressed the row shows the scene's state: the default, on.
        movementText.Value = MenuManager.MovementText;
        movement.IsOn = true;
        menu._optionsMovementToggle = movement;
        menu._optionsMovementText = movementText;

        y -= RowStep;
        var ads = PadButton(scene, "Ads", t, new(0f, y), new(Box, RowHeight), eColorType.inverse, menu.Button_Options_Ads);
        menu._optionsAdsText = Label(scene, "Text", ads.Transform, Vector2.Zero, new(Box - 60f, RowHeight), RowFont, MenuManager.AdsOffText, eColorType.inverse);

        y -= RowStep;
        var language = PadButton(scene, "Language", t, new(0f, y), new(Box, RowHeight), eColorType.inverse, () => menu.ToggleLocalizationScreen(true));
        Label(scene, "Text", language.Transform, Vector2.Zero, new(Box - 60f, RowHeight), RowFont, eLocalizedValues.LOC_LANGUAGE, eColorType.inverse);

        // The games-service buttons fade with the menu (their own group).
        y -= RowStep;
        var service = Node(scene, "GamesService", t);
        Place(service, new(0.5f), new(0f, y), new(Box, RowHeight));
        menu._thirdPartyScreen = service.AddComponent<FadingGroup>();
        menu._thirdPartyScreen.Alpha = 0f;
        var achievements = PadButton(scene, "Achievements", service.Transform, new(-Box / 4f - 5f, 0f), new(Box / 2f - 10f, RowHeight), eColorType.inverse, menu.Button_Achievement);
        Label(scene, "Text", achievements.Transform, Vector2.Zero, new(Box / 2f - 30f, RowHeight), SmallFont + 4, eGameTexts.LOC_MENU_ACHIEVEMENTS, eColorType.inverse);
        var board = PadButton(scene, "Leaderboard", service.Transform, new(Box / 4f + 5f, 0f), new(Box / 2f - 10f, RowHeight), eColorType.inverse, menu.Button_Leaderboards);
        Label(scene, "Text", board.Transform, Vector2.Zero, new(Box / 2f - 30f, RowHeight), SmallFont + 4, eGameTexts.LOC_MENU_LEADERBOARD, eColorType.inverse);
    }

    /// <summary>A row that is one big toggle: its text on the left, the tick box on the right.</summary>
    private static Toggle ToggleRow(Scene scene, Transform parent, string name, float y, Action click, out Text text)
    {
        var row = Node(scene, name, parent);
        Place(row, new(0.5f), new(0f, y), new(Box, RowHeight));
        Pad(row, eColorType.inverse);
        var toggle = row.AddComponent<Toggle>();
        toggle.Clicked.AddListener(click);
        text = Label(scene, "Text", row.Transform, new(-90f, 0f), new(Box - 240f, RowHeight), RowFont, "", eColorType.inverse);
        text.Alignment = TextAlignment.MiddleLeft;

        var box = Node(scene, "Box", row.Transform);
        Place(box, new(1f, 0.5f), new(-70f, 0f), new(64f, 64f));
        var frame = box.AddComponent<Image>();
        frame.Shape = ShapeKind.RoundedRect;
        frame.RaycastTarget = false;
        frame.Alpha = 0.2f;
        Paint(box, eColorType.inverse);
        var tick = Node(scene, "Check", box.Transform);
        tick.GetComponent<UiRect>()!.Stretch(new(6f, 6f), new(-6f, -6f));
        var check = tick.AddComponent<Image>();
        check.Shape = ShapeKind.Check;
        check.RaycastTarget = false;
        // The text's own colour: it reads on every palette, where the accent may be close to the pad.
        Paint(tick, eColorType.inverse);
        toggle.Checkmark = check;
        return toggle;
    }

    /// <summary>The mute button's width in a sound row: room for the longest words of every language on one line beside the speaker.</summary>
    private const float MuteWidth = 520f;
    /// <summary>Where a mute button's words begin, from its left edge: clear of the speaker.</summary>
    private const float MuteWordsFrom = 100f;

    /// <summary>
    /// A mute button with its speaker on the left, struck through while muted, and its words set
    /// from the left just after the speaker; the volume slider on the right.
    /// </summary>
    private static Button SoundRow(Scene scene, Transform parent, string name, float y, eLocalizedValues key, Action mute, Action moved,
        out Slider? slider, out Image? muteMark)
    {
        var row = Node(scene, name, parent);
        Place(row, new(0.5f), new(0f, y), new(Box, RowHeight));

        var button = PadButton(scene, "Mute", row.Transform, new((MuteWidth - Box) / 2f, 0f), new(MuteWidth, RowHeight), eColorType.inverse, mute);
        float wordsWidth = MuteWidth - MuteWordsFrom - 20f;
        var words = Label(scene, "Text", button.Transform, new(MuteWordsFrom + wordsWidth / 2f - MuteWidth / 2f, 0f), new(wordsWidth, RowHeight),
            SmallFont + 4, key, eColorType.inverse);
        words.Alignment = TextAlignment.MiddleLeft;
        // The state in a picture: a speaker sending sound, struck through while muted.
        var speaker = Node(scene, "Speaker", button.Transform);
        var sp = speaker.GetComponent<UiRect>()!;
        sp.AnchorMin = sp.AnchorMax = new(0f, 0.5f);
        sp.SizeDelta = new(56f, 56f);
        sp.AnchoredPosition = new(48f, 0f);
        var speakerImage = speaker.AddComponent<Image>();
        speakerImage.Shape = ShapeKind.Speaker;
        speakerImage.RaycastTarget = false;
        LegiblePaint(speaker, eColorType.inverse);
        var mark = Node(scene, "MuteMark", button.Transform);
        var m = mark.GetComponent<UiRect>()!;
        m.AnchorMin = m.AnchorMax = new(0f, 0.5f);
        m.SizeDelta = new(72f, 72f);
        m.AnchoredPosition = sp.AnchoredPosition;
        mark.Transform.LocalEulerAngles = new(0f, 0f, 45f);
        muteMark = mark.AddComponent<Image>();
        muteMark.Shape = ShapeKind.Segment;
        muteMark.ShapeParam = 0.13f;
        muteMark.RaycastTarget = false;
        LegiblePaint(mark, eColorType.inverse);
        muteMark.Enabled = false;

        // The rest of the row, less a gap either side.
        float trackWidth = Box - MuteWidth - 40f;
        var track = Node(scene, "Slider", row.Transform);
        Place(track, new(0.5f), new(Box / 2f - 10f - trackWidth / 2f, 0f), new(trackWidth, RowHeight));
        // The whole row height catches the finger; the drawn track is a thin bar inside it.
        track.AddComponent<Image>().Color = Color.Clear;
        slider = track.AddComponent<Slider>();
        // The bar, fill and handle sit inset by the handle's radius, so the handle never leaves the row.
        var area = Node(scene, "Area", track.Transform);
        area.GetComponent<UiRect>()!.Stretch(new(26f, 0f), new(-26f, 0f));
        var bar = Node(scene, "Track", area.Transform);
        bar.GetComponent<UiRect>()!.Stretch(new(0f, 42f), new(0f, -42f));
        var barImage = bar.AddComponent<Image>();
        barImage.Shape = ShapeKind.RoundedRect;
        barImage.RaycastTarget = false;
        barImage.Alpha = 0.3f;
        Paint(bar, eColorType.inverse);
        var fill = Node(scene, "Fill", area.Transform);
        var f = fill.GetComponent<UiRect>()!;
        f.Stretch(new(0f, 42f), new(0f, -42f));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Shape = ShapeKind.RoundedRect;
        fillImage.RaycastTarget = false;
        Paint(fill, eColorType.accent);
        var handle = Node(scene, "Handle", area.Transform);
        var h = handle.GetComponent<UiRect>()!;
        h.AnchorMin = h.AnchorMax = new(1f, 0.5f);
        h.SizeDelta = new(52f, 52f);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Shape = ShapeKind.Circle;
        handleImage.RaycastTarget = false;
        Paint(handle, eColorType.accent);
        slider.FillRect = f;
        slider.HandleRect = h;
        slider.ValueChanged.AddListener(_ => moved());
        return button;
    }

    /// <summary>
    /// The quit button in a top corner with its prompt beside it, on the inner side: the right
    /// corner on a tall screen (above the sub-menus, which keep clear of it), the left one on a wide
    /// screen, over the main controls, where nothing else sits that high.
    /// </summary>
    private static void BuildQuit(Scene scene, MenuManager menu, Transform root)
    {
        const float margin = 20f, promptWidth = 420f;
        var corner = Node(scene, "Quit", root);
        var size = new Vector2(QuitSize.X + promptWidth + 20f, QuitSize.Y);
        Orient(corner,
            OrientationAnchors.Placement.At(Vector2.One, Vector2.One, new(-margin, -margin), size),
            OrientationAnchors.Placement.At(new(0f, 1f), new(0f, 1f), new(margin, -margin), size));
        menu._quitImage = corner.AddComponent<FadingGroup>();
        menu._quitImage.Alpha = 0f;

        var quit = corner.AddComponent<QuitButton>();
        var button = PadButton(scene, "QuitButton", corner.Transform, Vector2.Zero, QuitSize, eColorType.inverse, quit.OnClicked);
        Orient(button.GameObject,
            OrientationAnchors.Placement.At(new(1f, 0.5f), new(1f, 0.5f), Vector2.Zero, QuitSize),
            OrientationAnchors.Placement.At(new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, QuitSize));
        Label(scene, "Text", button.Transform, Vector2.Zero, QuitSize - new Vector2(20f, 0f), SmallFont + 4, eLocalizedValues.LOC_MENU_QUIT, eColorType.inverse);
        var prompt = Label(scene, "Prompt", corner.Transform, Vector2.Zero, new(promptWidth, QuitSize.Y), SmallFont - 4, eGameTexts.LOC_MENU_QUIT_CONFIRM, eColorType.accent);
        Orient(prompt.GameObject,
            OrientationAnchors.Placement.At(new(1f, 0.5f), new(1f, 0.5f), new(-QuitSize.X - 20f, 0f), new(promptWidth, QuitSize.Y)),
            OrientationAnchors.Placement.At(new(0f, 0.5f), new(0f, 0.5f), new(QuitSize.X + 20f, 0f), new(promptWidth, QuitSize.Y)));
        prompt.Alpha = 0f;
        prompt.GetComponent<LocalizedText>()!.pointerKey = eGameTexts.LOC_MENU_QUIT_CONFIRM_CLICK;
        quit.ConfirmImage = prompt;
    }

    /// <summary>One placement on a tall canvas, another on a wide one.</summary>
    private static OrientationAnchors Orient(GameObject go, OrientationAnchors.Placement portrait, OrientationAnchors.Placement landscape)
    {
        var layout = go.AddComponent<OrientationAnchors>();
        layout.portrait = portrait;
        layout.landscape = landscape;
        return layout;
    }

    private static void BuildLanguageScreen(Scene scene, MenuManager menu, Transform root)
    {
        var screen = Node(scene, "LanguageScreen", root);
        screen.GetComponent<UiRect>()!.Stretch();
        var group = screen.AddComponent<FadingGroup>();
        // Its own gate: it takes input while the menu below it is switched off.
        group.IgnoreParentGroups = true;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
        menu._localizationScreen = group;
        // A backdrop that hides the menu and catches every tap that misses a language.
        var backdrop = screen.AddComponent<Image>();
        backdrop.Alpha = 1f;
        Paint(screen, eColorType.normal);

        // Upright: the title at the top, the column in the middle, Back within the thumb's reach.
        // Wide: the title over Back on the left, the column on the right, each within the height.
        var title = Label(scene, "Title", screen.Transform, Vector2.Zero, new(Box, 130f), 80, eLocalizedValues.LOC_LANGUAGE, eColorType.inverse);
        Orient(title.GameObject,
            OrientationAnchors.Placement.At(new(0.5f, 1f), new(0.5f, 1f), new(0f, -220f), new(Box, 130f)),
            OrientationAnchors.Placement.At(new(0.25f, 0.5f), new(0.5f), new(0f, 110f), new(Box, 130f)));

        const float spacing = 122f;
        var column = new Vector2(700f, (int)eLanguages.Count * spacing);
        var list = Node(scene, "Languages", screen.Transform);
        Orient(list,
            OrientationAnchors.Placement.At(new(0.5f), new(0.5f), Vector2.Zero, column),
            OrientationAnchors.Placement.At(new(0.75f, 0.5f), new(0.5f), Vector2.Zero, column));
        var languages = list.AddComponent<LocalizationScreen>();
        languages.LocalizationTextPrefab = LanguageButton;
        languages.firstEntryOffset = spacing / 2f;
        languages.entrySpacing = spacing;

        var backSize = new Vector2(480f, RowHeight);
        var back = PadButton(scene, "Back", screen.Transform, Vector2.Zero, backSize, eColorType.inverse, () => menu.ToggleLocalizationScreen(false));
        Orient(back.GameObject,
            OrientationAnchors.Placement.At(new(0.5f, 0f), new(0.5f), new(0f, 260f), backSize),
            OrientationAnchors.Placement.At(new(0.25f, 0.5f), new(0.5f), new(0f, -110f), backSize));
        Label(scene, "Text", back.Transform, Vector2.Zero, backSize - new Vector2(20f, 0f), RowFont, eLocalizedValues.LOC_MENU_BACK, eColorType.inverse);
    }

    /// <summary>One language of the language screen; its text and name are the language's own name.</summary>
    private static readonly Template LanguageButton = Template.Create("Language")
        .With<UiRect>(r => r.SizeDelta = new(600f, 115f))
        .With<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.Alpha = PadAlpha; })
        .With<UiPaletteColor>(p => p.colorType = eColorType.inverse)
        .With<Button>()
        .Child(Template.Create("Text")
            .With<UiRect>(r => r.Stretch())
            .With<Text>(t => { t.FontSize = ButtonFont; t.Alpha = 1f; })
            .With<UiPaletteColor>(p => { p.colorType = eColorType.inverse; p.legible = true; }))
        .Build();

    /// <summary>The warning page, then the logo page, over the whole menu; both go once the intro is over.</summary>
    private static void BuildIntroPages(Scene scene, MenuManager menu, Transform root)
    {
        var pages = Node(scene, "IntroPages", root);
        pages.GetComponent<UiRect>()!.Stretch();
        var timeline = pages.AddComponent<TimelinePlayer>();
        // Longest the pages can take untouched: 7 s, 6 s, then 1 s and 1.5 s to the menu.
        timeline.Duration = 15.5;
        menu._preGameTimeline = timeline;
        var animator = pages.AddComponent<Animator>();
        animator.Controller = new AnimatorController(Warning)
            .AddState(Logo)
            .AddState(Done)
            .AddBool(MenuManager.SkipWarningParameter)
            .AddBool(MenuManager.SkipLogoParameter)
            .AddTransition(Warning, Logo, IntroPageBlend, AnimatorCondition.If(MenuManager.SkipWarningParameter))
            .AddTransition(Logo, Done, IntroPageBlend, AnimatorCondition.If(MenuManager.SkipLogoParameter));
        menu._preGameAnimator = animator;

        var warning = Node(scene, "WarningPage", pages.Transform);
        warning.GetComponent<UiRect>()!.Stretch();
        var warningContent = Panel(scene, warning, animator, IntroPageBlend, Warning);
        var sign = Node(scene, "Sign", warningContent.Transform);
        Place(sign, new(0.5f), new(0f, 230f), new(150f, 130f));
        var triangle = sign.AddComponent<Image>();
        triangle.Shape = ShapeKind.Triangle;
        triangle.RaycastTarget = false;
        Paint(sign, eColorType.accent);
        Label(scene, "Text", warningContent.Transform, new(0f, -60f), new(860f, 420f), 46, eLocalizedValues.LOC_EPILEPSY, eColorType.inverse);

        var logo = Node(scene, "LogoPage", pages.Transform);
        logo.GetComponent<UiRect>()!.Stretch();
        var logoContent = Panel(scene, logo, animator, IntroPageBlend, Logo);
        var ring = Node(scene, "Ring", logoContent.Transform);
        Place(ring, new(0.5f), new(0f, 0f), new(700f, 700f));
        var circle = ring.AddComponent<Image>();
        circle.Shape = ShapeKind.Ring;
        circle.ShapeParam = 0.06f;
        circle.RaycastTarget = false;
        Paint(ring, eColorType.accent);
        Label(scene, "Title", logoContent.Transform, Vector2.Zero, new(Box, 200f), 130, "VANDEL", eColorType.inverse);
    }

    // ---------------------------------------------------------------- pieces

    private static GameObject Node(Scene scene, string name, Transform parent)
    {
        var go = scene.CreateObject(name, parent);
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

    private static void TopCentre(UiGraphic g)
    {
        var r = g.GetComponent<UiRect>()!;
        var p = r.AnchoredPosition;
        r.AnchorMin = r.AnchorMax = new(0.5f, 1f);
        r.AnchoredPosition = p;
    }

    private static void Paint(GameObject go, eColorType role) => go.AddComponent<UiPaletteColor>().colorType = role;

    /// <summary>Paints a mark that must read on the screen's own colour, or the pale pad it lies on, as the texts do.</summary>
    private static void LegiblePaint(GameObject go, eColorType role)
    {
        var colour = go.AddComponent<UiPaletteColor>();
        colour.colorType = role;
        colour.legible = true;
        LiesOn(colour, go.Transform.Parent);
    }

    // A graphic reads on what it lies on: an opaque pad right under it, else the screen under the pale pad there may be.
    private static void LiesOn(UiPaletteColor colour, Transform? parent)
    {
        if (parent?.GameObject.GetComponent<Image>() is not { } image || parent.GameObject.GetComponent<UiPaletteColor>() is not { } pad) return;
        if (image.Alpha >= 0.5f) colour.ground = pad.colorType;
        else
        {
            colour.tint = pad.colorType;
            colour.tintAlpha = image.Alpha;
        }
    }

    private static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, string value, eColorType role)
    {
        var go = Node(scene, name, parent);
        Place(go, new(0.5f), position, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        var colour = go.AddComponent<UiPaletteColor>();
        colour.colorType = role;
        colour.legible = true;
        LiesOn(colour, parent);
        return text;
    }

    private static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, eLocalizedValues key, eColorType role)
    {
        var text = Label(scene, name, parent, position, size, fontSize, "", role);
        text.GameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    private static Text Label(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, eGameTexts key, eColorType role)
    {
        var text = Label(scene, name, parent, position, size, fontSize, "", role);
        text.GameObject.AddComponent<LocalizedText>().ownKey = key;
        return text;
    }

    /// <summary>A button on a rounded pad: the accent one stands out, the others are faint.</summary>
    private static Button PadButton(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, eColorType role, Action click)
    {
        var go = Node(scene, name, parent);
        Place(go, new(0.5f), position, size);
        Pad(go, role);
        var button = go.AddComponent<Button>();
        button.Clicked.AddListener(click);
        return button;
    }

    private static void Pad(GameObject go, eColorType role)
    {
        var pad = go.AddComponent<Image>();
        pad.Shape = ShapeKind.RoundedRect;
        pad.Alpha = role == eColorType.accent ? 1f : PadAlpha;
        Paint(go, role);
    }

    /// <summary>A panel's content under a holder that its animator shows and hides.</summary>
    private static GameObject Panel(Scene scene, GameObject holder, Animator animator, float blend, string shownState)
    {
        var content = Node(scene, "Content", holder.Transform);
        content.GetComponent<UiRect>()!.Stretch();
        var view = holder.AddComponent<AnimatedPanel>();
        view.animator = animator;
        view.group = holder.AddComponent<FadingGroup>();
        view.content = content;
        view.shownStates = [shownState];
        view.fadeSeconds = blend;
        return content;
    }

    private static void PanelTitle(Scene scene, GameObject panel, eLocalizedValues key) =>
        Label(scene, "Title", panel.Transform, new(0f, Box / 2f - RowHeight / 2f), new(Box, RowHeight), 72, key, eColorType.inverse);
}
