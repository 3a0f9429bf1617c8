using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Spawning;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Bosses;

/// <summary>
/// The spawner's scene (play layer, hub, spawner with every template, the bosses' paths) with
/// helpers to make and start bosses and to log their events as "frame:Event" (frames counted from
/// the last mark).
/// </summary>
internal sealed class BossScene : IDisposable
{
    public BossScene()
    {
        Spawn = new SpawnerScene();
        Spawn.Play.Frames(1);
    }

    public SpawnerScene Spawn { get; }
    public Scene Scene => Spawn.Scene;
    public EnemySpawner Spawner => Spawn.Spawner;
    public List<string> Events { get; } = new();

    /// <summary>Makes the boss from <paramref name="template"/> without starting it.</summary>
    public T Make<T>(Template template) where T : Boss =>
        Scene.Instantiate(template).GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in {template.Name}.");

    /// <summary>Makes and starts the boss.</summary>
    public T Start<T>(Template template) where T : Boss
    {
        var boss = Make<T>(template);
        boss.StartBoss();
        return boss;
    }

    public void Frames(int n) => Spawn.Frames(n);

    public void Seconds(double s) => Spawn.Seconds(s);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> done, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        Assert.True(done(), "The awaited state never came.");
    }

    /// <summary>Logs each named event of <paramref name="owner"/> (without payload, or an int one) with its frame.</summary>
    public void Follow(Type owner, params string[] names)
    {
        foreach (var name in names)
        {
            var info = owner.GetEvent(name) ?? throw new ArgumentException(name);
            if (info.EventHandlerType == typeof(Action<int>))
                Spawn.Play.Hook(owner, name, (Action<int>)(v => Events.Add($"{Spawn.Frame}:{name}({v})")));
            else
                Spawn.Play.Hook(owner, name, (Action)(() => Events.Add($"{Spawn.Frame}:{name}")));
        }
    }

    /// <summary>Counts the boss tap requests filed from now on.</summary>
    public Func<int> CountRequests()
    {
        int n = 0;
        Action<Boss, int> h = (_, _) => n++;
        Spawn.Play.Hook(() => Boss.OnBossClicked += h, () => Boss.OnBossClicked -= h);
        return () => n;
    }

    /// <summary>A timeline of this scene, its times counted from now.</summary>
    public Timeline Timeline() => new(Spawn.Play);

    /// <summary>Steps until <paramref name="timeline"/> reads <paramref name="seconds"/> (to the frame).</summary>
    public void RunTo(Timeline timeline, double seconds)
    {
        for (int guard = 0; timeline.Now < seconds - 1e-6; guard++)
        {
            if (guard > 100_000) throw new InvalidOperationException("Game time does not advance.");
            Frames(1);
        }
    }

    public void Mark() => Spawn.Mark();

    public long Frame => Spawn.Frame;

    public void TapAt(Vector3 p) => Spawn.Play.TapAt(p.X, p.Y);

    public void Dispose() => Spawn.Dispose();
}
