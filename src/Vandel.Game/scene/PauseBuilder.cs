using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;
using static Vandel.Game.OptionRows;

namespace Vandel.Game;

/// <summary>
/// The pause: the HUD's pause button and the pause canvas above everything, which holds the pause
/// screen, the resume countdown and the palette page, with the pause manager on its root (so it
/// keeps running while its screens are hidden). The pause screen has two regions like the menu:
/// the actions (resume, palettes, back to menu) and the options (quality, sounds, music); they stack
/// on a phone held upright, the actions below within the thumb's reach, and sit side by side on a
/// wide screen.
/// </summary>
internal static class PauseBuilder
{
    /// <summary>
    /// The pause screen covers the game whole: a paused game should not be played from memory, and
    /// its faint buttons must not show the lives, the score or the field through them.
    /// </summary>
    private const float PauseBackdropAlpha = 1f;
    private const float PauseButtonSide = 150f;
    private const float PauseRowStep = 124f;
    /// <summary>The actions' box: the title and three buttons, no taller.</summary>
    private static readonly Vector2 ActionsBox = new(Box, 720f);

    /// <summary>Creates the pause canvas and puts the pause button into <paramref name="pauseButtonGroup"/>, the HUD's that <see cref="InterfaceBuilder.Build"/> made.</summary>
    internal static PauseManager Build(Scene scene, FadingGroup pauseButtonGroup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(pauseButtonGroup);
        var root = scene.CreateObject(InterfaceBuilder.PauseCanvasName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = InterfaceBuilder.PauseSortOrder;
        // The palette page's orbs are world-made sprites.
        canvas.DrawsSprites = true;
        var pause = root.AddComponent<PauseManager>();

        BuildPauseScreen(scene, pause, root.Transform);
        BuildCountdown(scene, pause, root.Transform);
        BuildPalettePage(scene, pause, root.Transform);
        BuildPauseButton(scene, pause, pauseButtonGroup.Transform);

        root.SetActive(true);
        return pause;
    }

    private static void BuildPauseScreen(Scene scene, PauseManager pause, Transform root)
    {
        var screen = Node(scene, "PauseScreen", root);
        screen.GetComponent<UiRect>()!.Stretch();
        pause.PauseUI = screen;
        pause.PauseCanvasGroup = screen.AddComponent<FadingGroup>();
        // Catches every tap that misses a control, so nothing reaches the game or the HUD below.
        screen.AddComponent<Image>().Alpha = PauseBackdropAlpha;
        Paint(screen, eColorType.normal);

        var actions = Region(scene, "Actions", screen.Transform, ActionsBox, BottomBand(ActionsBox.Y), Half(left: true, 0f));
        Label(scene, "Title", actions.Transform, new(0f, 275f), new(700f, 150f), TitleFont, eLocalizedValues.LOC_PAUSE, eColorType.inverse);
        var resume = PadButton(scene, "ResumeButton", actions.Transform, new(0f, 75f), new(680f, 210f), eColorType.accent, () => pause.SetPause(false));
        Label(scene, "Text", resume.Transform, Vector2.Zero, new(640f, 200f), 84, eLocalizedValues.LOC_MENU_RESUME, eColorType.normal);
        var palettes = PadButton(scene, "PaletteButton", actions.Transform, new(0f, -125f), new(680f, 130f), eColorType.inverse, pause.OpenPaletteMenu);
        Label(scene, "Text", palettes.Transform, Vector2.Zero, new(640f, 120f), ButtonFont, eLocalizedValues.LOC_MENU_COLORS, eColorType.inverse);
        pause.PaletteUIOpenButton = palettes.GameObject;
        var menu = PadButton(scene, "BackToMenuButton", actions.Transform, new(0f, -285f), new(680f, 130f), eColorType.inverse, pause.BackToMenu);
        Label(scene, "Text", menu.Transform, Vector2.Zero, new(640f, 120f), ButtonFont, eLocalizedValues.LOC_MENU_BACKTOMENU, eColorType.inverse);

        var options = Region(scene, "Options", screen.Transform, new(Box), AboveBand(ActionsBox.Y, 0f), Half(left: false, 0f));
        float y = 200f;
        Label(scene, "Title", options.Transform, new(0f, y), new(Box, RowHeight), 72, eLocalizedValues.LOC_MENU_OPTIONS, eColorType.inverse);
        y -= PauseRowStep;
        pause.OptionsPanel.HighPerfToggle = ToggleRow(scene, options.Transform, "HighPerformance", y, pause.Button_Options_HighPerf, out var perfText);
        perfText.GameObject.AddComponent<LocalizedText>().key = eLocalizedValues.LOC_MENU_OPTIONS_HIGH_PERFORMANCE;
        y -= PauseRowStep;
        SoundRow(scene, options.Transform, "Sounds", y, eLocalizedValues.LOC_MENU_OPTIONS_SOUNDS_MUTED, pause.Button_Options_Sounds,
            pause.Slider_Options_Sounds, out pause.OptionsPanel.SoundsSlider, out pause.OptionsPanel.SoundsCross);
        y -= PauseRowStep;
        SoundRow(scene, options.Transform, "Music", y, eLocalizedValues.LOC_MENU_OPTIONS_MUSIC_MUTED, pause.Button_Options_Music,
            pause.Slider_Options_Music, out pause.OptionsPanel.MusicSlider, out pause.OptionsPanel.MusicCross);
    }

    /// <summary>The big number over the game, which shows through so the player can get ready; it takes no taps.</summary>
    private static void BuildCountdown(Scene scene, PauseManager pause, Transform root)
    {
        var countdown = Node(scene, "Countdown", root);
        countdown.GetComponent<UiRect>()!.Stretch();
        var number = Label(scene, "Number", countdown.Transform, Vector2.Zero, new(600f, 600f), 420, "", eColorType.accent);
        number.RaycastTarget = false;
        pause._preUnpauseUI = countdown;
        pause._preUnpauseUIText = number;
    }

    /// <summary>
    /// The palette page over the pause screen: its title at the top, the back button at the bottom
    /// and between them the picker's "Palettes" area, which it fills with orb buttons.
    /// </summary>
    private static void BuildPalettePage(Scene scene, PauseManager pause, Transform root)
    {
        var page = Node(scene, "PalettePage", root);
        page.GetComponent<UiRect>()!.Stretch();
        pause.PaletteUI = page.AddComponent<FadingGroup>();
        // Opaque: the pause screen's controls under it must not show through.
        page.AddComponent<Image>().Alpha = 1f;
        Paint(page, eColorType.normal);

        var title = Label(scene, "Title", page.Transform, new(0f, -130f), new(Box, 130f), 80, eLocalizedValues.LOC_MENU_CHOOSE_PALETTE, eColorType.inverse);
        TopCentre(title);
        var area = Node(scene, "Palettes", page.Transform);
        // Clear of the title and the back button, whose bands end 195 units from either edge.
        area.GetComponent<UiRect>()!.Stretch(new(40f, 210f), new(-40f, -210f));
        var picker = area.AddComponent<PaletteScreen>();
        picker.PaletteScreenOrbPrefab = PaletteOrbButton;
        pause.PaletteScreen = picker;

        var back = PadButton(scene, "Back", page.Transform, new(0f, 130f), new(480f, 130f), eColorType.inverse, pause.ClosePaletteMenu);
        var b = back.GetComponent<UiRect>()!;
        b.AnchorMin = b.AnchorMax = new(0.5f, 0f);
        Label(scene, "Text", back.Transform, Vector2.Zero, new(460f, 120f), ButtonFont, eLocalizedValues.LOC_MENU_BACK, eColorType.inverse);
    }

    /// <summary>
    /// The pause button in the HUD's top left corner, clear of the score and of the menu's quit
    /// button; it fades in and out with the HUD's pause group, which the menu drives.
    /// </summary>
    private static void BuildPauseButton(Scene scene, PauseManager pause, Transform group)
    {
        var button = PadButton(scene, InterfaceBuilder.PauseButtonName, group, Vector2.Zero, new(PauseButtonSide, PauseButtonSide), eColorType.inverse,
            () => pause.SetPause(true));
        var r = button.GetComponent<UiRect>()!;
        r.AnchorMin = r.AnchorMax = r.Pivot = new(0f, 1f);
        r.AnchoredPosition = new(24f, -24f);
        var own = button.GameObject.AddComponent<FadingGroup>();
        var visibility = button.GameObject.AddComponent<PauseButtonVisibility>();
        visibility.group = own;
        visibility.pause = pause;
        // The usual two bars.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Node(scene, side < 0 ? "BarLeft" : "BarRight", button.Transform);
            Place(bar, new(0.5f), new(side * 20f, 0f), new(24f, 72f));
            var image = Picture(bar, ShapeKind.RoundedRect);
            // The bars must read over the field in every palette, as the in-game texts do.
            LegiblePaint(bar, eColorType.inverse);
        }
    }

    /// <summary>
    /// One palette button: a faint pad that takes the press, with the palette's orb on it. The
    /// picker scales it to its grid's cell.
    /// </summary>
    internal static readonly Template PaletteOrbButton = Template.Create("PaletteOrbButton")
        .With<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new(0.5f);
            r.SizeDelta = new(200f, 200f);
        })
        .With<Image>(i =>
        {
            i.Shape = ShapeKind.RoundedRect;
            i.Alpha = PadAlpha;
        })
        .With<UiPaletteColor>(p => p.colorType = eColorType.inverse)
        .With<Button>()
        .With<ColorPaletteButtonPrefabOrbSpawner>(s => s.OrbPrefab = FinaleTemplates.PaletteOrb)
        .Build();
}
