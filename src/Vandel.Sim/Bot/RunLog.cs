using System.Globalization;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>What a run event tells.</summary>
public enum RunEventKind
{
    /// <summary>A run started: the first attempt's waves come after the start delay.</summary>
    Started,
    /// <summary>Another attempt began, at the same challenge or the next one.</summary>
    Restarted,
    /// <summary>The ball died in the continuous mode; the event's lives are those left.</summary>
    LifeLost,
    /// <summary>The challenge was completed.</summary>
    Completed,
    /// <summary>The run moves on without a completion: the lives ran out (or a script handed over).</summary>
    MovedOn,
    /// <summary>The continuous mode made another challenge current.</summary>
    NextChallenge,
    /// <summary>The run is over and the menu comes back.</summary>
    Ended,
}

/// <summary>
/// One thing that happened in a run, at a game time (seconds on the scaled clock), with the
/// challenge current then, the score and the lives left (-1 outside the continuous mode). A value,
/// so that recording one in the frame makes no garbage.
/// </summary>
public readonly record struct RunEvent(double Time, RunEventKind Kind, eChallenges Challenge, int Score, int Lives)
{
    public override string ToString()
    {
        Span<char> line = stackalloc char[LineLength];
        return new string(line[..Format(line)]);
    }

    /// <summary>The longest line <see cref="Format"/> writes.</summary>
    internal const int LineLength = 96;

    /// <summary>Writes the event's line into <paramref name="line"/> (<see cref="LineLength"/> long) and returns its length.</summary>
    internal int Format(Span<char> line)
    {
        var c = CultureInfo.InvariantCulture;
        int n;
        bool ok = Kind switch
        {
            RunEventKind.Started => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} started (score {Score})", out n),
            RunEventKind.Restarted => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} attempt starts (score {Score})", out n),
            RunEventKind.LifeLost when Lives == 1 => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} life lost, 1 life left (score {Score})", out n),
            RunEventKind.LifeLost => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} life lost, {Lives} lives left (score {Score})", out n),
            RunEventKind.Completed => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} completed (score {Score})", out n),
            RunEventKind.MovedOn when Lives <= 0 => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} out of lives, moving on (score {Score})", out n),
            RunEventKind.MovedOn => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} moving on (score {Score})", out n),
            RunEventKind.NextChallenge => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} is the next challenge (score {Score})", out n),
            RunEventKind.Ended => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} run ended (score {Score})", out n),
            _ => line.TryWrite(c, $"{Time,8:0.00} s  {Challenge,-11} {Kind} (score {Score})", out n),
        };
        return ok ? n : 0;
    }
}

/// <summary>
/// Follows a run through the hub's events and keeps them, each with the game time at which it
/// was raised; optionally writes each one down. <see cref="WriteSummary"/> sums the run up.
///
/// The hub often raises several of them from one handler, in the order its own work needs (the
/// next attempt may start before the log hears that the intro is over). So the events of a frame
/// are kept back until the frame has finished and then recorded in the order a reader expects:
/// what ended first, then what comes next. A script's completion hands over to the next challenge
/// the way running out of lives does; the log calls it a completion only.
/// </summary>
public sealed class RunLog : IDisposable
{
    private readonly Scene _scene;
    private readonly TextWriter? _echo;
    // Room for a long run's events and for a busy frame's, so recording them grows nothing in play.
    private readonly List<RunEvent> _events = new(1024);
    private readonly List<RunEvent> _pending = new(16);
    // The frame's events in reading order, apart from those its readers may raise meanwhile.
    private readonly List<RunEvent> _ordered = new(16);
    private readonly char[] _line = new char[RunEvent.LineLength];
    private int _lives = -1;
    private bool _attached;
    private readonly Action _flush;

    private readonly Action<float> _onGameStarted;
    private readonly Action _onRestart, _onSuccess, _onFailure, _onNext, _onEnded, _onIntroCompleted;
    private readonly Action<int> _onLives, _onTutorialCompleted;

    public RunLog(Scene scene, TextWriter? echo = null)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _echo = echo;
        _onGameStarted = _ => Add(RunEventKind.Started);
        _onRestart = () => Add(RunEventKind.Restarted);
        _onSuccess = () => Add(RunEventKind.Completed);
        _onFailure = () => Add(RunEventKind.MovedOn);
        _onNext = () => Add(RunEventKind.NextChallenge);
        _onEnded = () => Add(RunEventKind.Ended);
        // The run has already moved on to the next challenge when these reach the log.
        _onIntroCompleted = () => Add(RunEventKind.Completed, eChallenges.Intro);
        _onTutorialCompleted = _ => Add(RunEventKind.Completed, eChallenges.Tutorial);
        _onLives = OnLives;
        _flush = Flush;
        // The runtime keeps what it needs to write a challenge's name from the first time it does:
        // have that made here rather than at the first event, in play.
        new RunEvent(0, RunEventKind.Started, eChallenges.Intro, 0, -1).Format(_line);
    }

    public IReadOnlyList<RunEvent> Events => _events;

    /// <summary>Raised for every event as it is recorded.</summary>
    public event Action<RunEvent>? Recorded;

    public RunLog Attach()
    {
        if (_attached) return this;
        _attached = true;
        _scene.FrameFinished += _flush;
        GameManager.OnGameStarted += _onGameStarted;
        GameManager.OnGameRestartSeemless += _onRestart;
        GameManager.OnSeemlessLivesUpdated += _onLives;
        GameManager.OnSeemlessSucess += _onSuccess;
        GameManager.OnSeemlessFailure += _onFailure;
        GameManager.OnChallengeChangedSeemless += _onNext;
        GameManager.OnGameEnded += _onEnded;
        IntroManager.OnIntroCompleted += _onIntroCompleted;
        TutorialManager.OnTutorialCompleted += _onTutorialCompleted;
        return this;
    }

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        Flush();
        _scene.FrameFinished -= _flush;
        GameManager.OnGameStarted -= _onGameStarted;
        GameManager.OnGameRestartSeemless -= _onRestart;
        GameManager.OnSeemlessLivesUpdated -= _onLives;
        GameManager.OnSeemlessSucess -= _onSuccess;
        GameManager.OnSeemlessFailure -= _onFailure;
        GameManager.OnChallengeChangedSeemless -= _onNext;
        GameManager.OnGameEnded -= _onEnded;
        IntroManager.OnIntroCompleted -= _onIntroCompleted;
        TutorialManager.OnTutorialCompleted -= _onTutorialCompleted;
    }

    // The same event both announces a loss and resets the count (to 5, or to no limit in the
    // tutorial): a death takes exactly one.
    private void OnLives(int lives)
    {
        bool lost = _lives > 0 && lives == _lives - 1;
        _lives = lives;
        if (lost) Add(RunEventKind.LifeLost);
    }

    private void Add(RunEventKind kind, eChallenges? challenge = null)
    {
        var game = GameManager.instance;
        var e = new RunEvent(
            _scene.Clock.Time,
            kind,
            challenge ?? ChallengeManager.instance?.GetCurrentChallenge() ?? eChallenges.Count,
            game is null ? 0 : game.GetScore(),
            game?.SeemlessLivesLeft ?? -1);
        _pending.Add(e);
    }

    /// <summary>Records the events kept back from this frame, in reading order.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        // Stable: events of the same rank keep the order they were raised in. A frame raises a few.
        _ordered.Clear();
        foreach (var e in _pending)
        {
            int j = _ordered.Count - 1;
            while (j >= 0 && Rank(_ordered[j]) > Rank(e)) j--;
            _ordered.Insert(j + 1, e);
        }
        _pending.Clear();
        for (int i = 0; i < _ordered.Count; i++)
        {
            var e = _ordered[i];
            if (e.Kind == RunEventKind.MovedOn && CompletedInFrame(e.Challenge)) continue;
            _events.Add(e);
            if (_echo is not null) _echo.WriteLine(_line, 0, e.Format(_line));
            Recorded?.Invoke(e);
        }
    }

    private bool CompletedInFrame(eChallenges challenge)
    {
        foreach (var c in _ordered)
            if (c.Kind == RunEventKind.Completed && c.Challenge == challenge) return true;
        return false;
    }

    private static int Rank(RunEvent e) => e.Kind switch
    {
        RunEventKind.LifeLost => 0,
        RunEventKind.Completed => 1,
        RunEventKind.MovedOn => 2,
        RunEventKind.NextChallenge => 3,
        RunEventKind.Ended => 4,
        _ => 5,
    };

    /// <summary>Lives lost, all challenges together.</summary>
    public int LivesLost => _events.Count(e => e.Kind == RunEventKind.LifeLost);

    /// <summary>One line per challenge played: attempts, lives lost, completed or not; then the totals.</summary>
    public void WriteSummary(TextWriter output)
    {
        Flush();
        var played = new List<eChallenges>();
        foreach (var e in _events)
            if (e.Kind is RunEventKind.Started or RunEventKind.Restarted && !played.Contains(e.Challenge)) played.Add(e.Challenge);

        output.WriteLine(played.Count == 0 ? "No run was played." : "Challenges played:");
        foreach (var c in played)
        {
            int attempts = _events.Count(e => e.Challenge == c && e.Kind is RunEventKind.Started or RunEventKind.Restarted);
            int lost = _events.Count(e => e.Challenge == c && e.Kind == RunEventKind.LifeLost);
            bool done = _events.Any(e => e.Challenge == c && e.Kind == RunEventKind.Completed);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {c,-11} {attempts} attempt{(attempts == 1 ? "" : "s")}, {lost} li{(lost == 1 ? "fe" : "ves")} lost, {(done ? "completed" : "not completed")}"));
        }
        int completed = _events.Count(e => e.Kind == RunEventKind.Completed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Run: {completed} completed, {LivesLost} li{(LivesLost == 1 ? "fe" : "ves")} lost, score {GameManager.instance?.GetScore() ?? 0} at the end."));
    }
}
