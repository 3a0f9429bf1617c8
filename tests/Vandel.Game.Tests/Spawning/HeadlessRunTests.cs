using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Play;

namespace Vandel.Game.Tests.Spawning;

/// <summary>
/// Whole sets played through the real run flow, headless, with the scene's seeded random source:
/// the play signal, the hub's start, the spawner's first set to its end. The ball cannot die, so
/// nothing cuts a set short. In the speed runs the boss fights beside the waves, and what it sends
/// is told apart from the waves' entries.
/// </summary>
public sealed class HeadlessRunTests
{
    public static TheoryData<eChallenges, bool> Challenges => new()
    {
        { eChallenges.Stage1, false }, { eChallenges.Stage2, false }, { eChallenges.Stage3, false },
        { eChallenges.Stage4, false }, { eChallenges.Stage5, false }, { eChallenges.Stage6, false },
        { eChallenges.Swipes, false }, { eChallenges.Hoops, false }, { eChallenges.Speedrun1, false },
        { eChallenges.Speedrun2, false }, { eChallenges.Speedrun3, false }, { eChallenges.Rings, false },
        { eChallenges.Predator, false }, { eChallenges.SuperHot, false }, { eChallenges.Duet, false },
        { eChallenges.Inverse, false }, { eChallenges.ThreatShift, false }, { eChallenges.Minefield, false },
        { eChallenges.Fog, false }, { eChallenges.Blackout, false }, { eChallenges.Glitch, false },
        { eChallenges.Mirror, false }, { eChallenges.Rainbow, false },
        { eChallenges.Endless, false }, { eChallenges.Endless, true },
    };

    [Theory]
    [MemberData(nameof(Challenges))]
    public void A_challenges_first_set_plays_every_wave_once_alternating_sides(eChallenges challenge, bool relaxed)
    {
        using var s = new SpawnerScene();
        s.Play.Player.DEBUG_INVINSIBLE = true;
        bool mirror = challenge == eChallenges.Mirror;

        Dictionary<EEnemyType, int>? expected = null;
        var placed = new Dictionary<EEnemyType, int>();
        var sides = new List<(int WavesLeft, bool SpawningLeft)>();
        // The speed runs' bosses send enemies of their own beside the waves: the orb's come out of
        // it, and the worm's parts ask for theirs (the request is heard once the enemy is placed).
        bool counted = false;
        int extraRings = 0;
        s.OnPlacedAt = (kind, at) =>
        {
            counted = false;
            // The extra rings of Predator, SuperHot and ThreatShift come beside the waves.
            if (s.Spawner.AdditionnalRingsPlaced != extraRings)
            {
                extraRings = s.Spawner.AdditionnalRingsPlaced;
                return;
            }
            var set = s.Spawner.CurrentWaves;
            // What comes before the set (Minefield's balls) is not a wave's.
            if (expected is null && set.Count == 0) return;
            expected ??= Expected(set, mirror);
            if (s.Spawner.SetsPlayed > 0 || FromOrb(s.Scene, at)) return;
            placed[kind] = placed.GetValueOrDefault(kind) + 1;
            sides.Add((set.Count, s.Spawner.isSpawningLeft));
            counted = true;
        };
        Action<float, System.Numerics.Vector3, bool> wormSent = (_, _, _) =>
        {
            if (!counted) return;
            if (--placed[EEnemyType.SingleClick] == 0) placed.Remove(EEnemyType.SingleClick);
            sides.RemoveAt(sides.Count - 1);
            counted = false;
        };
        s.Play.Hook(() => Boss_WormPart.OnRequestSpawnOneClick += wormSent, () => Boss_WormPart.OnRequestSpawnOneClick -= wormSent);

        if (challenge != eChallenges.Endless) s.Choose(challenge);
        else if (relaxed) s.Play.Challenges.SetRelaxationChallenge();
        else s.Play.Challenges.SetEndlessChallenge();
        s.Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));

        var enemies = new List<Enemy>();
        // Counted on the game clock: SuperHot's palette lets time crawl while the ball stands still.
        for (int frame = 1; s.Spawner.SetsPlayed == 0; frame++)
        {
            Assert.True(s.Scene.Clock.Time < 60 * 20, "The first set did not end within 20 minutes of game time.");
            s.Scene.Step(SpawnerScene.Step);
            // Every few seconds the field is swept clear, as a player would keep it, so that what
            // reached the (unkillable) ball does not pile up for the rest of the set.
            if (frame % 180 == 0) Sweep(s.Scene, enemies);
        }

        Assert.NotNull(expected);
        if (challenge is eChallenges.Speedrun1 or eChallenges.Speedrun2 or eChallenges.Speedrun3)
            Assert.Contains(s.Scene.Objects, o => !o.IsDestroyed && o.GetComponent<Boss>() is { IsActive: true });
        Assert.Equal(expected.OrderBy(p => p.Key), placed.OrderBy(p => p.Key));
        // One side per wave, flipping from one wave to the next.
        var waveSides = sides.GroupBy(p => p.WavesLeft).Select(g => g.Select(p => p.SpawningLeft).Distinct().Single()).ToList();
        for (int i = 1; i < waveSides.Count; i++) Assert.NotEqual(waveSides[i - 1], waveSides[i]);
        // The next set follows at once.
        Assert.NotEmpty(s.Spawner.CurrentWaves);
        Assert.Equal(1, s.Spawner.SetsPlayed);
    }

    [Fact]
    public void A_spawner_without_enemy_templates_plays_its_sets_and_places_nothing()
    {
        using var play = new PlayerScene();
        var spawner = play.Scene.Instantiate(Template.Create("Spawner").With<EnemySpawner>().Build()).GetComponent<EnemySpawner>()!;
        play.Challenges.SetChallenge(eChallenges.Mirror, false);

        TestWorld.Raise(typeof(GameManager), nameof(GameManager.OnGameStarted), 0f);
        play.Frames(60 * 60);

        Assert.InRange(spawner.CurrentWaves.Count, 1, 40);
        Assert.DoesNotContain(play.Scene.Objects, o => o.GetComponent<Enemy>() is not null);
    }

    private static bool FromOrb(Scene scene, System.Numerics.Vector2 at)
    {
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || o.GetComponent<Boss_Orb>() is not { } orb) continue;
            var p = EnemySpawner.ModifyPositionBasedOnScreenRatio(orb.Transform.Position);
            if (System.Numerics.Vector2.Distance(new(p.X, p.Y), at) < 1e-3f) return true;
        }
        return false;
    }

    private static void Sweep(Scene scene, List<Enemy> enemies)
    {
        enemies.Clear();
        foreach (var o in scene.Objects)
            if (o.GetComponent<Enemy>() is { IsActive: true } e) enemies.Add(e);
        foreach (var e in enemies) e.OnCharacterDeath();
    }

    // Every entry of every wave once; in Mirror every entry but a spike ball twice.
    private static Dictionary<EEnemyType, int> Expected(IReadOnlyList<SpawnWave> set, bool mirror)
    {
        var counts = new Dictionary<EEnemyType, int>();
        foreach (var wave in set)
            foreach (var entry in wave.EntitiesToSpawn)
            {
                int n = mirror && entry.type != EEnemyType.SpikeBall ? 2 : 1;
                counts[entry.type] = counts.GetValueOrDefault(entry.type) + n;
            }
        return counts;
    }
}
