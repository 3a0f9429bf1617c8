namespace Vandel.Engine.Tests.Support;

/// <summary>A log sink that keeps what it was given.</summary>
public sealed class ListLog : ILogSink
{
    public List<(string Message, Exception? Error)> Entries { get; } = new();

    public void Write(string message, Exception? error) => Entries.Add((message, error));
}

public static class TestScenes
{
    /// <summary>Fixed steps the frame tests run at.</summary>
    public static readonly TheoryData<double> Steps = new() { 1 / 60.0, 1 / 30.0 };

    /// <summary>A fresh, strict scene whose failures go to <paramref name="log"/> rather than the console.</summary>
    public static Scene Create(ulong seed = 1, bool strict = true, ListLog? log = null) =>
        new(new SceneOptions
        {
            Seed = seed,
            StrictExceptions = strict,
            Log = log ?? new ListLog(),
            DataPath = Path.Combine(Path.GetTempPath(), "vandel-engine-tests-" + Guid.NewGuid().ToString("N")),
        });

    public static void Run(this Scene scene, int frames, double dt = 1 / 60.0)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }

    /// <summary>A new active object carrying one probe.</summary>
    public static Probe Probe(this Scene scene, string name, Transform? parent = null) =>
        scene.CreateObject(name, parent).AddComponent<Probe>();

    public static Journal Journal(this Scene scene) => Support.Journal.Of(scene);
}
