using System.Reflection;
using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Save;

/// <summary>
/// A fresh data folder per test and a world of its own, so that no test sees another's save.
/// </summary>
public abstract class SaveTestBase : IDisposable
{
    protected SaveTestBase()
    {
        TestWorld.Bare();
        Root = Path.Combine(Path.GetTempPath(), "vandel-save-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Saves wait for SaveAndLoad.Flush: a test sees the disk as a kill between the save and its write would.
        Folder = new DataFolder(Root, runWrites: _ => { });
    }

    protected string Root { get; }
    protected DataFolder Folder { get; }

    protected string MainFile => Path.Combine(Root, "vandel.txt");
    protected string BackupFile => Path.Combine(Root, "vandel.txt.bak");
    protected string TempFile => Path.Combine(Root, DataFolder.TempOf("vandel.txt"));
    protected string AsideFile => Path.Combine(Root, "vandel.txt.damaged");

    public void Dispose()
    {
        GameWorld.Detach();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>The bytes the game writes for <paramref name="save"/> as its only element.</summary>
    internal static byte[] Encode(GameSave save) => SaveFileWriter.Write(new List<GameSave>(1) { save }, 1);

    /// <summary>A full save whose statistics carry <paramref name="marker"/> as the best score.</summary>
    internal static GameSave Marked(int marker)
    {
        var save = new GameSave(createNew: true);
        save.stats!.best_amt_points = marker;
        return save;
    }

    /// <summary>Loads afresh, as a new start of the game would.</summary>
    protected GameSave Reload()
    {
        SaveAndLoad.Reset();
        SaveAndLoad.Load(Folder);
        return GameSave.current!;
    }

    protected static void AssertDefaults(GameSave save)
    {
        AssertSameFields(new OptionsData(), save.options!);
        AssertSameFields(new StatsData(), save.stats!);
        AssertSameFields(new PaletteData(), save.palette!);
        AssertSameFields(new ChallengeData(), save.challenges!);
    }

    protected static void AssertSameFields<T>(T expected, T actual) where T : class
    {
        Assert.NotNull(actual);
        foreach (FieldInfo f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)),
                $"{typeof(T).Name}.{f.Name}: expected {f.GetValue(expected)}, got {f.GetValue(actual)}");
    }

    /// <summary>Checks every field of <paramref name="record"/> against the values a hand-built file carried.</summary>
    internal static void AssertValues(object record, IEnumerable<(string Name, object Value)> values)
    {
        Assert.NotNull(record);
        foreach (var (name, value) in values)
        {
            FieldInfo field = record.GetType().GetField(name)!;
            Assert.True(Equals(value, field.GetValue(record)),
                $"{record.GetType().Name}.{name}: expected {value}, got {field.GetValue(record)}");
        }
    }
}
