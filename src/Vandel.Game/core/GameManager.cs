using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The hub. It shares its object with the palette, shake and audio services, adds the statistics
/// and challenge managers to it, loads the save and hands its records out, broadcasts the saved
/// options on its first frame and from then on owns the options: every change goes through a
/// setter here, which stores it, announces it and saves. It also hands out the managers and the
/// few values the whole game shares (camera distance, score, time scale). The run flow is the
/// helper it owns, <see cref="ContinuousRuns"/>.
/// </summary>
public sealed class GameManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public bool ContinuousMode = true;
        public float _timeScale = 1f;
        public bool _timeScaleFrozen;
        public readonly Signal<bool> OnOptionsAds = new();
        public readonly Signal<bool> OnOptionsHighPerf = new();
        public readonly Signal<bool, float> OnOptionsSoundsSFX = new();
        public readonly Signal<bool, float> OnOptionsSoundsMusic = new();
        public readonly Signal<bool> OnOptionsMovement = new();
        public readonly Signal<int> OnOptionsLanguage = new();
        public readonly Signal<float> OnGameStarted = new();
        public readonly Signal OnGamePreEnded = new();
        public readonly Signal OnGameEnded = new();
        public readonly Signal<bool> OnGameEndedSeemless = new();
        public readonly Signal OnGameRestartSeemless = new();
        public readonly Signal<int> OnSeemlessLivesUpdated = new();
        public readonly Signal<int, float, float> OnSeemlessLivesUpdatedAnim = new();
        public readonly Signal OnSeemlessSucess = new();
        public readonly Signal OnSeemlessFailure = new();
        public readonly Signal OnChallengeChangedSeemless = new();
        public readonly Signal OnChallengeUnlockedCinematicSeemlessStart = new();
        public readonly Signal OnChallengeUnlockedCinematicSeemlessStop = new();
        public readonly Signal OnShowChallengeCompletedUI = new();
        public readonly Signal OnHideChallengeCompletedUI = new();
        public readonly Signal OnProgressionReset = new();
        public GameManager? instance;

        public Shared()
        {
            OnGamePreEnded.Reserve(Enemy.EveryEnemyListens);
            OnGameEndedSeemless.Reserve(Enemy.EveryEnemyListens);
        }
    }

    private static Shared S => GameWorld.Current.GameManager;

    // ---------------------------------------------------------------- designer values and state

    /// <summary>The live options; replaced at creation by the saved record.</summary>
    public OptionsData optionsData = new();

    /// <summary>The firework of the completion celebration outside the continuous mode.</summary>
    public Template? Prefab_Firework;

    public List<GameObject> Fireworks_Objects = new();

    /// <summary>Plays the challenge-completed cinematic of the continuous mode.</summary>
    public TimelinePlayer? CompleteChallengeDirector;

    private int MAX_FIREWORKS_AMT = 8;
    private float _CameraPosition = 10f;

    /// <summary>Always on: the objectives and the score display use their continuous-mode values.</summary>
    public static bool ContinuousMode { get => S.ContinuousMode; set => S.ContinuousMode = value; }

    private bool _isGameInitialized;

    /// <summary>Seconds of a restart, of the lives animation and of the start delay.</summary>
    public float SEEMLESS_SAME_CHALLENGE_ANIM_TIME = 2f;

    private ContinuousRuns _runs = null!;

    private StatsManager? statsManager;
    private PaletteManager? paletteManager;
    private ChallengeManager? challengeManager;
    private AudioManager? audioManager;

    private bool doubleTappedUnlock;
    private bool checkAchievementScore100 = true;
    private bool checkAchievementScore200 = true;
    private bool checkAchievementScore300 = true;

    private static float _timeScale { get => S._timeScale; set => S._timeScale = value; }
    private static bool _timeScaleFrozen { get => S._timeScaleFrozen; set => S._timeScaleFrozen = value; }

    private bool _saveAtFrameEnd;

    // ---------------------------------------------------------------- events

    public static event Action<bool>? OnOptionsAds { add => S.OnOptionsAds.Add(value); remove => S.OnOptionsAds.Remove(value); }
    /// <summary>Carries the low-quality flag, despite its name.</summary>
    public static event Action<bool>? OnOptionsHighPerf { add => S.OnOptionsHighPerf.Add(value); remove => S.OnOptionsHighPerf.Remove(value); }
    /// <summary>Sound effects: muted, volume.</summary>
    public static event Action<bool, float>? OnOptionsSoundsSFX { add => S.OnOptionsSoundsSFX.Add(value); remove => S.OnOptionsSoundsSFX.Remove(value); }
    /// <summary>Music: muted, volume.</summary>
    public static event Action<bool, float>? OnOptionsSoundsMusic { add => S.OnOptionsSoundsMusic.Add(value); remove => S.OnOptionsSoundsMusic.Remove(value); }
    public static event Action<bool>? OnOptionsMovement { add => S.OnOptionsMovement.Add(value); remove => S.OnOptionsMovement.Remove(value); }
    /// <summary>An <see cref="eLanguages"/> value.</summary>
    public static event Action<int>? OnOptionsLanguage { add => S.OnOptionsLanguage.Add(value); remove => S.OnOptionsLanguage.Remove(value); }

    /// <summary>A run starts; the argument is the delay before play begins.</summary>
    public static event Action<float>? OnGameStarted { add => S.OnGameStarted.Add(value); remove => S.OnGameStarted.Remove(value); }
    public static event Action? OnGamePreEnded { add => S.OnGamePreEnded.Add(value); remove => S.OnGamePreEnded.Remove(value); }
    public static event Action? OnGameEnded { add => S.OnGameEnded.Add(value); remove => S.OnGameEnded.Remove(value); }
    /// <summary>An attempt of the continuous mode ended; true at a completion.</summary>
    public static event Action<bool>? OnGameEndedSeemless { add => S.OnGameEndedSeemless.Add(value); remove => S.OnGameEndedSeemless.Remove(value); }
    public static event Action? OnGameRestartSeemless { add => S.OnGameRestartSeemless.Add(value); remove => S.OnGameRestartSeemless.Remove(value); }
    public static event Action<int>? OnSeemlessLivesUpdated { add => S.OnSeemlessLivesUpdated.Add(value); remove => S.OnSeemlessLivesUpdated.Remove(value); }
    /// <summary>Lives left, animation time, delay.</summary>
    public static event Action<int, float, float>? OnSeemlessLivesUpdatedAnim { add => S.OnSeemlessLivesUpdatedAnim.Add(value); remove => S.OnSeemlessLivesUpdatedAnim.Remove(value); }
    public static event Action? OnSeemlessSucess { add => S.OnSeemlessSucess.Add(value); remove => S.OnSeemlessSucess.Remove(value); }
    public static event Action? OnSeemlessFailure { add => S.OnSeemlessFailure.Add(value); remove => S.OnSeemlessFailure.Remove(value); }
    public static event Action? OnChallengeChangedSeemless { add => S.OnChallengeChangedSeemless.Add(value); remove => S.OnChallengeChangedSeemless.Remove(value); }
    public static event Action? OnChallengeUnlockedCinematicSeemlessStart { add => S.OnChallengeUnlockedCinematicSeemlessStart.Add(value); remove => S.OnChallengeUnlockedCinematicSeemlessStart.Remove(value); }
    public static event Action? OnChallengeUnlockedCinematicSeemlessStop { add => S.OnChallengeUnlockedCinematicSeemlessStop.Add(value); remove => S.OnChallengeUnlockedCinematicSeemlessStop.Remove(value); }
    public static event Action? OnShowChallengeCompletedUI { add => S.OnShowChallengeCompletedUI.Add(value); remove => S.OnShowChallengeCompletedUI.Remove(value); }
    public static event Action? OnHideChallengeCompletedUI { add => S.OnHideChallengeCompletedUI.Add(value); remove => S.OnHideChallengeCompletedUI.Remove(value); }
    public static event Action? OnProgressionReset { add => S.OnProgressionReset.Add(value); remove => S.OnProgressionReset.Remove(value); }

    // ---------------------------------------------------------------- shared values

    public static GameManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>
    /// The game's own time scale. Setting it applies it to the engine at once, unless a hit-freeze
    /// holds time still; then it is kept and applied when the freeze ends.
    /// </summary>
    public static float TIMESCALE
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            if (!_timeScaleFrozen && instance is not null) instance.Scene.Clock.TimeScale = value;
        }
    }

    /// <summary>Set by the hit-freeze while it holds time still.</summary>
    public static bool TIMESCALE_FROZEN
    {
        set => _timeScaleFrozen = value;
    }

    /// <summary>Depth in front of the camera at which finger positions become world points.</summary>
    public float GetCameraDistance() => _CameraPosition;

    public bool GetIsGameStarted() => _runs.GameStarted;

    /// <summary>True from one second after the first frame; sound effects wait for it.</summary>
    public bool GetGameInitialized() => _isGameInitialized;

    public bool IsSeemlessMode => _runs.IsSeemlessMode;
    public bool IsSeemlessModeWithNoOtherChallenges => _runs.IsSeemlessModeWithNoOtherChallenges;
    public int SeemlessLivesLeft => _runs.SeemlessLivesLeft;
    public bool IsWaitingForTutorialEnd => _runs.IsWaitingForTutorialEnd;

    /// <summary>How many fireworks the celebration outside the continuous mode may show.</summary>
    internal int MaxFireworks => MAX_FIREWORKS_AMT;

    /// <summary>The challenges of the campaign: the stages and their bosses.</summary>
    public static bool IsCampaignChallenge(eChallenges challenge) => ChallengeCatalogue.Of(challenge).Group == ChallengeGroup.Campaign;

    public static float SeemlessPlayerRespawnTime => instance?.SEEMLESS_SAME_CHALLENGE_ANIM_TIME ?? 2f;

    public StatsData GetStatsData() => statsManager?.statsData ?? throw NoStats();

    /// <summary>The points of the current run.</summary>
    public int GetScore() => GetStatsData().game_amt_points;

    public void ResetScore() => statsManager?.ResetScore();

    public void ResetScoreContinuous() => statsManager?.ResetScoreContinuous();

    public PaletteManager? GetPaletteManager() => paletteManager;
    public ChallengeManager? GetChallengeManager() => challengeManager;
    public AudioManager? GetAudioManager() => audioManager;

    private static InvalidOperationException NoStats() => new("The hub has no statistics: it was not created.");

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        if (instance is not null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;

        statsManager = GameObject.AddComponent<StatsManager>();
        challengeManager = GameObject.AddComponent<ChallengeManager>();
        paletteManager = GetComponent<PaletteManager>();
        audioManager = GetComponent<AudioManager>();
        _runs = new ContinuousRuns(this, S);
        GameObject.SurvivesSceneLoads = true;
        Scene.Settings.LogEnabled = false;

        SaveAndLoad.Load(Scene.Data);
        var save = GameSave.current!;
        HandOutRecords(save);

        SetTargetFramerate();

        var palettes = PaletteManager.instance;
        if (palettes is not null)
        {
            var saved = (eColorPalettes)palettes.paletteData.currentPalette;
            palettes.SetColorPalette(palettes.IsPaletteUnlocked(saved) ? saved : eColorPalettes.Monochrome, false);
        }

        // Not enabled yet, so the change event this raises does not save.
        challengeManager.SetChallenge(challengeManager.GetCurrentChallenge(), true);

        CreateFireworks();
    }

    // Records the file lacked start from their defaults; they join the save at its next write.
    private void HandOutRecords(GameSave save)
    {
        optionsData = save.options ?? new OptionsData();
        statsManager!.statsData = save.stats ?? new StatsData();
        if (paletteManager is not null) paletteManager.paletteData = save.palette ?? new PaletteData();
        challengeManager!.challengeData = save.challenges ?? new ChallengeData();
    }

    private void CreateFireworks()
    {
        if (Prefab_Firework is null) return;
        for (int i = 0; i < MAX_FIREWORKS_AMT; i++)
        {
            var firework = Scene.Instantiate(Prefab_Firework, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            Fireworks_Objects.Add(firework);
            firework.SetActive(false);
        }
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PlayerManager.OnCharacterDeath, _runs.OnCharacterDeath);
        Listen(w.MenuManager.OnPlayClicked, _runs.OnPlayClicked);
        // The bosses' and speed runs' completions end the run as a met objective does.
        foreach (var row in ChallengeCatalogue.All)
            if (row.CompletedBy == CompletionSource.Boss) Listen(EnemySpawner.CompletionEvent(row.Challenge), _runs.OnObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveCompleted, _runs.OnObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnScoringObjectiveCompleted, _runs.OnObjectiveCompleted);
        Listen(w.ChallengeCustomObjectives.OnTimeAttackObjectiveFailed, _runs.OnObjectiveFailed);
        Listen(w.FinaleManager.OnFinaleSucceededStop, _runs.OnFinaleSucceeded);
        Listen(w.FinaleManager.OnFinaleFailedStop, _runs.OnFinaleFinished);
        Listen(w.IntroManager.OnIntroCompleted, _runs.OnIntroCompleted);
        Listen(w.PaletteManager.OnColorUnlocked, OnColorUpdate);
        Listen(w.PaletteManager.OnColorChanged, OnColorUpdate);
        Listen(w.ChallengeManager.OnChallengeUnlocked, OnChallengeUpdate);
        Listen(w.ChallengeManager.OnChallengeChanged, OnChallengeUpdate);
        Listen(w.PauseManager.OnPreReturnToMenu, _runs.OnPreReturnToMenu);
        Listen(w.PauseManager.OnReturnToMenu, _runs.OnReturnToMenu);
        Listen(w.PauseManager.OnUnpause, OnUnpause);
        Listen(w.TutorialManager.OnTutorialCompleted, _runs.OnTutorialCompleted);
        Listen(w.StatsManager.OnScoreUpdated, OnScoreUpdated);
        Listen<Action>(h => Scene.FrameFinished += h, h => Scene.FrameFinished -= h, OnFrameFinished);
    }

    protected override void OnFirstFrame()
    {
        var o = optionsData;
        S.OnOptionsAds.Raise(o.ads_activated);
        S.OnOptionsHighPerf.Raise(o.low_quality);
        // Deliberate: a mute saved with a positive volume is cleared here.
        o.sounds_muted = o.sounds_volume <= 0f;
        S.OnOptionsSoundsSFX.Raise(o.sounds_muted, o.sounds_volume);
        o.music_muted = o.music_volume <= 0f;
        S.OnOptionsSoundsMusic.Raise(o.music_muted, o.music_volume);
        S.OnOptionsLanguage.Raise(o.language);

        CheckMissedUnlocks();
        if (challengeManager is not null)
            foreach (var row in ChallengeCatalogue.Flagged)
                if (row.Opening == ChallengeOpening.Always) row.Flags!.Unlocked(challengeManager.challengeData) = true;
        StartRoutine(InitGameCoroutine());
    }

    private void CheckMissedUnlocks()
    {
        if (challengeManager is null) return;
        var data = challengeManager.challengeData;
        foreach (var row in ChallengeCatalogue.RestatedAchievements)
            if (row.Flags!.Completed(data)) ThirdPartyManager.UnlockAchievement(row.Achievement!.Value);
    }

    private async RoutineTask InitGameCoroutine()
    {
        await YieldHelper.OneSeconds;
        _isGameInitialized = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // A phone may end the game while it is in the background: keep what it knows.
            SaveGame(0);
            return;
        }
        Scene.Settings.CursorConfined = true;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        _timeScale = 1f;
        _timeScaleFrozen = false;
        SaveGame(0);
        // The game is going away: its last save is on disk before the scene is gone.
        SaveAndLoad.Flush();
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Writes the four live records to the save file; the argument is ignored.</summary>
    public void SaveGame(int dummy)
    {
        var save = GameSave.current;
        if (save is null)
        {
            SaveAndLoad.Load(Scene.Data);
            save = GameSave.current!;
        }
        save.options = optionsData;
        if (statsManager is not null) save.stats = statsManager.statsData;
        if (paletteManager is not null) save.palette = paletteManager.paletteData;
        if (challengeManager is not null) save.challenges = challengeManager.challengeData;
        SaveAndLoad.Save();
    }

    /// <summary>Asks for one save at the end of this frame, after every listener of the frame's events had its turn.</summary>
    public void SaveAtEndOfFrame() => _saveAtFrameEnd = true;

    private void OnFrameFinished()
    {
        if (!_saveAtFrameEnd) return;
        _saveAtFrameEnd = false;
        SaveGame(0);
    }

    private void OnColorUpdate(eColorPalettes palette) => SaveGame(0);

    private void OnChallengeUpdate(eChallenges challenge) => SaveGame(0);

    // ---------------------------------------------------------------- options

    private void SetTargetFramerate() => Scene.Settings.TargetFrameRate = optionsData.low_quality ? 30 : 60;

    public void ToggleOptionsAds()
    {
        optionsData.ads_activated = !optionsData.ads_activated;
        S.OnOptionsAds.Raise(optionsData.ads_activated);
        SaveGame(0);
    }

    public void ToggleOptionsHighPerf()
    {
        optionsData.low_quality = !optionsData.low_quality;
        SetTargetFramerate();
        S.OnOptionsHighPerf.Raise(optionsData.low_quality);
        SaveGame(0);
    }

    public void ToggleOptionsSounds()
    {
        optionsData.sounds_muted = !optionsData.sounds_muted;
        S.OnOptionsSoundsSFX.Raise(optionsData.sounds_muted, optionsData.sounds_volume);
        SaveGame(0);
    }

    public void ToggleOptionsMusic()
    {
        optionsData.music_muted = !optionsData.music_muted;
        S.OnOptionsSoundsMusic.Raise(optionsData.music_muted, optionsData.music_volume);
        SaveGame(0);
    }

    public void SetOptionsSoundsVolume(float volume)
    {
        if (float.IsNaN(volume)) return; // not a volume: keep the one in force
        optionsData.sounds_volume = Math.Clamp(volume, 0f, 1f);
        optionsData.sounds_muted = volume <= 0f;
        S.OnOptionsSoundsSFX.Raise(optionsData.sounds_muted, optionsData.sounds_volume);
        SaveGame(0);
    }

    public void SetOptionsMusicVolume(float volume)
    {
        if (float.IsNaN(volume)) return; // not a volume: keep the one in force
        optionsData.music_volume = Math.Clamp(volume, 0f, 1f);
        optionsData.music_muted = volume <= 0f;
        S.OnOptionsSoundsMusic.Raise(optionsData.music_muted, optionsData.music_volume);
        SaveGame(0);
    }

    public void ToggleOptionsMovement()
    {
        optionsData.auto_move = !optionsData.auto_move;
        S.OnOptionsMovement.Raise(optionsData.auto_move);
        SaveGame(0);
    }

    public void ChangeLanguage(eLanguages language)
    {
        // Only the shipped languages: the value picks a string table by name.
        if (language < eLanguages.English || language >= eLanguages.Count) return;
        optionsData.language = (int)language;
        S.OnOptionsLanguage.Raise(optionsData.language);
        SaveGame(0);
    }

    // ---------------------------------------------------------------- endless achievements

    private void OnScoreUpdated(int score)
    {
        if (challengeManager is null || !challengeManager.IsInEndlessMode()) return;
        // One chain: a single update reports at most one mark.
        if (score > 100 && checkAchievementScore100)
        {
            checkAchievementScore100 = false;
            ThirdPartyManager.UnlockAchievement(eAchievements.eEndless100);
        }
        else if (score > 200 && checkAchievementScore200)
        {
            checkAchievementScore200 = false;
            ThirdPartyManager.UnlockAchievement(eAchievements.eEndless200);
        }
        else if (score > 300 && checkAchievementScore300)
        {
            checkAchievementScore300 = false;
            ThirdPartyManager.UnlockAchievement(eAchievements.eEndless300);
        }
    }

    /// <summary>The pause's resume: the cursor goes back into the game window.</summary>
    private void OnUnpause() => Scene.Settings.CursorConfined = true;

    // ---------------------------------------------------------------- progression

    /// <summary>
    /// Unlocks every palette and challenge; called a second time, also completes every challenge.
    /// Not saved here: the flags reach the file at the next save.
    /// </summary>
    public void UnlockAll()
    {
        if (paletteManager is not null)
            for (var p = (eColorPalettes)0; p < eColorPalettes.Count; p++) PaletteCatalogue.SetFlag(paletteManager.paletteData, p, true);

        if (challengeManager is not null)
        {
            var data = challengeManager.challengeData;
            foreach (var row in ChallengeCatalogue.Flagged)
            {
                // The tutorial's flag is set from the first frame on and left alone.
                if (row.Opening != ChallengeOpening.Always) row.Flags!.Unlocked(data) = true;
                if (doubleTappedUnlock) row.Flags!.Completed(data) = true;
            }
        }

        doubleTappedUnlock = true;
        S.OnProgressionReset.Raise();
    }

    /// <summary>Back to a new player's progress: only the intro and the tutorial open. Statistics and options stay.</summary>
    public void ResetAll()
    {
        doubleTappedUnlock = false;
        if (paletteManager is not null)
            for (var p = (eColorPalettes)0; p < eColorPalettes.Count; p++) PaletteCatalogue.SetFlag(paletteManager.paletteData, p, false);

        if (challengeManager is not null)
        {
            var data = challengeManager.challengeData;
            foreach (var row in ChallengeCatalogue.Flagged)
            {
                row.Flags!.Unlocked(data) = row.Opening != ChallengeOpening.ByUnlock;
                row.Flags!.Completed(data) = false;
            }
            challengeManager.SetChallenge(eChallenges.Tutorial, true);
        }

        paletteManager?.SetColorPalette(eColorPalettes.Monochrome, false);
        S.OnProgressionReset.Raise();
    }
}
