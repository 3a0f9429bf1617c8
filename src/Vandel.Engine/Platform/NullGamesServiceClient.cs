/*
 * Answers at once and keeps no state, so calls may come in any order and initializing or
 * activating changes no later answer.
 */
namespace Vandel.Engine;

/// <summary>A games service that is never reachable: every sign-in is refused and nothing is reported.</summary>
public sealed class NullGamesServiceClient : IGamesServiceClient
{
    public GamesServiceConfiguration CreateDefaultConfiguration() => new();
    public void EnableDebugLog(bool enabled) { }
    public void Initialize(GamesServiceConfiguration configuration) { }
    public void Activate() { }
    public bool IsSignedIn => false;
    /// <summary>
    /// The callback runs before this returns, on the caller's thread; a null one throws.
    /// </summary>
    public void SignIn(Action<bool> completed) => completed(false);
    public void LoadAchievements() { }
    public void ShowAchievements() { }
    public void ReportProgress(string id, double progress, Action<bool> completed) => completed(false);
    public void ShowLeaderboard(string id) { }
    /// <summary>
    /// The score is dropped, not queued: a caller that wants it kept must store it itself.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completed) => completed(false);
}
