using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// The game's play layer as the scene builder makes it (camera, touch layer with the tap
/// arbitration, the ball and its companions), with the services and the hub beside it, on a data
/// folder of its own. Runs start through the real play signal; touches go through the touch layer
/// at world points of the play plane. Disposing shuts the scene down and clears every static.
/// </summary>
internal sealed class PlayerScene : GameFixture
{
    public const double Step = 1 / 60.0;

    private long _pointerId = 1000;

    public PlayerScene() : base(3)
    {
        Camera = CreateCamera();
        Player = PlayerTemplates.CreatePlayer(Scene);
        Ball = Player.GameObject;
        Tap = Scene.Find(PlayerTemplates.TouchName)!.GetComponent<TapManager>()!;
        HubTemplates.CreateServices(Scene);
        HubTemplates.CreateHub(Scene);
    }

    public Camera Camera { get; }
    public GameObject Ball { get; }
    public PlayerManager Player { get; }
    public TapManager Tap { get; }
    public GameObject Visual => Ball.Transform.Find("Visual")!.GameObject;

    /// <summary>
    /// Game time in frames of 1/60 s: the scaled clock, which stands still while time is frozen
    /// (the hit-freeze on the ball's death), as every gameplay wait does.
    /// </summary>
    public long Frame => Scene.Clock.TimeTicks / FrameTicks;

    private static readonly long FrameTicks = Ticks.FromSeconds(Step);

    /// <summary>Steps until the game time reads <paramref name="frame"/> frames.</summary>
    public void UntilFrame(long frame)
    {
        for (int guard = 0; Frame < frame; guard++)
        {
            if (guard > 100_000) throw new InvalidOperationException("Game time does not advance.");
            Scene.Step(Step);
        }
    }

    // ---------------------------------------------------------------- runs

    /// <summary>
    /// Makes <paramref name="challenge"/> current (Endless for the endless mode), presses play and
    /// steps until the ball is alive and has grown in (or the run's first spawn has passed, for
    /// runs without a ball).
    /// </summary>
    public void StartRun(eChallenges challenge, bool autoMove = false, bool ballLeft = false)
    {
        Frames(1);
        Game.optionsData.auto_move = autoMove;
        if (challenge == eChallenges.Endless) Challenges.SetEndlessChallenge();
        else Challenges.SetChallenge(challenge, false);
        PlayerManager.isLeft = ballLeft;
        TestWorld.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));
        // Three seconds to the start signal, then the start delay (2 s in the continuous mode).
        bool continuous = challenge is not (eChallenges.Intro or eChallenges.Finale or eChallenges.Endless);
        Frames(180 + (continuous ? 120 : 0) + 1 + 30);
    }

    /// <summary>The raise of the base, callable on the fixture as the play tests do.</summary>
    public new void Raise(Type owner, string name, params object?[] args) => GameFixture.Raise(owner, name, args);

    // ---------------------------------------------------------------- touches

    public Vector2 ToScreen(float x, float y)
    {
        var p = Camera.WorldToScreen(new Vector3(x, y, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger touches down at a world point in the next frame and lifts in the one after; steps one frame.</summary>
    public void TapAt(float x, float y)
    {
        long id = _pointerId++;
        var p = ToScreen(x, y);
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        Frames(1);
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
    }

    /// <summary>
    /// A finger goes down at one world point, rests until it may drag, then slides to another in
    /// steps of 0.05 units a frame and lifts there; each drag frame reports the previous position.
    /// </summary>
    public void DragFrom(float x0, float y0, float x1, float y1)
    {
        long id = _pointerId++;
        var from = ToScreen(x0, y0);
        var to = ToScreen(x1, y1);
        Scene.Input.Queue.PointerDown(id, from.X, from.Y);
        Frames(4);
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(new Vector2(x0, y0), new Vector2(x1, y1)) / 0.05f));
        for (int i = 1; i <= steps + 1; i++)
        {
            var p = Vector2.Lerp(from, to, Math.Min(1f, i / (float)steps));
            Scene.Input.Queue.PointerMove(id, p.X, p.Y);
            Frames(1);
        }
        Scene.Input.Queue.PointerUp(id, to.X, to.Y);
        Frames(1);
    }

    // ---------------------------------------------------------------- logging

    /// <summary>Logs "frame:Name" for each of the ball's events named.</summary>
    public void Follow(params string[] events)
    {
        foreach (var name in events)
        {
            var info = typeof(PlayerManager).GetEvent(name) ?? throw new ArgumentException(name);
            Action handler = () => Log.Add($"{Frame}:{name}");
            Hook(typeof(PlayerManager), name, handler);
        }
    }
}
