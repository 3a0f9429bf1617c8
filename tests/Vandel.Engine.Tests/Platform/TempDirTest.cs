/*
 * Gives a derived test its own temporary folder: the constructor creates it under a fresh GUID
 * name, In builds paths inside it, and Dispose deletes it with its contents, letting an
 * IOException pass.
 */
namespace Vandel.Engine.Tests.Platform;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public abstract class TempDirTest : IDisposable
{
    protected TempDirTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "vandel-platform-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    protected string Root { get; }

    protected string In(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
