/*
 * Checks how behaviours, subscription sets and bare signals pass values to handlers: when they
 * bind, in what order they call, and what removal, muting, exceptions and nested raises do.
 * Handlers write what they hear into a log that is compared whole, so order and omissions count as
 * much as content. Behaviour tests go through Add, which fills in a Listener before its hooks can
 * run. The seeded theories run one random plan through Play twice, on a signal and on a plain C#
 * delegate, and demand equal logs. The allocation tests grow or reserve storage first, then
 * require zero bytes.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Wiring;

[Collection(AllocationCounting.Name)]
public sealed class SubscriptionTests
{
    /// <summary>Listens to one signal and writes what it hears, and what its hooks do, into a shared log.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Source and Log must be set before the object becomes active, since the hooks use both
        /// without a null check.
        /// </summary>
        public Signal<int>? Source;
        public List<string>? Log;
        /// <summary>
        /// Counts runs of OnSubscribe, so a second declaration shows up even if it left no trace in
        /// the log.
        /// </summary>
        public int Declared;
        public bool DestroyInCreate;

        protected internal override void OnCreate()
        {
            // Destroying here, ahead of OnSubscribe and OnEnable, lets a test see that neither of
            // them follows.
            if (DestroyInCreate) Destroy();
        }

        protected internal override void OnSubscribe()
        {
            Declared++;
            Listen(Source!, v => Log!.Add($"{GameObject.Name}:{v}"));
        }

        /// <summary>
        /// HasListeners is read while the hook runs, so True with a single listener means binding
        /// came before OnEnable. With several listeners on one signal it says nothing about this
        /// one in particular.
        /// </summary>
        protected internal override void OnEnable() => Log!.Add($"{GameObject.Name}:enable bound={Source!.HasListeners}");

        /// <summary>
        /// Still True here means unbinding waits until OnDisable has returned.
        /// </summary>
        protected internal override void OnDisable() => Log!.Add($"{GameObject.Name}:disable bound={Source!.HasListeners}");
    }

    private static (Scene Scene, Signal<int> Source, List<string> Log) Make() => (TestScenes.Create(), new Signal<int>(), new List<string>());

    /// <summary>
    /// Builds the listener on an inactive object, so its hooks run only at the final
    /// SetActive(true), when the fields are filled. Adding it to an active object would let the
    /// hooks meet a null Source or Log.
    /// </summary>
    private static Listener Add(Scene scene, Signal<int> source, List<string> log, string name, bool destroyInCreate = false)
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        var l = go.AddComponent<Listener>();
        l.Source = source;
        l.Log = log;
        l.DestroyInCreate = destroyInCreate;
        go.SetActive(true);
        return l;
    }

    /// <summary>
    /// Turns the listener off and on in two ways, by its own Enabled and by its object's active
    /// state, and expects the same hooks from both. The missing "a:2" shows that it was unbound
    /// while disabled, and Declared staying at 1 shows that enabling again binds the old
    /// declaration instead of making a new one.
    /// </summary>
    [Fact]
    public void Subscriptions_are_declared_once_bound_before_every_enable_and_unbound_after_every_disable()
    {
        var (scene, source, log) = Make();
        var a = Add(scene, source, log, "a");

        source.Raise(1);
        a.Enabled = false;
        source.Raise(2);
        a.Enabled = true;
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        source.Raise(3);

        Assert.Equal(1, a.Declared);
        Assert.Equal(
            ["a:enable bound=True", "a:1", "a:disable bound=True", "a:enable bound=True", "a:disable bound=True", "a:enable bound=True", "a:3"],
            log);
    }

    [Fact]
    public void Handlers_run_in_the_order_the_behaviours_were_enabled_and_a_destroyed_one_leaves()
    {
        var (scene, source, log) = Make();
        Add(scene, source, log, "first");
        var second = Add(scene, source, log, "second");
        Add(scene, source, log, "third");
        // Drops the three enable entries, so that the expected log holds just the raises and the
        // destruction.
        log.Clear();

        source.Raise(1);
        second.GameObject.Destroy();
        // The raise comes after a full step, so the test asks only that the handler be gone by the
        // next frame, not at the moment of Destroy.
        scene.Step(1 / 60.0);
        source.Raise(2);

        Assert.Equal(["first:1", "second:1", "third:1", "second:disable bound=True", "first:2", "third:2"], log);
    }

    [Fact]
    public void A_behaviour_destroyed_in_its_creation_hook_never_declares_nor_binds()
    {
        var (scene, source, log) = Make();
        var gone = Add(scene, source, log, "gone", destroyInCreate: true);

        source.Raise(1);

        // The empty log below also rules out the enable and disable hooks, which would have
        // written to it.
        Assert.Equal(0, gone.Declared);
        Assert.False(source.HasListeners);
        Assert.Empty(log);
    }

    [Fact]
    public void A_set_of_its_own_binds_and_unbinds_as_a_whole_and_never_twice()
    {
        var signal = new Signal();
        var other = new Signal<string>();
        int calls = 0;
        var heard = new List<string>();
        var set = new Subscriptions();
        set.Add(signal, () => calls++);

        set.Bind();
        // Were the second Bind to add the handler again, the one raise below would make calls 2.
        set.Bind();
        set.Add(other, heard.Add); // added while bound: bound at once
        signal.Raise();
        other.Raise("x");
        set.Unbind();
        set.Unbind();
        signal.Raise();
        other.Raise("y");

        Assert.Equal(1, calls);
        Assert.Equal(["x"], heard);
        Assert.False(signal.HasListeners);
        Assert.False(other.HasListeners);
    }

    [Fact]
    public void A_csharp_event_is_bound_through_its_add_and_remove()
    {
        var scene = TestScenes.Create();
        int frames = 0;
        var set = new Subscriptions();
        // Outside its own class a C# event can only be added to or removed from, never passed as a
        // value, so the set is given one delegate for each of the two. Both receive the same
        // handler h, which is what lets the removal find it.
        set.Add<Action>(h => scene.FrameFinished += h, h => scene.FrameFinished -= h, () => frames++);

        set.Bind();
        scene.Run(2);
        set.Unbind();
        // Two more frames after unbinding must leave the count at 2; a handler left behind would
        // bring it to 4.
        scene.Run(2);

        Assert.Equal(2, frames);
    }

    [Fact]
    public void A_signal_raises_in_order_and_takes_changes_made_during_a_raise_at_the_next_one()
    {
        var signal = new Signal<int, int>();
        var log = new List<string>();
        // Declared ahead of first, whose body captures the variable and not its value; late gets
        // its delegate before any raise reads it.
        Action<int, int>? late = null;
        Action<int, int> first = (a, b) =>
        {
            log.Add($"first {a + b}");
            signal.Add(late);
        };
        late = (a, b) => log.Add($"late {a * b}");
        signal.Add(first);
        signal.Add(null); // as with C# events, null does nothing

        // Logs only "first 5" (2 + 3), as late joins too late for this raise. With first removed,
        // the next raise reaches late alone: 4 * 5 gives "late 20".
        signal.Raise(2, 3);
        signal.Remove(first);
        signal.Raise(4, 5);

        Assert.Equal(["first 5", "late 20"], log);
    }

    [Fact]
    public void A_signal_keeps_the_rules_of_a_csharp_event_for_duplicates_combined_handlers_and_removals_mid_raise()
    {
        var signal = new Signal<int>();
        var log = new List<string>();
        Action<int> a = n => log.Add($"a{n}");
        Action<int> b = n => log.Add($"b{n}");
        Action<int> c = n => log.Add($"c{n}");
        // Starts as null so that the lambda can name its own variable and remove itself; it is
        // assigned before the signal sees it.
        Action<int> remover = null!;
        remover = n =>
        {
            log.Add($"r{n}");
            signal.Remove(c); // takes effect at the next raise: c still runs in this one
            signal.Remove(remover);
        };
        signal.Add(a);
        signal.Add(b);
        signal.Add(a);
        signal.Add(remover);
        signal.Add(c);
        // A combined delegate joins as its separate parts, b and then c, and not as one entry.
        signal.Add((Action<int>)Delegate.Combine(b, c));

        signal.Raise(1); // a b a r c b c
        // The raise began with a b a r c b c and its removals took the last c and r, which leaves
        // a b a c b. Taking the last a gives a b c b, and taking the run b c gives a b.
        signal.Remove(a); // the last a goes
        signal.Remove((Action<int>)Delegate.Combine(b, c)); // the run b c goes, not the lone b
        signal.Raise(2); // a b
        signal.Remove((Action<int>)Delegate.Combine(a, a)); // no such run: nothing goes
        signal.Raise(3);
        signal.Clear();
        signal.Raise(4);

        Assert.Equal(["a1", "b1", "a1", "r1", "c1", "b1", "c1", "a2", "b2", "a3", "b3"], log);
        Assert.False(signal.HasListeners);
    }

    /// <summary>
    /// Delegates are equal when they share target and method, so x1 equals x2 and s1 equals s2
    /// though each was made separately. The list is x1 s1 y1 x2 s2; the removals must take x2 and
    /// s2, leaving two muted handlers and y1.
    /// </summary>
    [Fact]
    public void Removing_a_handler_made_anew_takes_the_last_one_equal_to_it_as_a_csharp_event_does()
    {
        var signal = new Signal<int>();
        var log = new List<string>();
        var x = new Heard("x", log);
        var y = new Heard("y", log);
        Action<int> x1 = x.Hear, x2 = x.Hear, y1 = y.Hear, s1 = Heard.HearStatic, s2 = Heard.HearStatic;
        signal.Add(x1);
        signal.Add(s1);
        signal.Add(y1);
        signal.Add(x2);
        signal.Add(s2);
        // The first of each pair muted: were it the one removed, the second would still be heard.
        signal.SetMuted(x1, true);
        signal.SetMuted(s1, true);

        signal.Remove(x.Hear);             // a new delegate, equal to x1 and x2
        signal.Remove(Heard.HearStatic);   // the same, of a static method
        // Heard does not override Equals, so a second instance with the same name and log is still
        // a different target.
        signal.Remove(new Heard("x", log).Hear); // equal to none: another target
        signal.Raise(1);

        Assert.Equal(["y1"], log);
    }

    private sealed class Heard(string name, List<string> log)
    {
        public void Hear(int v) => log.Add(name + v);
        /// <summary>
        /// Throws instead of logging, so a wrongly kept s2 fails the raise itself.
        /// </summary>
        public static void HearStatic(int v) => throw new InvalidOperationException("a muted or removed static handler was called");
    }

    [Fact]
    public void A_signal_that_throws_stops_at_the_handler_that_threw_and_raises_again_afterwards()
    {
        var signal = new Signal();
        var log = new List<string>();
        bool fail = true;
        signal.Add(() => log.Add("one"));
        // Sits between two logging handlers: the first raise logs "one" and never gets to "three".
        signal.Add(() => { if (fail) throw new InvalidOperationException("boom"); });
        signal.Add(() => log.Add("three"));

        Assert.Throws<InvalidOperationException>(signal.Raise);
        fail = false;
        signal.Add(() => log.Add("four")); // no raise is under way any more: changed in place
        signal.Raise();

        Assert.Equal(["one", "one", "three", "four"], log);
    }

    /// <summary>
    /// Adding and removing must reuse the storage the signal already has, because behaviours bind
    /// and unbind with every enable and disable.
    /// </summary>
    [Fact]
    public void Binding_and_unbinding_a_signal_many_handlers_long_makes_no_garbage_once_grown()
    {
        var signal = new Signal<int>();
        var handlers = Enumerable.Range(0, 64).Select(i => (Action<int>)(_ => { })).ToArray();
        // This unmeasured pass grows the signal's storage to 64 handlers, so that the measured
        // rounds need no more room.
        foreach (var h in handlers) signal.Add(h);
        foreach (var h in handlers) signal.Remove(h);

        // The counter covers the current thread alone, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++)
        {
            foreach (var h in handlers) signal.Add(h);
            signal.Raise(round);
            // Removes from the last to the first, the opposite of the warm-up, so both directions
            // are exercised.
            for (int i = handlers.Length - 1; i >= 0; i--) signal.Remove(handlers[i]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handlers_joining_and_leaving_during_raises_make_no_garbage_once_a_copy_was_made_or_room_reserved(bool reserved)
    {
        var signal = new Signal<int>();
        // Room for 128 is well above the 66 handlers present at the peak: the crowd of 64, the one
        // that makes the changes, and the joiner.
        if (reserved) signal.Reserve(128);
        var crowd = Enumerable.Range(0, 64).Select(i => (Action<int>)(_ => { })).ToArray();
        foreach (var h in crowd) signal.Add(h);
        int heard = 0;
        Action<int> joiner = _ => heard++;
        // Each raise changes the handlers it walks: the joiner joins at even raises and leaves at odd ones.
        signal.Add(v =>
        {
            if (v % 2 == 0) signal.Add(joiner);
            else signal.Remove(joiner);
        });
        int round = 0;
        // Unreserved, the first changes during a raise make the copy that later ones reuse.
        if (!reserved)
            for (; round < 2; round++) signal.Raise(round);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Carries on from the current round so that even and odd keep their meaning. Reserved, it
        // measures rounds 0 to 21; otherwise rounds 2 to 21, the first two having been spent
        // above. Both ways 11 odd rounds are raised in all, and the joiner is heard in each, since
        // leaving during a raise counts from the next one.
        for (; round < 22; round++) signal.Raise(round);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // It joined at each even raise and so was heard at the odd one after it.
        Assert.Equal(11, heard);
    }

    /// <summary>
    /// Both plays draw from the same seed, so they take the same decisions for as long as the same
    /// handlers run in the same order. One wrong call shifts the draws after it, and the logs part
    /// from there on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_signal_changed_during_raises_nested_or_not_calls_what_a_csharp_event_would(int seed)
    {
        var signal = new Signal<int>();
        var played = Play(seed, h => signal.Add(h), h => signal.Remove(h), signal.Raise);

        Action<int>? csharp = null;
        // Delegates are immutable: += and -= put a new one in the variable while a running Invoke
        // goes on walking the old one. That is the behaviour the signal has to match.
        var expected = Play(seed, h => csharp += h, h => csharp -= h, v => csharp?.Invoke(v));

        // Guards against an empty proof, as two nearly silent plays would also be equal.
        Assert.True(expected.Count > 1000, $"only {expected.Count} calls: the plan hardly raised");
        Assert.Equal(expected, played);
    }

    /// <summary>
    /// Unlike adding and removing, muting acts within the running raise. With b muted, raise 1
    /// gives a1 c1; in raise 2 handler a mutes c and frees b before either is reached, which gives
    /// a2 b2.
    /// </summary>
    [Fact]
    public void A_muted_handler_keeps_its_place_and_a_change_made_during_a_raise_counts_at_once()
    {
        var signal = new Signal<int>();
        var log = new List<string>();
        Action<int> c = v => log.Add($"c{v}");
        Action<int> b = v => log.Add($"b{v}");
        Action<int> a = v =>
        {
            log.Add($"a{v}");
            // Later in this very raise: c is passed over, b is heard.
            if (v == 2) { signal.SetMuted(c, true); signal.SetMuted(b, false); }
        };
        signal.Add(a);
        signal.Add(b);
        signal.Add(c);
        signal.SetMuted(b, true);
        signal.Raise(1);
        signal.Raise(2);
        signal.SetMuted(c, false);
        // An equal delegate that was never added is not the one muted.
        signal.SetMuted(new Action<int>(c.Invoke), true);
        signal.Raise(3);
        // Added again, it is heard, muted or not before.
        signal.SetMuted(a, true);
        // Removing and adding moves a to the end and clears its mute, hence b4 c4 a4.
        signal.Remove(a);
        signal.Add(a);
        signal.Raise(4);

        Assert.Equal(["a1", "c1", "a2", "b2", "a3", "b3", "c3", "b4", "c4", "a4"], log);
    }

    /// <summary>
    /// Muting is meant as a shortcut past handlers that would return at once, so using it must not
    /// alter what the awake ones hear.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Muting_listeners_that_would_do_nothing_changes_nothing_heard_through_changes_and_nested_raises(int seed)
    {
        var signal = new Signal<int>();
        var (played, calledAsleep) = Play(seed, h => signal.Add(h), h => signal.Remove(h), signal.Raise, signal.SetMuted);

        Action<int>? csharp = null;
        // With no mute to tell, the plain delegate goes on calling its sleeping handlers, which
        // gives the count that the signal is measured against.
        var (expected, csharpCalledAsleep) = Play(seed, h => csharp += h, h => csharp -= h, v => csharp?.Invoke(v), null);

        Assert.True(expected.Count > 500, $"only {expected.Count} calls: the plan hardly raised");
        Assert.True(csharpCalledAsleep > 500, $"only {csharpCalledAsleep} calls to asleep handlers: the plan hardly slept");
        // Some calls to sleeping handlers remain even on the signal, because a handler added while
        // asleep starts out unmuted. Hence a bound of half and not zero.
        Assert.True(calledAsleep < csharpCalledAsleep / 2, $"muting passed over too few asleep handlers: {calledAsleep} of {csharpCalledAsleep} still called");
        Assert.Equal(expected, played);
    }

    // As the plan below, with each handler asleep or awake by the plan too: an asleep one hears
    // nothing (it returns at once), and the signal is told so through mute, when it is a signal.
    private static (List<string> Log, int CalledAsleep) Play(int seed, Action<Action<int>> add, Action<Action<int>> remove,
        Action<int> raise, Action<Action<int>, bool>? mute)
    {
        var random = new Random(seed);
        var log = new List<string>();
        var handlers = new Action<int>[12];
        var asleep = new bool[handlers.Length];
        int depth = 0, calledAsleep = 0;
        // Changes the flag and the signal's mute together, so that a handler muted here is one
        // that would have returned at once anyway.
        void Sleep(int id, bool value)
        {
            asleep[id] = value;
            mute?.Invoke(handlers[id], value);
        }
        for (int i = 0; i < handlers.Length; i++)
        {
            // The loop variable is shared by all the lambdas, so each needs its own copy; without
            // it they would all read the final i, 12, which is out of range.
            int id = i;
            handlers[i] = v =>
            {
                // Has to return before logging or drawing a random number. A draw here would make
                // the plan depend on whether sleeping handlers are called, and the two plays would
                // drift apart.
                if (asleep[id]) { calledAsleep++; return; }
                log.Add($"{id}:{v}");
                switch (random.Next(10))
                {
                    case 0: add(handlers[random.Next(handlers.Length)]); break;
                    case 1: remove(handlers[random.Next(handlers.Length)]); break;
                    case 2 or 3: Sleep(random.Next(handlers.Length), true); break;
                    case 4 or 5: Sleep(random.Next(handlers.Length), false); break;
                    // The new value records the way down: handler 3 raising from round 5 sends
                    // 503, and handler 11 raising inside that sends 50311. At depth 2 this case
                    // falls through to doing nothing, which bounds the recursion.
                    case 6 when depth < 2:
                        depth++;
                        raise(v * 100 + id);
                        depth--;
                        break;
                }
            };
        }
        // Draws with repetition, so the same handler may be in the list more than once from the
        // start.
        for (int i = 0; i < 8; i++) add(handlers[random.Next(handlers.Length)]);
        for (int round = 0; round < 300; round++)
        {
            raise(round);
            // An empty list calls nobody, and so nobody could add a handler from inside. Adding
            // between raises lets the plan recover.
            switch (random.Next(4))
            {
                case 0: add(handlers[random.Next(handlers.Length)]); break;
                case 1: Sleep(random.Next(handlers.Length), random.Next(2) == 0); break;
            }
        }
        return (log, calledAsleep);
    }

    // Handlers that, by a seeded plan, add or remove one of their own set or raise again from
    // inside a raise (two deep at most); the log tells who heard what, in order.
    private static List<string> Play(int seed, Action<Action<int>> add, Action<Action<int>> remove, Action<int> raise)
    {
        // A private generator for each play, so that the second repeats the first's draws from the
        // beginning.
        var random = new Random(seed);
        var log = new List<string>();
        var handlers = new Action<int>[12];
        int depth = 0;
        for (int i = 0; i < handlers.Length; i++)
        {
            int id = i;
            handlers[i] = v =>
            {
                log.Add($"{id}:{v}");
                switch (random.Next(8))
                {
                    case 0: add(handlers[random.Next(handlers.Length)]); break;
                    // Removal is drawn twice as often as adding, so the list tends to shrink; the
                    // adds between rounds, one in three on average, keep it from staying empty.
                    case 1 or 2: remove(handlers[random.Next(handlers.Length)]); break;
                    case 3 when depth < 2:
                        depth++;
                        raise(v * 100 + id);
                        depth--;
                        break;
                }
            };
        }
        for (int i = 0; i < 6; i++) add(handlers[random.Next(handlers.Length)]);
        for (int round = 0; round < 300; round++)
        {
            raise(round);
            if (random.Next(3) == 0) add(handlers[random.Next(handlers.Length)]);
        }
        return log;
    }
}
