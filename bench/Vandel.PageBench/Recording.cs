using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Protocol;
using Vandel.Sim.Bot;

/// <summary>
/// The game's own frames for one screen, as the web host sends them: the bot plays Endless
/// headless on a screen of that size, and frames are kept with their sounds. From them come the
/// loads the bench draws: quiet play (the run's first seconds, a handful of enemies); the game's
/// real peak (the run carried on from 6000 points, as the peak bench does, settled with the spike
/// balls such a run has met, then played on, about 30 live enemies); a crowd of the game's mix (the
/// peak's frames laid over one another, each from another moment and mirrored about the view's
/// centre); and a field of spinning shapes of the game's looks. Each load is encoded twice: for
/// this tree's page, and for the older page of a before-and-after run (the wire version it knows,
/// and no text outlines, which it cannot read and does not draw).
/// </summary>
internal sealed class Recording
{
    private const double Dt = 1 / 60.0;

    /// <summary>Where the peak is carried on from, and how long it settles there first (game seconds), as in the peak bench.</summary>
    public const int PeakFrom = 6000;
    private const double Settle = 40;

    // After the run's start, before quiet play is kept (the countdown is over and the first waves are in).
    private const int QuietAfter = 240;
    // Frames between the spike balls placed on the way in, as the peak bench spreads them.
    private const int SpikeBallEvery = 150;
    // No run in all this game time reached the peak for a whole recording.
    private const double MaxSeconds = 1800;

    public required string Screen { get; init; }
    /// <summary>Each load's encoded messages (4 bytes of length, then the message), for this page and for the older one.</summary>
    public required Dictionary<string, (byte[] New, byte[] Old)> Loads { get; init; }
    public required string Notes { get; init; }

    private sealed class Snapshot
    {
        public required DrawItem[] Items;
        public required string[] Strings;
        public required Vector2[] Points;
        public required ClipRect[] Clips;
        public required EmitterDescriptor[] Emitters;
        public required AudioCommand[] Audio;
        public CameraView View;
        public VideoView Video;
        public int ScreenWidth, ScreenHeight, WorldItemCount;
        public float TimeScale, DeltaTime;
        public long FrameNumber;
        public int Enemies;
        public required (string, Color)[] Colors;
        public required (string, float)[] Floats;
        public required (string, Vector4)[] Vectors;
        public required string[] Keywords;

        public static Snapshot Of(FrameOutput o, int enemies, AudioCommand[] audio)
        {
            var g = o.Globals;
            return new Snapshot
            {
                Items = [.. o.Items], Strings = [.. o.Strings], Points = [.. o.Points], Clips = [.. o.Clips], Emitters = [.. o.Emitters],
                Audio = audio,
                View = o.View, Video = o.Video, ScreenWidth = o.ScreenWidth, ScreenHeight = o.ScreenHeight,
                WorldItemCount = o.WorldItemCount, TimeScale = o.TimeScale, DeltaTime = o.DeltaTime, FrameNumber = o.FrameNumber,
                Enemies = enemies,
                Colors = [.. Enumerable.Range(0, g.ColorCount).Select(i => (g.ColorName(i), g.ColorAt(i)))],
                Floats = [.. Enumerable.Range(0, g.FloatCount).Select(i => (g.FloatName(i), g.FloatAt(i)))],
                Vectors = [.. Enumerable.Range(0, g.VectorCount).Select(i => (g.VectorName(i), g.VectorAt(i)))],
                Keywords = [.. Enumerable.Range(0, g.KeywordCount).Select(g.KeywordAt)],
            };
        }
    }

    private enum Stage { Menus, Starting, Quiet, Settling, Peak }

    public static Recording Make(string screen, int width, int height, bool touch, int frames, int crowdItems, ulong seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "vandel-pagebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var scene = new Scene(new SceneOptions { Seed = seed, DataPath = dataDir, Settings = new AppSettings { IsMobile = touch } });
        scene.Input.SetScreenSize(width, height);
        GameScene.Build(scene);
        // The bot's pieces as the peak bench takes them: the pilot presses play again after a lost run.
        using var log = new RunLog(scene).Attach();
        using var pilot = new MenuPilot(scene, eChallenges.Endless, keepPlaying: true).Attach();
        using var bot = new BotPlayer(scene, new BotSkill(1), seed ^ 0xB07).Attach();
        var roster = new EnemyRoster(scene);
        var quiet = new List<Snapshot>(frames);
        var peak = new List<Snapshot>(frames);
        // The sounds asked for so far, so a recording that starts mid-run starts with what plays.
        var playing = new Dictionary<int, AudioCommand>();
        var mixer = new Dictionary<int, AudioCommand>();
        var stage = Stage.Menus;
        long mark = 0;
        int events = 0, spikeBalls = 0, spikeBallEvery = SpikeBallEvery, lost = 0, seen = 0;
        double t = 0;
        AudioCommand[] quietPrelude = [], peakPrelude = [];
        try
        {
            while (peak.Count < frames && t < MaxSeconds)
            {
                scene.Step(Dt);
                t += Dt;
                long frame = scene.Clock.FrameCount;
                var audio = scene.Output.Audio.ToArray();
                foreach (var c in audio)
                {
                    if (c.Kind == AudioCommandKind.Play && c.Loop) playing[c.Voice] = c;
                    else if (c.Kind is AudioCommandKind.Stop or AudioCommandKind.Play) playing.Remove(c.Voice);
                    else if (c.Kind == AudioCommandKind.SetMixerParameter) mixer[c.Clip] = c;
                }
                bool started = false, over = false;
                for (; events < log.Events.Count; events++)
                {
                    var e = log.Events[events];
                    if (e.Kind == RunEventKind.Started && e.Challenge == eChallenges.Endless) started = true;
                    else if (e.Kind is RunEventKind.LifeLost or RunEventKind.Ended or RunEventKind.MovedOn) over = true;
                }
                if (over && stage != Stage.Menus)
                {
                    // A lost run: what was kept of its peak is dropped, and the next run goes the same way.
                    lost++;
                    peak.Clear();
                    stage = Stage.Menus;
                }
                roster.Update();
                int live = 0;
                foreach (var e in roster.Enemies) if (EnemyRoster.IsLive(e)) live++;
                switch (stage)
                {
                    case Stage.Menus when started:
                        (stage, mark) = (Stage.Starting, frame);
                        break;
                    case Stage.Starting when frame - mark >= QuietAfter:
                        if (quiet.Count < frames) { (stage, mark) = (Stage.Quiet, frame); quietPrelude = Prelude(playing, mixer); }
                        else Carry();
                        break;
                    case Stage.Quiet:
                        quiet.Add(Snapshot.Of(scene.Output, live, audio));
                        if (quiet.Count == frames) Carry();
                        break;
                    case Stage.Settling:
                        if (spikeBalls > 0 && (frame - mark) % spikeBallEvery == 0)
                        {
                            EnemySpawner.instance?.SpawnEndlessSpikeBall();
                            spikeBalls--;
                        }
                        if (frame - mark >= Settle * 60) { stage = Stage.Peak; peakPrelude = Prelude(playing, mixer); }
                        break;
                    case Stage.Peak:
                        seen = Math.Max(seen, live);
                        peak.Add(Snapshot.Of(scene.Output, live, audio));
                        break;
                }

                void Carry()
                {
                    spikeBalls = EnemySpawner.instance?.ContinueEndlessFrom(PeakFrom) ?? 0;
                    spikeBallEvery = Math.Clamp((int)(Settle * 30 / Math.Max(1, spikeBalls)), 1, SpikeBallEvery);
                    (stage, mark) = (Stage.Settling, frame);
                }
            }
            if (peak.Count < frames) throw new InvalidOperationException($"The bot's endless runs on {screen} never held the peak for {frames} frames in {t:0} s ({lost} lost).");
            var looks = Looks(peak);
            double movable = Math.Max(1, peak.Average(s => s.Items.Take(s.WorldItemCount).Count(it => Movable(it))));
            int sources = 1 + (int)Math.Ceiling(Math.Max(0, crowdItems - peak.Average(s => s.Items.Length)) / movable);
            var loads = new Dictionary<string, (byte[], byte[])>
            {
                ["quiet"] = Both(scene, touch, quiet, quietPrelude, (s, i, o) => Restore(s, o)),
                ["peak"] = Both(scene, touch, peak, peakPrelude, (s, i, o) => Restore(s, o)),
                ["crowd"] = Both(scene, touch, peak, peakPrelude, (s, i, o) => Compose(peak, i, sources, o)),
                ["spin"] = Both(scene, touch, peak, peakPrelude, (s, i, o) => Spinning(s, looks, i, 1000, o)),
            };

            static string Spread(IEnumerable<int> v)
            {
                var a = v.Order().ToArray();
                return $"{a[0]}/{a[a.Length / 2]}/{a[^1]}";
            }
            var made = new List<int>();
            for (int i = 0; i < peak.Count; i++) { var o = new FrameOutput(); Compose(peak, i, sources, o); made.Add(o.Items.Count); }
            string notes = $"{frames} frames each (min/median/max). Quiet, Endless from its start: {Spread(quiet.Select(s => s.Enemies))} live enemies, " +
                $"{Spread(quiet.Select(s => s.Items.Length))} items. Peak, carried on from {PeakFrom} points and settled {Settle:0} s ({lost} runs lost on the way, {t:0} s of play): " +
                $"{Spread(peak.Select(s => s.Enemies))} live enemies, {Spread(peak.Select(s => s.Items.Length))} items, {peak.Sum(s => s.Audio.Length)} sound commands. " +
                $"Crowd: {sources} moments of the peak over one another, {Spread(made)} items. Spin: 1000 spinning shapes of {looks.Count} looks";
            return new Recording { Screen = screen, Loads = loads, Notes = notes };
        }
        finally
        {
            scene.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The looping sounds that play and the mixer's settings, as commands of the first frame.
    private static AudioCommand[] Prelude(Dictionary<int, AudioCommand> playing, Dictionary<int, AudioCommand> mixer) =>
        [.. mixer.Values, .. playing.Values];

    private static (byte[] New, byte[] Old) Both(Scene scene, bool touch, List<Snapshot> shots, AudioCommand[] prelude, Action<Snapshot, int, FrameOutput> build) =>
        (Encode(scene, touch, shots, prelude, build, older: false), Encode(scene, touch, shots, prelude, build, older: true));

    private static void Header(MemoryStream to, Scene scene, FrameEncoder encoder, ByteWriter wire, bool touch)
    {
        wire.Clear();
        FrameEncoder.WriteHello(wire, touch);
        Message(to, wire);
        wire.Clear();
        encoder.WriteCatalogue(wire, scene.Audio.Clips);
        Message(to, wire);
        wire.Clear();
        encoder.WriteMixer(wire, scene.Audio.Mixer);
        Message(to, wire);
    }

    private static void Message(MemoryStream to, ByteWriter wire)
    {
        Span<byte> length = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, wire.Length);
        to.Write(length);
        to.Write(wire.WrittenSpan);
    }

    // The wire version of the older page (1d9ca54's): its frames are this one's without text outlines.
    private const ushort OlderVersion = 2;

    // Encoded afresh, as the host encodes a new page's frames; the prelude's sounds go with the first.
    private static byte[] Encode(Scene scene, bool touch, List<Snapshot> shots, AudioCommand[] prelude, Action<Snapshot, int, FrameOutput> build, bool older)
    {
        var encoder = new FrameEncoder();
        var wire = new ByteWriter(256 * 1024);
        var to = new MemoryStream();
        Header(to, scene, encoder, wire, touch);
        if (older) System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(to.GetBuffer().AsSpan(5), OlderVersion);
        var o = new FrameOutput();
        var audio = new List<AudioCommand>();
        for (int i = 0; i < shots.Count; i++)
        {
            o.Clear();
            build(shots[i], i, o);
            if (older)
            {
                var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(o.Items);
                for (int j = 0; j < items.Length; j++) if (items[j].Kind == DrawKind.Text) items[j].Param = 0f;
            }
            audio.Clear();
            if (i == 0) audio.AddRange(prelude);
            audio.AddRange(shots[i].Audio);
            wire.Clear();
            encoder.WriteFrame(wire, o, audio);
            Message(to, wire);
        }
        return to.ToArray();
    }

    private static void Restore(Snapshot s, FrameOutput o)
    {
        o.Items.AddRange(s.Items);
        o.Strings.AddRange(s.Strings);
        o.Points.AddRange(s.Points);
        o.Clips.AddRange(s.Clips);
        o.Emitters.AddRange(s.Emitters);
        o.View = s.View; o.Video = s.Video;
        o.ScreenWidth = s.ScreenWidth; o.ScreenHeight = s.ScreenHeight;
        o.WorldItemCount = s.WorldItemCount;
        o.TimeScale = s.TimeScale; o.DeltaTime = s.DeltaTime; o.FrameNumber = s.FrameNumber;
        var g = o.Globals;
        foreach (var (name, c) in s.Colors) g.SetColor(name, c);
        foreach (var (name, f) in s.Floats) g.SetFloat(name, f);
        foreach (var (name, v) in s.Vectors) g.SetVector(name, v);
        for (int i = g.KeywordCount - 1; i >= 0; i--) if (!s.Keywords.Contains(g.KeywordAt(i))) g.DisableKeyword(g.KeywordAt(i));
        foreach (var k in s.Keywords) g.EnableKeyword(k);
    }

    // What of a world frame's items can be laid over another frame: its shapes, lines and dots
    // of the field (not the backgrounds and covers, which are screen-sized, nor emitters, texts or
    // clipped items, which belong to their own frame's tables).
    private static bool Movable(in DrawItem it) =>
        it.Clip == 0 && it.Alpha > 0 && (it.Kind is DrawKind.Line or DrawKind.Points ||
            (it.Kind == DrawKind.Shape && Math.Max(Math.Abs(it.ScaleX), Math.Abs(it.ScaleY)) <= 4f));

    /// <summary>Frame <paramref name="i"/> with the field of <paramref name="sources"/> - 1 other moments laid in, each at its own layer.</summary>
    private static void Compose(List<Snapshot> shots, int i, int sources, FrameOutput o)
    {
        var s = shots[i];
        Restore(s, o);
        if (sources <= 1) return;
        var extra = new List<DrawItem>();
        float cx = s.View.X, cy = s.View.Y;
        for (int k = 1; k < sources; k++)
        {
            var from = shots[(i + k * 37) % shots.Count];
            // Mirrored about the view's centre, a different way for each moment, and nudged.
            float mx = (k & 1) != 0 ? -1 : 1, my = (k & 2) != 0 ? -1 : 1;
            float nx = 0.35f * MathF.Cos(k * 2.4f), ny = 0.35f * MathF.Sin(k * 2.4f);
            for (int j = 0; j < from.WorldItemCount; j++)
            {
                var it = from.Items[j];
                if (!Movable(it)) continue;
                if (it.Kind is DrawKind.Line or DrawKind.Points)
                {
                    int first = o.Points.Count;
                    for (int p = 0; p < it.DataCount && it.DataIndex + p < from.Points.Length; p++)
                    {
                        var v = from.Points[it.DataIndex + p];
                        o.Points.Add(new Vector2(cx + mx * (v.X - cx) + nx, cy + my * (v.Y - cy) + ny));
                    }
                    it.DataIndex = first;
                    it.DataCount = o.Points.Count - first;
                }
                it.X = cx + mx * (it.X - cx) + nx;
                it.Y = cy + my * (it.Y - cy) + ny;
                // A mirror turns the item the other way and flips it along the mirrored axis.
                if (mx < 0 && my < 0) it.Rotation += MathF.PI;
                else if (mx < 0) { it.Rotation = -it.Rotation; it.ScaleX = -it.ScaleX; }
                else if (my < 0) { it.Rotation = -it.Rotation; it.ScaleY = -it.ScaleY; }
                extra.Add(it);
            }
        }
        // Each laid-in item goes after the frame's last item of its layer, so covers stay on top.
        var world = o.Items.GetRange(0, s.WorldItemCount);
        var rest = o.Items.GetRange(s.WorldItemCount, o.Items.Count - s.WorldItemCount);
        var merged = new List<DrawItem>(world.Count + extra.Count);
        extra.Sort((a, b) => a.Layer.CompareTo(b.Layer));
        int e = 0;
        for (int j = 0; j < world.Count; j++)
        {
            merged.Add(world[j]);
            bool lastOfLayer = j + 1 == world.Count || world[j + 1].Layer != world[j].Layer;
            if (!lastOfLayer) continue;
            while (e < extra.Count && extra[e].Layer <= world[j].Layer) merged.Add(extra[e++]);
        }
        while (e < extra.Count) merged.Add(extra[e++]);
        o.Items.Clear();
        o.Items.AddRange(merged);
        o.Items.AddRange(rest);
        o.WorldItemCount = merged.Count;
    }

    /// <summary>Every distinct look of the field's shapes in the recording, with its scale.</summary>
    private static List<DrawItem> Looks(List<Snapshot> shots)
    {
        var looks = new Dictionary<(ShapeKind, ColorRole, Color, float, float, float), DrawItem>();
        foreach (var s in shots)
            for (int j = 0; j < s.WorldItemCount; j++)
            {
                var it = s.Items[j];
                if (it.Kind != DrawKind.Shape || !Movable(it)) continue;
                looks.TryAdd((it.Shape, it.Role, it.Color, MathF.Round(it.ScaleX, 1), MathF.Round(it.ScaleY, 1), MathF.Round(it.Param, 2)), it);
            }
        return [.. looks.Values];
    }

    /// <summary>The frame's backgrounds and interface, with <paramref name="count"/> of the looks spread over the view, every one turning and breathing a little each frame.</summary>
    private static void Spinning(Snapshot s, List<DrawItem> looks, int frame, int count, FrameOutput o)
    {
        Restore(s, o);
        var keep = new List<DrawItem>();
        for (int j = 0; j < s.WorldItemCount; j++) if (!Movable(s.Items[j])) keep.Add(s.Items[j]);
        var rest = o.Items.GetRange(s.WorldItemCount, o.Items.Count - s.WorldItemCount);
        float halfH = s.View.OrthographicSize > 0 ? s.View.OrthographicSize : 5;
        bool turned = (s.View.QuarterTurns & 1) != 0;
        float aspect = turned ? (float)s.ScreenHeight / Math.Max(1, s.ScreenWidth) : (float)s.ScreenWidth / Math.Max(1, s.ScreenHeight);
        float halfW = halfH * aspect;
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * aspect)), rows = (int)MathF.Ceiling(count / (float)cols);
        o.Items.Clear();
        o.Items.AddRange(keep);
        for (int i = 0; i < count; i++)
        {
            var it = looks[i % looks.Count];
            it.X = s.View.X - halfW + (i % cols + 0.5f) * 2 * halfW / cols;
            it.Y = s.View.Y - halfH + (i / cols + 0.5f) * 2 * halfH / rows;
            it.Rotation = i * 0.7f + frame * 0.06f * (1 + i % 3);
            float breathe = 1 + 0.08f * MathF.Sin(frame * 0.1f + i);
            it.ScaleX *= breathe; it.ScaleY *= breathe;
            it.Alpha = 1;
            o.Items.Add(it);
        }
        o.WorldItemCount = o.Items.Count;
        o.Items.AddRange(rest);
    }
}
