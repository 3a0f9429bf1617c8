using BenchmarkDotNet.Attributes;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Protocol;
using Vandel.Sim.Bot;

namespace Vandel.Bench;

/// <summary>
/// One frame of the real game five minutes into the endless mode: the whole scene, played by the
/// bot from a fresh save (seed 5) to five minutes in (about 800 points, well short of the top pace
/// at 2500, which bench/Vandel.PeakBench measures), then stepped frame by frame with the bot still
/// playing, with and without the encoding the web host does after each frame. One invocation is one frame; each iteration is ten seconds of play, so
/// the whole measurement stays inside the run the bot is known to survive.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(5)]
[IterationCount(10)]
[InvocationCount(600)]
public class GameBenchmark : IDisposable
{
    private const double PeakSeconds = 300;

    private Scene _scene = null!;
    private BotGameSession _play = null!;
    private string _dataDir = null!;
    private bool _disposed;
    private readonly FrameEncoder _encoder = new();
    private readonly ByteWriter _wire = new(64 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vandel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _scene = new Scene(new SceneOptions { Seed = 5, DataPath = _dataDir });
        _scene.Input.SetScreenSize(1920, 1080);
        GameScene.Build(_scene);
        _play = new BotGameSession(_scene, eChallenges.Endless, new BotSkill(1), 5);
        for (int i = 0; i < PeakSeconds * 60 && !_play.Finished; i++) _scene.Step(1 / 60.0);
        if (_play.Finished) throw new InvalidOperationException("The bot's endless run ended before its peak.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// The endless run was {(_play.Finished ? "over" : "still going")} at the end, {_scene.Clock.FrameCount / 60.0:0} s in.");
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed || _scene is null) return;
        _disposed = true;
        _play.Dispose();
        _scene.Shutdown();
        _scene.Data.Flush();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "Endless five minutes in: one frame, the bot playing")]
    public void Frame() => _scene.Step(1 / 60.0);

    [Benchmark(Description = "The same, then the frame encoded for the page")]
    public void FrameAndEncoding()
    {
        _scene.Step(1 / 60.0);
        _wire.Clear();
        _encoder.WriteFrame(_wire, _scene.Output, _scene.Output.Audio);
    }
}
