using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Vandel.Game.Tests.World;

/// <summary>
/// A reader finds a class in one file and a file takes one sitting: the game has no partial class and
/// no game or engine file runs past 600 lines, but for the few written down below with their reasons.
/// </summary>
public sealed partial class FileShapeTests
{
    private const int MostLines = 600;

    /// <summary>Game classes that may be partial, and why.</summary>
    private static readonly Dictionary<string, string> PartialAllowed = new()
    {
        ["MenuManager"] = "one screen per file: the options sub-menu and the language screen beside the main menu",
    };

    /// <summary>Game and engine files (from src/) that may run past 600 lines, and why.</summary>
    private static readonly Dictionary<string, string> LongAllowed = new();

    [GeneratedRegex(@"^\s*(?:(?:public|internal|private|protected|sealed|static|abstract|unsafe|readonly|file)\s+)*partial\s+(?:class|struct|record|interface)\s+(\w+)",
        RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex PartialType();

    [Fact]
    public void No_game_class_is_partial_but_those_written_down()
    {
        var found = new List<string>();
        var partial = new HashSet<string>();
        foreach (var (relative, text) in Sources("Vandel.Game"))
            foreach (Match m in PartialType().Matches(text))
            {
                partial.Add(m.Groups[1].Value);
                if (!PartialAllowed.ContainsKey(m.Groups[1].Value)) found.Add($"{relative}: partial {m.Groups[1].Value}");
            }
        Assert.True(found.Count == 0,
            "A class in one file reads as one; split these by concern into classes of their own, or write the reason down here:\n"
            + string.Join("\n", found));
        // The list says only what is so: a class no longer partial leaves it.
        var stale = PartialAllowed.Keys.Where(name => !partial.Contains(name)).ToList();
        Assert.True(stale.Count == 0, "No longer partial, so off the list: " + string.Join(", ", stale));
    }

    [Fact]
    public void No_game_or_engine_file_runs_past_600_lines_but_those_written_down()
    {
        var found = new List<string>();
        var longFiles = new HashSet<string>();
        foreach (var project in new[] { "Vandel.Game", "Vandel.Engine" })
            foreach (var (relative, text) in Sources(project))
            {
                int lines = text.Count(c => c == '\n') + (text.Length > 0 && text[^1] != '\n' ? 1 : 0);
                if (lines <= MostLines) continue;
                longFiles.Add(relative);
                if (!LongAllowed.ContainsKey(relative)) found.Add($"{relative}: {lines} lines");
            }
        Assert.True(found.Count == 0, "Split these by concern, or write the reason down here (a table of data, one screen per file):\n" + string.Join("\n", found));
        var stale = LongAllowed.Keys.Where(file => !longFiles.Contains(file)).ToList();
        Assert.True(stale.Count == 0, "No longer past 600 lines, so off the list: " + string.Join(", ", stale));
    }

    [Fact]
    public void The_checks_find_a_partial_class_and_count_lines_as_an_editor_does()
    {
        Assert.Equal("Menu", PartialType().Match("public sealed partial class Menu : Behaviour").Groups[1].Value);
        Assert.Equal("Rows", PartialType().Match("  internal static partial class Rows").Groups[1].Value);
        Assert.DoesNotMatch(PartialType(), "// a partial class Menu would hide its size");
        Assert.DoesNotMatch(PartialType(), "private static partial Regex PartialType();");
        Assert.NotEmpty(Sources("Vandel.Game"));
        Assert.NotEmpty(Sources("Vandel.Engine"));
    }

    /// <summary>Every C# file of a project under src/, by its path from src/, outside its build output.</summary>
    private static List<(string Relative, string Text)> Sources(string project)
    {
        string src = SourceFolder();
        var files = new List<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(src, path).Replace('\\', '/');
            string inProject = relative[(project.Length + 1)..];
            if (inProject.StartsWith("bin/", StringComparison.Ordinal) || inProject.StartsWith("obj/", StringComparison.Ordinal)) continue;
            files.Add((relative, File.ReadAllText(path)));
        }
        return files;
    }

    private static string SourceFolder([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir is not null; dir = dir.Parent)
        {
            string src = Path.Combine(dir.FullName, "src");
            if (Directory.Exists(Path.Combine(src, "Vandel.Game"))) return src;
        }
        throw new DirectoryNotFoundException($"No src/Vandel.Game above {here}.");
    }
}
