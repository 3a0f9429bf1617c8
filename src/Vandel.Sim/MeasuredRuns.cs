using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Vandel.Game;

namespace Vandel.Sim;

/// <summary>
/// A Release build ships the engine, the game and the bot precompiled, which is what a plain run wants:
/// it starts on ready code. Precompiled code is slower once warm, though, and measuring runs (--bench,
/// --realtime, --allocations) are there to tell what the host's warm frames cost. So a measuring run started from such
/// a build runs again in a child process told to ignore that precompiled code, and hands back its exit code.
/// </summary>
internal static class MeasuredRuns
{
    /// <summary>The runtime's list of assemblies whose precompiled code it must not use.</summary>
    public const string IgnoredPrecompiledCode = "DOTNET_ReadyToRunExcludeList";

    /// <summary>Our assemblies, which a Release build precompiles.</summary>
    public const string Precompiled = "Vandel.Engine;Vandel.Game;Vandel.Protocol;Vandel.Sim";

    /// <summary>Whether the run measures frame times: only those are run again.</summary>
    public static bool Measures(SimOptions options) => options.Bench || options.RealTime || options.Allocations;

    /// <summary>
    /// Runs the command again in a child that compiles our code at run time, when it measures and this
    /// process runs precompiled code; false (and nothing run) otherwise. An exclusion list already set,
    /// by the parent or by whoever started us, is left as it is and the run goes ahead here.
    /// </summary>
    public static bool RanElsewhere(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (Environment.GetEnvironmentVariable(IgnoredPrecompiledCode) is not null) return false;
        if (SimOptions.Parse(args, TextWriter.Null) is not { } options || !Measures(options)) return false;
        if (!IsPrecompiled(typeof(GameScene).Assembly.Location) || Environment.ProcessPath is not { } host) return false;

        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as `dotnet Vandel.Sim.dll`, the child needs the assembly; started by the app host, it does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(MeasuredRuns).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[IgnoredPrecompiledCode] = Precompiled;
        using var child = Process.Start(start);
        if (child is null) return false;
        child.WaitForExit();
        exitCode = child.ExitCode;
        return true;
    }

    /// <summary>Whether the assembly file carries precompiled native code (a managed native header).</summary>
    public static bool IsPrecompiled(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        using var file = File.OpenRead(path);
        using var pe = new PEReader(file);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
