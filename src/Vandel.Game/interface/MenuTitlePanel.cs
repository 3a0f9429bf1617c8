using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The game's name in the sub-menu region while that region has nothing else to show: the main
/// menu is up, no sub-menu is open and no endless result waits there. So the menu fills the screen
/// either way up instead of leaving half of it empty, and the name gives way to whatever opens.
/// </summary>
public sealed class MenuTitlePanel : Behaviour
{
    public FadingGroup? group;
    /// <summary>The main menu's panel: the name shows only while it does.</summary>
    public AnimatedPanel? mainMenu;
    public float fadeSeconds = 0.35f;

    private bool _shown;
    private Tween _fade;

    protected override void OnEnable()
    {
        _shown = Wanted();
        if (group is not null) group.Alpha = _shown ? 1f : 0f;
    }

    protected override void OnFrame()
    {
        bool wanted = Wanted();
        if (wanted == _shown || group is null) return;
        _shown = wanted;
        _fade.Kill();
        _fade = group.TweenAlpha(wanted ? 1f : 0f, fadeSeconds).SetEase(Ease.InOutQuad).SetRealTime();
    }

    private bool Wanted() =>
        mainMenu is { IsShown: true } && MenuManager.instance is { CurrentSubMenu: MenuManager.SubMenuNone, HasEndGameStats: false };
}
