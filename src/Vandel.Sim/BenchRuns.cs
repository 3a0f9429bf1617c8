using System.Diagnostics;
using Vandel.Game;

/// <summary>The bench: the build told, a game played to warm the code up, then the measured games.</summary>
internal static class BenchRuns
{
    /// <summary>
    /// The build, then (unless --cold) a whole game played unmeasured, then the measured game as many
    /// times as asked, and with more than one the spread of the figures; true when no hook failed.
    /// </summary>
    public static bool Run(SimOptions o, TextWriter output)
    {
        output.WriteLine("Build: " + BuildInfo.Describe());
        if (o.WarmGame)
        {
            var warm = Stopwatch.StartNew();
            // Drawn as the measured game is, so drawing and encoding are compiled too.
            var w = Sim.Run(o with { Bench = false, Allocations = false, RealTime = false, Draw = o.Draws }, TextWriter.Null, echo: false);
            output.WriteLine($"Warm-up: one game of {w.Frames / (double)o.Fps:0.#} s played unmeasured in {warm.Elapsed.TotalSeconds:0.0} s.");
        }
        var results = new List<BenchFigures>();
        bool ok = true;
        for (int i = 0; i < o.Repeat; i++)
        {
            if (o.Repeat > 1) output.WriteLine($"-- repetition {i + 1} of {o.Repeat}");
            var summary = Sim.Run(o, output);
            ok &= summary.Failures == 0 && summary.Unsaved is null;
            if (summary.Bench is { } b) results.Add(b);
        }
        if (results.Count > 1) WriteSpread(output, o, results);
        return ok;
    }

    // How the figures spread over the repetitions.
    private static void WriteSpread(TextWriter output, SimOptions o, List<BenchFigures> results)
    {
        string Spread(Func<BenchFigures, double> pick, string format)
        {
            var v = results.Select(pick).Order().ToList();
            return $"min {v[0].ToString(format)}, median {v[v.Count / 2].ToString(format)}, max {v[^1].ToString(format)}";
        }
        output.WriteLine($"Over {results.Count} repetitions, the game thread's own time per frame: p50 {Spread(r => r.OwnP50, "0.000")} ms; " +
                         $"p99 {Spread(r => r.OwnP99, "0.000")} ms; slowest {Spread(r => r.OwnMax, "0.00")} ms.");
        output.WriteLine($"Step and encoding: p50 {Spread(r => r.TotalP50, "0.000")} ms; p99 {Spread(r => r.TotalP99, "0.000")} ms. " +
                         $"Allocated per frame: {Spread(r => r.AllocatedPerFrame, "0.#")} B." +
                         (o.RealTime ? "" : $" Times real time: {Spread(r => r.TimesRealTime, "0")}."));
    }
}

/// <summary>What the figures were measured on: the build and how the runtime compiles and collects.</summary>
internal static class BuildInfo
{
    public static string Describe()
    {
        var game = typeof(GameScene).Assembly;
        bool optimised = game.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().All(d => !d.IsJITOptimizerDisabled);
        // The environment overrides the build's setting.
        string? set = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        string tiered = set is not null ? (set == "0" ? "off" : "on")
            : AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) && !on ? "off" : "on";
        string pgo = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") == "0" ? "off" : "on";
        return $"{(optimised ? "Release" : "Debug")} game code{(IsReadyToRun(game) ? ", compiled ahead of time (ReadyToRun)" : ", compiled at run time")}; " +
               $".NET {Environment.Version}, tiered compilation {tiered}, PGO {pgo}; " +
               $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {System.Runtime.GCSettings.LatencyMode}; " +
               $"{Environment.ProcessorCount} processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}.";
    }

    // A ReadyToRun image carries a native header beside its IL.
    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (IOException) { return false; }
        catch (BadImageFormatException) { return false; }
    }
}
