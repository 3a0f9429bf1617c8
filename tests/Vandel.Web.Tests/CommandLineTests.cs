using Vandel.Engine;

namespace Vandel.Web.Tests;

/// <summary>What the two programs make of their command lines.</summary>
public sealed class CommandLineTests
{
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

    [Fact]
    public void The_simulator_keeps_what_it_is_asked_for()
    {
        var o = SimOptions.Parse(new[] { "--seconds", "2.5", "--seed", "9", "--challenge", "superhot", "--bench", "--fps", "30" }, TextWriter.Null);

        Assert.Equal(new SimOptions(2.5, 9, 30, "SuperHot", true, null), o);
    }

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

        Assert.Equal(60, summary.Frames);
        Assert.Contains("Simulated 60 frames", output.ToString());
        Assert.Contains("p99", output.ToString());
    }
}
