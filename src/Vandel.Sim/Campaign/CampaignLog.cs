using System.Globalization;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;

namespace Vandel.Sim.Campaign;

/// <summary>What the campaign spent on one challenge: its attempts, the lives they cost, their game time, and the score it was completed with.</summary>
public sealed class ChallengeTally
{
    public ChallengeTally(eChallenges challenge) => Challenge = challenge;

    public eChallenges Challenge { get; }
    public int Attempts { get; internal set; }
    public int LivesLost { get; internal set; }

    /// <summary>Seconds on the game's clock from the start of each attempt to its end, all attempts together.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>The score when it was completed; for the endless mode, the best score reached.</summary>
    public int Score { get; internal set; }

    public bool Completed { get; internal set; }

    public override string ToString()
    {
        string name = Challenge == eChallenges.Endless ? "Endless" : Challenge.ToString();
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-11} {Attempts,3} attempt{(Attempts == 1 ? " " : "s")} {LivesLost,3} li{(LivesLost == 1 ? "fe " : "ves")} lost {GameSeconds,8:0.0} s  score {Score,4}  {(Completed ? "completed" : "not completed")}");
    }
}

/// <summary>
/// Keeps the campaign's account, challenge by challenge, from the run events and the save's
/// completion flags: a challenge counts as completed in the frame its flag is set, whichever way
/// the game got there (an objective, a boss, a script). The finale is the exception: the game
/// never sets its flag, so it counts as completed once its success sequence has played (or
/// Rainbow, which only it leads to, is completed). An attempt lasts from its start to the life it cost, the completion, or the next attempt. The
/// endless mode is kept apart: its attempts and its best score.
/// </summary>
public sealed class CampaignLog : IDisposable
{
    private readonly Scene _scene;
    private readonly RunLog _runs;
    private readonly TextWriter? _echo;
    private readonly Action _poll;
    private readonly Dictionary<eChallenges, ChallengeTally> _tallies = new();
    private readonly List<ChallengeTally> _order = new();
    private readonly bool[] _wasCompleted = new bool[(int)eChallenges.Count];
    private readonly Action _onFinaleSucceeded;
    private ChallengeTally? _open;
    private double _openedAt;
    private bool _finaleSucceeded;

    public CampaignLog(Scene scene, RunLog runs, int endlessTarget, TextWriter? echo = null)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _runs = runs ?? throw new ArgumentNullException(nameof(runs));
        _echo = echo;
        EndlessTarget = endlessTarget;
        Endless = new ChallengeTally(eChallenges.Endless);
        _poll = Poll;
        _onFinaleSucceeded = () => _finaleSucceeded = true;
        _runs.Recorded += OnRecorded;
        FinaleManager.OnFinaleSucceededStop += _onFinaleSucceeded;
        // After the run log has flushed the frame's events.
        _scene.FrameFinished += _poll;
    }

    /// <summary>The points the endless mode is played to.</summary>
    public int EndlessTarget { get; }

    /// <summary>The challenges in the order they were first played.</summary>
    public IReadOnlyList<ChallengeTally> Challenges => _order;

    public ChallengeTally Endless { get; }

    /// <summary>Challenges of the catalogue completed, before the campaign or during it.</summary>
    public int CompletedCount => _wasCompleted.Count(done => done);

    /// <summary>Whether the campaign counts the challenge as completed, by the save's flag or, for the finale, its success.</summary>
    public static bool IsDone(ChallengeManager challenges, eChallenges challenge, bool finaleSucceeded) =>
        challenges.IsChallengeCompleted(challenge)
        || challenge == eChallenges.Finale && (finaleSucceeded || challenges.IsChallengeCompleted(eChallenges.Rainbow));
    public int LivesLost => _order.Sum(t => t.LivesLost) + Endless.LivesLost;

    /// <summary>Attempts started since the last completion: a campaign that makes no progress at all.</summary>
    public int AttemptsSinceCompletion { get; private set; }

    /// <summary>The endless mode has reached its target.</summary>
    public bool EndlessReached => Endless.Completed;

    public ChallengeTally Of(eChallenges challenge)
    {
        if (!_tallies.TryGetValue(challenge, out var tally))
        {
            tally = new ChallengeTally(challenge);
            _tallies.Add(challenge, tally);
            if (challenge != eChallenges.Endless) _order.Add(tally);
        }
        return challenge == eChallenges.Endless ? Endless : tally;
    }

    private double Now => _scene.Clock.Time;

    private void OnRecorded(RunEvent e)
    {
        switch (e.Kind)
        {
            case RunEventKind.Started or RunEventKind.Restarted:
                Close();
                if (e.Challenge > eChallenges.Endless) break;
                _open = Of(e.Challenge);
                _open.Attempts++;
                _openedAt = Now;
                AttemptsSinceCompletion++;
                break;
            case RunEventKind.LifeLost:
                if (e.Challenge <= eChallenges.Endless) Of(e.Challenge).LivesLost++;
                Close();
                break;
            case RunEventKind.Ended:
                // An endless run ends with the ball's death: the endless mode's way of losing a life.
                if (_open == Endless && !Endless.Completed) Endless.LivesLost++;
                Close();
                break;
            case RunEventKind.MovedOn:
                Close();
                break;
        }
    }

    private void Close()
    {
        if (_open is null) return;
        _open.GameSeconds += Now - _openedAt;
        _open = null;
    }

    private void Poll()
    {
        if (ChallengeManager.instance is not { } challenges || GameManager.instance is not { } game) return;
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++)
        {
            if (_wasCompleted[(int)c] || !IsDone(challenges, c, _finaleSucceeded)) continue;
            _wasCompleted[(int)c] = true;
            var tally = Of(c);
            if (tally.Completed) continue;
            tally.Completed = true;
            tally.Score = game.GetScore();
            AttemptsSinceCompletion = 0;
            if (_open == tally) Close();
            _echo?.WriteLine(tally.ToString());
        }

        if (game.GetIsGameStarted() && challenges.IsInEndlessMode() && !Endless.Completed)
        {
            Endless.Score = Math.Max(Endless.Score, game.GetScore());
            if (Endless.Score >= EndlessTarget)
            {
                Endless.Completed = true;
                if (_open == Endless) Close();
                _echo?.WriteLine(Endless.ToString());
            }
        }
    }

    /// <summary>Takes note of the save's flags as they are before the campaign plays, so that only what it completes is told.</summary>
    public void NoteProgressSoFar()
    {
        if (ChallengeManager.instance is not { } challenges) return;
        for (var c = eChallenges.Intro; c < eChallenges.Count; c++)
            if (IsDone(challenges, c, finaleSucceeded: false)) _wasCompleted[(int)c] = true;
    }

    public void Dispose()
    {
        Close();
        _runs.Recorded -= OnRecorded;
        FinaleManager.OnFinaleSucceededStop -= _onFinaleSucceeded;
        _scene.FrameFinished -= _poll;
    }
}
