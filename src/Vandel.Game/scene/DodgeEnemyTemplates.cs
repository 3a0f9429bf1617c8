using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The enemies the player dodges or cuts rather than taps (the ring, the swipe enemy, the bounce
/// ball and its small variant) with their designer values.
/// </summary>
public static class DodgeEnemyTemplates
{
    /// <summary>Hands the spawner's pools the templates of these kinds.</summary>
    internal static void Register(EnemySpawner s)
    {
        s.Prefab_RingEnemy = RingEnemy;
        s.Prefab_SwipeEnemy = SwipeEnemy;
        s.Prefab_BounceBallEnemy = BounceBallEnemy;
        s.Prefab_SmallSpikeBallEnemy = SmallSpikeBallEnemy;
    }

    // ---------------------------------------------------------------- ring

    /// <summary>
    /// The ring: an outline that closes on the ball's side position. At its closed scale (0.75) it
    /// is a little wider than the ball (1.5 × 0.75 = 1.125 against 1), so a ball inside it reads as
    /// caught; at its spawn scale of 8 it spans more than the screen's height and sweeps in. It
    /// draws above the ball, below the tap enemies. In Hoops it shows an open hoop, whose gap makes
    /// its half turn visible.
    /// </summary>
    public static readonly Template RingEnemy = Template.Create("Enemy_Ring")
        .With<Enemy_Ring>(r =>
        {
            r.RingRenderer = r.Transform.Find(Enemy_Ring.ModelPath)?.GameObject.GetComponent<SpriteRenderer>();
            r.RegularSprite = ShapeKind.Ring;
            r.HoopsSprite = ShapeKind.Arc;
            r.HoopsSuccessVisual = r.Transform.Find(Enemy_Ring.HoopsSuccessVisualName)?.GameObject;
        })
        .Child(Template.Create(Enemy.VisualsName)
            // A thin line: the ring must not hide what is behind it while large.
            .Child(Sprite("Model", ShapeKind.Ring, 1.5f, ColorRole.Inverse, EnemySortOrder - 1, 0.12f).With<LegibleSprite>()))
        // A ring in the accent colour that opens out from the hoop the ball went through.
        .Child(Sprite(Enemy_Ring.HoopsSuccessVisualName, ShapeKind.Ring, 1.5f, ColorRole.Accent, EffectSortOrder, 0.2f).Inactive())
        .MadeAhead(EnemyPooling.Enemy_RingEnemy + 6)
        .WiredAhead()
        .Build();

    // ---------------------------------------------------------------- swipe enemy

    /// <summary>
    /// The swipe enemy: one bold arrow across its way to the ball, pointing along the stroke that
    /// cuts it, in the accent colour so it never passes for a tap enemy. A little longer than the
    /// ball, so its direction reads at a glance on a phone; its drag radius (1.1) is wider still, as
    /// fingers sweep past rather than through. The view is tall enough to keep it whole at the
    /// tutorial's farthest place, 4.5 above a side, at the top of its spawn pop (1.4).
    /// </summary>
    public static readonly Template SwipeEnemy = Template.Create("Enemy_Swipe")
        .With<Enemy_Swipe>(e =>
        {
            // A steady approach: the player judges the moment to cut from its speed.
            e.MovementCurve = Curve.Linear();
        })
        .Child(Template.Create(Enemy.VisualsName)
            .Child(Template.Create("Model")
                .With<SpriteRenderer>(s =>
                {
                    s.Shape = ShapeKind.Arrow;
                    s.Size = new Vector2(1.15f, 0.82f);
                    s.Role = ColorRole.Accent;
                    s.SortOrder = EnemySortOrder;
                })
                .With<SwipeArrowAim>()
                // The accent where it reads on the ground; else the colour that does (its shape still tells it from a tap enemy).
                .With<LegibleSprite>()))
        .MadeAhead(EnemyPooling.Enemy_SwipeEnemy + 8)
        .WiredAhead()
        .Build();

    // ---------------------------------------------------------------- bounce balls

    /// <summary>
    /// The bounce ball: a spiked ball the size of the ball, spinning slowly. Its box is the view
    /// (half height 5, the camera's), so it rebounds a radius inside the screen's edges and is
    /// always seen.
    /// </summary>
    public static readonly Template BounceBallEnemy = Template.Create("Enemy_BounceBall")
        .With<Enemy_BounceBall>(b =>
        {
            b._movementY = 5f;
            b._canBounce = true;
            b._canBeDeflected = true;
        })
        .Child(SpikedVisuals(1.1f))
        .Reusable(ready: BounceBallsReady)
        .WiredAhead()
        .Build();

    // The endless mode keeps each of its spike balls until the run ends: one every 250 points and
    // one for each hit on an orb boss, past twenty at its peak of about 3,000 points.
    private const int BounceBallsReady = 32;

    /// <summary>
    /// The small spike ball of Duet: half the size, crossing the screen once. It cannot bounce, so
    /// it dies at its first edge, and its box reaches past the view (half height 6, radius 0.5) so
    /// it has left the screen by then. It cannot be deflected: in Duet every touch moves the balls,
    /// and the spikes are there to be dodged.
    /// </summary>
    public static readonly Template SmallSpikeBallEnemy = Template.Create("Enemy_SmallSpikeBall")
        .With<Enemy_BounceBall>(b =>
        {
            b._movementY = 6f;
            b._radius = 0.5f;
            b._canBounce = false;
            b._canBeDeflected = false;
        })
        .Child(SpikedVisuals(0.55f))
        .Reusable(ready: 12)
        .WiredAhead()
        .Build();

    /// <summary>
    /// The spike balls, made for each spawn and destroyed at each death: nothing keeps one once it
    /// is destroyed (the tap requests it filed are settled in the frame it dies in). Wired ahead, as
    /// the pools' objects are: they only declare from the world's signals.
    /// </summary>
    internal static IEnumerable<Template> Reusables() => [BounceBallEnemy, SmallSpikeBallEnemy];

    private static Template SpikedVisuals(float size) => Template.Create(Enemy.VisualsName)
        .Child(Sprite("Model", ShapeKind.SpikedBall, size, ColorRole.Inverse, EnemySortOrder, 12f)
            .With<LegibleSprite>()
            .With<Rotate>(r =>
            {
                // A slow turn about the view axis, either way; a hit spins it ten times as fast.
                r.rotationType = Rotate.eRotationType.constant;
                r.RangeSpeed = new Vector2(0.8f, 1.2f);
                r.RangeRotationX = Vector2.Zero;
                r.RangeRotationY = Vector2.Zero;
                r.RangeRotationZ = new Vector2(60f, 90f);
                r.applyRandomDirection = true;
            }))
        .Build();
}
