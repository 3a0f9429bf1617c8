using System.Reflection;
using System.Runtime.ExceptionServices;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Support;

/// <summary>Scenes with a game world of their own, and the world's events raised as their owners would.</summary>
internal static class TestWorld
{
    /// <summary>A new scene whose world is current on this thread from now on.</summary>
    public static Scene NewScene(SceneOptions options)
    {
        var scene = new Scene(options);
        GameWorld.Attach(scene);
        return scene;
    }

    /// <summary>A world with no game in it, for code that needs none (the save module); current from now on.</summary>
    public static GameWorld Bare() => GameWorld.Attach(new Scene(new SceneOptions { StrictExceptions = true }));

    /// <summary>Runs <paramref name="work"/> in a world of its own, then makes the previous world current again.</summary>
    public static T Aside<T>(Func<T> work)
    {
        var previous = GameWorld.CurrentOrNull;
        try
        {
            Bare();
            return work();
        }
        finally
        {
            if (previous is null) GameWorld.Detach();
            else GameWorld.Attach(previous.Scene);
        }
    }

    /// <summary>The save written in <paramref name="dataPath"/>, read without touching the running game's.</summary>
    public static GameSave ReadSave(string dataPath)
    {
        // The running game's last save may still be on its way to the disk.
        if (GameWorld.CurrentOrNull is not null) SaveAndLoad.Flush();
        return Aside(() =>
        {
            SaveAndLoad.Load(new DataFolder(dataPath));
            return GameSave.current!;
        });
    }

    /// <summary>Raises the current world's event <paramref name="name"/> of <paramref name="owner"/>, as its owner would.</summary>
    public static void Raise(Type owner, string name, params object?[] args)
    {
        object signal = FindSignal(owner, name) ?? throw new InvalidOperationException($"{owner.Name} has no event {name}.");
        try
        {
            signal.GetType().GetMethod("Raise")!.Invoke(signal, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static object? FindSignal(Type owner, string name)
    {
        var world = GameWorld.Current;
        var slot = typeof(GameWorld).GetField(owner.Name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(world);
        var field = slot?.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field is not null) return field.GetValue(slot);
        // The spawner keeps its completion events in a table by challenge.
        if (owner == typeof(EnemySpawner) && name.StartsWith("On", StringComparison.Ordinal) && name.EndsWith("Completed", StringComparison.Ordinal)
            && Enum.TryParse<eChallenges>(name[2..^"Completed".Length], out var challenge))
            return EnemySpawner.CompletionEvent(challenge);
        return null;
    }
}
