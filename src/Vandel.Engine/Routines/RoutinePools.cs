using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vandel.Engine;

/// <summary>
/// What the process has seen of its routines, so that their pools fill themselves and no game fills
/// them by hand: for each routine method (its state-machine type), the most of its runs one thread has
/// had at once; for the scheduler, the most routines one scene has held at once. A pool that runs dry
/// makes what it lacks, which is garbage the first time a game reaches that many; a scene built on a
/// thread (and one preparing a template) fills the thread's pools, outside play, up to what has been
/// seen with a margin, so the scenes after it, on that thread or any other, find them made. A template
/// made ahead tells what it has not seen yet: one run at once of each routine method of its copies'
/// behaviours, per copy, added to what the other templates made ahead expect of the same method. A
/// long game still meets moments busier than any before, now and then: such a moment takes from the
/// margin, and the pool is made up to the margin over the new most between frames
/// (<see cref="Scene.GrowPools"/>, which a host calls in the time it waits for the next
/// frame), so the frames themselves make nothing. A pool keeps no more than that, so what it holds is
/// what has been needed; a routine run far more often than ever before still starts, on a box made
/// for it in play.
/// </summary>
internal static class RoutinePools
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly object Gate = new();
    private static readonly List<Method> Methods = new();
    private static readonly ConcurrentDictionary<Type, Type[]> MachinesOfBehaviour = new();
    private static int s_mostAtOnce;

    /// <summary>One routine method's pool, on every thread.</summary>
    internal abstract class Method
    {
        private int _need;
        // The runs at once each template made ahead expects, summed: behaviours of several templates
        // may share the method (one their base class declares), and their copies run it side by side.
        private Dictionary<Template, int>? _expected;

        protected Method(Type machine)
        {
            Machine = machine;
            lock (Gate) Methods.Add(this);
        }

        public Type Machine { get; }

        /// <summary>The most boxes of this method one thread has had at once, or a template expects.</summary>
        public int Need => Volatile.Read(ref _need);

        /// <summary>A thread has had <paramref name="count"/> runs of this method at once.</summary>
        public void Saw(int count)
        {
            if (count <= Volatile.Read(ref _need)) return;
            lock (Gate) _need = Math.Max(_need, count);
        }

        /// <summary>A template made ahead has copies that may run this method <paramref name="runs"/> times at once.</summary>
        public void Expect(Template template, int runs)
        {
            lock (Gate)
            {
                _expected ??= new Dictionary<Template, int>();
                if (_expected.TryGetValue(template, out int had) && had >= runs) return;
                _expected[template] = runs;
                int all = 0;
                foreach (int n in _expected.Values) all += n;
                _need = Math.Max(_need, all);
            }
        }

        /// <summary>Makes boxes on this thread until it has made <paramref name="count"/>.</summary>
        public abstract void Fill(int count);

        /// <summary>Between frames: makes this thread's pool up to the margin over the need again, counting the boxes out.</summary>
        public abstract void Grow();
    }

    // This thread's pools that a frame left short of their margin, to grow between frames; and
    // whether more were short than the list holds, so that every pool is looked at.
    [ThreadStatic]
    private static Method?[]? t_short;
    [ThreadStatic]
    private static int t_shortCount;
    [ThreadStatic]
    private static bool t_shortPastList;

    /// <summary>A pool of this thread is short of its margin: listed to grow between frames. False when the list is full.</summary>
    internal static bool ListToGrow(Method method)
    {
        if (t_short is { } list && t_shortCount < list.Length)
        {
            list[t_shortCount++] = method;
            return true;
        }
        t_shortPastList = true;
        return false;
    }

    /// <summary>Between frames: grows the pools of this thread that the frames since the last call left short.</summary>
    internal static void GrowThread()
    {
        if (t_shortPastList)
        {
            t_shortPastList = false;
            lock (Gate)
            {
                foreach (var m in Methods) m.Grow();
                if (t_short is null || t_short.Length < Methods.Count) t_short = new Method[2 * Methods.Count];
            }
        }
        var list = t_short;
        if (list is null) return;
        for (int i = 0; i < t_shortCount; i++)
        {
            list[i]!.Grow();
            list[i] = null;
        }
        t_shortCount = 0;
    }

    /// <summary>The most routines one scene has held at once (running, or ended and not yet let go).</summary>
    public static int MostAtOnce => Volatile.Read(ref s_mostAtOnce);

    /// <summary>A scene has come to hold <paramref name="count"/> routines at once.</summary>
    public static void SawAtOnce(int count)
    {
        if (count <= Volatile.Read(ref s_mostAtOnce)) return;
        lock (Gate) s_mostAtOnce = Math.Max(s_mostAtOnce, count);
    }

    /// <summary>What a pool is filled to for a need: a quarter more, so a game a little busier than any seen still finds its boxes.</summary>
    public static int WithMargin(int need) => need <= 0 ? 0 : need + need / 4 + 1;

    /// <summary>Fills this thread's pools with what has been seen; outside play, when a scene is built or prepares a template.</summary>
    public static void FillThread()
    {
        lock (Gate)
        {
            foreach (var m in Methods) m.Fill(WithMargin(m.Need));
            t_short ??= new Method[Math.Max(64, 2 * Methods.Count)];
        }
        RoutineScheduler.FillStates(WithMargin(MostAtOnce));
        // Made here, so the first stop that unwinds a routine on this thread does not make it in play.
        _ = RoutineStoppedException.Instance;
    }

    /// <summary>
    /// A scene makes <paramref name="copies"/> of a template ahead: each of its behaviours may run each
    /// of its routine methods once at a time, so their pools expect as many at once. Returns how many
    /// routines that is, all copies' together.
    /// </summary>
    public static int ExpectCopies(Template template, int copies, bool grow = false)
    {
        if (copies <= 0) return 0;
        int runs = 0;
        // Per method, as many runs per copy as the template's behaviours that have it.
        var perCopy = new Dictionary<Method, int>();
        for (int i = 0; i < template.ComponentCount; i++)
        {
            foreach (var machine in MachinesOf(template.ComponentType(i)))
            {
                if (MethodOf(machine) is { } method) perCopy[method] = perCopy.GetValueOrDefault(method) + 1;
                runs += copies;
            }
        }
        foreach (var (method, n) in perCopy)
        {
            method.Expect(template, n * copies);
            // Between frames, for copies made in a game under way: its pool grows with the rest.
            if (grow) ListToGrow(method);
        }
        for (int i = 0; i < template.ChildCount; i++) runs += ExpectCopies(template.Child(i), copies, grow);
        return runs;
    }

    /// <summary>The pool entry of a machine type, made when first asked for.</summary>
    private static Method? MethodOf(Type machine)
    {
        if (machine.ContainsGenericParameters) return null;
        var box = typeof(AsyncRoutine<>).MakeGenericType(machine);
        return box.GetField(nameof(AsyncRoutine<IAsyncStateMachine>.Pool), Declared)?.GetValue(null) as Method;
    }

    /// <summary>The state-machine types of a behaviour type's routine methods, its base types' included.</summary>
    private static Type[] MachinesOf(Type behaviour) => MachinesOfBehaviour.GetOrAdd(behaviour, static type =>
    {
        var found = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Declared))
                if (method.ReturnType == typeof(RoutineTask) && method.GetCustomAttribute<AsyncStateMachineAttribute>()?.StateMachineType is { } machine
                    && !found.Contains(machine))
                    found.Add(machine);
        }
        return [.. found];
    });
}
