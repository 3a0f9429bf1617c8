using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Makes hits felt: shakes the camera when the ball dies, when enemies are hit or killed and when
/// bosses appear, are hit or die, and on the heaviest hits stops game time for a few hundredths of
/// a second. Requests that overlap merge into one shake, a little stronger and longer than the
/// larger of the two. The shake runs in game time, so a freeze or a pause holds it; the freeze
/// itself counts real time.
/// </summary>
public sealed class ScreenShakeManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public ScreenShakeManager? _instance;
        public int _freezeStack;
    }

    private static Shared S => GameWorld.Current.ScreenShakeManager;

    /// <summary>Named shake strengths, in world units of camera travel.</summary>
    public static class eScreenShakeIntensity
    {
        public const float eVeryLow = 0.014f;
        public const float eLow = 0.022f;
        public const float eMedium = 0.038f;
        public const float eHigh = 0.05f;
        public const float eVeryHigh = 0.1f;
    }

    /// <summary>Named shake lengths, in seconds of game time.</summary>
    public static class eScreenShakeDuration
    {
        public const float eSmall = 0.04f;
        public const float eMedium = 0.1f;
        public const float eBig = 0.25f;
    }

    /// <summary>Freeze lengths; <see cref="GetFreezeCoroutine"/> gives their real seconds.</summary>
    public enum eFreezeDuration
    {
        eSmall = 0,
        eMedium = 1,
        eBig = 2,
        eVeryBig = 3,
    }

    /// <summary>The game camera; the main camera when the scene sets none.</summary>
    public Camera? _camera;

    /// <summary>The intro challenge's camera, if the scene has one.</summary>
    public Camera? _introCamera;

    /// <summary>Share of the gap between a request and the running shake added on top of the larger.</summary>
    public float _overflowMultiplier = 0.4f;

    private Sequence _sequence;
    private static ScreenShakeManager? _instance { get => S._instance; set => S._instance = value; }
    private float _currentIntensity;
    private float _currentDuration;
    private Vector3 _initialCameraPosition;
    private Vector3 _initialIntroCameraPosition;
    private static int _freezeStack { get => S._freezeStack; set => S._freezeStack = value; }

    private Func<float> _getIntensity = null!;
    private Action<float> _setIntensity = null!;
    private Func<float> _getDuration = null!;
    private Action<float> _setDuration = null!;
    private Action _resetCameraPosition = null!;


    /// <summary>The live instance, if any.</summary>
    public static ScreenShakeManager? instance => _instance;

    /// <summary>Strength of the running shake; falls to 0 as it runs.</summary>
    public float CurrentIntensity => _currentIntensity;

    /// <summary>Length of the running shake; falls to 0 as it runs.</summary>
    public float CurrentDuration => _currentDuration;

    /// <summary>Freezes in progress.</summary>
    public static int FreezeStack => _freezeStack;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        if (_instance is not null && _instance != this)
        {
            Destroy();
            return;
        }
        _instance = this;
        _camera ??= Scene.Rendering.MainCamera;
        if (_camera is not null) _initialCameraPosition = _camera.Transform.Position;
        if (_introCamera is not null) _initialIntroCameraPosition = _introCamera.Transform.Position;

        _getIntensity = () => _currentIntensity;
        _setIntensity = v => _currentIntensity = v;
        _getDuration = () => _currentDuration;
        _setDuration = v => _currentDuration = v;
        _resetCameraPosition = ResetCameraPosition;
        _sequence = Sequence.Create(this);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterDeath, OnCharacterDeath);
        Listen(w.PlayerManager.OnCharacterDeathTutorial, OnCharacterDeath);
        Listen(w.Enemy.OnEnemyDead, OnEnemyDead);
        Listen(w.Enemy.OnEnemyHit, OnEnemyHit);
        Listen(w.Enemy_BounceBall.OnBounceBallEnemyBounced, OnBounceBallEnemyBounced);
        Listen(w.FinaleFailObject.OnAnimationStart, OrbPaletteOnAnimationStart);
        Listen(w.Boss_Worm.OnBossWormHit, OnBossWormHit);
        Listen(w.Boss_Worm.OnBossWormPartDestroyed, OnBossWormHit);
        Listen(w.Boss_Worm.OnBossWormDead, OnBossWormDead);
        Listen(w.Boss_Worm.OnBossWormSpawned, OnBossWormSpawned);
        Listen(w.Boss_Middle.OnBossMiddleHit, OnBossMiddleHit);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnBossMiddleDead);
        Listen(w.Boss_Middle.OnBossMiddleDead_Explosion, OnBossMiddleDead_Explosion);
        Listen(w.Boss_Middle.OnBossMiddleSpawned, OnBossMiddleSpawned);
    }

    protected override void OnEnable()
    {
        _freezeStack = 0;
    }

    protected override void OnDisable()
    {
        // Disabling stops the freezes mid-way; time must not stay stopped behind them.
        if (_freezeStack > 0) EndFreeze(force: true);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---------------------------------------------------------------- shakes

    /// <summary>The way other code asks for a shake; ignored while no manager is live.</summary>
    public static void AddShakeRequest(float intensity, float duration, bool fadeOut) =>
        _instance?.AddShake(intensity, duration, fadeOut);

    /// <summary>A short shake: <see cref="eScreenShakeDuration.eSmall"/>, fading out.</summary>
    public void AddShake(float intensity) => AddShake(intensity, eScreenShakeDuration.eSmall, true);

    /// <summary>
    /// Merges a request into the running shake. A request weaker and shorter than what still runs
    /// adds nothing; any other restarts the shake with the larger strength and length, each raised
    /// by a share of the gap between the two.
    /// </summary>
    public void AddShake(float intensity, float duration, bool fadeOut)
    {
        float i0 = _currentIntensity, d0 = _currentDuration;
        if (intensity < i0 && duration < d0) return;

        // Stopped where it stands: the camera stays off centre until this shake's end puts it back.
        _sequence.Kill();
        _sequence = Sequence.Create(this);

        _currentIntensity = MathF.Max(i0, intensity) + MathF.Abs(intensity - i0) * _overflowMultiplier;
        _currentDuration = MathF.Max(d0, duration) + MathF.Abs(duration - d0) * _overflowMultiplier;
        float strength = _currentIntensity, length = _currentDuration;

        // The intro's script is filmed through a camera of its own.
        var camera = ChallengeManager.instance?.CurrentRow.Script == ChallengeScript.Intro ? _introCamera : _camera;
        if (camera is not null)
            _sequence.Insert(0f, camera.Transform.ShakePosition(length, strength, vibrato: 10, randomness: 90f, fadeOut: fadeOut));
        _sequence.Insert(0f, Tween.Float(this, _getIntensity, _setIntensity, 0f, length));
        _sequence.Insert(0f, Tween.Float(this, _getDuration, _setDuration, 0f, length));
        _sequence.InsertCallback(length, _resetCameraPosition);
    }

    /// <summary>Both cameras back where they were when the manager was made.</summary>
    public void ResetCameraPosition()
    {
        if (_camera is not null) _camera.Transform.Position = _initialCameraPosition;
        if (_introCamera is not null) _introCamera.Transform.Position = _initialIntroCameraPosition;
    }

    // ---------------------------------------------------------------- freezes

    /// <summary>Real seconds of a freeze; 0 for a value outside the table.</summary>
    public static float GetFreezeCoroutine(eFreezeDuration duration) => duration switch
    {
        eFreezeDuration.eSmall => 0.035f,
        eFreezeDuration.eMedium => 0.055f,
        eFreezeDuration.eBig => 0.08f,
        eFreezeDuration.eVeryBig => 0.15f,
        _ => 0f,
    };

    /// <summary>
    /// One freeze, to be started on the manager: game time stops until the last overlapping freeze
    /// ends. Time-scale changes made meanwhile are only stored, and the last one applies then.
    /// </summary>
    public async RoutineTask AddFreeze(eFreezeDuration duration)
    {
        _freezeStack++;
        Scene.Clock.TimeScale = 0f;
        GameManager.TIMESCALE_FROZEN = true;
        await Wait.RealSeconds(GetFreezeCoroutine(duration));
        EndFreeze(force: false);
    }

    private void EndFreeze(bool force)
    {
        _freezeStack = force ? 0 : _freezeStack - 1;
        if (_freezeStack > 0) return;
        GameManager.TIMESCALE_FROZEN = false;
        Scene.Clock.TimeScale = GameManager.TIMESCALE;
    }

    private void Freeze(eFreezeDuration duration) => StartRoutine(AddFreeze(duration));

    // ---------------------------------------------------------------- game events
    // Each asks for its shake first, then for its freeze. Payloads are not read.

    private void OnCharacterDeath()
    {
        AddShake(eScreenShakeIntensity.eHigh, 2f, true);
        Freeze(eFreezeDuration.eMedium);
    }

    /// <summary>A kill, by kind: the tap kinds that take several taps shake longer and freeze; rings and bounce balls shake nothing.</summary>
    private void OnEnemyDead(EnemyDeath death)
    {
        switch (death.Kind)
        {
            case EEnemyType.SingleClick:
                AddShake(eScreenShakeIntensity.eLow);
                break;
            case EEnemyType.MultiClick:
                AddShake(eScreenShakeIntensity.eMedium, eScreenShakeDuration.eMedium, true);
                Freeze(eFreezeDuration.eMedium);
                break;
            case EEnemyType.PushbackMultiClick:
                AddShake(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, true);
                Freeze(eFreezeDuration.eMedium);
                break;
            case EEnemyType.Swap:
                AddShake(eScreenShakeIntensity.eMedium, eScreenShakeDuration.eMedium, true);
                Freeze(eFreezeDuration.eSmall);
                break;
            case EEnemyType.Swipe:
                AddShake(eScreenShakeIntensity.eVeryLow);
                break;
        }
    }

    /// <summary>A hit lived through, by kind: a short shake.</summary>
    private void OnEnemyHit(EnemyHit hit)
    {
        switch (hit.Kind)
        {
            case EEnemyType.MultiClick or EEnemyType.Swap or EEnemyType.SpikeBall:
                AddShake(eScreenShakeIntensity.eLow);
                break;
            case EEnemyType.PushbackMultiClick:
                AddShake(eScreenShakeIntensity.eMedium);
                break;
        }
    }

    // The kinds' own handlers, by the names of their events: each is its kind's case above.
    internal void OnSingleClickEnemyDead(SingleClickDeathStruct death) => OnEnemyDead(EnemyEvents.SingleClickDeath(death));
    internal void OnMultiClickEnemyHit(Vector2 pos, int tapsLeft) => OnEnemyHit(EnemyEvents.MultiClickHit(pos, tapsLeft));
    internal void OnMultiClickEnemyDead(MultiClickDeathStruct death) => OnEnemyDead(EnemyEvents.MultiClickDeath(death));
    internal void OnPushbackMultiClickEnemyHit(Vector2 pos) => OnEnemyHit(EnemyEvents.PushbackHit(pos));
    internal void OnPushbackMultiClickEnemyDead(MultiClickDeathStruct death) => OnEnemyDead(EnemyEvents.PushbackDeath(death));
    internal void OnSwipeEnemyDead(SwipeDeathStruct death) => OnEnemyDead(EnemyEvents.SwipeDeath(death));
    internal void OnBounceBallEnemyHit(Vector2 pos) => OnEnemyHit(EnemyEvents.BounceBallHit(pos));
    internal void OnSwapClickEnemyHit(Vector2 pos) => OnEnemyHit(EnemyEvents.SwapHit(pos));
    internal void OnSwapClickEnemyDead(SwapClickDeathStruct death) => OnEnemyDead(EnemyEvents.SwapDeath(death));

    private void OnBounceBallEnemyBounced(Vector2 pos) => AddShake(eScreenShakeIntensity.eVeryLow);

    private void OnBossWormHit()
    {
        AddShake(eScreenShakeIntensity.eLow);
        Freeze(eFreezeDuration.eSmall);
    }

    private void OnBossWormDead(int startLength)
    {
        AddShake(eScreenShakeIntensity.eMedium);
        Freeze(eFreezeDuration.eMedium);
    }

    private void OnBossWormSpawned() => AddShake(eScreenShakeIntensity.eHigh, 3.5f, false);

    private void OnBossMiddleHit()
    {
        AddShake(eScreenShakeIntensity.eHigh);
        Freeze(eFreezeDuration.eBig);
    }

    private void OnBossMiddleDead()
    {
        AddShake(eScreenShakeIntensity.eHigh, 3.5f, false);
        Freeze(eFreezeDuration.eBig);
    }

    private void OnBossMiddleDead_Explosion() => AddShake(eScreenShakeIntensity.eVeryHigh, 4f, true);

    private void OnBossMiddleSpawned() => AddShake(eScreenShakeIntensity.eHigh, 3.5f, false);

    /// <summary>The finale orb's crash shakes only with the rainbow palette.</summary>
    private void OrbPaletteOnAnimationStart()
    {
        if (PaletteManager.instance?.GetColorPalette() != eColorPalettes.Rainbow) return;
        AddShake(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, true);
    }
}
