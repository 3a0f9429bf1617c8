namespace Vandel.Engine.Tests;

/// <summary>
/// Tests that take a folder's lock, let it go and take it again run alone, after the others: a child
/// process that another test starts is forked with this process's open files, the lock file's among
/// them, and until it runs its program it shares the lock, so a lock let go here could still be held.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LockTaking
{
    public const string Name = "Lock taking";
}
