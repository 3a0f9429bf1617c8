using System.Runtime.CompilerServices;

namespace Vandel.Tests.Shared;

/// <summary>
/// Allocation tests count the bytes their own thread allocates. Tests running beside them fill the
/// runtime's shared cast table, and its growth lands on whichever thread is next: filled before any
/// test runs, it grows no more.
/// </summary>
internal static class CastCacheWarmthAtStart
{
    [ModuleInitializer]
    internal static void Fill() => Vandel.Engine.CastCacheWarmth.Fill();
}
