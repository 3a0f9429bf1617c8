using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;

namespace Vandel.Game;

/// <summary>The pages over the whole menu: the language screen, and the intro's warning and logo pages.</summary>
internal static class MenuPagesBuilder
{
    private const float IntroPageBlend = 0.5f;
    private const string Warning = "Warning", Logo = "Logo", Done = "Done";

    internal static void BuildLanguageScreen(Scene scene, MenuManager menu, Transform root)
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
    internal static void BuildIntroPages(Scene scene, MenuManager menu, Transform root)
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
        Picture(sign, ShapeKind.Triangle);
        Paint(sign, eColorType.accent);
        Label(scene, "Text", warningContent.Transform, new(0f, -60f), new(860f, 420f), 46, eLocalizedValues.LOC_EPILEPSY, eColorType.inverse);

        var logo = Node(scene, "LogoPage", pages.Transform);
        logo.GetComponent<UiRect>()!.Stretch();
        var logoContent = Panel(scene, logo, animator, IntroPageBlend, Logo);
        var ring = Node(scene, "Ring", logoContent.Transform);
        Place(ring, new(0.5f), new(0f, 0f), new(700f, 700f));
        var circle = Picture(ring, ShapeKind.Ring);
        circle.ShapeParam = 0.06f;
        Paint(ring, eColorType.accent);
        Label(scene, "Title", logoContent.Transform, Vector2.Zero, new(Box, 200f), 130, "VANDEL", eColorType.inverse);
    }
}
