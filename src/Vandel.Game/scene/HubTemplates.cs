using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>The text and games-service services beside the hub, as <see cref="HubTemplates.CreateServices"/> made them.</summary>
public readonly record struct HubServices(LocalizationManager Localization, ThirdPartyManager ThirdParty);

/// <summary>The hub object, and the designer values of the managers on it.</summary>
public static class HubTemplates
{
    /// <summary>Name of the object that carries the game manager and the services beside it.</summary>
    public const string HubName = "GameManager";

    /// <summary>
    /// Creates the hub. The order of its components matters: the palette service must exist
    /// before the game manager is created, since creation re-applies the saved palette through
    /// it, and the manager finds its neighbours when it is created, so they come first. The
    /// game manager then adds the statistics and challenge managers itself.
    /// </summary>
    public static GameManager CreateHub(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Instantiate<GameManager>(scene, Hub);
    }

    /// <summary>
    /// The text and games-service services. They live beside the hub for the whole game; the hub
    /// broadcasts the language and reports achievements through them from its first frame on.
    /// </summary>
    public static HubServices CreateServices(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.Instantiate(Services);
        return new HubServices(Live<LocalizationManager>(go), Live<ThirdPartyManager>(go));
    }

    private static readonly Template Services = Template.Create("Services")
        .With<LocalizationManager>()
        .With<ThirdPartyManager>()
        .Build();

    /// <summary>The hub itself; a copy made while a hub is in the scene destroys itself.</summary>
    public static readonly Template Hub = Template.Create(HubName)
        .With<PaletteManager>(ConfigurePalettes)
        .With<ScreenShakeManager>()
        .With<AudioManager>(AudioTemplates.ConfigureAudio)
        .With<MusicManager>(AudioTemplates.ConfigureMusic)
        .Child(AudioTemplates.MusicSources)
        .With<GameManager>(g =>
        {
            g.Prefab_Firework = Firework;
            // A restart, the lives animation and the start delay all take this long; the
            // objectives time their own animation by it, so it stays at the default.
            g.SEEMLESS_SAME_CHALLENGE_ANIM_TIME = 2f;
        })
        .Build();

    /// <summary>The palette service's designer values.</summary>
    private static void ConfigurePalettes(PaletteManager p)
    {
        // The front sets off gently, races across the middle of the screen and settles at the
        // corners, so the sweep reads as one soft wave rather than a hard-edged wipe.
        p.RadialTransitionLerpCurve = Curve.EaseInOut();
    }

    /// <summary>
    /// One firework of the celebration outside the continuous mode: a short burst in the accent
    /// colour, so it reads well on every palette. Built hidden: it plays each time it is shown.
    /// </summary>
    private static readonly Template Firework = Template.Create("Firework").Inactive()
        .With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.1f;
            p.PlayOnEnable = true;
            p.BurstOnPlay = 40;           // enough sparks to read as a burst at phone size
            p.StartLifetime = new FloatRange(0.6f, 1.2f);
            p.StartSpeed = new FloatRange(2f, 5f);
            p.StartSize = new FloatRange(0.08f, 0.16f);
            p.EndSize = 0f;               // sparks shrink away rather than pop out
            p.Gravity = 2f;               // a gentle fall, as fireworks do
            p.Drag = 1.5f;
            p.SpreadAngle = 360f;
            p.Role = ColorRole.Accent;
        })
        .Build();
}
