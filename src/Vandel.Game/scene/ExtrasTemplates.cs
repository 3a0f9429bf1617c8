using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The challenge extras' designer content: the leak effect of Leaking with its hiss, and the
/// Flickers flash over the play field.
/// </summary>
public static class ExtrasTemplates
{
    public const string FlickerScreenName = "FlickerScreen";

    // Above the enemies and their effects, below every canvas.
    private const int FlickerFlashSortOrder = 50;

    /// <summary>Gives <paramref name="spawner"/> its leak effect and the Flickers extra beside it the flash, under their object.</summary>
    internal static void SetUp(EnemySpawner spawner, EnemySpawner_Flickers flickers)
    {
        spawner.Prefab_Leaks_FX = LeakEffect;
        var screen = flickers.Scene.CreateObject(FlickerScreenName, flickers.Transform);
        screen.Transform.Position = Vector3.Zero;
        var sprite = screen.AddComponent<SpriteRenderer>();
        sprite.Shape = ShapeKind.Square;
        // Far larger than any view, upright or zoomed out, so the flash covers the whole screen.
        sprite.Size = new Vector2(80f);
        // The enemies' own colour: for a blink the field turns into them.
        sprite.Role = ColorRole.Inverse;
        sprite.Alpha = 0f;
        sprite.SortOrder = FlickerFlashSortOrder;
        flickers._flickerScreen = sprite;
    }

    /// <summary>
    /// Where a leak opens: sparks in the accent colour spraying out of the point the swipes come
    /// from, so the player sees which side to keep away from before the first swipe is there.
    /// </summary>
    public static readonly Template LeakEffect = Template.Create("Leaks_FX")
        .With<LeaksSpawnFX>()
        .With<AudioSource>(a =>
        {
            a.Loop = true;
            a.Volume = 0.5f;
        })
        .Child(Template.Create("Spray")
            .With<ParticleSystem>(p =>
            {
                p.Looping = true;
                p.PlayOnEnable = false;
                p.RateOverTime = 45f;
                p.StartLifetime = new FloatRange(0.35f, 0.8f);
                p.StartSpeed = new FloatRange(1f, 2.6f);
                p.StartSize = new FloatRange(0.07f, 0.16f);
                p.EndSize = 0f;
                p.Drag = 1.5f;
                p.SpreadAngle = 360f;
                p.ShapeRadius = 0.15f;
                p.Role = ColorRole.Accent;
                p.SortOrder = EffectSortOrder;
            }))
        .Child(Sprite("Mouth", ShapeKind.Ring, 0.7f, ColorRole.Accent, EffectSortOrder, 0.12f))
        // A leak's effect lasts its swipes and 1.5 s more, a second longer for each leak before
        // it: three or four are out at once late in a long run.
        .Reusable(ready: 4)
        .Build();

    /// <summary>
    /// The leak effect, made for each leak and destroyed 1.5 s after it stops: the extras hold the
    /// run's effects for the life they were made in (<see cref="Held{T}"/>), so a copy that comes
    /// back as a later leak is not taken for the earlier one.
    /// </summary>
    internal static IEnumerable<Template> Reusables() => [LeakEffect];
}
