using Vandel.Engine;
using Vandel.Web;

// Plays the game in a browser: `dotnet run --project src/Vandel.Web`, then open the address it prints.
return await Cli.Run(args);

internal static class Cli
{
    public const string Usage =
        """
        usage: Vandel.Web [--urls URL[;URL]] [--data-dir PATH] [--seed N]
          --urls      where to listen (default http://127.0.0.1:47010); http://0.0.0.0:47010 lets a phone on
                      the same network in, still behind the key in the printed address
          --data-dir  the save folder (also VANDEL_DATA_DIR; default $XDG_DATA_HOME/vandel or ~/.local/share/vandel),
                      one game's at a time
          --seed      a fixed seed for the game's random draws
        VANDEL_SLOW_FRAMES=N prints the N slowest game-thread frames (CPU time, and what they did) every few seconds
        """;

    /// <summary>
    /// The options from the command line and the environment, or the reason there are none; the
    /// command that starts the game again is told as <paramref name="launch"/> (this process when
    /// not given) was started.
    /// </summary>
    public static WebAppOptions? Parse(string[] args, Func<string, string?> environment, out string? error, RestartCommand.Launch? launch = null)
    {
        error = null;
        string? urls = null, dataDir = null;
        ulong? seed = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a, value;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                value = a[(eq + 1)..];
            }
            else if (a is "--urls" or "--data-dir" or "--seed")
            {
                if (i + 1 >= args.Length) { error = $"{a} needs a value."; return null; }
                value = args[++i];
            }
            else
            {
                error = a is "-h" or "--help" ? "" : $"Unknown option '{a}'.";
                return null;
            }
            if (string.IsNullOrWhiteSpace(value)) { error = $"{name} needs a value."; return null; }
            switch (name)
            {
                case "--urls": urls = value; break;
                case "--data-dir": dataDir = value; break;
                case "--seed":
                    if (!ulong.TryParse(value, out var s)) { error = $"Not a seed: '{value}'."; return null; }
                    seed = s;
                    break;
                default: error = $"Unknown option '{name}'."; return null;
            }
        }
        dataDir ??= environment("VANDEL_DATA_DIR");
        string? dataPath = string.IsNullOrWhiteSpace(dataDir) ? null : Path.GetFullPath(dataDir);
        return new WebAppOptions
        {
            Urls = urls is null ? new WebAppOptions().Urls : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Game = new GameHostOptions
            {
                DataPath = dataPath ?? DataFolder.DefaultPath(),
                Seed = seed,
                RestartCommand = Again(launch ?? RestartCommand.Launch.Current(), urls, dataPath, seed),
                WarmUp = WarmUp.Play,
                SlowFrames = SlowFrames.FromEnvironment(environment, Console.Out),
            },
        };
    }

    /// <summary>
    /// The command that starts this game again: what the player gave, a data folder from the
    /// environment given outright (a new shell may lack the variable) and as a full path.
    /// </summary>
    private static string Again(RestartCommand.Launch launch, string? urls, string? dataPath, ulong? seed)
    {
        var options = new List<string>();
        if (urls is not null) options.AddRange(new[] { "--urls", urls });
        if (dataPath is not null) options.AddRange(new[] { "--data-dir", dataPath });
        if (seed is { } s) options.AddRange(new[] { "--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return RestartCommand.For(launch, options);
    }

    public static async Task<int> Run(string[] args)
    {
        var options = Parse(args, Environment.GetEnvironmentVariable, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        // One game on a data folder at a time: a second one would write over the first one's saves.
        using var held = DataFolderLock.Take(options.Game.DataPath);
        if (held.Status != DataFolderLockStatus.Held)
        {
            Console.Error.WriteLine(held.Describe());
            if (held.StopsTheStart) return 1;
        }
        await using var app = WebApp.Create(options);
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Cannot listen on {string.Join(", ", options.Urls)}: {e.Message}");
            Console.Error.WriteLine("Another program may use that port; choose another with --urls http://127.0.0.1:PORT");
            return 1;
        }
        Console.WriteLine("Vandel is running. Open this address in a browser:");
        foreach (var address in app.PlayAddresses()) Console.WriteLine("  " + address);
        Console.WriteLine($"Saves go to {options.Game.DataPath}. Press Ctrl+C to stop.");
        await app.WaitForShutdownAsync();
        // The game has shut down and told what it could not save, if anything: that is no success.
        app.Host.Stop(TimeSpan.FromSeconds(5));
        return app.Host.UnsavedAtExit is null ? 0 : 1;
    }
}
