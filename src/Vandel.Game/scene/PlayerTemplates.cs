using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>The touch layer, the tap arbitration and the player's ball, with their designer values.</summary>
public static class PlayerTemplates
{
    public const string TouchName = "Touch";
    public const string PlayerName = "Player";

    /// <summary>
    /// Creates the touch object and the ball. The touch layer must be the scene's first per-frame
    /// behaviour, so its object comes right after the camera: every handler then hears a touch in
    /// the frame it goes down. The ball comes next, so its tap handler runs before any enemy's: a
    /// switch changes the side before the enemies test the same touch.
    /// </summary>
    public static PlayerManager CreatePlayer(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Instantiate(Touch);

        // The ball's companions are scene objects of their own: they must neither follow the ball
        // nor squash with it.
        var leftHint = scene.Instantiate(TouchHint, PlayerManager.GetTargetLeftPosition(), Quaternion.Identity);
        var rightHint = scene.Instantiate(TouchHint, PlayerManager.GetTargetRightPosition(), Quaternion.Identity);
        var landing = scene.Instantiate(Landing);
        var duetBall = scene.Instantiate(DuetBall);
        var topPath = scene.Instantiate(DuetTopPath);
        var botPath = scene.Instantiate(DuetBotPath);

        var ball = Template.Create(PlayerName).At(PlayerManager.GetTargetRightPosition())
            .With<PlayerManager>(p =>
            {
                p.playerMoveCurve = BallMoveCurve;
                p.playerMoveCurve_Hoops = HoopsMoveCurve;
                p.TrailMovementParticles.Add(Particles(p, "Visual/TrailParticles"));
                p.playerParticleSystems_NoEmissionOnMove.Add(Particles(p, "Visual/Aura"));
                // Left empty on purpose: everything the ball shows is its child and squashes with it already.
                p.playerParticleSystems_ScaleOnMove.Clear();
                p.EndMovementParticles.Add(landing.GetComponent<ParticleSystem>()!);
                p.LeftFeedbackSprite = leftHint.GetComponent<SpriteRenderer>();
                p.RightFeedbackSprite = rightHint.GetComponent<SpriteRenderer>();
                p._DuetOtherCharacter = duetBall;
                p._DuetTopPath = topPath.GetComponent<BezierPath>();
                p._DuetBotPath = botPath.GetComponent<BezierPath>();
                p._DuetAnimCurve = Curve.EaseInOut();
                // The same pace as a normal switch: the two balls cross in the time one would travel.
                p._Duet_playerMoveDuration = 1f;
                p.Prefab_PlayerPositionCircle = PositionCircle;
                p.Prefab_DeathEffect = DeathEffect;
            })
            .Child(BallVisual)
            .Build();
        return Instantiate<PlayerManager>(scene, ball);
    }

    private const int BallSortOrder = 5;

    /// <summary>
    /// The ball's look: a disc of diameter 1, so that its edge is the kill radius (0.5) around its
    /// side position, with a shimmer while it rests and a trail while it moves.
    /// </summary>
    private static readonly Template BallVisual = Sprite("Visual", ShapeKind.Circle, 1f, ColorRole.Inverse, BallSortOrder)
        .With<LegibleSprite>()
        .Child(Template.Create("Aura").With<ParticleSystem>(ps =>
        {
            // A faint shimmer while the ball rests; it stops during a switch.
            ps.Looping = true;
            ps.RateOverTime = 6f;
            ps.StartLifetime = new FloatRange(0.6f, 1f);
            ps.StartSpeed = new FloatRange(0.2f, 0.5f);
            ps.StartSize = new FloatRange(0.08f, 0.16f);
            ps.EndSize = 0f;
            ps.ShapeRadius = 0.45f;
            ps.SpreadAngle = 360f;
            ps.Role = ColorRole.Inverse;
            ps.SortOrder = BallSortOrder - 1;
        }))
        .Child(Template.Create("TrailParticles").With<ParticleSystem>(ps =>
        {
            // Only movement makes a trail; the rate per unit is set by each switch.
            ps.Looping = true;
            ps.RateOverTime = 0f;
            ps.RateOverDistance = 8f;
            ps.StartLifetime = new FloatRange(0.25f, 0.4f);
            ps.StartSpeed = 0f;
            ps.StartSize = new FloatRange(0.3f, 0.5f);
            ps.EndSize = 0f;
            ps.Role = ColorRole.Inverse;
            ps.SortOrder = BallSortOrder - 1;
        }))
        .Build();

    private static ParticleSystem Particles(PlayerManager p, string path) =>
        p.Transform.Find(path)?.GameObject.GetComponent<ParticleSystem>()
        ?? throw new InvalidOperationException($"The ball has no particle system at \"{path}\".");

    /// <summary>The touch layer first (the first per-frame behaviour of the scene), the tap arbitration beside it.</summary>
    private static readonly Template Touch = Template.Create(TouchName)
        .With<VorraTouch>()
        .With<TapManager>()
        .Build();

    /// <summary>A quick start and a soft landing: the ball leaves its side at once and settles on the other.</summary>
    private static readonly Curve BallMoveCurve = new(new CurveKey(0f, 0f, 0f, 2.4f), new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>Symmetric, so the ball crosses the middle, where the hoops wait, halfway through the switch.</summary>
    private static readonly Curve HoopsMoveCurve = Curve.EaseInOut();

    /// <summary>
    /// The faint circle on each side position, drawn behind the ball. It starts invisible; the
    /// ball fades it in when a run starts.
    /// </summary>
    private static readonly Template PositionCircle = Template.Create("PlayerPositionCircle")
        .With<SpriteRenderer>(s =>
        {
            s.Shape = ShapeKind.Ring;
            s.Size = new Vector2(1.4f);   // a little wider than the ball, so it frames it
            s.ShapeParam = 0.08f;         // a thin line: a hint, not an obstacle
            s.Role = ColorRole.Inverse;
            s.Alpha = 0f;
        })
        // The two markers, made with the scene: the ball places them at its first run's start.
        .MadeAhead(2)
        .Build();

    /// <summary>
    /// The burst where the ball dies, unmissable on a phone: the ball shatters into big shards of
    /// its own colour, sparks of the accent colour fly further, and a thick ring of the accent
    /// colour sweeps out to five times the ball's size and fades. Built hidden; every part bursts
    /// each time it is shown.
    /// </summary>
    private static readonly Template DeathEffect = Template.Create("PlayerDeath").Inactive()
        .With<ParticleSystem>(ps =>
        {
            ps.Looping = false;
            ps.Duration = 0.1f;
            ps.PlayOnEnable = true;
            ps.BurstOnPlay = 36;          // dense enough to read as the ball shattering
            ps.StartLifetime = new FloatRange(0.6f, 1.1f);
            ps.StartSpeed = new FloatRange(3f, 8f);
            ps.StartSize = new FloatRange(0.2f, 0.42f);
            ps.EndSize = 0f;
            ps.Drag = 2f;                 // the shards slow down instead of flying off screen
            ps.SpreadAngle = 360f;
            ps.ParticleShape = ShapeKind.Square;
            ps.Role = ColorRole.Inverse;
            ps.SortOrder = BallSortOrder + 2;
        })
        .Child(Template.Create("Sparks").With<ParticleSystem>(ps =>
        {
            ps.Looping = false;
            ps.Duration = 0.1f;
            ps.PlayOnEnable = true;
            ps.BurstOnPlay = 24;
            ps.StartLifetime = new FloatRange(0.4f, 0.8f);
            ps.StartSpeed = new FloatRange(7f, 12f);
            ps.StartSize = new FloatRange(0.12f, 0.22f);
            ps.EndSize = 0f;
            ps.Drag = 3f;
            ps.SpreadAngle = 360f;
            ps.Role = ColorRole.Accent;
            ps.SortOrder = BallSortOrder + 1;
        }))
        .Child(Template.Create("Shockwave").With<ParticleSystem>(ps =>
        {
            ps.Looping = false;
            ps.Duration = 0.05f;
            ps.PlayOnEnable = true;
            ps.BurstOnPlay = 1;
            ps.ParticleShape = ShapeKind.Ring;
            ps.StartLifetime = 0.6f;
            ps.StartSpeed = 0f;
            ps.StartSize = 1.2f;
            ps.EndSize = 4f;
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            ps.Role = ColorRole.Accent;
            ps.SortOrder = BallSortOrder + 1;
        }))
        // The ball's and the Duet ball's, made with the scene: the ball takes them at its first run's start.
        .MadeAhead(2)
        .Build();

    /// <summary>
    /// The ball's side markers and death effects: the ball keeps them for the scene's life, so they
    /// are not reused, only made ahead.
    /// </summary>
    internal static IEnumerable<Template> MadeAhead() => [PositionCircle, DeathEffect];

    /// <summary>One widening ring where the ball lands, emitted when a switch's cooldown ends.</summary>
    private static readonly Template Landing = Template.Create("PlayerLanding")
        .With<ParticleSystem>(ps =>
        {
            ps.Looping = false;
            ps.PlayOnEnable = false;      // emits only on demand
            ps.RateOverTime = 0f;
            ps.ParticleShape = ShapeKind.Ring;
            ps.StartLifetime = 0.35f;
            ps.StartSpeed = 0f;
            ps.StartSize = 1.1f;
            ps.EndSize = 2f;
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            ps.Role = ColorRole.Inverse;
            ps.SortOrder = BallSortOrder - 1;
        })
        .Build();

    /// <summary>
    /// The hint that shows, in manual mode, where a tap must land to move the ball: a soft disc of
    /// the move radius (1.5) around a side position. Invisible until a hint fades it in.
    /// </summary>
    private static readonly Template TouchHint = Template.Create("TouchHint")
        .With<SpriteRenderer>(s =>
        {
            s.Shape = ShapeKind.Orb;
            s.Size = new Vector2(3f);
            s.Role = ColorRole.Inverse;
            s.Alpha = 0f;
            s.SortOrder = -2;
        })
        .Build();

    /// <summary>The Duet challenge's second ball; hidden until a Duet run spawns it.</summary>
    private static readonly Template DuetBall =
        Sprite("PlayerDuet", ShapeKind.Circle, 1f, ColorRole.Inverse, BallSortOrder).With<LegibleSprite>().Inactive().Build();

    // The Duet paths join the two side positions: the top one from left to right over the
    // centre, the bottom one from right to left under it, so each ball ends on its new side.
    private static readonly Template DuetTopPath = Template.Create("DuetTopPath")
        .With<BezierPath>(p => p.SetPoints(
        [
            new BezierPoint(PlayerManager.GetTargetLeftPosition(), Vector3.Zero, new Vector3(1.5f, 2.5f, 0f)),
            new BezierPoint(PlayerManager.GetTargetRightPosition(), new Vector3(-1.5f, 2.5f, 0f), Vector3.Zero),
        ]))
        .Build();

    private static readonly Template DuetBotPath = Template.Create("DuetBotPath")
        .With<BezierPath>(p => p.SetPoints(
        [
            new BezierPoint(PlayerManager.GetTargetRightPosition(), Vector3.Zero, new Vector3(-1.5f, -2.5f, 0f)),
            new BezierPoint(PlayerManager.GetTargetLeftPosition(), new Vector3(1.5f, -2.5f, 0f), Vector3.Zero),
        ]))
        .Build();
}
