using BenchmarkDotNet.Attributes;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Bench;

/// <summary>
/// What a save costs. <see cref="Save"/> is the game thread's share: the records turned into bytes
/// and handed to the data folder's writer, which writes on the thread pool meanwhile (saves that
/// come faster than the disk are folded into one write). <see cref="FileWork"/> is the writer's
/// share for one save: the temporary file written and flushed to disk, then renamed into place.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private string _root = "";
    private DataFolder _folder = null!;
    private byte[] _bytes = [];
    private int _marker;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vandel-bench-save-" + Guid.NewGuid().ToString("N"));
        _folder = new DataFolder(_root);
        GameWorld.Attach(new Scene(new SceneOptions { Seed = 1 }));
        SaveAndLoad.Load(_folder);
        SaveAndLoad.Flush();
        _bytes = File.ReadAllBytes(_folder.PathOf(SaveAndLoad.SAVE_FILE_NAME));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveAndLoad.Flush();
        GameWorld.Detach();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "SaveAndLoad.Save(): on the game thread")]
    public void Save()
    {
        GameSave.current!.stats!.best_amt_points = ++_marker;
        SaveAndLoad.Save();
    }

    [Benchmark(Description = "The writer's file work for one save")]
    public DataResult FileWork() => _folder.WriteAtomic("bench.txt", _bytes);
}
