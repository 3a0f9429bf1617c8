using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vandel.Web.Tests.Support;

/// <summary>
/// One of the game's programs (the web host, the simulator) started as a player starts it, in a
/// process of its own: its output read line by line as it comes, its error stream kept whole.
/// </summary>
internal sealed class GameProgram : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _out = new(), _err = new();

    private GameProgram(Process process) => _process = process;

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    /// <param name="name">"Vandel.Web" or "Vandel.Sim": built beside the tests.</param>
    /// <param name="args">Its command line.</param>
    public static GameProgram Start(string name, params string[] args)
    {
        string host = Path.Combine(AppContext.BaseDirectory, name);
        var start = File.Exists(host)
            ? new ProcessStartInfo(host)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, name + ".dll") } };
        foreach (string a in args) start.ArgumentList.Add(a);
        return Launch(start);
    }

    /// <summary>A command line as a player types it, read by the POSIX shell, which then becomes the program.</summary>
    public static GameProgram StartInShell(string command) =>
        Launch(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "exec " + command } });

    private static GameProgram Launch(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Our own data folders only: never the player's.
        start.Environment.Remove("VANDEL_DATA_DIR");
        var program = new GameProgram(Process.Start(start)!);
        program._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                program._lines.CompleteAdding();
                return;
            }
            lock (program._out) program._out.AppendLine(e.Data);
            program._lines.Add(e.Data);
        };
        program._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (program._err) program._err.AppendLine(e.Data);
        };
        program._process.BeginOutputReadLine();
        program._process.BeginErrorReadLine();
        return program;
    }

    /// <summary>Runs the program to its end; its exit code.</summary>
    public static async Task<(int Exit, string Output, string Errors)> Run(string name, params string[] args)
    {
        using var program = Start(name, args);
        int exit = await program.Exit();
        return (exit, program.Output, program.Errors);
    }

    /// <summary>Waits for the first line of output that starts with <paramref name="start"/>.</summary>
    public string WaitForLine(string start)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            foreach (string line in _lines.GetConsumingEnumerable(timeout.Token))
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
        }
        catch (OperationCanceledException)
        {
        }
        throw new TimeoutException($"The program never said \"{start}\". It said:\n{Output}\n{Errors}");
    }

    /// <summary>Its exit code, once it ended on its own (it is killed, and the test fails, if it does not within two minutes).</summary>
    public async Task<int> Exit()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw new TimeoutException($"The program did not end. It said:\n{Output}\n{Errors}");
        }
        // The last lines of its streams are read once the process has ended.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends it at once (SIGKILL), as a crash or a killed process ends.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lines.Dispose();
    }
}
