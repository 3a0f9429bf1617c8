namespace Vandel.Game.Tests;

/// <summary>
/// Tests that count the bytes their thread allocates run alone, after the others: the runtime grows
/// some tables shared by the whole process on whichever thread fills them, so a test running beside
/// the others could count a growth that another thread's work brought about.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
