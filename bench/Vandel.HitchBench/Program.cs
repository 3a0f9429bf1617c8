using System.Globalization;
using System.Net.WebSockets;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Web;

// The web host's slowest game-thread frames as a player meets them, in a build like the published
// host (`dotnet publish -c Release bench/Vandel.HitchBench -o /tmp/hitchbench`, then run
// /tmp/hitchbench/Vandel.HitchBench [--challenge Stage1] [--keep 12] [--seed 5]). The host warms up as
// it does for a player, a bare page connects (it says hello and reads every frame, as the page does),
// and the bot plays the challenge from the menu to its completion: its first touch is the first
// press the host sees. It prints the first frame, the first press, the completion and the slowest
// frames in the game thread's CPU time; its count of frames over 4.2 ms leaves the bot's share out,
// as a player's host runs no bot. It measures; it never fails on a figure.
//
// With --host PATH it measures the published host itself instead (`dotnet publish -c Release
// src/Vandel.Web -o /tmp/out`, then --host /tmp/out/Vandel.Web): started with VANDEL_SLOW_FRAMES, a
// page in the machine's headless Chromium opens it, waits, taps the title twice, and the host is
// stopped; what the host printed last is its table.
var challenge = eChallenges.Stage1;
int keep = 12;
ulong seed = 5;
string? hostPath = null;
bool runtimeEvents = true;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--challenge": challenge = Enum.Parse<eChallenges>(args[i + 1], ignoreCase: true); break;
        case "--keep": keep = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--host": hostPath = args[i + 1]; break;
        case "--runtime-events": runtimeEvents = args[i + 1] != "off"; break;
        default: Console.Error.WriteLine("usage: Vandel.HitchBench [--challenge NAME] [--keep N] [--seed N] [--host PATH] [--runtime-events on|off]"); return 2;
    }
}
if (hostPath is not null) return await PublishedHost.Measure(hostPath, keep);

string dataDir = Path.Combine(Path.GetTempPath(), "vandel-hitchbench-" + Guid.NewGuid().ToString("N"));
// Every frame is kept, so the first frame, the first press and the completion can be looked up.
var slow = new SlowFrames(100_000, TextWriter.Null, every: TimeSpan.Zero);
// Every frame's phases and surroundings, to tell what a slow one is made of.
using var probe = new HitchProbe(200_000);
BotGameSession? session = null;
var warmed = System.Diagnostics.Stopwatch.StartNew();
double warmUpSeconds = 0;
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
        SlowFrames = slow,
        SceneBuilder = scene =>
        {
            GameScene.Build(scene);
            // Around the bot's frame-end listeners, so its share is told apart.
            scene.FrameFinished += probe.BeforeBot;
            session = new BotGameSession(scene, challenge, new BotSkill(1), seed);
            scene.FrameFinished += probe.AfterBot;
            scene.FrameTimer = probe;
        },
    },
});
app.Host.FrameStepped += probe.FrameDelivered;
await app.StartAsync();
string origin = app.Addresses[0].TrimEnd('/');
Console.WriteLine($"Hitch bench: {challenge} at seed {seed}, played by the bot behind a bare page; the game thread's CPU time.");

// The page comes once the warm-up is over, as a player's would after the host has started.
while (warmUpSeconds == 0) await Task.Delay(50);
if (runtimeEvents) probe.HearRuntime();
var noise = new MachineNoise();
using var ws = new ClientWebSocket();
ws.Options.SetRequestHeader("Origin", origin);
await ws.ConnectAsync(new Uri($"{origin.Replace("http://", "ws://")}/ws?t={app.Token}"), CancellationToken.None);
var hello = new byte[12];
hello[0] = 0x10;
BitConverter.TryWriteBytes(hello.AsSpan(1), (ushort)1);
BitConverter.TryWriteBytes(hello.AsSpan(3), (ushort)1920);
BitConverter.TryWriteBytes(hello.AsSpan(5), (ushort)1080);
BitConverter.TryWriteBytes(hello.AsSpan(7), 1f);
await ws.SendAsync(hello, WebSocketMessageType.Binary, true, CancellationToken.None);

var buffer = new byte[1 << 20];
var cap = System.Diagnostics.Stopwatch.StartNew();
while (!(session?.Finished ?? false) && cap.Elapsed < TimeSpan.FromMinutes(10))
{
    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
    var r = await ws.ReceiveAsync(buffer, timeout.Token);
    if (r.MessageType == WebSocketMessageType.Close) break;
}
await app.DisposeAsync();
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

var frames = slow.Snapshot();
var byNumber = frames.ToDictionary(f => f.Frame);
string Show(long frame) => byNumber.TryGetValue(frame, out var f) ? f.ToString() : $"frame {frame}: not measured";
Console.WriteLine($"Warm-up: {warmUpSeconds:0.0} s before the page came.");
Console.WriteLine("The build:         " + Show(0));
Console.WriteLine("The first frame:   " + Show(1));
var press = frames.Where(f => (f.Marks & FrameMarks.FirstPress) != 0).Select(f => f.Frame).DefaultIfEmpty(-1).First();
Console.WriteLine("The first press:   " + (press >= 0 ? Show(press) : "none"));
RunEvent? completed = session?.Log.Events.Where(e => e.Kind == RunEventKind.Completed).Select(e => (RunEvent?)e).FirstOrDefault();
long completionFrame = completed is { } done ? (long)Math.Round(done.Time * 60) : -1;
// The event's time is the game clock's; the frame is the saving one near it.
var saving = frames.Where(f => (f.Marks & FrameMarks.Saved) != 0 && Math.Abs(f.Frame - completionFrame) <= 120).OrderByDescending(f => f.CpuMs).ToList();
Console.WriteLine("The completion:    " + (completed is null ? "none" : saving.Count > 0 ? saving[0].ToString() : Show(completionFrame)));
Console.WriteLine($"The {keep} slowest of {frames.Length - 1} frames:");
foreach (var f in frames.Where(f => f.Frame > 0).Take(keep)) Console.WriteLine("  " + f);
double budget = 1000.0 / 60 / 4;
// The game's own frame, as a player's host runs it: the bot's share is left out of the count.
var (over, slowestMs, slowestFrame) = probe.WithoutBot(budget);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames over a quarter of the budget ({budget:0.0} ms) of the game thread's CPU time, the bot's share left out: {over} (with it: {frames.Count(f => f.Frame > 0 && f.CpuMs > budget)})."));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The slowest frame after the first, the bot's share left out: {slowestMs:0.00} ms (frame {slowestFrame})."));
noise.Dispose();
probe.Write(Console.Out, budget, frame => byNumber.TryGetValue(frame, out var f) ? f.ToString() : null, noise.During);
noise.Write(Console.Out, budget);
Console.WriteLine($"Load average: {LoadAverage()} at the end ({Environment.ProcessorCount} processors).");

static string LoadAverage()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}
return 0;
