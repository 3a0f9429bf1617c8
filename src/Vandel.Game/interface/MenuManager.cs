using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The menu. For now only its play signal, on which the hub starts a run.</summary>
public sealed class MenuManager : Behaviour
{
#pragma warning disable CS0067 // raised by the menu's buttons, which are not built yet
    /// <summary>The play, endless or relaxation button was pressed.</summary>
    public static event Action? OnPlayClicked;
#pragma warning restore CS0067
}
