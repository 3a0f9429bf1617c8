using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The coloured orb of the finale, the intro's scenes and the pause-time palette picker: renderers
/// in the palette's three colour roles, optional particles, and an idle animation that spins it on
/// scaled time and pulses its scale on real time, so a paused orb keeps breathing but stands still.
/// An orb made to play by itself colours itself when it is enabled (with the current palette or a
/// random one) and starts idling. Its draws are looks: they come from the scene's cosmetic stream,
/// so the intro's, the finale's and the picker's orbs never change how a seed plays.
/// </summary>
public sealed class FinaleFailObject : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnAnimationStart = new();
        public readonly Signal OnIntroOrbReleased = new();
    }

    private static Shared S => GameWorld.Current.FinaleFailObject;

    /// <summary>Raised each time an idle animation starts.</summary>
    public static event Action? OnAnimationStart { add => S.OnAnimationStart.Add(value); remove => S.OnAnimationStart.Remove(value); }

    /// <summary>Raised when a self-playing orb is enabled while the intro is the current challenge.</summary>
    public static event Action? OnIntroOrbReleased { add => S.OnIntroOrbReleased.Add(value); remove => S.OnIntroOrbReleased.Remove(value); }

    /// <summary>The grey of an orb without a palette.</summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Parent of the orb's renderers; the finale turns it to a random rotation.</summary>
    [KeptOnReuse] public Transform? RenderersParent;

    /// <summary>Colour and animate the orb when it is enabled.</summary>
    public bool autoPlay;

    /// <summary>With <see cref="autoPlay"/>: a random palette instead of the current one.</summary>
    public bool randomColor;

    [KeptOnReuse] public List<MeshRenderer> primaryMeshRend = new();
    [KeptOnReuse] public List<MeshRenderer> secondaryMeshRend = new();
    [KeptOnReuse] public List<SpriteRenderer> primaryRend = new();
    [KeptOnReuse] public List<SpriteRenderer> secondaryRend = new();
    /// <summary>Take the accent colour, made opaque.</summary>
    [KeptOnReuse] public List<SpriteRenderer> complementaryRend = new();
    [KeptOnReuse] public ParticleSystem? StaticParticles;
    public ParticleSystem? BurstParticles;

    /// <summary>Scale factor over one idle cycle (input 0 to 1).</summary>
    public Curve? IdleScaleCurve;

    /// <summary>Seconds of real time one idle scale cycle lasts.</summary>
    public float IdleScaleCurveTime = 1f;

    /// <summary>Degrees a second of idle spin about the orb's own z axis, on scaled time.</summary>
    public float RotationSpeed;

    private Routine _idleAnimationCoroutine;

    // Made with the orb and kept on reuse: the finale's call to start its idle loop once the orb
    // has grown in, and what the finale does when the orb lands in the centre.
    internal readonly Action StartIdle;
    internal readonly Action CrashLanded;

    public FinaleFailObject()
    {
        StartIdle = StartIdleAnimation;
        CrashLanded = () => FinaleManager.OrbCrashLanded(Transform);
    }

    /// <summary>An idle animation runs.</summary>
    public bool IsIdling => _idleAnimationCoroutine.IsRunning;

    protected override void OnEnable()
    {
        if (!autoPlay) return;
        var palettes = PaletteManager.instance;
        if (palettes is not null)
        {
            var palette = randomColor ? (eColorPalettes)Scene.EffectsRandom.Range(1, 31) : palettes.GetColorPalette();
            SetColor(palettes.GetPrimaryColor(palette), palettes.GetSecondaryColor(palette), palettes.GetAccentColor(palette));
        }
        StartIdleAnimation();
        if (ChallengeManager.instance?.CurrentRow.Script == ChallengeScript.Intro) S.OnIntroOrbReleased.Raise();
    }

    protected override void OnDisable() => StopRoutine(_idleAnimationCoroutine);

    /// <summary>Paints the orb; missing or destroyed renderers and particle systems are passed over.</summary>
    public void SetColor(Color primary, Color secondary, Color accent)
    {
        foreach (var r in primaryRend) if (Usable(r)) r.Color = primary;
        foreach (var r in secondaryRend) if (Usable(r)) r.Color = secondary;
        Color opaqueAccent = accent.WithAlpha(1f);
        foreach (var r in complementaryRend) if (Usable(r)) r.Color = opaqueAccent;
        foreach (var r in primaryMeshRend) if (Usable(r)) r.Material.SetColor("_Color", primary);
        foreach (var r in secondaryMeshRend) if (Usable(r)) r.Material.SetColor("_TintColor", secondary);
        if (Usable(StaticParticles)) StaticParticles!.StartColor = secondary;
        if (Usable(BurstParticles)) BurstParticles!.StartColor = secondary;
    }

    private static bool Usable(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>Starts the idle animation afresh; at most one runs.</summary>
    public void StartIdleAnimation()
    {
        S.OnAnimationStart.Raise();
        StopRoutine(_idleAnimationCoroutine);
        _idleAnimationCoroutine = StartRoutine(IdleAnimation());
    }

    public void StopIdleAnimation() => StopRoutine(_idleAnimationCoroutine);

    public void StopStaticParticles()
    {
        if (Usable(StaticParticles)) StaticParticles!.EmissionEnabled = false;
    }

    /// <summary>A fading shake of the orb's rotation.</summary>
    public void ShakeObject() => Transform.ShakeRotation(2.5f, 60f, 7, 90f, fadeOut: true);

    public Transform? GetRenderersParent() => RenderersParent;

    // One frame of the idle loop at a time, for as long as it runs; it starts at a random point of the cycle.
    private async RoutineTask IdleAnimation()
    {
        float i = Scene.EffectsRandom.Range(0f, 1f);
        while (true)
        {
            if (i < 1f)
            {
                var t = Transform;
                t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RotationSpeed * Time.DeltaTime * MathEx.Deg2Rad);
                float scale = IdleScaleCurve?.Evaluate(i) ?? 1f;
                t.LocalScale = new Vector3(scale);
                i += IdleScaleCurveTime > 0f ? Time.UnscaledDeltaTime / IdleScaleCurveTime : 1f;
            }
            else
            {
                // Deliberately a frame of its own at each wrap.
                i = 0f;
            }
            await Wait.NextFrame;
        }
    }
}
