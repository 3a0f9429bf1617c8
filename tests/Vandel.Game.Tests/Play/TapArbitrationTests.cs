using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>An enemy that files a request with a set time left for every finger that touches down.</summary>
internal sealed class TapProbe : Enemy
{
    public float TimeLeft;
    public bool Files = true;
    public int Validated;

    protected override void OverridePoolType() => SetPoolType(ePoolType.Enemy_SingleClick);

    public override void OnFingerTap(VorraFinger finger)
    {
        if (_isActive && Files) MakeFingerTapRequest(TimeLeft);
    }

    public override void OnFingerTapValidated() => Validated++;

    public void Begin() => StartEnemy(Vector3.Zero, 1f, true);
}

/// <summary>A boss that files a request with its index for every finger that touches down.</summary>
internal sealed class BossProbe : Boss
{
    public int Index;
    public readonly List<int> Validated = new();

    public override void OnFingerTap(VorraFinger finger) => MakeFingerTapRequest(Index);

    public override void OnFingerSwipe(VorraFinger finger) { }

    public override void OnFingerDragged(VorraFinger finger) { }

    public override void OnFingerTapValidated(int index) => Validated.Add(index);

    protected override RoutineTask Animation_Spawn() => default;

    protected override RoutineTask Animation_Hit() => default;

    protected override RoutineTask Animation_Death() => default;
}

public sealed class TapArbitrationTests : IDisposable
{
    private readonly PlayerScene _s = new();
    private readonly List<Component> _targets = new();
    private readonly List<Action> _clearInFrame = new();

    public TapArbitrationTests() => _s.Frames(1);

    public void Dispose() => _s.Dispose();

    // Targets in the order they file (their tap handlers' order): e{t} an enemy with t seconds
    // left, E{t} the same but cleared later in the frame (the ball's death clears live enemies),
    // x{t} an enemy the finger misses, b a boss, B a boss destroyed later in the frame. Expected:
    // the target that takes the hit, "-" for none.
    [Theory]
    [InlineData("e0.8 e1.2", "0")]
    [InlineData("e1.2 e0.8", "1")]
    [InlineData("e1 e1", "0")]
    [InlineData("e1.5 e1 e1", "1")]
    [InlineData("e0.5 b e0", "1")]
    [InlineData("b b", "0")]
    [InlineData("e10000 e3", "1")]
    [InlineData("x1 x2", "-")]
    [InlineData("E0.5 e2", "1")]
    [InlineData("E0.5 E0.2", "-")]
    [InlineData("B e2", "1")]
    [InlineData("B b", "1")]
    public void One_request_is_granted_at_the_end_of_the_frame(string targets, string expected)
    {
        Build(targets);

        _s.TapAt(0f, 0f);
        _s.Frames(3);

        Assert.Equal(expected, Granted());
    }

    [Fact]
    public void Several_fingers_in_one_frame_still_land_one_hit()
    {
        Build("e2 e1");
        var q = _s.Scene.Input.Queue;
        q.PointerDown(1, 100, 100);
        q.PointerDown(2, 900, 500);
        _s.Frames(1);
        Assert.Equal("1", Granted());
        Assert.Equal(1, ((TapProbe)_targets[1]).Validated);
    }

    [Fact]
    public void Requests_never_carry_over_to_a_later_frame()
    {
        // The pool takes cleared enemies back instead of their being destroyed.
        Action<IPoolable, ePoolType> keep = (_, _) => { };
        _s.Hook(() => IPoolable.OnRecycle += keep, () => IPoolable.OnRecycle -= keep);
        Build("E0.5 E0.2");

        _s.TapAt(0f, 0f);
        foreach (var t in _targets) ((TapProbe)t).Begin();
        _s.Frames(3);

        Assert.Equal("-", Granted());
    }

    [Fact]
    public void Without_a_request_nothing_is_granted_and_a_granted_enemy_is_hit_once()
    {
        Build("e1");
        _s.Frames(3);
        Assert.Equal("-", Granted());

        _s.TapAt(0f, 0f);
        _s.Frames(5);
        Assert.Equal(1, ((TapProbe)_targets[0]).Validated);
    }

    private void Build(string targets)
    {
        foreach (var token in targets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char kind = token[0];
            if (kind is 'b' or 'B')
            {
                var boss = _s.Scene.Instantiate(Template.Create("Boss").With<BossProbe>(b => b.Index = _targets.Count + 100)
                        .Child(Template.Create(Boss.VisualsName)).Build())
                    .GetComponent<BossProbe>()!;
                _targets.Add(boss);
                if (kind == 'B') _clearInFrame.Add(() => boss.GameObject.Destroy());
                continue;
            }
            var enemy = _s.Scene.Instantiate(Template.Create("Enemy").With<TapProbe>(e =>
                {
                    e.TimeLeft = float.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture);
                    e.Files = kind != 'x';
                })
                .Child(Template.Create(Enemy.VisualsName))
                .Build()).GetComponent<TapProbe>()!;
            enemy.Begin();
            _targets.Add(enemy);
            if (kind == 'E') _clearInFrame.Add(enemy.OnCharacterDeath);
        }
        // Runs after every target's tap handler, in the same frame, before the grant.
        Action<VorraFinger> clear = _ =>
        {
            foreach (var c in _clearInFrame) c();
        };
        _s.Hook(() => PlayerManager.RegisterTapCallbacks(clear), () => PlayerManager.UnregisterTapCallbacks(clear));
    }

    private string Granted()
    {
        var hits = new List<string>();
        for (int i = 0; i < _targets.Count; i++)
        {
            int n = _targets[i] switch
            {
                TapProbe e => e.Validated,
                BossProbe b => b.Validated.Count,
                _ => 0,
            };
            for (int k = 0; k < n; k++) hits.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (_targets[i] is BossProbe boss) Assert.All(boss.Validated, index => Assert.Equal(i + 100, index));
        }
        return hits.Count == 0 ? "-" : string.Join(" ", hits);
    }
}
