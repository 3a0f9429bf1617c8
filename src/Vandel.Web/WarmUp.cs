using Vandel.Engine;
using Vandel.Game;
using Vandel.Protocol;
using Vandel.Sim.Bot;

namespace Vandel.Web;

/// <summary>
/// Games played by the bot before the player's first frame, each in a scene of its own with a data
/// folder of its own that is thrown away (the player's save is never touched), so no frame of theirs
/// waits for code met for the first time: first what a player meets first, Stage1 from the menu to
/// its completion and the choice of the next challenge (the first press, the waves, the hits, the
/// completion's save and the rebuilt lists), then a short endless game to its first boss. Every
/// frame is encoded as for a page, the catalogue and the mixer included, and a page's tap goes
/// through the decoder once. It stops as soon as the first page is there.
/// </summary>
internal static class WarmUp
{
    /// <summary>Long enough for the endless mode's first boss.</summary>
    public const double GameSeconds = 75;

    /// <summary>A cap for the first challenge, which a strong bot completes well within it.</summary>
    public const double FirstChallengeSeconds = 240;

    /// <summary>What one warm-up game did.</summary>
    public readonly record struct Game(int Frames, bool Completed, bool Stopped);

    public static void Play(Func<bool> stop)
    {
        if (PlayGame(stop, eChallenges.Stage1, FirstChallengeSeconds).Stopped) return;
        PlayGame(stop, eChallenges.Endless, GameSeconds);
    }

    /// <summary>One challenge, played until it is decided and the next one chosen, or for <paramref name="seconds"/> of game time.</summary>
    public static Game PlayGame(Func<bool> stop, eChallenges challenge, double seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vandel-warmup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var quiet = new QuietSink();
        var scene = new Scene(new SceneOptions { Seed = 1, DataPath = dir, Log = quiet, Failures = quiet });
        int frames = 0;
        bool completed = false, stopped = false;
        try
        {
            scene.Input.SetScreenSize(1920, 1080);
            GameScene.Build(scene);
            using var play = new BotGameSession(scene, challenge, new BotSkill(1), 1);
            play.Log.Recorded += e => completed |= e.Kind == RunEventKind.Completed && e.Challenge == challenge;
            var page = new PageWire();
            page.Tap(scene);
            int cap = (int)(seconds * 60);
            // The stop is looked at every tenth of a second of game time: a page that arrives waits little.
            while (frames < cap && !play.Finished && !scene.Settings.QuitRequested)
            {
                if (frames % 6 == 0 && stop())
                {
                    stopped = true;
                    break;
                }
                scene.Step(1 / 60.0);
                page.Deliver(scene);
                frames++;
            }
        }
        finally
        {
            scene.Shutdown();
            scene.Data.Flush();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new Game(frames, completed, stopped);
    }

    /// <summary>The host's side of a page: each frame encoded as it would be sent, and one tap decoded as it arrives.</summary>
    private sealed class PageWire : IPageEvents
    {
        private readonly FrameEncoder _encoder = new();
        private readonly CatalogueMessage _catalogue = new();
        private readonly ByteWriter _wire = new(64 * 1024);
        private readonly InputDecoder _decoder = new();

        public void Tap(Scene scene)
        {
            // Where the title shows nothing to press: only the decoding and the queue are of interest.
            var tap = new List<byte> { Wire.Input, 2, Wire.EvPointerDown, 1 };
            tap.AddRange(BitConverter.GetBytes(4f));
            tap.AddRange(BitConverter.GetBytes(4f));
            tap.AddRange([Wire.EvPointerUp, 1]);
            tap.AddRange(BitConverter.GetBytes(4f));
            tap.AddRange(BitConverter.GetBytes(4f));
            _decoder.Decode(tap.ToArray(), scene.Input.Queue, this);
        }

        public void Deliver(Scene scene)
        {
            _wire.Clear();
            if (_encoder.CatalogueChanged(scene.Audio.Clips)) _encoder.WriteCatalogue(_wire, scene.Audio.Clips, _catalogue);
            if (_encoder.MixerChanged(scene.Audio.Mixer)) _encoder.WriteMixer(_wire, scene.Audio.Mixer);
            _encoder.WriteFrame(_wire, scene.Output, scene.Output.Audio);
        }

        public void Hello(in PageHello hello) { }

        public void Visibility(bool hidden) { }
    }

    private sealed class QuietSink : ILogSink, IFailureSink
    {
        public void Write(string message, Exception? error) { }
        public void Report(SceneFailure failure) { }
    }
}
