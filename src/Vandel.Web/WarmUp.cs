using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;

namespace Vandel.Web;

/// <summary>
/// A short game of the endless mode played by the bot in a scene of its own, with a save of its own
/// that is thrown away: the first wave, the hits, the deaths and the first boss run once before the
/// player's first frame, so no frame of theirs waits for the compiler.
/// </summary>
internal static class WarmUp
{
    /// <summary>Long enough for the endless mode's first boss.</summary>
    public const double GameSeconds = 75;

    public static void Play(Func<bool> stop) => Play(stop, GameSeconds);

    /// <returns>The frames played.</returns>
    public static int Play(Func<bool> stop, double seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vandel-warmup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var quiet = new QuietSink();
        var scene = new Scene(new SceneOptions { Seed = 1, DataPath = dir, Log = quiet, Failures = quiet });
        int frames = 0;
        try
        {
            scene.Input.SetScreenSize(1920, 1080);
            GameScene.Build(scene);
            using var play = new BotGameSession(scene, eChallenges.Endless, new BotSkill(1), 1);
            int cap = (int)(seconds * 60);
            // The stop is looked at every tenth of a second of game time: a page that arrives waits little.
            while (frames < cap && !play.Finished && !scene.Settings.QuitRequested && (frames % 6 != 0 || !stop()))
            {
                scene.Step(1 / 60.0);
                frames++;
            }
        }
        finally
        {
            scene.Shutdown();
            scene.Data.Flush();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return frames;
    }

    private sealed class QuietSink : ILogSink, IFailureSink
    {
        public void Write(string message, Exception? error) { }
        public void Report(SceneFailure failure) { }
    }
}
