/*
 * Answers each callback with success before the call returns, so tests never wait on a games
 * service. Sign-in state, achievement ids and scores are kept for later assertions; the remaining
 * calls do nothing.
 */
using Vandel.Engine;

namespace Vandel.Game.Tests.Support;

/// <summary>A games service that signs in at once and remembers the achievements and scores it was told.</summary>
internal sealed class RecordingGamesClient : IGamesServiceClient
{
    public List<string> Achievements { get; } = new();
    public List<long> Scores { get; } = new();

    /// <summary>The achievement ids reported, in order.</summary>
    public List<string> Reported => Achievements;

    public bool IsSignedIn { get; private set; }

    public GamesServiceConfiguration CreateDefaultConfiguration() => new();
    public void EnableDebugLog(bool enabled) { }
    public void Initialize(GamesServiceConfiguration configuration) { }
    public void Activate() { }

    public void SignIn(Action<bool> completed)
    {
        IsSignedIn = true;
        completed(true);
    }

    public void LoadAchievements() { }
    public void ShowAchievements() { }

    /// <summary>
    /// The progress value is dropped, so a partial report looks like a full one, and a repeated id
    /// is listed again.
    /// </summary>
    public void ReportProgress(string id, double progress, Action<bool> completed)
    {
        Achievements.Add(id);
        completed(true);
    }

    public void ShowLeaderboard(string id) { }

    /// <summary>
    /// The leaderboard id is dropped: scores for different boards share one list.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Scores.Add(score);
        completed(true);
    }
}
