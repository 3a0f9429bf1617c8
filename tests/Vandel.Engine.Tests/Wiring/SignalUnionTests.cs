/*
 * Checks a SignalUnion, which lets one handler listen to several signals with different payloads.
 * A handler added to the union is attached to each source through an adapter that converts the
 * payload to the union's type. xUnit builds a new instance per test, so the four signals start
 * without listeners each time.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Wiring;

[Collection(AllocationCounting.Name)]
public sealed class SignalUnionTests
{
    private readonly Signal _plain = new();
    private readonly Signal<int> _one = new();
    private readonly Signal<int, string> _two = new();
    private readonly SignalUnion<string> _union = new();

    /// <summary>
    /// The order of the Of calls is the order of Sources. The first converter returns a constant,
    /// so raising _plain creates no string; the other two build one per raise.
    /// </summary>
    public SignalUnionTests() =>
        _union.Of(_plain, static () => "plain")
            .Of(_one, static n => $"one {n}")
            .Of(_two, static (n, s) => $"two {n} {s}");

    [Fact]
    public void Each_signal_it_joins_reaches_its_handlers_with_its_payload_turned_into_the_unions()
    {
        var heard = new List<string>();
        _union.Add(heard.Add);

        _plain.Raise();
        _one.Raise(4);
        _two.Raise(5, "x");

        Assert.Equal(["plain", "one 4", "two 5 x"], heard);
        Assert.Equal([_plain, _one, _two], _union.Sources);
    }

    [Fact]
    public void A_handler_of_the_union_keeps_the_place_it_would_have_had_on_each_signal()
    {
        var heard = new List<string>();
        _one.Add(n => heard.Add("first"));
        _union.Add(s => heard.Add("union"));
        _one.Add(n => heard.Add("last"));
        _plain.Add(() => heard.Add("before"));
        _union.Add(s => heard.Add("second union"));

        _one.Raise(1);
        _plain.Raise();

        // Each signal keeps its own order of adding. On _plain the union's handler came before
        // "before"; on _one it came between "first" and "last".
        Assert.Equal(["first", "union", "last", "second union", "union", "before", "second union"], heard);
    }

    [Fact]
    public void A_removed_handler_leaves_every_signal_and_nothing_else_it_did_not_add()
    {
        var heard = new List<string>();
        Action<string> handler = heard.Add;
        Action<int> own = n => heard.Add($"own {n}");
        _one.Add(own);
        _union.Add(handler);

        _union.Remove(handler);
        // Removing null or a handler that was never added does nothing.
        _union.Remove(null);
        _union.Remove(s => { });
        _plain.Raise();
        _one.Raise(2);
        _two.Raise(3, "y");

        Assert.Equal(["own 2"], heard);
        Assert.False(_plain.HasListeners);
        Assert.False(_two.HasListeners);
    }

    [Fact]
    public void A_handler_bound_again_reuses_its_adapters_and_makes_no_garbage()
    {
        int heard = 0;
        Action<string> handler = _ => heard++;
        // The first round creates the adapters outside the measurement; the rounds below must find
        // them again.
        _union.Add(handler);
        _union.Remove(handler);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++)
        {
            _union.Add(handler);
            _plain.Raise();
            _union.Remove(handler);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10, heard);
    }

    [Fact]
    public void Behaviours_listen_to_it_as_to_any_signal()
    {
        var subscriptions = new Subscriptions();
        var heard = new List<string>();
        subscriptions.Add(_union, heard.Add);

        _one.Raise(1);
        // Adding only records the subscription: the handler hears raises between Bind and Unbind,
        // so 1 and 3 are missed.
        subscriptions.Bind();
        _one.Raise(2);
        subscriptions.Unbind();
        _one.Raise(3);

        Assert.Equal(["one 2"], heard);
    }
}
