using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The worm boss: a set of parts (<see cref="Boss_WormPart"/>), each a chain of segments with a head
/// in front, running round a closed path. A drag across a part of two segments or more cuts it into
/// two shorter parts that run off the opposite ways; a part of one segment dies to a tap on its
/// head. Cuts halve a branch's length each time (9 → 7 → 5 → 3 → 1, 8 → 6 → 4 → 2 → 1), so a worm
/// of 7 ends as 8 one-segment parts and one of 9 as 16. The worm dies with its last part.
///
/// The first part grows one segment every 0.25 s, slowed and out of reach for its first 2.6 s; a
/// cut's two parts grow at once and dash off for a moment, out of reach while they dash.
/// </summary>
public sealed class Boss_Worm : Boss
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal new sealed class Shared
    {
        public readonly Signal OnBossWormSpawned = new();
        public readonly Signal OnBossWormHit = new();
        public readonly Signal OnBossWormInvulnerable = new();
        public readonly Signal OnBossWormPartDestroyed = new();
        public readonly Signal<int> OnBossWormDead = new();
    }

    private static Shared S => GameWorld.Current.Boss_Worm;

    public const string PathTag = "BezierCurve_Worm";

    // ---------------------------------------------------------------- designer values

    public Template? WormPartPrefab;
    public Template? Prefab_SpawnGO;

    /// <summary>Segments of the first part; the payload of <see cref="OnBossWormDead"/>.</summary>
    public int _startLenght = 6;

    /// <summary>Seconds for a part of the start length to run once round the path; the sign gives the way.</summary>
    public float _timeForLoop = 12f;

    public float _radiusMobile = 1f;
    public float _multiplierPerMissingLenght = 0.135f;
    public float _firstSpawnPartDelay = 0.25f;
    public float _spawnPartDelay = 0.02f;

    // ---------------------------------------------------------------- state

    /// <summary>Hit radius of taps and drags on segments.</summary>
    public float enemyRadius;

    /// <summary>The live parts, in creation order; a cut or killed part leaves at once.</summary>
    // Room for the sixteen a worm of nine ends as, and the two of a cut beside the part they replace.
    public readonly List<Boss_WormPart> wormParts = new(20);

    private BezierPath? _path;
    private bool _inverted;

    // The part behind each tap request of this frame: a cut in the same frame shifts the list, and
    // the index alone could then name another part.
    private readonly List<(long Frame, int Index, Boss_WormPart Part)> _requests = new(4);

    public static event Action? OnBossWormSpawned { add => S.OnBossWormSpawned.Add(value); remove => S.OnBossWormSpawned.Remove(value); }
    public static event Action? OnBossWormHit { add => S.OnBossWormHit.Add(value); remove => S.OnBossWormHit.Remove(value); }
    public static event Action? OnBossWormInvulnerable { add => S.OnBossWormInvulnerable.Add(value); remove => S.OnBossWormInvulnerable.Remove(value); }
    public static event Action? OnBossWormPartDestroyed { add => S.OnBossWormPartDestroyed.Add(value); remove => S.OnBossWormPartDestroyed.Remove(value); }
    /// <summary>The last part was killed; the argument is the worm's start length.</summary>
    public static event Action<int>? OnBossWormDead { add => S.OnBossWormDead.Add(value); remove => S.OnBossWormDead.Remove(value); }

    public bool Inverted => _inverted;
    public BezierPath? Path => _path;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        _path = Scene.FindWithTag(PathTag)?.GetComponent<BezierPath>();
        _inverted = false;
        enemyRadius = _radiusMobile;
        base.OnCreate();
    }

    public void SetLenght(int lenght) => _startLenght = lenght;

    public void StartsInverted()
    {
        _timeForLoop = -_timeForLoop;
        _inverted = true;
    }

    public override void StartBoss()
    {
        S.OnBossWormSpawned.Raise();
        if (Prefab_SpawnGO is not null) Scene.Instantiate(Prefab_SpawnGO, Vector3.Zero, Quaternion.Identity);
        StartRoutine(CreateWormPart(_startLenght, 0f, true, true));
        base.StartBoss();
    }

    protected override void OnFrame()
    {
        if (!_isActive) return;
        for (int i = 0; i < wormParts.Count; i++) wormParts[i].HandleMovement();
    }

    /// <summary>The loop time of a part of <paramref name="lenght"/> segments: shorter parts run faster.</summary>
    public float LoopTimeFor(int lenght) => lenght == _startLenght
        ? _timeForLoop
        : _timeForLoop / (1f + _multiplierPerMissingLenght * (_startLenght - lenght));

    /// <summary>
    /// Builds one part at <paramref name="position"/> on the path, a segment at a time, and
    /// completes it a frame before the build ends; several builds may run at once. A part gone
    /// meanwhile (its copy maybe handed out again to another build) ends the build.
    /// </summary>
    public async RoutineTask CreateWormPart(int lenght, float position, bool positiveDirection, bool firstSpawn)
    {
        if (WormPartPrefab is null) return;
        var made = Scene.Instantiate(WormPartPrefab, _transform).GetComponent<Boss_WormPart>();
        if (made is null) return;
        made.SetPath(_path);
        made.currentPositionNormalized = position;
        float t = LoopTimeFor(lenght);
        made.SetTimeForLoop(positiveDirection ? t : -t);
        wormParts.Add(made);
        if (firstSpawn) made.StartSlowBoost();
        else made.StartSpeedBoost();
        // Held for this part's life only.
        var held = new Held<Boss_WormPart>(made);
        // The head is the segment at the front of the motion, the tail with the trail the other end.
        bool headFirst = positiveDirection != _inverted;
        var delay = Wait.Seconds(firstSpawn ? _firstSpawnPartDelay : _spawnPartDelay);

        for (int i = 0; i < lenght; i++)
        {
            if (held.Live is not { } part) return;
            bool head = headFirst ? i == 0 : i == lenght - 1;
            bool trail = headFirst ? i == lenght - 1 : i == 0;
            part.AddWormPart(head, trail, lenght == 1);
            await delay;
        }
        if (held.Live is not { } built) return;
        built.ActivateWormPart(lenght);
        await Wait.NextFrame;
    }

    // ---------------------------------------------------------------- taps and drags

    public override void OnFingerTap(VorraFinger finger)
    {
        var p = FingerPoint(finger);
        for (int i = wormParts.Count - 1; i >= 0; i--)
        {
            var part = wormParts[i];
            var segments = part.wormPartsGO;
            if (part.vulnerable && segments.Count == 1)
            {
                var head = segments[0].Position;
                float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(head.X, head.Y));
                if (d <= enemyRadius && PlayerManager.CanInteractWithSide(head.X < 0f) && _isActive)
                {
                    long frame = Scene.Clock.FrameCount;
                    for (int r = _requests.Count - 1; r >= 0; r--)
                        if (_requests[r].Frame != frame) _requests.RemoveAt(r);
                    _requests.Add((frame, i, part));
                    MakeFingerTapRequest(i);
                    return;
                }
            }
            if (segments.Count == 0) continue;
            // Deliberately the side of the part's first segment, not of the segment touched.
            bool side = PlayerManager.CanInteractWithSide(segments[0].Position.X < 0f);
            for (int k = segments.Count - 1; k >= 0; k--)
            {
                if (Vector3.Distance(p, segments[k].Position) <= enemyRadius && side && _isActive)
                {
                    S.OnBossWormInvulnerable.Raise();
                    return;
                }
            }
        }
    }

    public override void OnFingerDragged(VorraFinger finger)
    {
        // A drag on the pause screen must not cut the worm.
        if (PauseManager.Paused) return;
        var p = FingerPoint(finger);
        bool cutAny = false;
        // By index from the end over the live list: a cut removes one part and adds two.
        for (int i = wormParts.Count - 1; i >= 0; i--)
        {
            if (i >= wormParts.Count) continue;
            var part = wormParts[i];
            if (!part.vulnerable) continue;
            bool hit = false;
            var segments = part.wormPartsGO;
            for (int k = 0; k < segments.Count && !hit; k++)
            {
                var s = segments[k].Position;
                hit = Vector3.Distance(p, s) < enemyRadius && PlayerManager.CanInteractWithSide(s.X < 0f);
            }
            if (hit) cutAny |= OnPartHit(part);
        }
        if (cutAny) OnBossHit();
    }

    public override void OnFingerSwipe(VorraFinger finger) { }

    public override void OnFingerTapValidated(int index)
    {
        if (index >= wormParts.Count) return;
        // Only the very part the tap landed on, if it is still there to be killed.
        long frame = Scene.Clock.FrameCount;
        Boss_WormPart? filed = null;
        for (int i = 0; i < _requests.Count; i++)
            if (_requests[i].Frame == frame && _requests[i].Index == index) { filed = _requests[i].Part; break; }
        _requests.Clear();
        if (filed is null || IndexOfPart(filed) < 0 || !filed.vulnerable || filed.lenght != 1) return;
        OnPartDestroyed(filed);
    }

    // ---------------------------------------------------------------- cuts and kills

    /// <summary>Cuts a part of two segments or more into two that run off the opposite ways; false for a part of one.</summary>
    public bool OnPartHit(Boss_WormPart part)
    {
        int l = part.lenght;
        if (l < 2) return false;
        int each = l > 2 ? l - 2 : 1;
        float at = part.currentPositionNormalized;
        StartRoutine(CreateWormPart(each, at, true, false));
        StartRoutine(CreateWormPart(each, at, false, false));
        RemovePart(part);
        part.OnSeparation();
        return true;
    }

    /// <summary>A granted tap killed a one-segment part; the worm dies with its last.</summary>
    public void OnPartDestroyed(Boss_WormPart part)
    {
        RemovePart(part);
        part.OnDeath();
        S.OnBossWormPartDestroyed.Raise();
        if (wormParts.Count == 0) OnBossDeath();
    }

    // The parts are found by reference: the list's own search would make the type's default
    // comparer at the first cut of the process, in play.
    private int IndexOfPart(Boss_WormPart part)
    {
        for (int i = 0; i < wormParts.Count; i++)
            if (ReferenceEquals(wormParts[i], part)) return i;
        return -1;
    }

    private void RemovePart(Boss_WormPart part)
    {
        int at = IndexOfPart(part);
        if (at >= 0) wormParts.RemoveAt(at);
    }

    public void OnBossHit() => S.OnBossWormHit.Raise();

    public void OnBossDeath()
    {
        S.OnBossWormDead.Raise(_startLenght);
        GameObject.Destroy();
    }

    // Nothing starts these: the parts play their own effects.
    protected override async RoutineTask Animation_Spawn() => await Wait.NextFrame;

    protected override async RoutineTask Animation_Hit() => await Wait.NextFrame;

    protected override async RoutineTask Animation_Death() => await Wait.NextFrame;
}
