using Vandel.Engine;
using Vandel.Web;

// Plays the game in a browser: `dotnet run --project src/Vandel.Web`, then open the address it prints.
//   --urls URL[;URL]   where to listen (default http://127.0.0.1:47010; http://0.0.0.0:47010 lets a phone on the same network in)
//   --data-dir PATH    the save folder (also VANDEL_DATA_DIR; default $XDG_DATA_HOME/vandel or ~/.local/share/vandel)
//   --seed N           a fixed seed for the game's random draws
return await Cli.Run(args);

internal static class Cli
{
    public static async Task<int> Run(string[] args)
    {
        string? urls = null, dataDir = Environment.GetEnvironmentVariable("VANDEL_DATA_DIR"), seedText = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--urls": urls = Value(); break;
                case "--data-dir": dataDir = Value(); break;
                case "--seed": seedText = Value(); break;
                case "-h" or "--help":
                    Console.WriteLine("usage: Vandel.Web [--urls URL[;URL]] [--data-dir PATH] [--seed N]");
                    return 0;
                default:
                    if (a.StartsWith("--urls=", StringComparison.Ordinal)) { urls = a["--urls=".Length..]; break; }
                    if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) { dataDir = a["--data-dir=".Length..]; break; }
                    Console.Error.WriteLine($"Unknown option '{a}'. Try --help.");
                    return 2;
            }
        }
        ulong? seed = null;
        if (seedText is not null)
        {
            if (!ulong.TryParse(seedText, out var s)) { Console.Error.WriteLine($"Not a seed: '{seedText}'."); return 2; }
            seed = s;
        }
        if (args.Contains("--urls") && string.IsNullOrWhiteSpace(urls) || args.Contains("--data-dir") && string.IsNullOrWhiteSpace(dataDir))
        {
            Console.Error.WriteLine("--urls and --data-dir need a value.");
            return 2;
        }

        var options = new WebAppOptions
        {
            Urls = urls is null ? new WebAppOptions().Urls : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Game = new GameHostOptions
            {
                DataPath = string.IsNullOrWhiteSpace(dataDir) ? DataFolder.DefaultPath() : Path.GetFullPath(dataDir),
                Seed = seed,
            },
        };
        await using var app = WebApp.Create(options);
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Cannot listen on {string.Join(", ", options.Urls)}: {e.Message}");
            Console.Error.WriteLine("Another program may use that port; pick another with --urls http://127.0.0.1:PORT");
            return 1;
        }
        Console.WriteLine("Vandel is running. Open this address in a browser:");
        foreach (var address in app.PlayAddresses()) Console.WriteLine("  " + address);
        Console.WriteLine($"Saves go to {options.Game.DataPath}. Press Ctrl+C to stop.");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
