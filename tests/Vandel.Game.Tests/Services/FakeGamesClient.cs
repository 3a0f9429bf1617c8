/*
 * Plays the part of a games service in tests: every call that matters to a test bumps a counter or
 * lands in a list, in call order. A test sets SignInMode and AnswersReportsAtOnce before it acts,
 * since they are read at the moment of the call and decide whether the callback runs inside it.
 * For a late sign-in it sets Later, lets the game call SignIn, then calls CompleteSignIn to run
 * the held callback.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Services;

/// <summary>A scripted games service that records what it is asked.</summary>
internal sealed class FakeGamesClient : IGamesServiceClient
{
    public enum SignInAnswer { AtOnce, Later, Refused }

    /// <summary>
    /// Holds one callback: a second sign-in in Later mode replaces the first, which is then not
    /// answered.
    /// </summary>
    private Action<bool>? _pendingSignIn;

    public SignInAnswer SignInMode { get; set; } = SignInAnswer.AtOnce;

    /// <summary>Whether reports are answered inside the call (true) or never (false).</summary>
    public bool AnswersReportsAtOnce { get; set; } = true;

    public int InitializeCalls, ActivateCalls, SignInCalls, LoadAchievementsCalls, ShowAchievementsCalls;
    public bool DebugLog;
    public readonly List<(string Id, double Progress)> Progress = new();
    public readonly List<(long Score, string Id)> Scores = new();
    public readonly List<string> LeaderboardsShown = new();

    /// <summary>
    /// Leaves out EnableDebugLog and CreateDefaultConfiguration, so a total of zero still allows
    /// those two.
    /// </summary>
    public int TotalCalls => InitializeCalls + ActivateCalls + SignInCalls + LoadAchievementsCalls +
                             ShowAchievementsCalls + Progress.Count + Scores.Count + LeaderboardsShown.Count;

    public bool IsSignedIn { get; private set; }

    public GamesServiceConfiguration CreateDefaultConfiguration() => new();
    public void EnableDebugLog(bool enabled) => DebugLog = enabled;
    public void Initialize(GamesServiceConfiguration configuration) => InitializeCalls++;
    public void Activate() => ActivateCalls++;

    public void SignIn(Action<bool> completed)
    {
        SignInCalls++;
        switch (SignInMode)
        {
            // The flag goes up before the callback, so code inside it already sees a signed-in
            // client.
            case SignInAnswer.AtOnce: IsSignedIn = true; completed(true); break;
            // A refusal does not lower IsSignedIn if an earlier sign-in raised it.
            case SignInAnswer.Refused: completed(false); break;
            default: _pendingSignIn = completed; break;
        }
    }

    /// <summary>Ends a sign-in left pending by <see cref="SignInAnswer.Later"/>.</summary>
    public void CompleteSignIn()
    {
        IsSignedIn = true;
        _pendingSignIn?.Invoke(true);
        _pendingSignIn = null;
    }

    public void LoadAchievements() => LoadAchievementsCalls++;
    public void ShowAchievements() => ShowAchievementsCalls++;
    public void ShowLeaderboard(string id) => LeaderboardsShown.Add(id);

    public void ReportProgress(string id, double progress, Action<bool> completed)
    {
        Progress.Add((id, progress));
        // When false the callback is dropped, not held, though the report above is still recorded.
        if (AnswersReportsAtOnce) completed(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Scores.Add((score, leaderboardId));
        if (AnswersReportsAtOnce) completed(true);
    }
}
