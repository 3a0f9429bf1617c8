using System.Collections.Immutable;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The game's only door to the games service: sign-in, achievements and the endless leaderboard.
/// Every operation signs in first when needed and acts only while the player is signed in; answers
/// that come later change nothing in the game. The client is set up once, by the first behaviour
/// of this class to be created; every creation starts a sign-in attempt.
/// </summary>
public sealed class ThirdPartyManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public IGamesServiceClient? _client;
        public PreferenceStore? _preferences;
        public bool _isInitialized;
        public Scene? _initializedFor;
        public Answer? _answer;
        public readonly Signal<bool> OnThirdPartyOverlayActive = new();
    }

    private static Shared S => GameWorld.Current.ThirdPartyManager;

    public const string INVALID_ID = "INVALID_ID";

    /// <summary>Set to 1 whenever the achievements screen is opened.</summary>
    public const string AutoAuthenticatePreference = "GamecenterAutoAuthenticate";

    /// <summary>The endless leaderboard's identifier in the service's console.</summary>
    public const string EndlessLeaderboardId = "vandel.leaderboard.endless";

    // Indexed by eAchievements; identifiers as the service's console has them. Never rename one:
    // players' unlocks are kept under these names.
    internal static readonly ImmutableArray<string> AchievementIdList =
    [
        "vandel.achievement.tutorial",
        "vandel.achievement.stage1",
        "vandel.achievement.stage2",
        "vandel.achievement.stage3",
        "vandel.achievement.stage4",
        "vandel.achievement.stage5",
        "vandel.achievement.stage6",
        "vandel.achievement.finale",
        "vandel.achievement.speedrun1",
        "vandel.achievement.speedrun2",
        "vandel.achievement.speedrun3",
        "vandel.achievement.fog",
        "vandel.achievement.mirror",
        "vandel.achievement.blackout",
        "vandel.achievement.rainbow",
        "vandel.achievement.rings",
        "vandel.achievement.swipes",
        "vandel.achievement.glitch",
        "vandel.achievement.predator",
        "vandel.achievement.superhot",
        "vandel.achievement.inverse",
        "vandel.achievement.minefield",
        "vandel.achievement.threatshift",
        "vandel.achievement.boss1",
        "vandel.achievement.boss2",
        "vandel.achievement.boss3",
        "vandel.achievement.hoops",
        "vandel.achievement.flickers",
        "vandel.achievement.leaking",
        "vandel.achievement.duet",
        "vandel.achievement.endless100",
        "vandel.achievement.endless200",
        "vandel.achievement.endless300",
    ];

    private static IGamesServiceClient? _client { get => S._client; set => S._client = value; }
    private static PreferenceStore? _preferences { get => S._preferences; set => S._preferences = value; }
    private static bool _isInitialized { get => S._isInitialized; set => S._isInitialized = value; }
    private static Scene? _initializedFor { get => S._initializedFor; set => S._initializedFor = value; }

    /// <summary>
    /// The platform's client, set by whoever builds the scene; without one, the service is kept
    /// locally in the data folder and shows its own screens over the game.
    /// </summary>
    public IGamesServiceClient? client;

    /// <summary>Whether the service's own screen covers the game. This client never raises it.</summary>
    public static event Action<bool>? OnThirdPartyOverlayActive
    {
        add => S.OnThirdPartyOverlayActive.Add(value);
        remove => S.OnThirdPartyOverlayActive.Remove(value);
    }


    protected override void OnCreate()
    {
        GameObject.SurvivesSceneLoads = true;
        InitializeGamesService();
    }

    private void InitializeGamesService()
    {
        // Once per game; a game is one scene, so a new scene (a new game in this process) sets up anew.
        if (!_isInitialized || _initializedFor != Scene)
        {
            var scene = Scene;
            _client = client ?? new LocalGamesServiceClient(scene.Data, scene.Log, new GamesServiceScreens(scene, new GamesServiceTexts()),
                logging: () => scene.Settings.LogEnabled);
            _preferences = Scene.Preferences;
            GamesServiceConfiguration configuration = _client.CreateDefaultConfiguration() with { Leaderboards = [EndlessLeaderboardId] };
            _client.EnableDebugLog(true);
            _client.Initialize(configuration);
            _client.Activate();
            _isInitialized = true;
            _initializedFor = Scene;
        }
        ConnectToThirdParty();
        // The identifiers are made with the game rather than at its first unlock, in play.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ThirdPartyManager).TypeHandle);
    }

    private static bool IsAuthenticated() => _isInitialized && _client is { IsSignedIn: true };

    /// <summary>Signs the player in when needed; true when signed in by the time the call returns.</summary>
    public static bool ConnectToThirdParty()
    {
        if (IsAuthenticated()) return true;
        if (_client is null) return false;
        var answer = TakeAnswer();
        _client.SignIn(answer.Receive);
        return answer.success;
    }

    /// <summary>Opens the achievements screen.</summary>
    public static void ShowAchievements()
    {
        if (!IsAuthenticated()) ConnectToThirdParty();
        if (!IsAuthenticated()) return;
        _client!.LoadAchievements();
        _client.ShowAchievements();
        _preferences?.SetInt(AutoAuthenticatePreference, 1);
    }

    /// <summary>Unlocks an achievement; true when the service confirmed it before the call returned.</summary>
    public static bool UnlockAchievement(eAchievements achievement)
    {
        if (!IsAuthenticated()) ConnectToThirdParty();
        if (!IsAuthenticated()) return false;
        var answer = TakeAnswer();
        string id = GetAchievementId(achievement);
        if (id != INVALID_ID) _client!.ReportProgress(id, 100.0, answer.Receive);
        return answer.success;
    }

    /// <summary>Opens the endless leaderboard's screen.</summary>
    public static void ShowEndlessLearderboard()
    {
        if (!IsAuthenticated()) ConnectToThirdParty();
        if (!IsAuthenticated()) return;
        _client!.ShowLeaderboard(EndlessLeaderboardId);
    }

    /// <summary>Posts an endless score; true when the service confirmed it before the call returned.</summary>
    public static bool PostEndlessScore(int score)
    {
        if (!IsAuthenticated()) ConnectToThirdParty();
        if (!IsAuthenticated()) return false;
        var answer = TakeAnswer();
        _client!.ReportScore(score, EndlessLeaderboardId, answer.Receive);
        return answer.success;
    }

    /// <summary>There is no leaderboard of completed challenges: nothing is sent.</summary>
    public static bool PostChallengesCompleted(int amt) => false;

    private static string GetAchievementId(eAchievements achievement)
    {
        if (!IsAuthenticated()) ConnectToThirdParty();
        if (!IsAuthenticated()) return INVALID_ID;
        return (uint)achievement < (uint)AchievementIdList.Length ? AchievementIdList[(int)achievement] : INVALID_ID;
    }

    // The answer of the last call, when it came inside the call, is taken again; one still to come
    // keeps its own, so a late answer never lands in a later call's.
    private static Answer TakeAnswer()
    {
        var answer = S._answer;
        if (answer is null || !answer.received) S._answer = answer = new Answer();
        answer.success = false;
        answer.received = false;
        return answer;
    }

    // Where the service's answer to one call lands; only that call reads it.
    internal sealed class Answer
    {
        public bool success;
        public bool received;
        public readonly Action<bool> Receive;

        public Answer() => Receive = ok =>
        {
            success = ok;
            received = true;
        };
    }
}
