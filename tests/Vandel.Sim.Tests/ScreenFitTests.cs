using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Tests.Support;
using Xunit.Abstractions;

namespace Vandel.Sim.Tests;

/// <summary>
/// A minute of the endless mode played by the bot on a phone held upright, a phone on its side and
/// a desktop window: every enemy the spawner puts on the field is seen whole on the screen. A
/// sighting is one life of an enemy, from its start to its death or recycling; it is seen whole when
/// every shape it draws lies inside the screen all that time. Rings are left out: they come in wider
/// than the screen on purpose and close on a side. The ball cannot die, so the run lasts the minute
/// and the ramp and the endless bosses come as the score grows.
/// </summary>
public sealed class ScreenFitTests(ITestOutputHelper output)
{
    public static readonly TheoryData<string, int, int> Screens = new()
    {
        { "phone upright", 1170, 2532 },
        { "phone on its side", 2532, 1170 },
        { "desktop window", 1280, 800 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_enemy_sighting_of_a_minute_of_endless_is_whole_on_the_screen(string name, int width, int height)
    {
        using var game = new BotGame(eChallenges.Endless);
        var sightings = Watch(game, width, height, () =>
        {
            Assert.True(game.StepUntil(() => GameManager.instance!.GetIsGameStarted(), 30), "The run never started.");
            game.Ball.DEBUG_INVINSIBLE = true;
            game.Seconds(60);
        });
        var cut = sightings.Where(s => s.Cut).ToList();
        output.WriteLine($"{name}: {sightings.Count - cut.Count} of {sightings.Count} sightings whole on the screen " +
            $"({(sightings.Count == 0 ? 0 : 100.0 * (sightings.Count - cut.Count) / sightings.Count):0.#} %), score {GameManager.instance!.GetScore()}.");
        foreach (var s in cut.Take(10)) output.WriteLine($"  cut: {s.Kind} at {s.Worst}");
        Assert.True(sightings.Count >= 20, $"Only {sightings.Count} enemies came in a minute.");
        Assert.Empty(cut);
    }

    public static readonly TheoryData<string, int, int, eChallenges> PhonesAndFirstChallenges = FirstChallengesOnPhones();

    private static TheoryData<string, int, int, eChallenges> FirstChallengesOnPhones()
    {
        var data = new TheoryData<string, int, int, eChallenges>();
        foreach (var challenge in new[] { eChallenges.Tutorial, eChallenges.Stage1 })
        {
            data.Add("phone upright", 1170, 2532, challenge);
            data.Add("phone on its side", 2532, 1170, challenge);
        }
        return data;
    }

    /// <summary>
    /// The tutorial and the first stage, a new player's first minutes, played by the bot to their
    /// end on a phone either way up: every enemy, every swipe arrow at the top of its spawn pop
    /// included, is seen whole on the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhonesAndFirstChallenges))]
    public void Every_enemy_sighting_of_the_tutorial_and_the_first_stage_is_whole_on_a_phone(string name, int width, int height, eChallenges challenge)
    {
        using var game = new BotGame(challenge, progress: p => ChallengeCatalogue.UnlockFlag(p, challenge) = true);
        var challenges = ChallengeManager.instance!;
        var sightings = Watch(game, width, height, () =>
        {
            Assert.True(game.StepUntil(() => GameManager.instance!.GetIsGameStarted(), 30), "The run never started.");
            Assert.True(game.StepUntil(() => challenges.IsChallengeCompleted(challenge) || challenges.GetCurrentChallenge() != challenge, 300),
                $"{challenge} was not over in five minutes.");
        });
        var cut = sightings.Where(s => s.Cut).ToList();
        output.WriteLine($"{challenge}, {name}: {sightings.Count - cut.Count} of {sightings.Count} sightings whole on the screen.");
        foreach (var s in cut.Take(10)) output.WriteLine($"  cut: {s.Kind} at {s.Worst}");
        Assert.True(sightings.Count >= 20, $"Only {sightings.Count} enemies came.");
        Assert.Empty(cut);
    }

    /// <summary>The sightings of every enemy drawn while <paramref name="play"/> plays the game on a screen of that size.</summary>
    private static List<Sight> Watch(BotGame game, int width, int height, Action play)
    {
        game.Scene.Input.SetScreenSize(width, height);
        var seen = new Dictionary<Enemy, Sight>();
        var done = new List<Sight>();
        var byRenderer = new Dictionary<int, Enemy>();
        var enemies = new List<Enemy>();
        game.Scene.FrameFinished += () => Look(game.Scene, seen, done, byRenderer, enemies);
        play();
        done.AddRange(seen.Values);
        return done.Where(s => s.Drawn).ToList();
    }

    private sealed class Sight
    {
        public string Kind = "";
        public bool Drawn;
        public bool Cut;
        public string Worst = "";
    }

    private static void Look(Scene scene, Dictionary<Enemy, Sight> seen, List<Sight> done, Dictionary<int, Enemy> byRenderer, List<Enemy> enemies)
    {
        if (scene.Rendering.ShownCamera is not { } camera) return;
        enemies.Clear();
        foreach (var go in scene.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.GetComponent<Enemy>() is not { } e || e is Enemy_Ring) continue;
            if (e.IsActive) enemies.Add(e);
        }
        // Lives that ended: their sightings are done.
        foreach (var e in seen.Keys.ToList())
        {
            if (enemies.Contains(e)) continue;
            done.Add(seen[e]);
            seen.Remove(e);
        }
        byRenderer.Clear();
        foreach (var e in enemies)
        {
            if (!seen.ContainsKey(e)) seen[e] = new Sight { Kind = e.GetType().Name };
            foreach (var r in e.GameObject.GetComponentsInChildren<Renderer>()) byRenderer[r.RenderId] = e;
        }

        var (centre, half) = camera.ViewRect;
        foreach (var item in scene.Output.Items)
        {
            if (item.Space != DrawSpace.World || item.Kind != DrawKind.Shape || !byRenderer.TryGetValue(item.Id, out var enemy)) continue;
            if (item.Alpha * item.Color.A <= 0.01f) continue;
            var sight = seen[enemy];
            sight.Drawn = true;
            // The item's unit box, turned, around its centre.
            float a = item.Rotation * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            float hx = 0.5f * (MathF.Abs(item.ScaleX) * c + MathF.Abs(item.ScaleY) * s);
            float hy = 0.5f * (MathF.Abs(item.ScaleX) * s + MathF.Abs(item.ScaleY) * c);
            if (item.Shape is ShapeKind.Circle or ShapeKind.Ring or ShapeKind.SpikedBall or ShapeKind.Orb)
                hx = hy = 0.5f * MathF.Max(MathF.Abs(item.ScaleX), MathF.Abs(item.ScaleY));
            float outX = MathF.Abs(item.X - centre.X) + hx - half.X, outY = MathF.Abs(item.Y - centre.Y) + hy - half.Y;
            if (outX > 0.01f || outY > 0.01f)
            {
                sight.Cut = true;
                sight.Worst = $"({item.X:0.00}, {item.Y:0.00}) {item.Shape} {item.ScaleX:0.00}x{item.ScaleY:0.00}, out by {MathF.Max(outX, outY):0.00}";
            }
        }
    }
}
