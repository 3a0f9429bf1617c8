namespace Vandel.Engine;

/// <summary>The client's set-up.</summary>
public sealed record GamesServiceConfiguration
{
    /// <summary>
    /// The leaderboards the game reports to, so a client can make room for their scores as it is
    /// set up rather than at the first score, which comes in play; none by default.
    /// </summary>
    public IReadOnlyList<string> Leaderboards { get; init; } = [];
}

/// <summary>
/// The platform's games service: sign-in, achievements and leaderboards. Answers arrive through
/// completion callbacks, possibly later than the call; a client may also answer inside the call.
/// </summary>
public interface IGamesServiceClient
{
    /// <summary>A configuration with every setting at its default.</summary>
    GamesServiceConfiguration CreateDefaultConfiguration();

    /// <summary>Switches the client's own diagnostic messages on or off.</summary>
    void EnableDebugLog(bool enabled);

    /// <summary>One-time set-up; nothing else works before it.</summary>
    void Initialize(GamesServiceConfiguration configuration);

    /// <summary>Makes this client the games platform the game talks to.</summary>
    void Activate();

    /// <summary>Whether the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Asks the local player to sign in; <paramref name="completed"/> receives whether it worked.</summary>
    void SignIn(Action<bool> completed);

    /// <summary>Fetches the player's achievements ahead of showing them; no answer.</summary>
    void LoadAchievements();

    /// <summary>Opens the client's achievements screen.</summary>
    void ShowAchievements();

    /// <summary>Reports progress (0 to 100 percent) on the achievement <paramref name="id"/>.</summary>
    void ReportProgress(string id, double progress, Action<bool> completed);

    /// <summary>Opens the client's screen of the leaderboard <paramref name="id"/>.</summary>
    void ShowLeaderboard(string id);

    /// <summary>Reports a score to the leaderboard <paramref name="leaderboardId"/>.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);
}
