using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Hub;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// A fresh game with its interface: the camera, the touch layer, the services, the hub, the
/// objectives and both canvases (and the ball when asked; or the whole game as it ships), on a data folder of its own, stepped at 1/60 s. The first frame
/// (the menu's first frame, when the intro starts) is stepped by the constructor; seconds are
/// counted from it. The application settings are a desktop's unless given. Taps go through the host's input queue, so they meet the interface's
/// hit-testing and the touch layer as a player's would.
/// </summary>
internal sealed class MenuScene : InterfaceFixture
{
    public const double Step = 1 / 60.0;
    public const int Fps = 60;

    public MenuScene(int width = 1080, int height = 1920, Action<GameSave>? save = null, bool withBall = false, bool wholeGame = false,
        AppSettings? settings = null)
        : base(3, save is null ? null : () => SavedFolder(save), settings)
    {
        Scene.Input.SetScreenSize(width, height);
        if (wholeGame)
        {
            GameScene.Build(Scene);
            Scene.Step(Step);
            return;
        }

        CreateCamera().OrthographicSize = 5f;
        if (withBall) PlayerTemplates.CreatePlayer(Scene);
        else Scene.CreateObject("Touch").AddComponent<VorraTouch>();
        CreateServices(Games);
        HubTemplates.CreateHub(Scene);
        Scene.CreateObject("Objectives").AddComponent<ChallengeCustomObjectives>();
        InterfaceBuilder.Build(Scene);
        Scene.Step(Step);
    }

    public RecordingGamesClient Games { get; } = new();

    public MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("No menu.");
    public OptionsData Options => Game.optionsData;
    public UI_ScoreUpdater Score => Scene.FindComponent<UI_ScoreUpdater>()!;
    public UILivesCounter Lives => Scene.FindComponent<UILivesCounter>()!;

    /// <summary>Seconds since the first frame.</summary>
    public double Seconds => (Scene.Clock.FrameCount - 1) * Step;

    /// <summary>Steps until <paramref name="seconds"/> after the first frame.</summary>
    public void Until(double seconds)
    {
        long target = 1 + (long)Math.Round(seconds * Fps);
        while (Scene.Clock.FrameCount < target) Scene.Step(Step);
    }

    /// <summary>Taps every intro page away and waits until the menu takes input.</summary>
    public void SkipIntro()
    {
        TapAnywhere();
        TapAnywhere();
        Frames(Fps * 3);
    }

    /// <summary>A tap on an empty spot of the screen, near its bottom left corner.</summary>
    public void TapAnywhere() => TapPixel(new Vector2(5f, 5f));

    // ---------------------------------------------------------------- events of other subsystems

    /// <summary>Adds <paramref name="handler"/> to a static event, until disposal.</summary>
    public void Follow<TDelegate>(Type owner, string name, TDelegate handler) where TDelegate : Delegate => Hook(owner, name, handler);

    public void FollowMenu()
    {
        Follow<Action>(typeof(MenuManager), nameof(MenuManager.OnPlayClicked), () => Log.Add("Play"));
        Follow<Action<int>>(typeof(MenuManager), nameof(MenuManager.OnSubMenuOpen), i => Log.Add($"Open{i}"));
        Follow<Action<int>>(typeof(MenuManager), nameof(MenuManager.OnSubMenuClose), i => Log.Add($"Close{i}"));
    }
}
