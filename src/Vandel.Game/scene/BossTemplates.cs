using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The three bosses as the designers set them: a stage template for each boss challenge, a hard
/// one for each speed run and an endless one for the endless mode, all drawn from the engine's
/// shapes, with their effects. Bosses draw under the enemies they send, so what comes out of them
/// is seen on top; their effects draw with the enemies' effects.
/// </summary>
public static class BossTemplates
{
    private const int BossSortOrder = 6;

    /// <summary>Hands the spawner its nine boss templates.</summary>
    internal static void Register(EnemySpawner s)
    {
        s.Prefab_Boss1 = WormBoss;
        s.Prefab_Boss1_Hard = WormBossHard;
        s.Prefab_Boss1_Endless = WormBossEndless;
        s.Prefab_Boss2 = MiddleBoss;
        s.Prefab_Boss2_Hard = MiddleBossHard;
        s.Prefab_Boss2_Endless = MiddleBossEndless;
        s.Prefab_Boss3 = OrbBoss;
        s.Prefab_Boss3_Hard = OrbBossHard;
        s.Prefab_Boss3_Endless = OrbBossEndless;
    }

    // ---------------------------------------------------------------- middle boss

    /// <summary>
    /// Boss1: eight hits. It starts calm (a long rest, a slow 1.6 s move whose hit window lasts a
    /// third of a second) and ends brisk (0.9 s moves, a window of 0.2 s); rings from the third
    /// phase, feints from the second, runs round the ball from the fourth, so each new trick
    /// comes alone.
    /// </summary>
    public static readonly Template MiddleBoss = MiddleBossTemplate("Boss_Middle", b =>
    {
        b._phases = 8;
        b._idleTimesExtremes = new Vector2(2.2f, 1f);
        b._moveTimesExtremes = new Vector2(1.6f, 0.9f);
        b._spawnAmountExtremes = new Vector2(2f, 5f);
        b._spawnDelayExtremes = new Vector2(0.6f, 0.35f);
        b._spawnSpeedExtremes = new Vector2(2.4f, 1.5f);
        b._spawnRingProbabilityExtremes = new Vector2(0.2f, 0.5f);
        b._spawnRingMinimumPhase = 3f;
        b._fakeMoveProbabilityExtremes = new Vector2(0.2f, 0.45f);
        b._fakeMoveMinimumPhase = 2f;
        b._moveAroundProbabilityExtremes = new Vector2(0.3f, 0.6f);
        b._moveAroundTimeExtremes = new Vector2(2.4f, 1.6f);
        b._moveAroundSpawnsExtremes = new Vector2(2f, 4f);
        b._moveAroundMinimumPhase = 4f;
    });

    /// <summary>
    /// Speedrun1: the same eight hits against the clock, with waves beside it, so it rests less
    /// and moves faster from the start; its tricks come a phase earlier.
    /// </summary>
    public static readonly Template MiddleBossHard = MiddleBossTemplate("Boss_Middle_Hard", b =>
    {
        b._phases = 8;
        b._idleTimesExtremes = new Vector2(1.6f, 0.8f);
        b._moveTimesExtremes = new Vector2(1.3f, 0.8f);
        b._spawnAmountExtremes = new Vector2(2f, 4f);
        b._spawnDelayExtremes = new Vector2(0.5f, 0.3f);
        b._spawnSpeedExtremes = new Vector2(2f, 1.4f);
        b._spawnRingProbabilityExtremes = new Vector2(0.25f, 0.5f);
        b._spawnRingMinimumPhase = 2f;
        b._fakeMoveProbabilityExtremes = new Vector2(0.25f, 0.5f);
        b._fakeMoveMinimumPhase = 2f;
        b._moveAroundProbabilityExtremes = new Vector2(0.35f, 0.6f);
        b._moveAroundTimeExtremes = new Vector2(2f, 1.5f);
        b._moveAroundSpawnsExtremes = new Vector2(2f, 4f);
        b._moveAroundMinimumPhase = 3f;
    });

    /// <summary>The endless mode's: four hits, as it comes among the waves; no rings (the waves bring them).</summary>
    public static readonly Template MiddleBossEndless = MiddleBossTemplate("Boss_Middle_Endless", b =>
    {
        b._phases = 4;
        b._idleTimesExtremes = new Vector2(2f, 1.2f);
        b._moveTimesExtremes = new Vector2(1.4f, 1f);
        b._spawnAmountExtremes = new Vector2(2f, 3f);
        b._spawnDelayExtremes = new Vector2(0.6f, 0.4f);
        b._spawnSpeedExtremes = new Vector2(2.4f, 1.8f);
        b._spawnRingProbabilityExtremes = Vector2.Zero;
        b._spawnRingMinimumPhase = 1f;
        b._fakeMoveProbabilityExtremes = new Vector2(0.2f, 0.35f);
        b._fakeMoveMinimumPhase = 2f;
        b._moveAroundProbabilityExtremes = new Vector2(0.3f, 0.4f);
        b._moveAroundTimeExtremes = new Vector2(2.4f, 2f);
        b._moveAroundSpawnsExtremes = new Vector2(2f, 3f);
        b._moveAroundMinimumPhase = 3f;
    });

    // Shared by every copy, reused ones included: a curve never changes.
    private static readonly Curve MiddleMoveCurve = Curve.EaseInOut();
    private static readonly Curve MiddleSlowMoveCurve = Curve.EaseInOut();

    private static Template MiddleBossTemplate(string name, Action<Boss_Middle> values) => Template.Create(name)
        .With<Boss_Middle>(b =>
        {
            // Eases that start and end gently, so the boss seems to hang at its ends and the middle
            // of the move, where it can be hit, is its fastest and easiest to judge.
            b.MovementCurve = MiddleMoveCurve;
            b.SlowMovementCurve = MiddleSlowMoveCurve;
            // A sway of 8 to 20 degrees a side, slower as it tires: alive but never confusing.
            b._rotationAnglesExtremes = new Vector2(8f, 20f);
            b._rotationTimeExtremes = new Vector2(1.2f, 0.6f);
            b.Prefab_VisualGO = MiddleBossBody;
            b.Prefab_SpawnGO = MiddleSpawnEffect;
            b.Prefab_HitGO = MiddleHitEffect;
            b.Prefab_DeathGO = MiddleDeathEffect;
            b.Prefab_SpawningEnemiesGO = MiddleBossSpray;
            values(b);
            b.MakePhaseArrays();
        })
        // The body and, while they play, its spawn, hit and death bursts and the sprays it sends swipe enemies with.
        .Child(Template.Create(Boss.VisualsName).RoomForChildren(8))
        .Reusable(ready: BossesReady)
        .WiredAhead()
        .Build();

    /// <summary>
    /// The middle boss's body: a spiked disc the ball's size and a half, so the ball passing the
    /// centre meets it; a core in the background colour and a diamond in the accent colour mark
    /// its centre, where the hit lands. The spikes turn slowly.
    /// </summary>
    private static readonly Template MiddleBossBody = Template.Create("Body")
        .Child(Sprite("Spikes", ShapeKind.SpikedBall, 1.7f, ColorRole.Inverse, BossSortOrder, 14f)
            .With<Rotate>(r =>
            {
                r.rotationType = Rotate.eRotationType.constant;
                r.RangeSpeed = new Vector2(0.8f, 1.2f);
                r.RangeRotationZ = new Vector2(30f, 40f);
            }))
        .Child(Sprite("Core", ShapeKind.Circle, 0.95f, ColorRole.Normal, BossSortOrder + 1))
        .Child(Sprite("Mark", ShapeKind.Diamond, 0.45f, ColorRole.Accent, BossSortOrder + 2))
        .Reusable(ready: BossesReady)
        .Build();

    /// <summary>The spray that sees each swipe enemy off: a narrow cone the code turns left or right.</summary>
    private static readonly Template MiddleBossSpray = Template.Create("SpawnSpray")
        .With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.PlayOnEnable = false;
            p.StartLifetime = new FloatRange(0.25f, 0.45f);
            p.StartSpeed = new FloatRange(4f, 7f);
            p.StartSize = new FloatRange(0.08f, 0.14f);
            p.EndSize = 0f;
            p.Drag = 2f;
            p.SpreadAngle = 40f;
            p.Role = ColorRole.Accent;
            p.SortOrder = EffectSortOrder;
        })
        .Reusable(ready: BossesReady)
        .Build();

    // ---------------------------------------------------------------- orb boss

    /// <summary>Boss3: three hits, shields of 50, 100 and 150 points.</summary>
    public static readonly Template OrbBoss = OrbBossTemplate("Boss_Orb", _ => { });

    /// <summary>Speedrun3: the same three phases, following the ball sooner, beside the speed run's waves.</summary>
    public static readonly Template OrbBossHard = OrbBossTemplate("Boss_Orb_Hard", b =>
    {
        b._timeSameLocationMovementExtremes = new Vector2(1.1f, 0.7f);
    });

    /// <summary>The endless mode's: two hits and lighter shields, and fewer enemies per attack among the waves.</summary>
    public static readonly Template OrbBossEndless = OrbBossTemplate("Boss_Orb_Endless", b =>
    {
        b._phases = 2;
        b._shieldHpExtremes = new Vector2(40f, 80f);
        b._attackAmtEnemySpawnedExtremes = new Vector2(2f, 3f);
    });

    // Starts high above the centre, well clear of both side positions, then glides out to its arc.
    private static Template OrbBossTemplate(string name, Action<Boss_Orb> values) => Template.Create(name).At(0f, 2.5f)
        .With<Boss_Orb>(b =>
        {
            b.Prefab_BossVisualGO = OrbBody;
            b.Prefab_ShieldVisualGO = OrbShield;
            b.Prefab_SpawnGO = OrbSpawnEffect;
            b.Prefab_HitGO = OrbHitEffect;
            b.Prefab_ShieldHitGO = OrbShieldHitEffect;
            b.Prefab_ShieldDown = OrbShieldDownEffect;
            b.Prefab_DeathGO = OrbDeathEffect;
            b.Prefab_SpawningEnemiesParticleGO = OrbSendEffect;
            b.Prefab_EnemyOneTapTrail = OrbEnemyTrail;
            values(b);
            b.MakePhaseArrays();
        })
        // The body, and the shield with the one it replaces until that one goes.
        .Child(Template.Create(Boss.VisualsName).RoomForChildren(3))
        // The bursts of the enemies it sends, a few batches of them at once.
        .RoomForChildren(16)
        .Reusable(ready: BossesReady)
        .WiredAhead()
        .Build();

    /// <summary>
    /// The orb: a glowing disc a little wider than its tap reach is high, a solid core, and two
    /// open rings turning opposite ways, which spin up when it is hit or dies.
    /// </summary>
    private static readonly Template OrbBody = Template.Create("Body")
        .Child(Sprite("Glow", ShapeKind.Orb, 2.4f, ColorRole.Inverse, BossSortOrder))
        .Child(Sprite("Core", ShapeKind.Circle, 1.1f, ColorRole.Inverse, BossSortOrder + 1))
        .Child(Sprite("Eye", ShapeKind.Circle, 0.4f, ColorRole.Normal, BossSortOrder + 2))
        .Child(Sprite("RingInner", ShapeKind.Arc, 1.6f, ColorRole.Inverse, BossSortOrder + 1, 0.3f)
            .With<Rotate>(r =>
            {
                r.rotationType = Rotate.eRotationType.constant;
                r.RangeSpeed = new Vector2(1f, 1.3f);
                r.RangeRotationZ = new Vector2(60f, 80f);
                r.applyRandomDirection = false;
            }))
        .Child(Sprite("RingOuter", ShapeKind.Arc, 2f, ColorRole.Inverse, BossSortOrder + 1, 0.15f)
            .With<Rotate>(r =>
            {
                r.rotationType = Rotate.eRotationType.constant;
                r.RangeSpeed = new Vector2(-1.1f, -0.8f);
                r.RangeRotationZ = new Vector2(40f, 50f);
                r.applyRandomDirection = false;
            }))
        .Reusable(ready: 2)
        .Build();

    /// <summary>
    /// The shield: a faint hexagon with a bright rim in the accent colour, 3.6 across at full
    /// points (just past the 1.75 tap reach), shrinking towards half as it is worn down. Its sparks
    /// answer each tap that lands on it.
    /// </summary>
    private static readonly Template OrbShield = Template.Create("Shield")
        .Child(Template.Create("Fill")
            .With<SpriteRenderer>(s =>
            {
                // Faint, so the orb shows through it.
                s.Shape = ShapeKind.Hexagon;
                s.Size = new Vector2(3.6f);
                s.Role = ColorRole.Accent;
                s.Alpha = 0.22f;
                s.SortOrder = BossSortOrder + 3;
            })
            .With<Rotate>(r =>
            {
                r.rotationType = Rotate.eRotationType.constant;
                r.RangeSpeed = new Vector2(0.4f, 0.6f);
                r.RangeRotationZ = new Vector2(30f, 30f);
            }))
        .Child(Sprite("Rim", ShapeKind.Ring, 3.6f, ColorRole.Accent, BossSortOrder + 4, 0.05f))
        .Child(Template.Create("Sparks").With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.PlayOnEnable = false;
            p.StartLifetime = new FloatRange(0.2f, 0.4f);
            p.StartSpeed = new FloatRange(3f, 5f);
            p.StartSize = new FloatRange(0.06f, 0.12f);
            p.EndSize = 0f;
            p.ShapeRadius = 1.6f;
            p.SpreadAngle = 360f;
            p.Role = ColorRole.Accent;
            p.SortOrder = EffectSortOrder;
        }))
        .Reusable(ready: 2)
        .Build();

    /// <summary>The streak behind each enemy the orb throws, for the 2 s of its flight out.</summary>
    private static readonly Template OrbEnemyTrail = Template.Create("OrbEnemyTrail")
        .With<TrailRenderer>(t =>
        {
            t.Time = 0.3f;
            t.StartWidth = 0.3f;
            t.EndWidth = 0f;
            t.Role = ColorRole.Inverse;
            t.SortOrder = EnemySortOrder - 1;
        })
        .With<DestroyOnTimer>(d => d.time = 2f)
        .Reusable(ready: 20)
        .Build();

    // ---------------------------------------------------------------- worm boss

    /// <summary>Boss2: worms of seven, twelve seconds round the path.</summary>
    // Its challenge sends one worm and then two at once, which may come while the first's copy waits to come back.
    public static readonly Template WormBoss = WormBossTemplate("Boss_Worm", _ => { }, ready: WormsReady);

    private const int WormsReady = 3;

    /// <summary>Speedrun2: one worm of nine, a little quicker round the path.</summary>
    public static readonly Template WormBossHard = WormBossTemplate("Boss_Worm_Hard", w => w._timeForLoop = 11f);

    /// <summary>The endless mode's: a worm of five.</summary>
    public static readonly Template WormBossEndless = WormBossTemplate("Boss_Worm_Endless", _ => { });

    private static Template WormBossTemplate(string name, Action<Boss_Worm> values, int ready = BossesReady) => Template.Create(name)
        .With<Boss_Worm>(w =>
        {
            w.WormPartPrefab = WormPart;
            w.Prefab_SpawnGO = WormSpawnEffect;
            values(w);
        })
        .Child(Template.Create(Boss.VisualsName))
        // Its parts join it: sixteen at the most, and for a frame the parts a drag has just cut
        // beside the two each makes.
        .RoomForChildren(32)
        .Reusable(ready)
        .WiredAhead()
        .Build();

    private static readonly Template WormPart = Template.Create("WormPart")
        .With<Boss_WormPart>(p =>
        {
            p.HeadPrefab = WormHead;
            p.PartPrefab = WormSegment;
            p.Prefab_DeathGO = WormPartDeathEffect;
            p.Prefab_SeparationGO = WormCutEffect;
            p.Prefab_SpawnEnemyGO = WormSendEffect;
            p.Prefab_Trail = WormTrail;
        })
        // The segments go under its visuals: nine for the longest part.
        .Child(Template.Create(Boss.VisualsName).RoomForChildren(9))
        .Reusable(ready: WormPartsReady)
        .Build();

    /// <summary>
    /// The head: a chevron pointing the way the part runs. The part turns the head's forward axis
    /// along the path, in the screen's plane; the chevron is turned a quarter about the up axis so
    /// that it lies in that plane and points along it. It carries the pulse (off until the part is
    /// down to its head), on the chevron itself, so the swell of a head about to send an enemy
    /// and the pulse add up instead of fighting over one scale.
    /// </summary>
    private static readonly Template WormHead = Template.Create("Head")
        // The model, and the trail when the head is the tail too.
        .RoomForChildren(2)
        .Child(Sprite("Model", ShapeKind.Chevron, 0.95f, ColorRole.Inverse, BossSortOrder + 1)
            .Rotated(MathEx.FromEuler(0f, -90f, 0f))
            .With<DynamicScalePop>(d =>
            {
                // The stage's pulse: off in the template, switched on for a one-segment part.
                d.Enabled = false;
                d.updateOnObjective = false;
            })
            .Child(Sprite("Eye", ShapeKind.Circle, 0.22f, ColorRole.Normal, BossSortOrder + 2).At(0.08f, 0f)))
        .Reusable(ready: WormSegmentsReady)
        .Build();

    /// <summary>A body segment: a disc a little smaller than the ball, with a dot in the background colour.</summary>
    private static readonly Template WormSegment = Template.Create("Segment")
        // The model, and the trail on the tail.
        .RoomForChildren(2)
        .Child(Sprite("Model", ShapeKind.Circle, 0.75f, ColorRole.Inverse, BossSortOrder)
            .Child(Sprite("Dot", ShapeKind.Circle, 0.28f, ColorRole.Normal, BossSortOrder + 1)))
        .Reusable(ready: WormSegmentsReady)
        .Build();

    /// <summary>Sparks the tail leaves on the path; halved while the part dashes.</summary>
    private static readonly Template WormTrail = Template.Create("WormTrail")
        .With<ParticleSystem>(p =>
        {
            p.Looping = true;
            p.PlayOnEnable = true;
            p.RateOverTime = 0f;
            p.RateOverDistance = 6f;
            p.StartLifetime = new FloatRange(0.4f, 0.7f);
            p.StartSpeed = new FloatRange(0f, 0.3f);
            p.StartSize = new FloatRange(0.15f, 0.3f);
            p.EndSize = 0f;
            p.SpreadAngle = 360f;
            p.Role = ColorRole.Inverse;
            p.SortOrder = BossSortOrder - 1;
        })
        .Reusable(ready: WormSegmentsReady)
        .Build();

    // What two worms of nine, cut up, have at most at once, counting the parts a cut has just
    // replaced (their copies come back a frame later).
    private const int WormSegmentsReady = 20;

    // A worm of nine ends as sixteen one-segment parts; a cut's two parts come while the part
    // they replace is still there, and its copy comes back a frame later.
    private const int WormPartsReady = 20;

    // ---------------------------------------------------------------- effects

    // Each where it happens: a boss's arrival, a hit and a death get a big burst, a shield tap or
    // an enemy sent a small one; a death's sparks keep flowing through its whole swell. A boss's
    // own bursts are ready for the two of a kind the endless mode can bring at once.
    private static readonly Template MiddleSpawnEffect = Burst("MiddleSpawn", 40, 1.2f, 6f, 0.25f, ColorRole.Accent, 2f, ready: BossesReady);
    private static readonly Template MiddleHitEffect = Burst("MiddleHit", 24, 0.5f, 6f, 0.16f, ColorRole.Accent, 1f, ready: BossesReady);
    private static readonly Template MiddleDeathEffect = Burst("MiddleDeath", 80, 2.5f, 4f, 0.25f, ColorRole.Accent, 9f, looping: 3.5f, ready: BossesReady);
    private static readonly Template OrbSpawnEffect = Burst("OrbSpawn", 40, 1.2f, 5f, 0.22f, ColorRole.Accent, 2f, ready: BossesReady);
    private static readonly Template OrbHitEffect = Burst("OrbHit", 30, 0.6f, 6f, 0.18f, ColorRole.Accent, 1.5f, ready: BossesReady);
    private static readonly Template OrbShieldHitEffect = Burst("OrbShieldHit", 6, 0.3f, 4f, 0.1f, ColorRole.Accent, 0.6f, ready: 20);
    private static readonly Template OrbShieldDownEffect = Burst("OrbShieldDown", 36, 0.8f, 7f, 0.2f, ColorRole.Accent, 1.5f, ready: BossesReady);
    private static readonly Template OrbDeathEffect = Burst("OrbDeath", 60, 2f, 4f, 0.25f, ColorRole.Accent, 7f, looping: 3f, ready: BossesReady);
    private static readonly Template OrbSendEffect = Burst("OrbSend", 8, 0.35f, 4f, 0.12f, ColorRole.Inverse, 0.6f, ready: 14);
    private static readonly Template WormSpawnEffect = Burst("WormSpawn", 50, 1.5f, 5f, 0.25f, ColorRole.Accent, 2.5f, ready: 3);
    private static readonly Template WormPartDeathEffect = Burst("WormPartDeath", 24, 0.6f, 6f, 0.18f, ColorRole.Accent, 1f, ready: 14);
    private static readonly Template WormCutEffect = Burst("WormCut", 16, 0.4f, 5f, 0.14f, ColorRole.Inverse, 0.8f, ready: 6);
    private static readonly Template WormSendEffect = Burst("WormSend", 8, 0.35f, 3f, 0.12f, ColorRole.Inverse, 0.6f, ready: 4);

    /// <summary>The bosses' templates whose copies are reused, made ahead with the scene.</summary>
    internal static IEnumerable<Template> Reusables() =>
    [
        MiddleSpawnEffect, MiddleHitEffect, MiddleDeathEffect, OrbSpawnEffect, OrbHitEffect, OrbShieldHitEffect,
        OrbShieldDownEffect, OrbDeathEffect, OrbSendEffect, WormSpawnEffect, WormPartDeathEffect, WormCutEffect, WormSendEffect,
        // Fire and forget, as the bursts: the orb only tells the trail how long to live.
        OrbEnemyTrail,
        // A part keeps its heads, segments and trail in its own fields, but once it is destroyed
        // nothing asks it for them: the worm drops a part from its list before, and its builder
        // routine, the bot and the tap arbitration check that the part still lives first.
        WormHead, WormSegment, WormTrail,
        // The worm and its parts. The worm drops a part from its list as it cuts or kills it; a
        // build holds its part for that part's life only (Held), so a part cut while it is built
        // and handed out again to another build is not built on; the tap arbitration's requests
        // do not outlive their frame; the bot lets go of a part in the frame it is cut or killed,
        // two frames before its copy can come back, and its roster takes a reused worm as a new one.
        WormBoss, WormBossHard, WormBossEndless, WormPart,
        // The orb's body and shield: it forgets a destroyed shield at once (or replaces it in the
        // same call), reads its sparks only through the live shield, and loses its body only
        // when it goes itself or puts up a new one in the same call.
        OrbBody, OrbShield,
        // The orb itself: nothing keeps an orb once it is gone. The tap arbitration's requests do
        // not outlive their frame and the bot's roster takes a reused copy as a new one.
        OrbBoss, OrbBossHard, OrbBossEndless,
        // The middle boss, its body and its spray: the boss forgets its body as it destroys it,
        // and the spray lives and goes with the boss.
        MiddleBoss, MiddleBossHard, MiddleBossEndless, MiddleBossBody, MiddleBossSpray,
    ];

    // Three of each boss at once: at the peak the endless mode brings one of a kind every 300 points,
    // and now and then the two before it still fight (or die) as it comes.
    private const int BossesReady = 3;
}
