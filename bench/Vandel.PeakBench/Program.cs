using System.Globalization;
using System.Net.WebSockets;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Web;

// The host's game thread at the game's peak, as a player's host runs it. Published as the host is
// (`dotnet publish -c Release bench/Vandel.PeakBench -o /tmp/peakbench`, then /tmp/peakbench/Vandel.PeakBench):
// the web host itself, its warm-up, its game thread, its frame loop and pace, its delivery of each
// frame to a bare page that reads every frame. The bot plays the endless mode (which a player's host
// does not run: its time and garbage are left out of the figures). The run is carried on from
// --from points, played unmeasured for --settle seconds of game time at up to ten frames a beat,
// then measured for --seconds at the host's own pace of 60 a second: the load, the frame's wall and
// CPU time, the garbage, the phases (in all frames and in the slowest 1 %) and the CPU time a live
// enemy costs; --slow-frames N lists the N slowest frames one by one. The ball's death ends the
// measured stretch at once: the run's end, the menus, the next run's start and its settling are
// left out (and counted), and measuring goes on once the next run, carried on from the same points,
// is at the peak again. With --enemies N the run stays at --from (0 then), is measured, then N
// enemies of the peak's mix come on the screen (three spike balls to one tap enemy, as the peak
// holds them), live and drawn, the ball kept alive and the bot's hands off, and it is measured
// again: what one drawn enemy costs, and the crowd's p99.
// --load-only steps the measured frames fast too: the load in a fraction of the time, no timing.
// --reference runs a fixed piece of arithmetic at the same pace beside it: the machine's own spread.
// --allocations tells which measured frames allocated and what in them did.
// It measures; it never fails on a figure.
//
// The default run, seed 6 from 6000 points at skill 1, is where the game holds about 30 live
// enemies and 110 draw items. The endless pace is at its top from 2500 points, but the load goes on
// growing: a spike ball comes every 250 points and lives until the run ends, while the other live
// enemies stay about 5 to 10 however the run is played, since one not tapped in time kills the
// ball. A weaker bot (--skill) loses sooner rather than letting more pile up: from 2500 at seed 8,
// skill 1 holds a median of 18 live enemies (13 of them spike balls) and 89 draw items and loses
// 2 runs in a measured minute, skill 0.6 22 and 98 and loses 16. About 30 live come with about 23
// spike balls, from about 5500 points. Of the seeds searched (1 to 8, 60 s of load only from 2500 to 6500 points), 6 and 2
// lose the fewest runs there (2 and 1 in a minute from 6000, against 10 to 33 for the others); 6
// holds the more draw items (119 against 113).
ulong seed = 6;
int from = -1, enemies = 0, slowFrames = 0;
double settle = 40, seconds = 60, skill = 1;
bool loadOnly = false, reference = false, allocations = false;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    bool ok = value is not null;
    switch (args[i])
    {
        case "--seed": ok &= ulong.TryParse(value, out seed); break;
        case "--from": ok &= int.TryParse(value, out from) && from >= 0; break;
        case "--enemies": ok &= int.TryParse(value, out enemies) && enemies is >= 1 and <= 10_000; break;
        case "--settle": ok &= double.TryParse(value, CultureInfo.InvariantCulture, out settle) && settle is >= 1 and <= 600; break;
        case "--seconds": ok &= double.TryParse(value, CultureInfo.InvariantCulture, out seconds) && seconds is >= 1 and <= 600; break;
        case "--skill": ok &= double.TryParse(value, CultureInfo.InvariantCulture, out skill) && skill is > 0 and <= 1; break;
        case "--slow-frames": ok &= int.TryParse(value, out slowFrames) && slowFrames is >= 1 and <= 10_000; break;
        case "--load-only": loadOnly = true; ok = true; i--; break;
        case "--reference": reference = true; ok = true; i--; break;
        case "--allocations": allocations = true; ok = true; i--; break;
        default: ok = false; break;
    }
    if (!ok)
    {
        Console.Error.WriteLine("usage: Vandel.PeakBench [--seed N (6)] [--from POINTS (6000; 0 with --enemies)] [--skill L (1)] [--settle S (40)] [--seconds S (60)] [--enemies N] [--slow-frames N] [--load-only] [--reference] [--allocations]");
        return 2;
    }
    i++;
}
if (from < 0) from = enemies > 0 ? 0 : 6000;

string dataDir = Path.Combine(Path.GetTempPath(), "vandel-peakbench-" + Guid.NewGuid().ToString("N"));
var frameAllocations = allocations ? new FrameAllocations() : null;
var meter = new PeakMeter { Allocations = frameAllocations };
var plan = new PeakPlan(meter, from, enemies, settle, seconds, loadOnly);
double warmUpSeconds = 0;
var warmed = System.Diagnostics.Stopwatch.StartNew();
var app = WebApp.Create(new WebAppOptions
{
    Urls = ["http://127.0.0.1:0"],
    Game = new GameHostOptions
    {
        DataPath = dataDir,
        Seed = seed,
        WarmUp = stop =>
        {
            WarmUp.Play(stop);
            warmUpSeconds = warmed.Elapsed.TotalSeconds;
        },
        // The way to the peak is not measured: it goes as fast as the thread can, in fixed steps.
        FastForward = PeakPlan.FastForward,
        SceneBuilder = scene =>
        {
            GameScene.Build(scene);
            // The plan first, then the meter around the bot: the bot's frame-end work is told apart.
            scene.FrameFinished += () => plan.FrameEnded(scene);
            scene.FrameFinished += () => meter.BeforeBot(scene);
            // The bot's own pieces rather than its one-challenge session: the pilot presses play
            // again after each run the bot loses, so the measured stretch goes on in the next one.
            plan.Log = new RunLog(scene).Attach();
            plan.Pilot = new MenuPilot(scene, eChallenges.Endless, keepPlaying: true).Attach();
            plan.Bot = new BotPlayer(scene, new BotSkill(skill), seed ^ 0xB07).Attach();
            // The ball's death ends the measured stretch at once, before the run's end is played.
            PlayerManager.OnCharacterDeath += () => plan.BallDied(scene);
            Boss.OnBossClicked += (_, _) => meter.BossTapped();
            scene.FrameFinished += meter.AfterBot;
            scene.FrameTimer = meter;
            scene.AllocationProbe = frameAllocations;
        },
    },
});
plan.Host = app.Host;
app.Host.FrameStepped += _ => meter.FrameDelivered();
string loadBefore = LoadAverage();
StealSampler.Begin();
var machine = reference ? new MachineReference(() => meter.Keeping is not null) : null;
machine?.Start();
await app.StartAsync();
string origin = app.Addresses[0].TrimEnd('/');
Console.WriteLine($"Peak bench: the endless mode at seed {seed} from {from} points" +
                  (enemies > 0 ? $", then {enemies} more live enemies" : "") +
                  $", played by the bot at skill {skill.ToString("0.##", CultureInfo.InvariantCulture)} behind a bare page, through the web host's own game thread.");
Console.WriteLine("Build: " + BuildLine());

// The page comes once the warm-up is over, as a player's would after the host has started.
while (warmUpSeconds == 0) await Task.Delay(50);
using (var ws = new ClientWebSocket())
{
    ws.Options.SetRequestHeader("Origin", origin);
    await ws.ConnectAsync(new Uri($"{origin.Replace("http://", "ws://", StringComparison.Ordinal)}/ws?t={app.Token}"), CancellationToken.None);
    var hello = new byte[12];
    hello[0] = 0x10;
    BitConverter.TryWriteBytes(hello.AsSpan(1), (ushort)1);
    BitConverter.TryWriteBytes(hello.AsSpan(3), (ushort)1920);
    BitConverter.TryWriteBytes(hello.AsSpan(5), (ushort)1080);
    BitConverter.TryWriteBytes(hello.AsSpan(7), 1f);
    await ws.SendAsync(hello, WebSocketMessageType.Binary, true, CancellationToken.None);

    var buffer = new byte[1 << 20];
    var cap = System.Diagnostics.Stopwatch.StartNew();
    while (!plan.Done && cap.Elapsed < TimeSpan.FromMinutes(10))
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var r = await ws.ReceiveAsync(buffer, timeout.Token);
        if (r.MessageType == WebSocketMessageType.Close) break;
    }
}
await app.DisposeAsync();
machine?.Stop();
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

var c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"Warm-up: {warmUpSeconds:0.0} s before the page came. The runs were carried on from {from} points; score {plan.ScoreAtStart} when measuring began, " +
                     $"{plan.ScoreAtEnd} when it ended{(plan.Done ? "" : " (cut short by the bench's ten-minute cap)")}."));
Console.WriteLine(plan.Losses.Count == 0
    ? "The bot lived through the measured frames in one run."
    : $"The bot lost {plan.Losses.Count} run{(plan.Losses.Count == 1 ? "" : "s")} on the way ({string.Join("; ", plan.Losses)}); each next run was carried on and settled again before more frames were measured.");
if (plan.LeftOut() is { Length: > 0 } leftOut) Console.WriteLine(leftOut);
Console.WriteLine(string.Create(c, $"= {plan.Quiet.Name.ToLowerInvariant()}.frames-left-out {plan.LeftOutCount}"));
Console.WriteLine("Stages, in game time: " + plan.Timeline() + ".");
if (loadOnly) Console.WriteLine("--load-only: the measured frames were stepped fast, ten a beat, as on the way to the peak: the load is the game's, the time figures are not the host's pace.");
plan.Quiet.Write(Console.Out, perEnemySlope: enemies == 0, slowFrames);
if (plan.Crowded is { } crowded)
{
    crowded.Write(Console.Out, perEnemySlope: false, slowFrames);
    Console.WriteLine($"  The {enemies} placed enemies are the peak's mix on the screen, three spike balls bouncing about it to one tap enemy held still in it: live, stepped and drawn each frame (the draw items show it); the ball cannot die meanwhile and the bot stands by.");
    if (plan.Quiet.Count > 0 && crowded.Count > 0)
    {
        double extra = crowded.Enemies.Average() - plan.Quiet.Enemies.Average();
        double us = (crowded.CpuP50 - plan.Quiet.CpuP50) * 1000 / extra;
        Console.WriteLine(string.Create(c, $"CPU time a live enemy: {us:0.00} µs a frame (the two stretches' p50 apart, over {extra:0} more live enemies)."));
        Console.WriteLine(string.Create(c, $"= crowded.us-per-enemy {us:0.00}"));
    }
}
machine?.Write(Console.Out);
frameAllocations?.Write(Console.Out);
Console.WriteLine($"Load average: {loadBefore} before, {LoadAverage()} after ({Environment.ProcessorCount} processors).");
return 0;

static string LoadAverage()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

static string BuildLine()
{
    var game = typeof(GameScene).Assembly;
    bool r2r = false;
    try
    {
        using var file = File.OpenRead(game.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(file);
        r2r = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
    catch (IOException) { }
    bool optimised = game.GetCustomAttributes(typeof(System.Diagnostics.DebuggableAttribute), false)
        .OfType<System.Diagnostics.DebuggableAttribute>().All(d => !d.IsJITOptimizerDisabled);
    string? tc = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
    bool tiered = tc is not null ? tc != "0" : !AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) || on;
    bool pgo = Environment.GetEnvironmentVariable("DOTNET_TieredPGO") != "0";
    return $"{(optimised ? "Release" : "Debug")} game code, {(r2r ? "compiled ahead of time (ReadyToRun)" : "compiled at run time")}; " +
           $".NET {Environment.Version}, tiered compilation {(tiered ? "on" : "off")}, PGO {(pgo ? "on" : "off")}; " +
           $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, {System.Runtime.GCSettings.LatencyMode}; " +
           $"invariant globalization {(AppContext.TryGetSwitch("System.Globalization.Invariant", out bool inv) && inv ? "on" : "off")}; {Environment.ProcessorCount} processors.";
}

/// <summary>
/// The way through a peak run, told at each frame's end on the game thread: the run's start, the
/// carry-on to the starting points and the spike balls such a run would have, the unmeasured
/// stretch, the host back to its own pace, the measured stretches (with extra enemies, placed in
/// between). A run the bot loses is left at once (the pace fast again); the pilot starts the next,
/// which goes the same way and fills the stretch on.
/// </summary>
internal sealed class PeakPlan(PeakMeter meter, int from, int enemies, double settle, double seconds, bool loadOnly)
{
    /// <summary>Frames a beat on the way to the peak.</summary>
    public const double FastForward = 10;

    // The run's own set-up is over by then; the carry-on must not be undone by it.
    private const int CarryOnAfter = 120;
    // At the host's pace before a stretch, so its first frames are the pace's, not the change's.
    private const int LeadIn = 120;
    // Frames between the spike balls placed on the way in, so they spread as a played run's do;
    // closer when that many would not all be out in the first half of the settling.
    private const int SpikeBallEvery = 150;
    private int _spikeBallEvery = SpikeBallEvery;

    private enum Stage { Ending, Menus, Starting, Settling, LeadIn, Measuring, Done }

    private Stage _stage = Stage.Menus;
    // Frames left out of the figures once measuring began, by the stage they were in.
    private readonly int[] _leftOut = new int[Enum.GetValues<Stage>().Length];
    private bool _measured;
    private long _mark;
    private int _spikeBalls, _eventsSeen;
    private volatile bool _done;

    public GameHost? Host { get; set; }
    public RunLog? Log { get; set; }
    public MenuPilot? Pilot { get; set; }
    public BotPlayer? Bot { get; set; }

    public PeakMeter.Stretch Quiet { get; } = new(enemies > 0 ? "Quiet" : "Peak", (int)Math.Round(seconds * 60)) { Paced = !loadOnly };
    public PeakMeter.Stretch? Crowded { get; } = enemies > 0 ? new("Crowded", (int)Math.Round(seconds * 60)) { Paced = !loadOnly } : null;

    // The stretch to fill next: the quiet one, then the crowded one.
    private PeakMeter.Stretch Current => Quiet.Full && Crowded is { } c ? c : Quiet;
    // The stretch being filled now.
    private PeakMeter.Stretch? _filling;

    public bool Done => _done;
    public int ScoreAtStart { get; private set; } = -1;
    public int ScoreAtEnd { get; private set; }

    /// <summary>The runs the bot lost after they were started, each with its time and score.</summary>
    public List<string> Losses { get; } = new();

    /// <summary>
    /// The ball died, in the middle of a step: nothing from here on is kept, the rest of the run
    /// goes fast, and measuring comes back only once a next run is at the peak again.
    /// </summary>
    public void BallDied(Scene scene)
    {
        if (_stage is Stage.Done or Stage.Menus or Stage.Ending) return;
        meter.Keeping = null;
        if (Host is { } h) h.FastForward = FastForward;
        Go(Stage.Ending, scene);
    }

    public void FrameEnded(Scene scene)
    {
        if (_stage == Stage.Done || Log is not { } log) return;
        Step(scene, log);
        if (_stage == Stage.Measuring) _measured = true;
        else if (_measured && _stage != Stage.Done) _leftOut[(int)_stage]++;
    }

    private void Step(Scene scene, RunLog log)
    {
        long frame = scene.Clock.FrameCount;
        if (RunLost(log) is { } lost)
        {
            Losses.Add(lost);
            meter.Keeping = null;
            if (Host is { } h) h.FastForward = FastForward;
            Go(Stage.Menus, scene);
            return;
        }
        switch (_stage)
        {
            case Stage.Menus when Started:
                Started = false;
                Go(Stage.Starting, scene);
                break;
            case Stage.Starting when frame - _mark >= CarryOnAfter:
                if (from > 0) _spikeBalls = EnemySpawner.instance?.ContinueEndlessFrom(from) ?? 0;
                _spikeBallEvery = Math.Clamp((int)(settle * 30 / Math.Max(1, _spikeBalls)), 1, SpikeBallEvery);
                if (Current == Crowded) Place(enemies, Bot);
                Go(Stage.Settling, scene);
                break;
            case Stage.Settling when _spikeBalls > 0 && (frame - _mark) % _spikeBallEvery == 0:
                EnemySpawner.instance?.SpawnEndlessSpikeBall();
                _spikeBalls--;
                break;
            case Stage.Settling when frame - _mark >= settle * 60:
                if (Host is { } host && !loadOnly) host.FastForward = 1;
                Go(Stage.LeadIn, scene);
                break;
            case Stage.LeadIn when frame - _mark >= LeadIn:
                if (ScoreAtStart < 0) ScoreAtStart = Score();
                meter.Keeping = _filling = Current;
                Go(Stage.Measuring, scene);
                break;
            case Stage.Measuring when _filling!.Full:
                meter.Keeping = null;
                if (Crowded is null || Crowded.Full)
                {
                    ScoreAtEnd = Score();
                    Go(Stage.Done, scene);
                    _done = true;
                    break;
                }
                // The quiet stretch is over: the crowd comes into this same run.
                Place(enemies, Bot);
                Go(Stage.LeadIn, scene);
                break;
        }
    }

    public int LeftOutCount => _leftOut.Sum();

    /// <summary>The frames left out of the figures after measuring began, and why, in words; empty when none were.</summary>
    public string LeftOut()
    {
        var why = new List<string>();
        void Say(Stage stage, string what)
        {
            if (_leftOut[(int)stage] > 0) why.Add($"{_leftOut[(int)stage]} {what}");
        }
        Say(Stage.Ending, "from the ball's death to the run's end");
        Say(Stage.Menus, "in the menus between runs");
        Say(Stage.Starting, "of the next run's start, before it was carried on");
        Say(Stage.Settling, "of the next run settling at the peak (fast, unpaced)");
        Say(Stage.LeadIn, "of lead-in at the host's pace before measuring went on");
        int total = _leftOut.Sum();
        return total == 0 ? "" : $"{total} frames were left out of the figures after measuring began: {string.Join("; ", why)}.";
    }

    private bool Started { get; set; }

    // Each change of stage: to what, at which frame and game second; room made ahead, so a
    // measured frame that changes the stage allocates nothing.
    private readonly (Stage Stage, long Frame, double Time)[] _timeline = new (Stage, long, double)[512];
    private int _changes;

    private void Go(Stage stage, Scene scene)
    {
        (_stage, _mark) = (stage, scene.Clock.FrameCount);
        if (_changes < _timeline.Length) _timeline[_changes++] = (stage, _mark, scene.Clock.Time);
    }

    /// <summary>The stages the run went through, in words.</summary>
    public string Timeline() => string.Join(", ", _timeline.Take(_changes).Select(t =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Stage} at {t.Time:0.0} s")));

    private static int Score() => GameManager.instance?.GetScore() ?? 0;

    // A run started, or one lost, since the last look.
    private string? RunLost(RunLog log)
    {
        var events = log.Events;
        string? lost = null;
        for (; _eventsSeen < events.Count; _eventsSeen++)
        {
            var e = events[_eventsSeen];
            if (e.Kind == RunEventKind.Started && e.Challenge == eChallenges.Endless) Started = true;
            else if (_stage != Stage.Menus && e.Kind is RunEventKind.LifeLost or RunEventKind.Ended or RunEventKind.MovedOn)
                lost ??= string.Create(CultureInfo.InvariantCulture, $"at {e.Time:0.0} s, score {e.Score}");
        }
        return lost;
    }

    // Room the game makes for its own busiest moments (GameScene): the crowd comes on top of it.
    private const int GameRoutines = 256, GameTweens = 512;

    // The peak's mix on the screen: three spike balls to one tap enemy. The spike balls come as the
    // endless mode places them and bounce about the screen until the run ends; the tap enemies stand
    // in a grid over the field, so slow that they never reach the ball. The ball cannot die
    // meanwhile and the bot stands by, so the crowd stays whole. The crowd is the bench's, so the
    // bench makes its room, as the game does for its own: each enemy's routines and tweens beside
    // the game's, and copies of its own, so the game's spawns still find the copies waiting in the
    // pool (handed out first here and put straight back) rather than building one, and growing the
    // lists every enemy joins, in a measured frame.
    private static void Place(int count, BotPlayer? bot)
    {
        if (EnemySpawner.instance is not { } spawner) return;
        bot?.Dispose();
        if (PlayerManager.instance is { } player) player.DEBUG_INVINSIBLE = true;
        spawner.Scene.Routines.Reserve(GameRoutines + count);
        spawner.Scene.Tweens.Reserve(GameTweens + count);
        var pooled = spawner._enemyPooling.Pool_Enemy_SingleClickEnemy;
        var handedBack = new List<Enemy>(pooled.Count);
        while (pooled.Count > 0 && spawner.SpawnOneClickEnemyAtPosition(1_000_000f, new Vector3(0f, 7f, 0f), giveScore: false) is { } go)
            handedBack.Add(go.GetComponent<Enemy>() ?? throw new InvalidOperationException("A pooled tap enemy has no enemy."));
        int taps = count / 4;
        for (int i = 0; i < taps; i++)
        {
            var at = new Vector3(-7f + 14f * (i % 25) / 24f, -4f + 8f * (i / 25 % 20) / 19f, 0f);
            spawner.SpawnOneClickEnemyAtPosition(1_000_000f, at, giveScore: false);
        }
        for (int i = taps; i < count; i++) spawner.SpawnEndlessSpikeBall();
        foreach (var enemy in handedBack) enemy.OnCharacterDeath();
    }
}
