using System.Text;

namespace Vandel.Web;

/// <summary>
/// The command line that starts this game again as it was started: the same program, with the
/// options the player gave it (where it listens, its data folder, its seed), each word quoted for
/// the shell. The page shows it once the game has ended. The key is never among them: every start
/// makes a new one.
/// </summary>
internal static class RestartCommand
{
    /// <summary>How this process was started, as far as the command goes.</summary>
    /// <param name="ProcessPath">The running executable: the program's own, or the dotnet host that runs its dll.</param>
    /// <param name="BaseDirectory">The folder of the program's files.</param>
    /// <param name="AssemblyName">The program's name ("Vandel.Web").</param>
    /// <param name="Windows">Quote for Windows' command line rather than a POSIX shell.</param>
    /// <param name="FileExists">Whether a file is there (the project file beside a build).</param>
    public readonly record struct Launch(
        string? ProcessPath, string BaseDirectory, string AssemblyName, bool Windows, Func<string, bool> FileExists)
    {
        public static Launch Current() => new(
            Environment.ProcessPath, AppContext.BaseDirectory, typeof(RestartCommand).Assembly.GetName().Name ?? "Vandel.Web",
            OperatingSystem.IsWindows(), File.Exists);
    }

    /// <summary>
    /// The whole command, or empty when the program cannot be told. A program built in its project's
    /// bin folder is started with `dotnet run --project`, as the README says; a published one by its
    /// own path. Paths are full: `dotnet run` starts a web project in the project's folder, so where
    /// the player typed the command is not known.
    /// </summary>
    /// <param name="launch">How the program was started.</param>
    /// <param name="options">The program's options, one word each ("--urls", "http://…").</param>
    public static string For(Launch launch, IReadOnlyList<string> options)
    {
        var words = new List<string>();
        string? project = ProjectOf(launch, out string? configuration);
        if (project is not null)
        {
            words.Add("dotnet");
            words.Add("run");
            if (configuration != "Debug") words.AddRange(new[] { "-c", configuration! });
            words.Add("--project");
            words.Add(project);
            if (options.Count > 0) words.Add("--");
        }
        else if (launch.ProcessPath is { Length: > 0 } process)
        {
            // `dotnet Vandel.Web.dll`: the host, then the program's dll.
            if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            {
                words.Add("dotnet");
                words.Add(Path.Combine(launch.BaseDirectory, launch.AssemblyName + ".dll"));
            }
            else
            {
                words.Add(process);
            }
        }
        else
        {
            return "";
        }
        words.AddRange(options);
        var line = new StringBuilder();
        foreach (string w in words)
        {
            if (line.Length > 0) line.Append(' ');
            line.Append(launch.Windows ? QuoteForWindows(w) : QuoteForShell(w));
        }
        return line.ToString();
    }

    /// <summary>The project folder when the program runs from its bin/CONFIGURATION/FRAMEWORK folder, as `dotnet run` leaves it.</summary>
    private static string? ProjectOf(Launch launch, out string? configuration)
    {
        configuration = null;
        var framework = new DirectoryInfo(Path.TrimEndingDirectorySeparator(launch.BaseDirectory));
        var config = framework.Parent;
        var bin = config?.Parent;
        var project = bin?.Parent;
        if (project is null || !bin!.Name.Equals("bin", StringComparison.OrdinalIgnoreCase)) return null;
        if (!launch.FileExists(Path.Combine(project.FullName, launch.AssemblyName + ".csproj"))) return null;
        configuration = config!.Name;
        return project.FullName;
    }

    /// <summary>One word for a POSIX shell: bare when it holds nothing the shell reads, else in single quotes.</summary>
    public static string QuoteForShell(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "_@%+=:,./-".Contains(c))) return word;
        // Nothing is special inside single quotes but the quote itself: close, an escaped one, open again.
        return "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }

    /// <summary>One word as Windows programs split their command line: in double quotes, backslashes before a quote doubled.</summary>
    public static string QuoteForWindows(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "_@+=:,./\\-".Contains(c))) return word;
        var b = new StringBuilder("\"");
        int slashes = 0;
        foreach (char c in word)
        {
            if (c == '\\')
            {
                slashes++;
                continue;
            }
            b.Append('\\', c == '"' ? slashes * 2 + 1 : slashes).Append(c);
            slashes = 0;
        }
        b.Append('\\', slashes * 2).Append('"');
        return b.ToString();
    }
}
