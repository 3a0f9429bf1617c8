using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Builds the canvases of the interface, each family of screens by a builder of its own: the
/// in-game display (<see cref="HudBuilder"/>), the menu (<see cref="MenuBuilder"/>, its pick lists
/// by <see cref="PickListBuilder"/>, its language screen and intro pages by
/// <see cref="MenuPagesBuilder"/>), the unlock banner and the idle trailer
/// (<see cref="OverlayBuilder"/>) and the pause (<see cref="PauseBuilder"/>), all of the pieces and
/// in the layout units of <see cref="UiPieces"/>.
/// </summary>
public static class InterfaceBuilder
{
    /// <summary>The menu's and the in-game display's canvases, and the display's pause group, which takes the pause button.</summary>
    public readonly record struct Canvases(GameObject Menu, GameObject Hud, FadingGroup PauseButtonGroup);

    public const string MenuCanvasName = "MenuCanvas";
    public const string HudCanvasName = "HudCanvas";

    /// <summary>The menu lies under the in-game display; the pause screen goes above both.</summary>
    public const int MenuSortOrder = 10;
    public const int HudSortOrder = 20;

    public const string PauseCanvasName = "PauseCanvas";
    public const string PauseButtonName = "PauseButton";

    /// <summary>Above the menu and the in-game display, so the pause screen takes every tap.</summary>
    public const int PauseSortOrder = 30;

    public const string NotificationCanvasName = "NotificationCanvas";
    public const string TrailerName = "Trailer";
    public const int NotificationSortOrder = 25;
    /// <summary>Above every screen of the game and of the games service: the trailer covers them all.</summary>
    public const int TrailerSortOrder = 2000;

    /// <summary>Creates both canvases; their behaviours wake up together once everything is in place.</summary>
    public static Canvases Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hud = HudBuilder.Build(scene, out var inGameGroup, out var pauseButtonGroup);
        var menu = MenuBuilder.Build(scene, inGameGroup, pauseButtonGroup);
        var notifications = OverlayBuilder.BuildNotifications(scene);
        var trailer = OverlayBuilder.BuildTrailer(scene);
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

    /// <summary>Creates the pause canvas and puts the pause button into <paramref name="pauseButtonGroup"/>, the HUD's that <see cref="Build"/> made.</summary>
    public static PauseManager BuildPause(Scene scene, FadingGroup pauseButtonGroup) => PauseBuilder.Build(scene, pauseButtonGroup);
}
