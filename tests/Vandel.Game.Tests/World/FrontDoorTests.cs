using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.World;

/// <summary>
/// Every static event of the game is a front door onto a signal of the current world's block for
/// its class (the class's <c>S</c>): a handler added through the door is reached by that signal, by
/// no other signal of the block, and is gone once removed through the door. The doors are found by
/// reflection, so a new one is held without editing this test. The spawner's completion doors
/// forward to its table of completion signals by challenge rather than to a signal of their own name;
/// a door onto a union of signals (the enemies' kill, hit and kill-of-the-ball doors) is reached by
/// each signal the union joins.
/// </summary>
public sealed class FrontDoorTests
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Assembly Game = typeof(GameWorld).Assembly;

    private static IEnumerable<EventInfo> Doors() =>
        Game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetEvents(Declared));

    public static TheoryData<string> EventDoors() => [.. Doors().Select(Name).Order(StringComparer.Ordinal)];

    public static TheoryData<string> InstanceDoors() =>
        [.. Game.GetTypes()
            .Where(t => t.GetProperty("instance", Declared) is { } p && p.PropertyType == t)
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)];

    [Fact]
    public void The_doors_are_found()
    {
        // A reflection slip that found none would pass every door by finding no door.
        Assert.True(Doors().Count() > 150, $"Only {Doors().Count()} static events found in the game assembly.");
        Assert.Contains("PaletteManager.OnColorChanged", Doors().Select(Name));
        Assert.Contains("EnemySpawner.OnStage1Completed", Doors().Select(Name));
    }

    [Theory]
    [MemberData(nameof(EventDoors))]
    public void Each_event_door_reaches_its_own_signal_and_no_other(string door)
    {
        var e = Doors().Single(d => Name(d) == door);
        using var game = new BuiltGame();

        var (block, own) = FindTarget(e, door);
        if (IsUnion(own.GetType()))
        {
            UnionDoorReachesEachOfItsSignals(e, door, block, own);
            return;
        }
        var signals = SignalsOf(block);
        Assert.True(signals.Contains(own), $"{door}: its signal is not one of its block's.");
        // The game's own handlers are dropped, so that the made-up payloads below reach the test's handler only.
        foreach (var signal in signals) signal.GetType().GetMethod("Clear")!.Invoke(signal, null);

        var recorder = new Recorder();
        var handler = recorder.HandlerFor(e.EventHandlerType!);
        e.AddEventHandler(null, handler);

        var payload = SampleArguments(own);
        RaiseSignal(own, payload);
        Assert.True(recorder.Calls == 1, $"{door}: raising its signal ran the handler added through the door {recorder.Calls} times, not once.");
        for (int i = 0; i < payload.Length; i++)
        {
            bool same = payload[i] is { } p && p.GetType().IsValueType ? Equals(p, recorder.Args![i]) : ReferenceEquals(payload[i], recorder.Args![i]);
            Assert.True(same, $"{door}: argument {i} reached the handler as {recorder.Args![i]}, not as raised ({payload[i]}).");
        }

        foreach (var other in signals)
        {
            if (ReferenceEquals(other, own)) continue;
            RaiseSignal(other, SampleArguments(other));
            Assert.True(recorder.Calls == 1,
                $"{door}: a handler added through the door was reached by another signal of its block ({SignalName(block, other)}).");
        }

        e.RemoveEventHandler(null, handler);
        RaiseSignal(own, payload);
        Assert.True(recorder.Calls == 1, $"{door}: a handler removed through the door still ran.");
        Assert.False((bool)own.GetType().GetProperty("HasListeners")!.GetValue(own)!, $"{door}: removing through the door left a handler on its signal.");
    }

    [Theory]
    [MemberData(nameof(InstanceDoors))]
    public void Each_instance_door_reaches_the_current_scenes_object(string typeName)
    {
        var type = Game.GetType(typeName)!;
        var door = type.GetProperty("instance", Declared)!;
        using var first = new BuiltGame();
        var mine = door.GetValue(null) as Component;
        Assert.True(mine is not null, $"{type.Name}.instance is empty in a built scene.");
        Assert.True(ReferenceEquals(first.Scene, mine.Scene), $"{type.Name}.instance is an object of another scene.");

        using var second = new BuiltGame();
        var theirs = door.GetValue(null) as Component;
        Assert.True(theirs is not null && ReferenceEquals(second.Scene, theirs.Scene), $"{type.Name}.instance does not follow the current scene.");
        GameWorld.Attach(first.Scene);
        Assert.True(ReferenceEquals(mine, door.GetValue(null)), $"{type.Name}.instance does not come back with its scene.");
    }

    // A handler added through the door is reached once by each signal the union joins, with the
    // door's own payload, by no other signal of its block, and by none once removed.
    private static void UnionDoorReachesEachOfItsSignals(EventInfo e, string door, object block, object union)
    {
        var sources = ((IEnumerable<object>)union.GetType().GetProperty("Sources")!.GetValue(union)!).ToList();
        Assert.True(sources.Count > 1, $"{door}: its union joins {sources.Count} signals.");
        foreach (var signal in sources.Concat(SignalsOf(block))) signal.GetType().GetMethod("Clear")!.Invoke(signal, null);

        var recorder = new Recorder();
        var handler = recorder.HandlerFor(e.EventHandlerType!);
        e.AddEventHandler(null, handler);
        var payload = e.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Single().ParameterType;

        int calls = 0;
        foreach (var source in sources)
        {
            RaiseSignal(source, SampleArguments(source));
            calls++;
            Assert.True(recorder.Calls == calls, $"{door}: raising one of its signals ran the handler {recorder.Calls - calls + 1} times, not once.");
            Assert.IsType(payload, recorder.Args!.Single());
        }
        foreach (var other in SignalsOf(block))
        {
            RaiseSignal(other, SampleArguments(other));
            Assert.True(recorder.Calls == calls, $"{door}: a handler added through the door was reached by another signal of its block ({SignalName(block, other)}).");
        }

        e.RemoveEventHandler(null, handler);
        foreach (var source in sources)
        {
            RaiseSignal(source, SampleArguments(source));
            Assert.False((bool)source.GetType().GetProperty("HasListeners")!.GetValue(source)!, $"{door}: removing through the door left a handler on one of its signals.");
        }
        Assert.True(recorder.Calls == calls, $"{door}: a handler removed through the door still ran.");
    }

    private static bool IsUnion(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SignalUnion<>);

    // ---------------------------------------------------------------- finding a door's signal

    private static string Name(EventInfo e) => $"{e.DeclaringType!.Name}.{e.Name}";

    /// <summary>The block the door's class keeps in the current world, and the signal its door should reach.</summary>
    private static (object Block, object Signal) FindTarget(EventInfo e, string door)
    {
        var owner = e.DeclaringType!;
        var blockProperty = owner.GetProperty("S", Declared)
            ?? throw new InvalidOperationException($"{door}: {owner.Name} keeps no block (no S) for its door to forward to.");
        object block = blockProperty.GetValue(null)!;
        if (block.GetType().GetField(e.Name, Fields)?.GetValue(block) is { } signal) return (block, signal);

        if (owner == typeof(EnemySpawner) && TryCompletedChallenge(e.Name, out var challenge))
        {
            var table = (ImmutableArray<Signal>)block.GetType().GetField("Completed", Fields)!.GetValue(block)!;
            return (block, table[(int)challenge]);
        }
        throw new InvalidOperationException($"{door}: its block ({block.GetType().FullName}) has no signal of the door's name.");
    }

    private static bool TryCompletedChallenge(string name, out eChallenges challenge)
    {
        challenge = default;
        return name.StartsWith("On", StringComparison.Ordinal) && name.EndsWith("Completed", StringComparison.Ordinal)
            && Enum.TryParse(name[2..^"Completed".Length], out challenge) && ChallengeCatalogue.IsCatalogued(challenge);
    }

    /// <summary>Every signal the block holds, those of its tables included.</summary>
    private static List<object> SignalsOf(object block)
    {
        var found = new List<object>();
        foreach (var field in block.GetType().GetFields(Fields))
        {
            object? value = field.GetValue(block);
            if (value is null) continue;
            if (IsSignal(value.GetType())) found.Add(value);
            else if (value is ImmutableArray<Signal> table) found.AddRange(table);
            else if (value is System.Collections.IEnumerable items and not string)
                foreach (var item in items)
                    if (item is not null && IsSignal(item.GetType())) found.Add(item);
        }
        return found;
    }

    private static bool IsSignal(Type t) => t.Namespace == typeof(Signal).Namespace && t.Name.StartsWith("Signal", StringComparison.Ordinal) && t.GetMethod("Raise") is not null;

    private static string SignalName(object block, object signal)
    {
        foreach (var field in block.GetType().GetFields(Fields))
        {
            object? value = field.GetValue(block);
            if (ReferenceEquals(value, signal)) return field.Name;
            if (value is ImmutableArray<Signal> table && table.IndexOf((Signal)signal) is int i and >= 0) return $"{field.Name}[{(eChallenges)i}]";
        }
        return "?";
    }

    // ---------------------------------------------------------------- raising

    private static void RaiseSignal(object signal, object?[] args)
    {
        try { signal.GetType().GetMethod("Raise")!.Invoke(signal, args); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    private static object?[] SampleArguments(object signal) =>
        [.. signal.GetType().GetMethod("Raise")!.GetParameters().Select(p => Sample(p.ParameterType))];

    /// <summary>A value of <paramref name="t"/> that a handler could not have made up: not the type's default where that can be helped.</summary>
    private static object? Sample(Type t)
    {
        if (t.IsEnum) { var values = Enum.GetValuesAsUnderlyingType(t); return Enum.ToObject(t, values.GetValue(values.Length - 1)!); }
        if (t == typeof(bool)) return true;
        if (t == typeof(int)) return 7;
        if (t == typeof(float)) return 0.375f;
        if (t == typeof(Vector2)) return new Vector2(1.5f, -2.5f);
        if (t == typeof(Vector3)) return new Vector3(1.5f, -2.5f, 0.5f);
        if (t == typeof(string)) return "door";
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(t);
        var concrete = t.IsAbstract || t.IsInterface
            ? Game.GetTypes().First(c => !c.IsAbstract && !c.IsInterface && t.IsAssignableFrom(c))
            : t;
        // Only the test's handler sees it, and only to compare it: no constructor need run.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>Counts its calls and keeps the arguments of the last.</summary>
    private sealed class Recorder
    {
        public int Calls { get; private set; }
        public object?[]? Args { get; private set; }

        public Delegate HandlerFor(Type delegateType)
        {
            var parameters = delegateType.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
            var method = typeof(Recorder).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic)
                .Single(m => m.Name == nameof(Heard) && m.GetGenericArguments().Length == parameters.Length);
            if (parameters.Length > 0) method = method.MakeGenericMethod(parameters);
            return Delegate.CreateDelegate(delegateType, this, method);
        }

        private void Note(params object?[] args) { Calls++; Args = args; }
        private void Heard() => Note();
        private void Heard<T1>(T1 a) => Note(a);
        private void Heard<T1, T2>(T1 a, T2 b) => Note(a, b);
        private void Heard<T1, T2, T3>(T1 a, T2 b, T3 c) => Note(a, b, c);
    }

    /// <summary>The game as it ships, built on a fresh scene whose world is current.</summary>
    private sealed class BuiltGame : IDisposable
    {
        private readonly string _folder = GameFixture.NewFolder();

        public BuiltGame()
        {
            Scene = TestWorld.NewScene(new SceneOptions { Seed = 3, StrictExceptions = true, DataPath = _folder });
            Scene.Input.SetScreenSize(1280, 720);
            GameScene.Build(Scene);
        }

        public Scene Scene { get; }

        public void Dispose()
        {
            Scene.Shutdown();
            GameFixture.DeleteFolder(_folder);
        }
    }
}
