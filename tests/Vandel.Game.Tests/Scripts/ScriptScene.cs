using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Play;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Scripts;

/// <summary>
/// The whole game as it ships, on a fresh save in a folder of its own, on a 16:9 landscape screen
/// (so no narrowing of positions), stepped at 1/60 s. Touches go through the host's input queue
/// at world points of the play plane. A small player drives the tutorial: it taps the ball to
/// move, taps tap enemies on the far side, drags through swipe enemies and steps out of rings.
/// </summary>
internal sealed class ScriptScene : GameFixture
{
    public const double Step = 1 / 60.0;
    public const int Fps = 60;

    private long _pointerId = 5000;

    public ScriptScene() : base(11)
    {
        Scene.Input.SetScreenSize(1920, 1080);
        GameScene.Build(Scene);
        Scene.Step(Step);
        Camera = Scene.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
    }

    public Camera Camera { get; }
    public EnemySpawner Spawner => EnemySpawner.instance ?? throw new InvalidOperationException("No spawner.");
    public IntroManager Intro => Spawner.GetComponent<IntroManager>()!;
    public TutorialManager Tutorial => Spawner.GetComponent<TutorialManager>()!;
    public PlayerManager Player => PlayerManager.instance ?? throw new InvalidOperationException("No ball.");
    public eChallenges Current => Challenges.GetCurrentChallenge();
    public int Score => Game.GetScore();
    public long Frame => Scene.Clock.FrameCount;

    /// <summary>Steps <paramref name="seconds"/> of game time: the scaled clock, which stands still through the hit-freeze.</summary>
    public void Seconds(double seconds)
    {
        double end = Scene.Clock.Time + seconds - 1e-6;
        for (int guard = 0; Scene.Clock.Time < end; guard++)
        {
            if (guard > 1_000_000) throw new InvalidOperationException("Game time does not advance.");
            StepNoting();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; returns whether it did.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds * Fps; i++)
        {
            if (done()) return true;
            Scene.Step(Step);
        }
        return done();
    }

    /// <summary>Makes <paramref name="challenge"/> current and presses play.</summary>
    public void Play(eChallenges challenge)
    {
        Challenges.SetChallenge(challenge, false);
        TestWorld.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));
    }

    /// <summary>Plays the tutorial up to the start of its first step: 3 s to the start signal.</summary>
    public void StartTutorial()
    {
        Play(eChallenges.Tutorial);
        if (!Until(() => TutorialManager.InTutorial, 4)) throw new InvalidOperationException("The tutorial did not start.");
    }

    // ---------------------------------------------------------------- logging

    /// <summary>Logs "Name" for each raise of a static event without arguments, or with one logged argument.</summary>
    public void Follow(Type owner, string name)
    {
        var info = owner.GetEvent(name) ?? throw new ArgumentException(name);
        Delegate handler = info.EventHandlerType == typeof(Action)
            ? () => Log.Add(name)
            : info.EventHandlerType == typeof(Action<int>)
                ? (Action<int>)(i => Log.Add($"{name}({i})"))
                : info.EventHandlerType == typeof(Action<eColorPalettes>)
                    ? (Action<eColorPalettes>)(p => Log.Add($"{name}({p})"))
                    : throw new ArgumentException(name);
        Hook(owner, name, handler);
    }

    private eSpawnSteps_Tutorial? _lastStep;

    /// <summary>The steps in the order seen, one entry each time the step changes while the tutorial runs.</summary>
    public List<eSpawnSteps_Tutorial> Steps { get; } = new();

    private void NoteStep()
    {
        if (!TutorialManager.InTutorial && _lastStep is null) return;
        var step = TutorialManager.currentStep_Tutorial;
        if (step == _lastStep) return;
        _lastStep = step;
        Steps.Add(step);
    }

    // ---------------------------------------------------------------- touches

    public Vector2 ToScreen(Vector3 world)
    {
        var p = Camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger touches down at a world point and lifts a frame later; two frames.</summary>
    public void TapAt(Vector3 world)
    {
        long id = _pointerId++;
        var p = ToScreen(world);
        Scene.Input.Queue.PointerDown(id, p.X, p.Y);
        StepNoting();
        Scene.Input.Queue.PointerUp(id, p.X, p.Y);
        StepNoting();
    }

    /// <summary>A finger rests, then slides through the given world points in steps of 0.1 units and lifts.</summary>
    public void DragThrough(params Vector3[] points)
    {
        long id = _pointerId++;
        var start = ToScreen(points[0]);
        Scene.Input.Queue.PointerDown(id, start.X, start.Y);
        for (int i = 0; i < 4; i++) StepNoting();
        var last = points[0];
        foreach (var next in points.Skip(1))
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(last, next) / 0.1f));
            for (int s = 1; s <= steps; s++)
            {
                var p = ToScreen(Vector3.Lerp(last, next, s / (float)steps));
                Scene.Input.Queue.PointerMove(id, p.X, p.Y);
                StepNoting();
            }
            last = next;
        }
        var end = ToScreen(last);
        Scene.Input.Queue.PointerUp(id, end.X, end.Y);
        StepNoting();
    }

    private void StepNoting()
    {
        Scene.Step(Step);
        NoteStep();
    }

    /// <summary>Taps the ball, which sends it to the other side; waits until it may move again.</summary>
    public void MoveBall()
    {
        TapAt(BallSide);
        for (int i = 0; i < 40; i++) StepNoting();
    }

    public static Vector3 BallSide => PlayerManager.isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();

    // ---------------------------------------------------------------- the small player

    /// <summary>Live enemies of a kind, on the screen.</summary>
    public List<T> Live<T>() where T : Enemy
    {
        var list = new List<T>();
        foreach (var go in Scene.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.GetComponent<T>() is { IsActive: true } e
                && MathF.Abs(e.Transform.Position.X) < 9f && MathF.Abs(e.Transform.Position.Y) < 6f)
                list.Add(e);
        return list;
    }

    /// <summary>
    /// One move of the small player: out of a ring on the ball's side; else the first enemy it can
    /// reach, moving the ball first when the enemy is on the ball's side; else the ball's move
    /// when the tutorial asks for moves; else a frame's wait.
    /// </summary>
    public void PlayOnce()
    {
        if (Player.IsMoving || !Player.IsAlive)
        {
            StepNoting();
            return;
        }
        foreach (var ring in Live<Enemy_Ring>())
        {
            if (ring.IsLeft == PlayerManager.isLeft)
            {
                MoveBall();
                return;
            }
        }
        Enemy? target = Live<Enemy_ClickEnemies>().Cast<Enemy>().Concat(Live<Enemy_Swipe>()).FirstOrDefault();
        if (target is not null)
        {
            if (target.IsLeft == PlayerManager.isLeft)
            {
                MoveBall();
                return;
            }
            var p = target.Transform.Position;
            if (target is Enemy_Swipe) DragThrough(p + new Vector3(0f, -0.9f, 0f), p + new Vector3(0f, 0.9f, 0f));
            else TapAt(p);
            for (int i = 0; i < 6; i++) StepNoting();
            return;
        }
        if (TutorialManager.InTutorial && TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.movement)
        {
            MoveBall();
            return;
        }
        StepNoting();
    }

    /// <summary>Plays until <paramref name="done"/> holds, at most <paramref name="seconds"/> of frames; returns whether it did.</summary>
    public bool PlayUntil(Func<bool> done, double seconds)
    {
        long end = Frame + (long)(seconds * Fps);
        while (Frame < end)
        {
            if (done()) return true;
            PlayOnce();
        }
        return done();
    }
}
