using System.Globalization;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Runs;

/// <summary>
/// A fresh game for the run flow: the services (with a games client that remembers what it was
/// sent), the hub, the objectives and the spawner, on a data folder of its own. There is no menu
/// and, unless asked for, no ball: the test raises their events itself, so a run is driven by
/// exactly the signals under test. The log takes each followed event as "seconds:Name(args)", the seconds being game
/// time (the scaled clock, which a hit-freeze holds still) since the last <see cref="Mark"/>.
/// </summary>
internal sealed class RunScene : GameFixture
{
    public const double Step = 1 / 60.0;

    private long _markTicks;

    public RunScene(Action<ChallengeData>? progress = null, IRandomSource? random = null, bool withBall = false)
        : base(7, progress is null ? null : () => ProgressFolder(progress))
    {
        if (random is not null) Scene.Random = random;
        // The ball comes before the hub, as the scene builder makes them.
        if (withBall) Ball = PlayerTemplates.CreatePlayer(Scene);
        CreateServices(Games);
        var game = HubTemplates.CreateHub(Scene);
        Hub = game.GameObject;
        // A death's hit-freeze would hold game time for a few frames; it is the shake's own business.
        Hub.GetComponent<ScreenShakeManager>()!.Enabled = false;
        RunTemplates.CreateRunObjects(Scene, game);
        Director = Game.CompleteChallengeDirector!;
        Objectives = Scene.FindComponent<ChallengeCustomObjectives>()!;
        Spawner = Scene.Instantiate(Template.Create("Spawner").With<EnemySpawner>().Build()).GetComponent<EnemySpawner>()!;
        // The spawner is here for its completions: its wave sets would draw from the scripted random.
        Spawner.PlaysWaveSets = false;
        Scene.Step(Step);
        Mark();
    }

    public RecordingGamesClient Games { get; } = new();
    public GameObject Hub { get; }
    public PlayerManager? Ball { get; }
    public TimelinePlayer Director { get; }
    public ChallengeCustomObjectives Objectives { get; }
    public EnemySpawner Spawner { get; }
    public StatsManager Stats => Hub.GetComponent<StatsManager>()!;
    public int Score => Game.GetScore();

    /// <summary>Game seconds since the last mark.</summary>
    public double Seconds => Ticks.ToSeconds(Scene.Clock.TimeTicks - _markTicks);

    public void Mark() => _markTicks = Scene.Clock.TimeTicks;

    /// <summary>Steps to the last frame before <paramref name="seconds"/> of game time after the mark.</summary>
    public void JustBefore(double seconds) => Until(seconds - 1.5 * Step);

    /// <summary>Steps until <paramref name="seconds"/> of game time after the mark.</summary>
    public void Until(double seconds)
    {
        long target = _markTicks + Ticks.FromSeconds(seconds);
        while (!Ticks.Reached(Scene.Clock.TimeTicks - _markTicks, target - _markTicks)) Scene.Step(Step);
    }

    // ---------------------------------------------------------------- the signals of other subsystems

    /// <summary>The current challenge, as the challenge list would make it, without saving anything of its own.</summary>
    public void Choose(eChallenges challenge) => Challenges.challengeData.currentChallenge = (int)challenge;

    public void Play() => Raise(typeof(MenuManager), nameof(MenuManager.OnPlayClicked));

    public void PlayEndless()
    {
        Challenges.SetEndlessChallenge();
        Play();
    }

    public void PlayRelaxation()
    {
        Challenges.SetRelaxationChallenge();
        Play();
    }

    /// <summary>Plays <paramref name="challenge"/> and steps to the objectives' start, 5 s later; the mark is then the play press.</summary>
    public void PlayUntilObjectives(eChallenges challenge)
    {
        Choose(challenge);
        Play();
        Mark();
        Until(5);
    }

    public void Die() => Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeath));
    /// <summary>The pause screen's menu button.</summary>
    public void ReturnToMenu()
    {
        Raise(typeof(PauseManager), nameof(PauseManager.OnPreReturnToMenu));
        Raise(typeof(PauseManager), nameof(PauseManager.OnReturnToMenu));
    }
    public void CompleteTutorial() => Raise(typeof(TutorialManager), nameof(TutorialManager.OnTutorialCompleted), 0);
    public void CompleteIntro() => Raise(typeof(IntroManager), nameof(IntroManager.OnIntroCompleted));
    public void SucceedFinale() => Raise(typeof(FinaleManager), nameof(FinaleManager.OnFinaleSucceededStop));
    public void FailFinale() => Raise(typeof(FinaleManager), nameof(FinaleManager.OnFinaleFailedStop));

    /// <summary>Kills worth <paramref name="points"/> in all.</summary>
    public void AddPoints(int points) => Stats.OnMultiClickEnemyDead(new MultiClickDeathStruct(default, points, true));

    // ---------------------------------------------------------------- following events

    public void Add(string entry) => Log.Add(string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.##}:{entry}"));

    /// <summary>Follows the run events of the hub.</summary>
    public RunScene FollowRun()
    {
        Follow<float>(typeof(GameManager), nameof(GameManager.OnGameStarted), d => $"GameStarted({d:0.##})");
        Follow(typeof(GameManager), nameof(GameManager.OnGamePreEnded), "GamePreEnded");
        Follow(typeof(GameManager), nameof(GameManager.OnGameEnded), "GameEnded");
        Follow<bool>(typeof(GameManager), nameof(GameManager.OnGameEndedSeemless), s => $"EndedSeemless({s})");
        Follow(typeof(GameManager), nameof(GameManager.OnGameRestartSeemless), "RestartSeemless");
        Follow<int>(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdated), l => $"Lives({Lives(l)})");
        Hook<Action<int, float, float>>(typeof(GameManager), nameof(GameManager.OnSeemlessLivesUpdatedAnim),
            (l, t, d) => Add(string.Create(CultureInfo.InvariantCulture, $"LivesAnim({Lives(l)},{t:0.##},{d:0.##})")));
        Follow(typeof(GameManager), nameof(GameManager.OnSeemlessSucess), "Success");
        Follow(typeof(GameManager), nameof(GameManager.OnSeemlessFailure), "Failure");
        Hook<Action>(typeof(GameManager), nameof(GameManager.OnChallengeChangedSeemless),
            () => Add($"NextChallenge({Challenges.GetCurrentChallenge()})"));
        Follow(typeof(GameManager), nameof(GameManager.OnChallengeUnlockedCinematicSeemlessStart), "CinematicStart");
        Follow(typeof(GameManager), nameof(GameManager.OnChallengeUnlockedCinematicSeemlessStop), "CinematicStop");
        Follow(typeof(GameManager), nameof(GameManager.OnShowChallengeCompletedUI), "ShowCompleted");
        Follow(typeof(GameManager), nameof(GameManager.OnHideChallengeCompletedUI), "HideCompleted");
        Follow(typeof(GameManager), nameof(GameManager.OnProgressionReset), "ProgressionReset");
        return this;
    }

    /// <summary>Follows the objectives' events.</summary>
    public RunScene FollowObjectives()
    {
        Follow<int>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnSurviveObjectiveStarted), s => $"SurviveStarted({s})");
        Follow<int>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnScoringObjectiveStarted), s => $"ScoringStarted({s})");
        Follow<int>(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveStarted), s => $"TimeAttackStarted({s})");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnEndlessObjectiveStarted), "EndlessStarted");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnRelaxationObjectiveStarted), "RelaxationStarted");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnSurviveObjectiveCompleted), "SurviveCompleted");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnScoringObjectiveCompleted), "ScoringCompleted");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnTimeAttackObjectiveFailed), "TimeAttackFailed");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnObjectiveProgressFinished), "ProgressFinished");
        Follow(typeof(ChallengeCustomObjectives), nameof(ChallengeCustomObjectives.OnPlayerDeath_Objective), "ObjectiveDeath");
        return this;
    }

    /// <summary>Follows every completion event of the spawner.</summary>
    public RunScene FollowCompletions()
    {
        foreach (var e in typeof(EnemySpawner).GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            string name = e.Name;
            Hook<Action>(typeof(EnemySpawner), name, () => Add(name));
        }
        return this;
    }

    /// <summary>The entries of the log made by <paramref name="name"/>.</summary>
    public IEnumerable<string> Entries(string name) => Log.Where(e => e[(e.IndexOf(':') + 1)..].StartsWith(name, StringComparison.Ordinal));

    private static string Lives(int lives) => lives == int.MaxValue ? "max" : lives.ToString(CultureInfo.InvariantCulture);

    public void Follow(Type owner, string name, string entry) => Hook<Action>(owner, name, () => Add(entry));

    public void Follow<T>(Type owner, string name, Func<T, string> entry) => Hook<Action<T>>(owner, name, v => Add(entry(v)));

    // ---------------------------------------------------------------- save

    /// <summary>The save file as the game would load it now.</summary>
    public GameSave ReadBack()
    {
        return TestWorld.ReadSave(DataPath);
    }

    private static string ProgressFolder(Action<ChallengeData> progress) => SavedFolder(save => progress(save.challenges!));
}
