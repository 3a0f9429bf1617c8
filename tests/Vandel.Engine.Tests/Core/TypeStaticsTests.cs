using System.Runtime.CompilerServices;

namespace Vandel.Engine.Tests.Core;

/// <summary>A type's statics are made when the assembly is prepared, not at the first read of them.</summary>
public sealed class TypeStaticsTests
{
    // Told by the initialisers below, which nothing else in the tests reaches.
    private static class Witness
    {
        public static int Plain, Lazy;
    }

    // An explicit initialiser, run at the first use of the type and never before.
    private sealed class Explicit
    {
        public static readonly Wait Shared = Wait.Seconds(0.25f);

        static Explicit() => Witness.Plain++;
    }

    // Field initialisers only: the runtime may put them off until a static is read.
    private static class FieldsOnly
    {
        public static readonly Wait Shared = Count(Wait.Seconds(0.5f));

        private static Wait Count(Wait w)
        {
            Witness.Lazy++;
            return w;
        }
    }

    private static class OfEach<T>
    {
        public static readonly T[] Empty = [];
    }

    [Fact]
    public void Preparing_an_assembly_runs_each_initialiser_once_and_skips_open_generics()
    {
        var assembly = typeof(TypeStaticsTests).Assembly;
        Assert.True(Witness.Plain == 0 && Witness.Lazy == 0, "An initialiser ran before the assembly was prepared.");

        int prepared = TypeStatics.Prepare(assembly);

        Assert.True(Witness.Plain == 1, "The explicit initialiser did not run as the assembly was prepared.");
        Assert.True(Witness.Lazy == 1, "The field initialisers did not run as the assembly was prepared.");
        Assert.Contains(typeof(Explicit), TypeStatics.Initialised(assembly));
        Assert.DoesNotContain(typeof(OfEach<>), TypeStatics.Initialised(assembly));
        Assert.True(prepared >= 2, $"Only {prepared} initialisers were counted.");

        Assert.Equal(0, TypeStatics.Prepare(assembly));
        RuntimeHelpers.RunClassConstructor(typeof(Explicit).TypeHandle);
        Assert.True(Witness.Plain == 1 && Witness.Lazy == 1, "An initialiser ran a second time.");
        Assert.Equal(0.25, Explicit.Shared.DurationSeconds, 3);
        Assert.Empty(OfEach<int>.Empty);
    }
}
