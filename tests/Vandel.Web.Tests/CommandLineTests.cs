/*
 * Checks how the web host and the simulator read their command lines. Cli.Parse and
 * SimOptions.Parse both return null for a bad line and explain it, the first through an out
 * parameter, the second on a writer. The restart tests also pass in a description of the launch,
 * so their outcome depends on no real file or process. Quoting is checked by itself, for sh by
 * running one and for Windows against expected text.
 */
using Vandel.Engine;

namespace Vandel.Web.Tests;

/// <summary>What the two programs make of their command lines.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Columns are the arguments, the environment's data folder, the expected addresses joined by |
    /// and the expected folder. An argument beats the environment, which beats the default. The
    /// last row's list is split at the semicolon and trimmed.
    /// </summary>
    public static TheoryData<string[], string?, string, string> WebCases => new()
    {
        { Array.Empty<string>(), null, "http://127.0.0.1:47010", DataFolder.DefaultPath() },
        { Array.Empty<string>(), "/tmp/from-env", "http://127.0.0.1:47010", "/tmp/from-env" },
        { new[] { "--data-dir", "/tmp/from-arg" }, "/tmp/from-env", "http://127.0.0.1:47010", "/tmp/from-arg" },
        { new[] { "--data-dir=/tmp/x" }, null, "http://127.0.0.1:47010", "/tmp/x" },
        { new[] { "--urls", "http://0.0.0.0:5000; http://[::]:5000" }, null, "http://0.0.0.0:5000|http://[::]:5000", DataFolder.DefaultPath() },
    };

    [Theory]
    [MemberData(nameof(WebCases))]
    public void The_web_host_takes_its_addresses_and_data_folder_from_arguments_then_the_environment(
        string[] args, string? env, string urls, string dataDir)
    {
        // The lookup answers for this one name only, so variables set on the machine cannot reach
        // the test.
        var o = Cli.Parse(args, name => name == "VANDEL_DATA_DIR" ? env : null, out var error);

        Assert.Null(error);
        Assert.Equal(urls, string.Join("|", o!.Urls));
        Assert.Equal(dataDir, o.Game.DataPath);
    }

    [Theory]
    [InlineData("--urls")]
    [InlineData("--data-dir", "")]
    [InlineData("--seed", "minus one")]
    [InlineData("--port", "5")]
    [InlineData("play")]
    public void A_bad_web_command_line_is_explained(params string[] args)
    {
        Assert.Null(Cli.Parse(args, _ => null, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private const string Repo = "/home/ada/vandel";
    private const string Built = Repo + "/src/Vandel.Web/bin/Debug/net10.0/";

    /// <summary>
    /// A folder from the environment is written into the command as --data-dir, so the command
    /// holds in a shell without the variable. For the apostrophe in ada's the quote is closed, an
    /// escaped apostrophe follows and the quote opens again. An unknown process gives an empty
    /// command.
    /// </summary>
    public static TheoryData<string, string[], string?, string?, string, string> RestartCases => new()
    {
        { "dotnet run, as the README says", Array.Empty<string>(), null, Built + "Vandel.Web", Built, "dotnet run --project /home/ada/vandel/src/Vandel.Web" },
        {
            "its own address and folder", new[] { "--urls", "http://0.0.0.0:5000", "--data-dir=/tmp/my saves" }, null, Built + "Vandel.Web", Built,
            "dotnet run --project /home/ada/vandel/src/Vandel.Web -- --urls http://0.0.0.0:5000 --data-dir '/tmp/my saves'"
        },
        {
            "a folder from the environment, and a seed", new[] { "--seed", "9" }, "/srv/ada's games", Built + "Vandel.Web", Built,
            "dotnet run --project /home/ada/vandel/src/Vandel.Web -- --data-dir '/srv/ada'\\''s games' --seed 9"
        },
        {
            "a Release build", Array.Empty<string>(), null, Repo + "/src/Vandel.Web/bin/Release/net10.0/Vandel.Web",
            Repo + "/src/Vandel.Web/bin/Release/net10.0/", "dotnet run -c Release --project /home/ada/vandel/src/Vandel.Web"
        },
        {
            "a published program", new[] { "--urls", "http://127.0.0.1:5000;http://[::1]:5000" }, null, "/opt/vandel/Vandel.Web", "/opt/vandel/",
            "/opt/vandel/Vandel.Web --urls 'http://127.0.0.1:5000;http://[::1]:5000'"
        },
        { "a published dll run by dotnet", Array.Empty<string>(), null, "/usr/share/dotnet/dotnet", "/opt/vandel/", "dotnet /opt/vandel/Vandel.Web.dll" },
        { "a program that cannot be told", Array.Empty<string>(), null, null, "/opt/vandel/", "" },
    };

    [Theory]
    [MemberData(nameof(RestartCases))]
    public void The_web_host_knows_the_command_that_starts_it_again_as_it_was_started(
        string what, string[] args, string? env, string? process, string baseDirectory, string command)
    {
        // Only the project file in the source tree exists here. A build folder under it therefore
        // yields dotnet run, while /opt/vandel finds no project and yields the program itself or
        // its dll.
        var launch = new RestartCommand.Launch(process, baseDirectory, "Vandel.Web", Windows: false,
            FileExists: file => file is Repo + "/src/Vandel.Web/Vandel.Web.csproj");

        var o = Cli.Parse(args, name => name == "VANDEL_DATA_DIR" ? env : null, out var error, launch);

        Assert.Null(error);
        Assert.True(command == o!.Game.RestartCommand, $"{what}: {o.Game.RestartCommand}");
    }

    public static TheoryData<string> ShellWords => new()
    {
        "plain/path-1.2_x", "", "two words", "it's", "$HOME and `date` and $(id)", "a;b&c|d", "~/saves", "*", "\\back\\slash", "line\nbreak", "é ü ı",
    };

    /// <summary>Each word, quoted, comes back from a real shell as it went in.</summary>
    [Theory]
    [MemberData(nameof(ShellWords))]
    public async Task A_word_quoted_for_the_shell_reaches_the_program_unchanged(string word)
    {
        if (OperatingSystem.IsWindows()) return;
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // printf %s adds no newline, so the output is the word alone. Unquoted, "two words" would
        // come back as "twowords", since printf repeats the format for each argument.
        start.ArgumentList.Add("printf %s " + RestartCommand.QuoteForShell(word));
        using var shell = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting, or a full pipe could block the shell.
        string got = await shell.StandardOutput.ReadToEndAsync();
        await shell.WaitForExitAsync();

        Assert.Equal(word, got);
    }

    /// <summary>
    /// Backslashes are doubled only where a quotation mark follows: the one ending the D: folder
    /// would otherwise escape the closing mark, while the one before Program Files stays single. An
    /// empty word needs its pair of marks to count as an argument at all.
    /// </summary>
    [Theory]
    [InlineData(@"C:\Games\Vandel.Web.exe", @"C:\Games\Vandel.Web.exe")]
    [InlineData(@"C:\Program Files\Vandel", @"""C:\Program Files\Vandel""")]
    [InlineData(@"D:\my saves\", @"""D:\my saves\\""")]
    [InlineData(@"say ""hi""", @"""say \""hi\""""")]
    [InlineData(@"a\""b", @"""a\\\""b""")]
    [InlineData("", @"""""")]
    public void A_word_quoted_for_Windows_splits_back_into_itself(string word, string quoted) =>
        Assert.Equal(quoted, RestartCommand.QuoteForWindows(word));

    [Fact]
    public void The_simulator_keeps_what_it_is_asked_for()
    {
        var o = SimOptions.Parse(new[] { "--seconds", "2.5", "--seed", "9", "--challenge", "superhot", "--bench", "--fps", "30" }, TextWriter.Null);

        Assert.Equal(new SimOptions(2.5, 9, 30, "SuperHot", true, null), o);
    }

    /// <summary>
    /// A challenge must be a name: 3 is refused, although .NET's enum parsing accepts digits. NaN
    /// is a case of its own, since a comparison such as NaN &lt;= 0 is false.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "-1")]
    [InlineData("--fps", "1000")]
    [InlineData("--challenge", "Nowhere")]
    [InlineData("--challenge", "3")]
    [InlineData("--challenge")]
    [InlineData("--turbo")]
    [InlineData("--bench", "--repeat", "0")]
    [InlineData("--bench", "--repeat", "many")]
    public void The_simulator_refuses_what_it_cannot_do(params string[] args)
    {
        var error = new StringWriter();
        Assert.Null(SimOptions.Parse(args, error));
        Assert.NotEqual("", error.ToString());
    }

    [Fact]
    public void The_simulator_runs_the_game_headless_for_the_time_asked()
    {
        var output = new StringWriter();
        var summary = global::Sim.Run(new SimOptions(2, 5, 30, null, Bench: true, null), output);

        // 2 seconds at 30 frames a second make 60.
        Assert.Equal(60, summary.Frames);
        Assert.Contains("Simulated 60 frames", output.ToString());
        Assert.Contains("p99", output.ToString());
    }
}
