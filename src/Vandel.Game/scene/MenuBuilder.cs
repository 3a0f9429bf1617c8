using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;
using static Vandel.Game.OptionRows;

namespace Vandel.Game;

/// <summary>
/// The menu's canvas: the main controls, the sub-menus (options, palettes, challenges) and the
/// endless result, the quit button, and over them the language screen and the intro pages. On a
/// tall screen the main controls take the lower half, within the thumb's reach, and the sub-menus
/// (or the game's name, while none is open) the upper half, below the quit button; on a wide one
/// they sit side by side, the quit button over the main controls.
/// </summary>
internal static class MenuBuilder
{
    /// <summary>The main controls' box: as wide as the others, no taller than its controls.</summary>
    private static readonly Vector2 MainBox = new(Box, 760f);
    /// <summary>The strip along a tall screen's top that the quit button keeps for itself.</summary>
    private const float QuitBand = 150f;
    private static readonly Vector2 QuitSize = new(240f, RowHeight);
    /// <summary>The sub-menu labels lead to the lists: each catches 44 CSS pixels of a 390-wide phone.</summary>
    private const float LabelHeight = 111f;
    /// <summary>Room for a label grown by the open sub-menu's emphasis (1.1) without touching the next.</summary>
    private const float LabelSlot = 123f;

    // Base blend of the menu animators at speed 1; the sub-menus play at 2, so they take 0.25 s at first.
    private const float MainMenuBlend = 0.6f;
    private const float SubMenuBlend = 0.5f;

    private const string Hidden = "Hidden", Shown = "Shown", Closed = "Closed", Open = "Open";

    internal static GameObject Build(Scene scene, FadingGroup inGameGroup, FadingGroup pauseButtonGroup)
    {
        var root = scene.CreateObject(InterfaceBuilder.MenuCanvasName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = InterfaceBuilder.MenuSortOrder;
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
        PickListBuilder.BuildColorList(scene, colors);
        menu._DonateMenuAnimator = SubMenuPanel(scene, sub, "ChallengesPanel", MenuManager.SubMenuChallenges, out var challenges);
        PanelTitle(scene, challenges, eLocalizedValues.LOC_MENU_CHALLENGES);
        PickListBuilder.BuildChallengeList(scene, challenges);
        menu._EndGameMenuAnimator = EndGamePanel(scene, sub, menu);

        BuildQuit(scene, menu, root.Transform);
        MenuPagesBuilder.BuildLanguageScreen(scene, menu, root.Transform);
        MenuPagesBuilder.BuildIntroPages(scene, menu, root.Transform);

        // Over the whole menu while it is hidden, so a tap in play never presses a menu button.
        var blocker = Node(scene, MenuManager.BlockUIGameObjectName, root.Transform);
        blocker.GetComponent<UiRect>()!.Stretch();
        blocker.AddComponent<InputBlocker>();
        return root;
    }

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
        var circle = Picture(ring, ShapeKind.Ring);
        circle.ShapeParam = 0.035f;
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
        var dot = Picture(badge, ShapeKind.Circle);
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

    private static void PanelTitle(Scene scene, GameObject panel, eLocalizedValues key) =>
        Label(scene, "Title", panel.Transform, new(0f, Box / 2f - RowHeight / 2f), new(Box, RowHeight), 72, key, eColorType.inverse);
}
