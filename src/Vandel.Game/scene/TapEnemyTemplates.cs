using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The tap enemies that take more than one tap: the multi-tap enemy with its stack of rings, the
/// push-back enemy with rings inside it and whirling spikes, and the side-swapping enemy with its
/// orbiting layers, ring indicator and trail. Each shows its taps left in a way a player reads at
/// a glance, and each is drawn from the engine's shapes.
/// </summary>
public static class TapEnemyTemplates
{
    /// <summary>Hands the spawner (and so the pools) the templates of the three kinds.</summary>
    internal static void Register(EnemySpawner spawner)
    {
        spawner.Prefab_MultiClickEnemy = MultiClickEnemy;
        spawner.Prefab_PushbackMultiClickEnemy = PushbackMultiClickEnemy;
        spawner.Prefab_SwapEnemy = SwapEnemy;
    }

    // ---------------------------------------------------------------- multi-tap

    /// <summary>
    /// The multi-tap enemy: the single-tap enemy's disc, with one thin ring behind it per tap
    /// beyond the last. Its code draws the disc at order 0 and ring i at −(i + 1), so the stack
    /// sits under the model; the dot in the middle is drawn just above the disc.
    /// </summary>
    public static readonly Template MultiClickLayer = Template.Create("MulticlickLayer")
        .With<SpriteRenderer>(s =>
        {
            // The model's own size: the code scales ring i to 1 + (i + 1) / 4 of it, and a thin
            // line leaves a gap of background between neighbours, so each ring reads as one tap.
            s.Shape = ShapeKind.Ring;
            s.ShapeParam = 0.12f;
            s.Size = new Vector2(0.8f);
            s.Role = ColorRole.Inverse;
        })
        .Reusable(ready: 12)
        .Build();

    public static readonly Template MultiClickEnemy = Template.Create("Enemy_MultiClick")
        .With<Enemy_MultiClick>(e =>
        {
            // As the single-tap enemy: an even approach, so a shared tap goes to the nearest.
            e.MovementCurve = Curve.Linear();
            e.Prefab_MulticlickLayer = MultiClickLayer;
        })
        .Child(Template.Create(Enemy.VisualsName)
            .Child(Sprite("Model", ShapeKind.Circle, 0.8f, ColorRole.Inverse, 0)
                .With<LegibleSprite>()
                // A square core, where the single-tap enemy has a round one: the player
                // tells at once which enemies will take more than one tap.
                .Child(Sprite("Core", ShapeKind.Square, 0.26f, ColorRole.Normal, 1))
                // The core and the rings, those still shrinking after a pop included.
                .RoomForChildren(1 + Enemy_MultiClick.LayerRoom)))
        .MadeAhead(EnemyPooling.Enemy_MultiClickEnemy + 4)
        .WiredAhead()
        .Build();

    // ---------------------------------------------------------------- push-back

    /// <summary>
    /// One inner ring of the push-back enemy, cut into its disc in the background colour. The
    /// code places ring i at (i + 1) × 0.09 + 0.3 of the model's size; drawn above the disc.
    /// </summary>
    public static readonly Template PushbackLayer =
        Sprite("PushbackMulticlickLayer", ShapeKind.Ring, 1f, ColorRole.Normal, 1, 0.2f).Reusable(ready: 16).Build();

    /// <summary>
    /// The push-back enemy: a larger disc (it takes four or five taps and holds its rings inside),
    /// behind it a spiked outline that turns slowly and whirls when a hit throws the enemy back.
    /// </summary>
    public static readonly Template PushbackMultiClickEnemy = Template.Create("Enemy_PushbackMultiClick")
        .With<Enemy_PushbackMultiClick>(e =>
        {
            e.MovementCurve = Curve.Linear();
            // Out-cubic: the hit flings it away fast and the throw dies out before the still moment.
            e.PushbackCurve = new Curve(new CurveKey(0f, 0f, 3f, 3f), new CurveKey(1f, 1f, 0f, 0f));
            e.Prefab_MulticlickLayer = PushbackLayer;
        })
        .Child(Template.Create(Enemy.VisualsName)
            .Child(Sprite("Model", ShapeKind.Circle, 1f, ColorRole.Inverse, 0)
                .With<LegibleSprite>()
                // The spikes stick out past the disc all round, under it.
                .Child(Sprite("Spikes", ShapeKind.SpikedBall, 1.3f, ColorRole.Inverse, -1, 12f)
                    .With<LegibleSprite>()
                    .With<Rotate>(r =>
                    {
                        // 40 to 90 degrees a second about the view axis at rest, either way; a
                        // hit multiplies it by 17.5 into a blur for the length of the throw.
                        r.rotationType = Rotate.eRotationType.constant;
                        r.RangeSpeed = new Vector2(1f, 1.5f);
                        r.RangeRotationZ = new Vector2(40f, 60f);
                        // The hit's routine stops and restarts it.
                        r.spinInRoutine = true;
                    }))
                // The spikes and the rings, those still shrinking after a pop included.
                .RoomForChildren(1 + Enemy_MultiClick.LayerRoom)))
        .MadeAhead(EnemyPooling.Enemy_PushbackMultiClickEnemy + 2)
        .WiredAhead()
        .Build();

    // ---------------------------------------------------------------- side-swapping

    /// <summary>
    /// One layer of the side-swapping enemy: a dot out from the model's edge. The code turns the
    /// layer to its place round the model and staggers its loop, so the dots pulse outward one
    /// after another; the loop moves the dot along the layer's own radius.
    /// </summary>
    public static readonly Template SwapClickLayer = Template.Create("SwapClickLayer")
        .Child(Sprite("Dot", ShapeKind.Circle, 0.24f, ColorRole.Inverse, EnemySortOrder)
            .With<LegibleSprite>()
            .At(0.6f, 0f, 0f)
            .With<TransformModificationLoop>(l =>
            {
                // Out and back in 0.4 s: exactly the stagger between layers, so the pulse runs
                // round the enemy without a gap or an overlap.
                l.AnimMovement = new Vector3(0.12f, 0f, 0f);
                l.AnimTime = 0.2f;
                l.AnimCurve = LayerPulse;
                l.isLocalMovement = true;
            }))
        // Several side-swapping enemies of four layers each can be on the field at once.
        .Reusable(ready: 24)
        // Its dot follows the palette: the copies declare that as they are made, not at their first use in play.
        .WiredAhead()
        .Build();

    // One curve for every layer: a curve never changes, and reused layers must share their designer values.
    private static readonly Curve LayerPulse = Curve.EaseInOut();

    /// <summary>
    /// The layers, made and destroyed with every tap: their enemies forget a layer as they destroy
    /// it (the live list and the list of those popping both drop it first).
    /// </summary>
    internal static IEnumerable<Template> Reusables() => [MultiClickLayer, PushbackLayer, SwapClickLayer];

    /// <summary>
    /// The side-swapping enemy: a spinning disc with a diamond mark (so the spin shows), its
    /// layers orbiting with it, a ring in the accent colour that grows with each hit, and a trail
    /// that only shows while it flies to the other side.
    /// </summary>
    public static readonly Template SwapEnemy = Template.Create("Enemy_SwapClick")
        .With<Enemy_SwapClick>(e =>
        {
            e.MovementCurve = Curve.Linear();
            e.Prefab_SwapClickLayer = SwapClickLayer;
        })
        .Child(Template.Create(Enemy.VisualsName)
            .Child(Sprite("Model", ShapeKind.Circle, 0.7f, ColorRole.Inverse, EnemySortOrder)
                .With<LegibleSprite>()
                .With<Rotate>(r =>
                {
                    // 40 to 75 degrees a second to begin with; each hit adds five units of speed
                    // (about 110 degrees a second), so the last taps chase a fast spinner.
                    r.rotationType = Rotate.eRotationType.constant;
                    r.RangeSpeed = new Vector2(2f, 3f);
                    r.RangeRotationZ = new Vector2(20f, 25f);
                })
                .Child(Sprite("Mark", ShapeKind.Diamond, 0.3f, ColorRole.Normal, EnemySortOrder + 1))
                .Child(Template.Create(Enemy_SwapClick.RingIndicatorName)
                    .Scaled(0f)
                    .With<SpriteRenderer>(s =>
                    {
                        // Full size would be reached with no taps left; after the hits of a
                        // four-tap enemy it is 0.55, 0.7 and 0.85 of this, just outside the dots.
                        s.Shape = ShapeKind.Ring;
                        s.ShapeParam = 0.06f;
                        s.Size = new Vector2(2f);
                        s.Role = ColorRole.Accent;
                        s.SortOrder = EnemySortOrder - 1;
                    }))
                // The mark, the indicator and the layers, those still flying off included.
                .RoomForChildren(2 + Enemy_SwapClick.LayerRoom))
            .Child(Template.Create("TrailParticles")
                .With<ParticleSystem>(p =>
                {
                    // Emission is switched on only for the flight; left behind where the enemy
                    // passed, so the player's eye can follow it to the other side.
                    p.Looping = true;
                    p.PlayOnEnable = true;
                    p.RateOverTime = 0f;
                    p.RateOverDistance = 12f;
                    p.StartLifetime = new FloatRange(0.3f, 0.5f);
                    p.StartSpeed = new FloatRange(0f, 0.3f);
                    p.StartSize = new FloatRange(0.15f, 0.25f);
                    p.EndSize = 0f;
                    p.SpreadAngle = 360f;
                    p.Role = ColorRole.Inverse;
                    p.SortOrder = EnemySortOrder - 2;
                })))
        .MadeAhead(EnemyPooling.Enemy_SwapEnemy + 4)
        .WiredAhead()
        .Build();
}
