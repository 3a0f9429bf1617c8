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
/// completion's save and the rebuilt lists), then a short endless game to its first boss, then a
/// palette change with its radial sweep (<see cref="SweepPalette"/>). Every
/// frame is encoded as for a page, the catalogue and the mixer included, and a page's tap goes
/// through the decoder once. Before them, the engine's code for every routine of the game is compiled
/// (<see cref="RoutineCode"/>), since those games do not meet every boss and phase a long run does. It
/// stops as soon as the first page is there. A host killed while it
/// warms up leaves its folder behind: the next warm-up removes it (<see cref="WarmUpFolder"/>).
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
        WarmUpFolder.RemoveDead(Path.GetTempPath());
        RoutineCode.Prepare(typeof(Scene).Assembly);
        RoutineCode.Prepare(typeof(GameScene).Assembly);
        if (PlayGame(stop, eChallenges.Stage1, FirstChallengeSeconds).Stopped) return;
        if (PlayGame(stop, eChallenges.Endless, GameSeconds).Stopped) return;
        SweepPalette(stop);
    }

    /// <summary>
    /// A palette change with its radial sweep, which those games may not meet (it comes when a run
    /// moves on to a challenge of another palette): the sweep's ring of particles is moved by code
    /// over the engine's particles that no ahead-of-time image holds, compiled here rather than in
    /// the player's frame. In a scene and a folder of its own; true when it played to its end.
    /// </summary>
    public static bool SweepPalette(Func<bool> stop, string? root = null)
    {
        using var folder = WarmUpFolder.Create(root ?? Path.GetTempPath());
        var quiet = new QuietSink();
        var scene = new Scene(new SceneOptions { Seed = 1, DataPath = folder.Path, Log = quiet, Failures = quiet });
        try
        {
            scene.Input.SetScreenSize(1920, 1080);
            GameScene.Build(scene);
            var page = new PageWire();
            // The menu settles first, as a player's would before a palette is chosen.
            for (int i = 0; i < 30; i++) scene.Step(1 / 60.0);
            if (PaletteManager.instance is not { } palettes) return false;
            var next = palettes.GetColorPalette() == eColorPalettes.Monochrome ? eColorPalettes.Sepia : eColorPalettes.Monochrome;
            palettes.SetColorPalette(next, useRadialTransition: true);
            int frames = (int)((palettes.RadialTransitionLerpTime + 0.5f) * 60);
            for (int i = 0; i < frames; i++)
            {
                if (i % 6 == 0 && stop()) return false;
                scene.Step(1 / 60.0);
                page.Deliver(scene);
            }
            return true;
        }
        finally
        {
            scene.Shutdown();
            scene.Data.Flush();
        }
    }

    /// <summary>
    /// One challenge, played until it is decided and the next one chosen, or for <paramref name="seconds"/>
    /// of game time, with its save in a folder of its own under <paramref name="root"/> (the temporary folder by default).
    /// </summary>
    public static Game PlayGame(Func<bool> stop, eChallenges challenge, double seconds, string? root = null)
    {
        using var folder = WarmUpFolder.Create(root ?? Path.GetTempPath());
        var quiet = new QuietSink();
        var scene = new Scene(new SceneOptions { Seed = 1, DataPath = folder.Path, Log = quiet, Failures = quiet });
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

/// <summary>
/// A warm-up game's data folder, "vandel-warmup-" and a fresh id in the temporary folder, thrown away
/// with everything in it when disposed. Its process holds a lock file beside it ("….lock", opened
/// exclusively) for as long as the folder is there, and the system lets go of that lock however the
/// process ends: a folder whose lock can be taken belongs to a host that is gone, and
/// <see cref="RemoveDead"/> removes it, never one whose host is alive.
/// </summary>
internal sealed class WarmUpFolder : IDisposable
{
    public const string Prefix = "vandel-warmup-";
    public const string LockSuffix = ".lock";

    private readonly FileStream _lock;

    private WarmUpFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// <summary>The lock first, the folder second, so a folder is never seen without its lock held.</summary>
    public static WarmUpFolder Create(string root)
    {
        string path = System.IO.Path.Combine(root, Prefix + Guid.NewGuid().ToString("N"));
        var held = new FileStream(path + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch
        {
            Release(path, held);
            throw;
        }
        return new WarmUpFolder(path, held);
    }

    /// <summary>The folder and its contents go, then the lock.</summary>
    public void Dispose()
    {
        TryDeleteFolder(Path);
        Release(Path, _lock);
    }

    /// <summary>Removes the warm-up folders under <paramref name="root"/> whose host is gone, and their locks.</summary>
    public static void RemoveDead(string root)
    {
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(root, Prefix + "*"))
            {
                if (IsLink(dir)) continue;
                // No lock beside it: the folder outlived its host's delete, and nobody holds it.
                if (!TryTake(dir + LockSuffix, out var held, out bool missing) && !missing) continue;
                TryDeleteFolder(dir);
                if (held is not null) Release(dir, held);
            }
            // Locks of hosts killed before they made their folder, or before they let go of the lock;
            // old ones only, as a host that is making its folder right now holds a lock without one.
            var old = DateTime.UtcNow - TimeSpan.FromMinutes(1);
            foreach (string file in Directory.EnumerateFiles(root, Prefix + "*" + LockSuffix))
            {
                string dir = file[..^LockSuffix.Length];
                if (Directory.Exists(dir) || File.GetLastWriteTimeUtc(file) > old) continue;
                if (TryTake(file, out var held, out _)) Release(dir, held!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary folder cannot be looked through; whatever is left waits for another start.
        }
    }

    /// <summary>The lock, if no live process holds it; <paramref name="missing"/> when there is none.</summary>
    private static bool TryTake(string lockPath, out FileStream? held, out bool missing)
    {
        held = null;
        missing = false;
        try
        {
            held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            missing = true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by a live host, or not ours to take.
            return false;
        }
    }

    private static void Release(string dir, FileStream held)
    {
        // Deleted while still held, so no other sweep can take it in between and find the folder gone.
        try { File.Delete(dir + LockSuffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        held.Dispose();
    }

    private static bool IsLink(string dir)
    {
        try { return new DirectoryInfo(dir).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void TryDeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
