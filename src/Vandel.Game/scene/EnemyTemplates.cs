using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The spawner's object and the pooled objects: the single-tap enemy and the four feedback effects
/// the pools keep, with their designer values, and the touch feedback's object that shows them.
/// </summary>
public static class EnemyTemplates
{
    public const string SpawnerName = "EnemySpawner";
    public const string ControlsFeedbackName = "ControlsVisualFeedback";

    /// <summary>
    /// The spawner's object with the pools it owns, handed every template that exists so far
    /// (the other enemy kinds come with their own behaviours).
    /// </summary>
    public static EnemySpawner CreateSpawner(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Instantiate<EnemySpawner>(scene, Spawner);
    }

    /// <summary>The object that shows tap markers and drag trails; it reaches the pools through the spawner.</summary>
    public static ControlsVisualFeedbackManager CreateControlsFeedback(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Instantiate<ControlsVisualFeedbackManager>(scene, ControlsFeedback);
    }

    private static readonly Template ControlsFeedback = Template.Create(ControlsFeedbackName)
        .With<ControlsVisualFeedbackManager>()
        .Build();

    private static readonly Template Spawner = Template.Create(SpawnerName)
        .With<EnemySpawner>(s =>
        {
            s.Prefab_SingleClickEnemy = SingleClickEnemy;
            TapEnemyTemplates.Register(s);
            s.Prefab_Feedback_tap = TapMarker;
            s.Prefab_Feedback_swipe = SwipeTrail;
            s.Prefab_Feedback_swipeEnemy_Death = SwipeDeathEffect;
            s.Prefab_Feedback_tapEnemy_Death = TapDeathEffect;
            DodgeEnemyTemplates.Register(s);
            BossTemplates.Register(s);
        })
        .Build();

    /// <summary>
    /// The single-tap enemy: a disc in the ball's own colour, a little smaller than the ball, so
    /// the two read as the same kind of thing coming at each other. Its tap radius (1.3) is far
    /// larger than the disc: fingers cover more than they aim.
    /// </summary>
    public static readonly Template SingleClickEnemy = Template.Create("Enemy_SingleClick")
        .With<Enemy_SingleClick>(e =>
        {
            // A steady approach: the time left that a tap request carries is then what the
            // player sees, so the nearest enemy is the one a shared tap goes to.
            e.MovementCurve = Curve.Linear();
        })
        .Child(Template.Create(Enemy.VisualsName)
            .Child(Sprite("Model", ShapeKind.Circle, 0.8f, ColorRole.Inverse, EnemySortOrder)
                .With<LegibleSprite>()
                // A dot of the background colour in the middle tells it from the ball.
                .Child(Sprite("Core", ShapeKind.Circle, 0.3f, ColorRole.Normal, EnemySortOrder + 1))))
        // The orb's streak rides on the ones it throws, for the two seconds of their flight out;
        // one thrown again that soon carries the last streak beside its new one.
        .RoomForChildren(3)
        .MadeAhead(EnemyPooling.Enemy_SingleClickEnemy + 14)
        .WiredAhead()
        .Build();

    /// <summary>
    /// Where a tap enemy died: two rings that grow out of the spot, the second a moment later, and
    /// a small burst of sparks in the accent colour.
    /// </summary>
    public static readonly Template TapDeathEffect = Template.Create("Feedback_TapEnemy_Death")
        .With<TapDeathPooling>()
        .With<Animation_SingleClickDeath>()
        .With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.05f;
            p.PlayOnEnable = true;
            p.BurstOnPlay = 12;               // a handful: a kill happens every second or so
            p.StartLifetime = new FloatRange(0.25f, 0.45f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.06f, 0.12f);
            p.EndSize = 0f;
            p.Drag = 3f;                      // sparks stop short, close to the kill
            p.SpreadAngle = 360f;
            p.Role = ColorRole.Accent;
            p.SortOrder = EffectSortOrder;
        })
        .Child(DeathRing("FirstBall", 0.2f))
        .Child(DeathRing("SecondBall", 0.12f))
        .MadeAhead(EnemyPooling.Feedback_TapEnemy_Death + 64)
        .WiredAhead()
        .Build();

    // At the end scales (0.5, 0.75) the ring is about the enemy's size and a bit more.
    private static Template DeathRing(string name, float thickness) =>
        Sprite(name, ShapeKind.Ring, 1.6f, ColorRole.Inverse, EffectSortOrder, thickness).Build();

    /// <summary>Where a finger touched down: a faint ring, so the player sees where the game felt the tap.</summary>
    public static readonly Template TapMarker = Template.Create("Feedback_Tap")
        .With<TapFeedback>()
        .With<SpriteRenderer>(s =>
        {
            s.Shape = ShapeKind.Ring;
            s.Size = new Vector2(0.6f);
            s.Role = ColorRole.Accent;
            s.Alpha = 0.5f;
            s.SortOrder = EffectSortOrder;
        })
        .MadeAhead(EnemyPooling.Feedback_Tap + 56)
        .WiredAhead()
        .Build();

    /// <summary>
    /// The line that follows a dragging finger: thin and short-lived, so it never hides an enemy.
    /// Its source plays the looping drag sound; it starts silent, since the finger's speed sets its
    /// volume from the drag's next event on.
    /// </summary>
    public static readonly Template SwipeTrail = Template.Create("Feedback_Swipe")
        .With<SwipeLineRenderer>()
        .With<TrailRenderer>(t =>
        {
            t.StartWidth = 0.15f;
            t.EndWidth = 0f;
            t.Role = ColorRole.Accent;
            t.SortOrder = EffectSortOrder;
        })
        .With<AudioSource>(a =>
        {
            a.Loop = true;
            a.Volume = 0f;
        })
        .MadeAhead(EnemyPooling.Feedback_Swipe + 8)
        .WiredAhead()
        .Build();

    /// <summary>A swipe kill or a bounce-ball hit: a quick spray of sparks.</summary>
    public static readonly Template SwipeDeathEffect = Template.Create("Feedback_SwipeEnemy_Death")
        .With<SwipeDeathPooling>()
        .With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.05f;
            p.PlayOnEnable = true;
            p.BurstOnPlay = 8;                // swipes come in rows: each one only a little spray
            p.StartLifetime = new FloatRange(0.2f, 0.35f);
            p.StartSpeed = new FloatRange(2f, 5f);
            p.StartSize = new FloatRange(0.05f, 0.1f);
            p.EndSize = 0f;
            p.Drag = 3f;
            p.SpreadAngle = 360f;
            p.Role = ColorRole.Inverse;
            p.SortOrder = EffectSortOrder;
        })
        .MadeAhead(EnemyPooling.Feedback_SwipeEnemy_Death + 8)
        .WiredAhead()
        .Build();

    /// <summary>
    /// What the pools hold, made ahead: as many as each pool starts with and then some for the
    /// times it grows. The pools keep their objects for good, so these are not reused templates:
    /// the engine only builds their first copies with the scene. Their behaviours only declare what
    /// they listen to from the world's signals, so each is wired ahead: a copy first handed out in
    /// play, when a pool grows, declares nothing then.
    /// </summary>
    internal static IEnumerable<Template> PooledMadeAhead() =>
    [
        SingleClickEnemy, DodgeEnemyTemplates.RingEnemy, TapEnemyTemplates.MultiClickEnemy, TapEnemyTemplates.PushbackMultiClickEnemy,
        DodgeEnemyTemplates.SwipeEnemy, TapEnemyTemplates.SwapEnemy,
        SwipeTrail, TapMarker, SwipeDeathEffect, TapDeathEffect,
    ];
}
