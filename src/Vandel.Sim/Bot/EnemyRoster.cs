using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// Every enemy and boss the scene holds, in the order their objects were made, kept as objects come
/// and go: the scene lists its objects in the order it made them (a reused copy counting as made
/// again), so the ones not met before are always at the end, and a look costs the few objects made
/// since the last one rather than a search of every object. Live or not is for the reader to ask (<see cref="IsLive(Enemy)"/>): a pooled
/// enemy waits enabled, and comes back to life without being made again.
/// </summary>
public sealed class EnemyRoster
{
    // Destroyed ones are dropped now and then, so bounce balls, made anew each time, do not pile up.
    private const int PruneEvery = 120;

    private readonly Scene _scene;
    // Room for the whole scene, which the first look takes in at once: a built scene holds about a
    // thousand objects, and growing to them in the first frame would be the bot's garbage.
    private const int ObjectsAhead = 2048;
    private readonly HashSet<GameObject> _known = new(ObjectsAhead, ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _fresh = new(ObjectsAhead);
    private readonly List<Enemy> _enemies = new(256);
    private readonly List<Boss> _bosses = new(8);
    private long _lastFrame = -1;
    private long _lastOrder = -1;

    public EnemyRoster(Scene scene) => _scene = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>The enemies, in the order their objects were made; destroyed ones may linger a while.</summary>
    public IReadOnlyList<Enemy> Enemies => _enemies;

    /// <summary>The bosses, in the order their objects were made; destroyed ones may linger a while.</summary>
    public IReadOnlyList<Boss> Bosses => _bosses;

    /// <summary>On an object in play and live (started, neither dead nor cleared).</summary>
    public static bool IsLive(Enemy enemy) => enemy.IsActive && InPlay(enemy.GameObject);

    /// <summary>On an object in play and started.</summary>
    public static bool IsLive(Boss boss) => boss.IsActive && InPlay(boss.GameObject);

    private static bool InPlay(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>Takes in the objects made since the last look; once a frame, later calls in the same frame do nothing.</summary>
    public void Update()
    {
        long frame = _scene.Clock.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;

        // By creation order rather than by what is known: a reused copy comes back at the end as
        // a new one, though the roster knew it from an earlier life.
        var objects = _scene.Objects;
        for (int i = objects.Count - 1; i >= 0 && objects[i].CreationOrder > _lastOrder; i--) _fresh.Add(objects[i]);
        for (int i = _fresh.Count - 1; i >= 0; i--)
        {
            var go = _fresh[i];
            _lastOrder = go.CreationOrder;
            bool again = !_known.Add(go);
            // The first of each, as the scene's own look-up answers; one met before moves to its new place.
            if (go.GetComponent<Enemy>() is { } enemy)
            {
                if (again) _enemies.Remove(enemy);
                _enemies.Add(enemy);
            }
            if (go.GetComponent<Boss>() is { } boss)
            {
                if (again) _bosses.Remove(boss);
                _bosses.Add(boss);
            }
        }
        _fresh.Clear();

        if (frame % PruneEvery != 0) return;
        _known.RemoveWhere(static go => go.IsDestroyed);
        _enemies.RemoveAll(static e => e.GameObject.IsDestroyed);
        _bosses.RemoveAll(static b => b.GameObject.IsDestroyed);
    }
}
