using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The base of the three bosses. A boss is made by the spawner from its template and started at
/// once. The base keeps the boss's "Visuals" hidden until <see cref="StartBoss"/>, joins the boss to
/// the game's taps, swipes and drags and to the ball's death, and hands a tap that the boss's own
/// hit test accepts to <see cref="TapManager"/>, which grants a boss request ahead of every enemy
/// and calls back <see cref="OnFingerTapValidated"/>. The ball's death removes a live boss at once,
/// without any of its events, so no completion follows.
/// </summary>
public abstract class Boss : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<Boss, int> OnBossClicked = new();
    }

    private static Shared S => GameWorld.Current.Boss;

    public const string VisualsName = "Visuals";

    /// <summary>From <see cref="StartBoss"/> on; cleared when the ball dies. Hit tests accept taps only while set.</summary>
    protected bool _isActive;

    /// <summary>The child "Visuals": hidden until the boss starts.</summary>
    protected GameObject _visualsGO = null!;

    protected Transform _transform = null!;

    // Made with the boss: a boss template's copies are reused appearance after appearance.
    private readonly Action<VorraFinger> _onFingerTap;

    protected Boss() => _onFingerTap = OnFingerTap;

    /// <summary>A boss accepted a tap on one of its parts (the index means what the boss wants).</summary>
    public static event Action<Boss, int>? OnBossClicked { add => S.OnBossClicked.Add(value); remove => S.OnBossClicked.Remove(value); }

    /// <summary>Started and not removed by the ball's death.</summary>
    public bool IsActive => _isActive;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        _transform = Transform;
        _visualsGO = _transform.Find(VisualsName)?.GameObject
            ?? throw new InvalidOperationException($"The boss '{GameObject.Name}' has no child \"{VisualsName}\".");
        _visualsGO.SetActive(false);
        _isActive = false;
    }

    // Only declares, from the world's signals: the bosses' copies made with the scene do it there.
    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.VorraTouch.OnFingerSwipe, OnFingerSwipe);
        Listen(w.VorraTouch.OnFingerDragged, OnFingerDragged);
        Listen(w.PlayerManager.OnCharacterDeath, OnCharacterDeath);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeath);
    }

    protected override void OnEnable()
    {
        // Taps count when a finger touches down (or lifts, by the ball's setting): the ball decides.
        PlayerManager.RegisterTapCallbacks(_onFingerTap);
    }

    protected override void OnDisable() => PlayerManager.UnregisterTapCallbacks(_onFingerTap);

    /// <summary>Each boss runs its own start first and this last: active, and shown.</summary>
    public virtual void StartBoss()
    {
        _isActive = true;
        _visualsGO.SetActive(true);
    }

    /// <summary>The ball died: the boss goes at once, with its children, and says nothing.</summary>
    public virtual void OnCharacterDeath()
    {
        _isActive = false;
        GameObject.Destroy();
    }

    // ---------------------------------------------------------------- taps

    /// <summary>Files a boss tap request; the arbitration grants it at the end of the frame.</summary>
    protected void MakeFingerTapRequest(int index) => S.OnBossClicked.Raise(this, index);

    /// <summary>The boss's own hit test for a finger that touched down.</summary>
    public abstract void OnFingerTap(VorraFinger finger);

    public abstract void OnFingerSwipe(VorraFinger finger);

    public abstract void OnFingerDragged(VorraFinger finger);

    /// <summary>The tap arbitration granted this boss's request with that index: take the hit.</summary>
    public abstract void OnFingerTapValidated(int index);

    // ---------------------------------------------------------------- animations

    // Each boss's own animations, started with StartRoutine.

    protected abstract RoutineTask Animation_Spawn();

    protected abstract RoutineTask Animation_Hit();

    protected abstract RoutineTask Animation_Death();

    // ---------------------------------------------------------------- shared helpers

    /// <summary>The world point of a finger on the play plane, as every tap and drag test takes it.</summary>
    protected static System.Numerics.Vector3 FingerPoint(VorraFinger finger) =>
        finger.GetLastWorldPosition(GameManager.instance?.GetCameraDistance() ?? 10f);

    /// <summary>The spawner, which lends its pools and placements to the bosses.</summary>
    protected static EnemySpawner? Spawner => EnemySpawner.instance;
}
