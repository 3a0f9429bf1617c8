using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Protocol;
using Vandel.Sim.Bot;

/// <summary>
/// The game's own frames for one screen: the bot plays Endless headless on a screen of that size
/// until its peak, and the next frames are kept as the web host would send them. From them come
/// the three loads the bench draws: the peak as played, a crowd of the game's mix (the peak's
/// frames laid over one another, each from another moment and mirrored about the view's centre),
/// and a field of spinning shapes of the game's looks.
/// </summary>
internal sealed class Recording
{
    private const double Dt = 1 / 60.0;

    /// <summary>The run is played this long at most (or to its end); its busiest frames are the peak.</summary>
    private const double MaxSeconds = 420;

    public required string Screen { get; init; }
    /// <summary>The encoded messages of each load: hello, catalogue, then the frames.</summary>
    public required byte[] Peak { get; init; }
    public required byte[] Crowd { get; init; }
    public required byte[] Spin { get; init; }
    public required string Notes { get; init; }

    private sealed class Snapshot
    {
        public required DrawItem[] Items;
        public required string[] Strings;
        public required Vector2[] Points;
        public required ClipRect[] Clips;
        public required EmitterDescriptor[] Emitters;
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

        public static Snapshot Of(FrameOutput o, int enemies)
        {
            var g = o.Globals;
            return new Snapshot
            {
                Items = [.. o.Items], Strings = [.. o.Strings], Points = [.. o.Points], Clips = [.. o.Clips], Emitters = [.. o.Emitters],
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

    public static Recording Make(string screen, int width, int height, bool touch, int frames, int crowdEnemies, int crowdItems)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "vandel-pagebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var scene = new Scene(new SceneOptions { Seed = 5, DataPath = dataDir, Settings = new AppSettings { IsMobile = touch } });
        scene.Input.SetScreenSize(width, height);
        GameScene.Build(scene);
        var play = new BotGameSession(scene, eChallenges.Endless, new BotSkill(1), 5);
        var roster = new EnemyRoster(scene);
        var window = new Queue<Snapshot>(frames + 1);
        long sum = 0, best = -1;
        Snapshot[] shots = [];
        int seen = 0;
        double t = 0, bestAt = 0;
        try
        {
            while (!play.Finished && t < MaxSeconds)
            {
                scene.Step(Dt);
                t += Dt;
                roster.Update();
                int live = 0;
                foreach (var e in roster.Enemies) if (EnemyRoster.IsLive(e)) live++;
                seen = Math.Max(seen, live);
                var shot = Snapshot.Of(scene.Output, live);
                window.Enqueue(shot);
                sum += shot.Items.Length;
                if (window.Count > frames) sum -= window.Dequeue().Items.Length;
                if (window.Count == frames && sum > best) { best = sum; shots = [.. window]; bestAt = t; }
            }
            if (shots.Length == 0) throw new InvalidOperationException($"The bot's endless run on {screen} ended {t:0} s in, before {frames} frames.");
            var list = shots.ToList();
            var peak = Encode(scene, touch, list, (s, i, o) => Restore(s, o));
            // As many moments as make the crowd's items, and at least its enemies.
            double movable = Math.Max(1, shots.Average(s => s.Items.Take(s.WorldItemCount).Count(it => Movable(it))));
            int sources = 1 + (int)Math.Ceiling(Math.Max(0, crowdItems - shots.Average(s => s.Items.Length)) / movable);
            sources = Math.Max(sources, (int)Math.Ceiling(crowdEnemies / Math.Max(1.0, shots.Average(s => s.Enemies))));
            var crowd = Encode(scene, touch, list, (s, i, o) => Compose(list, i, sources, o));
            var looks = Looks(list);
            var spin = Encode(scene, touch, list, (s, i, o) => Spinning(s, looks, i, 1000, o));

            static string Range(IEnumerable<int> v) => $"{v.Min()}-{v.Max()}";
            var made = new List<int>();
            for (int i = 0; i < list.Count; i++) { var o = new FrameOutput(); Compose(list, i, sources, o); made.Add(o.Items.Count); }
            string notes = $"the busiest {frames} frames of {t:0} s of Endless end {bestAt:0} s in (most live enemies at once {seen}): {Range(shots.Select(s => s.Enemies))} enemies, " +
                $"{Range(shots.Select(s => s.Items.Length))} items a frame; crowd: {sources} moments of it over one another, " +
                $"about {shots.Sum(s => s.Enemies) * sources / shots.Length} enemies, {Range(made)} items; spin: 1000 spinning shapes of {looks.Count} looks";
            return new Recording { Screen = screen, Peak = peak, Crowd = crowd, Spin = spin, Notes = notes };
        }
        finally
        {
            play.Dispose();
            scene.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Header(MemoryStream to, Scene scene, FrameEncoder encoder, ByteWriter wire, bool touch)
    {
        wire.Clear();
        FrameEncoder.WriteHello(wire, touch);
        Message(to, wire);
        wire.Clear();
        encoder.WriteCatalogue(wire, scene.Audio.Clips);
        Message(to, wire);
    }

    private static void Message(MemoryStream to, ByteWriter wire)
    {
        Span<byte> length = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, wire.Length);
        to.Write(length);
        to.Write(wire.WrittenSpan);
    }

    // Encoded afresh, as the host encodes a new page's frames.
    private static byte[] Encode(Scene scene, bool touch, List<Snapshot> shots, Action<Snapshot, int, FrameOutput> build)
    {
        var encoder = new FrameEncoder();
        var wire = new ByteWriter(256 * 1024);
        var to = new MemoryStream();
        Header(to, scene, encoder, wire, touch);
        var o = new FrameOutput();
        for (int i = 0; i < shots.Count; i++)
        {
            o.Clear();
            build(shots[i], i, o);
            wire.Clear();
            encoder.WriteFrame(wire, o, []);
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
