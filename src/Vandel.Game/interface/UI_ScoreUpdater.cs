using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The texts of play: the large number (the run's points, or the seconds of a timed objective), the
/// three objective labels with the objective bar, the objective panel, the challenge-name banner and
/// the challenge-completed banner. It listens to the run, objective, score, tutorial and finale
/// events and only fades texts, writes them and switches them on and off; it keeps no game state
/// beyond which value the number follows. It sits on the object of the number's text.
///
/// Fades are never stopped: a newer fade of the same element runs beside the older one, and as all
/// of them last as long, the newest ends last and its value stays.
/// </summary>
public sealed class UI_ScoreUpdater : Behaviour
{
    /// <summary>The alpha of every shown in-game text and of the objective bar; the ball's side markers fade to it too.</summary>
    public static readonly float DEFAULT_COLOR_FADE = 0.45f;

    private const float FadeSeconds = 1.5f;
    private const string Placeholder = "{0}";

    public Text? ScoreObjectiveText;
    public Text? SurviveObjectiveText;
    public Text? TimeAttackObjectiveText;
    public Text? _completeText;
    public Text? _challengeText;
    public GameObject? CompletedObjectiveGO;
    public Image? ObjectiveBarImage;

    private Text? _scoreText;
    private Sequence _challengeNameSequence;
    private Sequence _challengeCompleteSequence;
    private bool _trackScore = true;
    private bool _trackTime;

    private Action? _onPlayClicked;
    private Action<float>? _onGameStarted;
    private Action? _onGamePreEnded;
    private Action<bool>? _onGameEndedSeemless;
    private Action? _onGameEnded;
    private Action? _onShowChallengeCompletedUI;
    private Action? _onChallengeChangedSeemless;
    private Action<int>? _onLivesUpdated;
    private Action<int>? _onScoreUpdated;
    private Action<int>? _onScoringObjectiveStarted;
    private Action<int>? _onSurviveObjectiveStarted;
    private Action<int>? _onTimeAttackObjectiveStarted;
    private Action? _onEndlessObjectiveStarted;
    private Action? _onRelaxationObjectiveStarted;
    private Action<int>? _onTimeLeftUpdate;
    private Action<int>? _onObjectiveAnimationUpdate;
    private Action? _onTutorialStarted;
    private Action? _onTutorialSurvivePhase;
    private Action? _onTutorialScriptedPhase;
    private Action? _onFinaleSucceededStop;
    private Action? _deactivateChallengeText;
    private Action? _deactivateCompleteText;

    public bool TrackScore => _trackScore;
    public bool TrackTime => _trackTime;

    protected override void OnCreate()
    {
        _scoreText = GetComponent<Text>();
        _onPlayClicked = ResetUI;
        _onGameStarted = OnGameStarted;
        _onGamePreEnded = OnGamePreEnded;
        _onGameEndedSeemless = _ => OnGamePreEnded();
        _onGameEnded = OnGameEnded;
        _onShowChallengeCompletedUI = OnShowChallengeCompletedUI;
        _onChallengeChangedSeemless = OnChallengeChanged;
        _onLivesUpdated = OnSeemlessLivesUpdated;
        _onScoreUpdated = OnScoreUpdated;
        _onScoringObjectiveStarted = OnScoringObjectiveStarted;
        _onSurviveObjectiveStarted = OnSurviveObjectiveStarted;
        _onTimeAttackObjectiveStarted = OnTimeAttackObjectiveStarted;
        _onEndlessObjectiveStarted = OnEndlessObjectiveStarted;
        _onRelaxationObjectiveStarted = HideNumberAndLabels;
        _onTimeLeftUpdate = OnTimeLeftUpdate;
        _onObjectiveAnimationUpdate = ShowValue;
        _onTutorialStarted = HideNumberAndLabels;
        _onTutorialSurvivePhase = () => SetScoreVisible(true);
        _onTutorialScriptedPhase = () => SetScoreVisible(false);
        _onFinaleSucceededStop = OnFinaleSucceededStop;
        _deactivateChallengeText = DeactivateChallengeText;
        _deactivateCompleteText = DeactivateCompleteText;
    }

    protected override void OnEnable()
    {
        MenuManager.OnPlayClicked += _onPlayClicked;
        GameManager.OnGameStarted += _onGameStarted;
        GameManager.OnGamePreEnded += _onGamePreEnded;
        GameManager.OnGameEndedSeemless += _onGameEndedSeemless;
        GameManager.OnGameEnded += _onGameEnded;
        GameManager.OnShowChallengeCompletedUI += _onShowChallengeCompletedUI;
        GameManager.OnChallengeChangedSeemless += _onChallengeChangedSeemless;
        GameManager.OnSeemlessLivesUpdated += _onLivesUpdated;
        StatsManager.OnScoreUpdated += _onScoreUpdated;
        ChallengeCustomObjectives.OnScoringObjectiveStarted += _onScoringObjectiveStarted;
        ChallengeCustomObjectives.OnSurviveObjectiveStarted += _onSurviveObjectiveStarted;
        ChallengeCustomObjectives.OnTimeAttackObjectiveStarted += _onTimeAttackObjectiveStarted;
        ChallengeCustomObjectives.OnEndlessObjectiveStarted += _onEndlessObjectiveStarted;
        ChallengeCustomObjectives.OnRelaxationObjectiveStarted += _onRelaxationObjectiveStarted;
        ChallengeCustomObjectives.OnTimeLeftUpdate += _onTimeLeftUpdate;
        ChallengeCustomObjectives.OnObjectiveAnimationUpdate += _onObjectiveAnimationUpdate;
        TutorialManager.OnTutorialStarted += _onTutorialStarted;
        TutorialManager.OnTutorialSurvivePhase += _onTutorialSurvivePhase;
        TutorialManager.OnTutorialScriptedPhase += _onTutorialScriptedPhase;
        FinaleManager.OnFinaleSucceededStop += _onFinaleSucceededStop;
    }

    protected override void OnDisable()
    {
        MenuManager.OnPlayClicked -= _onPlayClicked;
        GameManager.OnGameStarted -= _onGameStarted;
        GameManager.OnGamePreEnded -= _onGamePreEnded;
        GameManager.OnGameEndedSeemless -= _onGameEndedSeemless;
        GameManager.OnGameEnded -= _onGameEnded;
        GameManager.OnShowChallengeCompletedUI -= _onShowChallengeCompletedUI;
        GameManager.OnChallengeChangedSeemless -= _onChallengeChangedSeemless;
        GameManager.OnSeemlessLivesUpdated -= _onLivesUpdated;
        StatsManager.OnScoreUpdated -= _onScoreUpdated;
        ChallengeCustomObjectives.OnScoringObjectiveStarted -= _onScoringObjectiveStarted;
        ChallengeCustomObjectives.OnSurviveObjectiveStarted -= _onSurviveObjectiveStarted;
        ChallengeCustomObjectives.OnTimeAttackObjectiveStarted -= _onTimeAttackObjectiveStarted;
        ChallengeCustomObjectives.OnEndlessObjectiveStarted -= _onEndlessObjectiveStarted;
        ChallengeCustomObjectives.OnRelaxationObjectiveStarted -= _onRelaxationObjectiveStarted;
        ChallengeCustomObjectives.OnTimeLeftUpdate -= _onTimeLeftUpdate;
        ChallengeCustomObjectives.OnObjectiveAnimationUpdate -= _onObjectiveAnimationUpdate;
        TutorialManager.OnTutorialStarted -= _onTutorialStarted;
        TutorialManager.OnTutorialSurvivePhase -= _onTutorialSurvivePhase;
        TutorialManager.OnTutorialScriptedPhase -= _onTutorialScriptedPhase;
        FinaleManager.OnFinaleSucceededStop -= _onFinaleSucceededStop;
    }

    // ---------------------------------------------------------------- run events

    private void OnGameStarted(float delay)
    {
        var current = CurrentChallenge();
        if (current is eChallenges.Intro or eChallenges.Finale) return;
        ResetUI();
        if (GameManager.instance?.IsSeemlessMode == true) OnChallengeChanged();
        SetCompletedObjectiveVisible(true);
    }

    private void OnGamePreEnded()
    {
        _trackScore = true;
        _trackTime = false;
        HideLabels();
    }

    private void OnGameEnded()
    {
        SetScoreVisible(false);
        SetCompletedObjectiveVisible(false);
    }

    private void OnSeemlessLivesUpdated(int lives)
    {
        if (lives == 0) HideNumberAndLabels();
    }

    private void OnScoreUpdated(int points)
    {
        if (_trackScore) ShowValue(points);
    }

    private void OnTimeLeftUpdate(int secondsLeft)
    {
        if (_trackTime) ShowValue(secondsLeft);
    }

    private void OnScoringObjectiveStarted(int target)
    {
        SetScoreObjectiveVisible(true);
        SetSurviveObjectiveVisible(false);
        SetTimeAttackObjectiveVisible(false);
        SetupScoreObjective(target);
    }

    private void OnSurviveObjectiveStarted(int secondsLeft)
    {
        SetScoreObjectiveVisible(false);
        SetSurviveObjectiveVisible(true);
        SetTimeAttackObjectiveVisible(false);
        SetupTimeObjective(secondsLeft);
    }

    private void OnTimeAttackObjectiveStarted(int secondsLeft)
    {
        SetScoreVisible(true);
        SetScoreObjectiveVisible(false);
        SetSurviveObjectiveVisible(false);
        SetTimeAttackObjectiveVisible(true);
        SetupTimeObjective(secondsLeft);
    }

    private void OnEndlessObjectiveStarted()
    {
        SetScoreVisible(true);
        HideLabels();
    }

    private void OnFinaleSucceededStop()
    {
        SetScoreVisible(true);
        // Deliberate: earlier number routines are left running; this one writes "00" at once.
        StartRoutine(SetScore(0));
        if (_scoreText is not null) _scoreText.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    // ---------------------------------------------------------------- fades and switches

    private void HideLabels()
    {
        SetScoreObjectiveVisible(false);
        SetSurviveObjectiveVisible(false);
        SetTimeAttackObjectiveVisible(false);
    }

    private void HideNumberAndLabels()
    {
        SetScoreVisible(false);
        HideLabels();
    }

    private static void Fade(UiGraphic? graphic, bool visible) =>
        graphic?.TweenAlpha(visible ? DEFAULT_COLOR_FADE : 0f, FadeSeconds);

    private void SetScoreVisible(bool visible) => Fade(_scoreText, visible);

    private void SetScoreObjectiveVisible(bool visible)
    {
        Fade(ScoreObjectiveText, visible);
        Fade(ObjectiveBarImage, visible);
    }

    private void SetSurviveObjectiveVisible(bool visible) => Fade(SurviveObjectiveText, visible);

    private void SetTimeAttackObjectiveVisible(bool visible) => Fade(TimeAttackObjectiveText, visible);

    private void SetCompletedObjectiveVisible(bool visible) => CompletedObjectiveGO?.SetActive(visible);

    /// <summary>Everything transparent and the panel off; running fades and banners go on.</summary>
    private void ResetUI()
    {
        SetCompletedObjectiveVisible(false);
        Clear(_scoreText);
        Clear(_completeText);
        Clear(_challengeText);
        Clear(ScoreObjectiveText);
        Clear(SurviveObjectiveText);
        Clear(TimeAttackObjectiveText);
        Clear(ObjectiveBarImage);
    }

    private static void Clear(UiGraphic? graphic)
    {
        if (graphic is not null) graphic.Alpha = 0f;
    }

    // ---------------------------------------------------------------- the number

    /// <summary>Writes a value at once: any earlier number routine is stopped first.</summary>
    private void ShowValue(int value)
    {
        StopAllRoutines();
        StartRoutine(SetScore(value));
    }

    private IEnumerator<Wait> SetScore(int score)
    {
        if (_scoreText is not null) _scoreText.Value = FormatNumber(score);
        yield return Wait.NextFrame;
    }

    /// <summary>Two digits at least ("00", "07", "125"); a negative value shows nothing.</summary>
    public static string FormatNumber(int score)
    {
        if (score < 0) return string.Empty;
        return score <= 9 ? "0" + score.ToString() : score.ToString();
    }

    private void SetupTimeObjective(int timeObjective)
    {
        SetScoreVisible(true);
        _trackScore = false;
        _trackTime = true;
        ShowValue(timeObjective);
    }

    private void SetupScoreObjective(int scoreObjective)
    {
        SetScoreVisible(true);
        _trackScore = true;
        _trackTime = false;
        ShowValue(GameManager.instance?.GetScore() ?? 0);
        if (ScoreObjectiveText?.GameObject.GetComponentInChildren<Text>(true) is { } label) label.Value = scoreObjective.ToString();
    }

    // ---------------------------------------------------------------- banners

    private void OnChallengeChanged()
    {
        var text = _challengeText;
        if (text is null) return;
        text.Value = CurrentChallengeName();
        text.Enabled = true;
        _challengeNameSequence.Kill();
        _challengeNameSequence = Sequence.Create(GameObject)
            .Insert(0f, text.TweenAlpha(DEFAULT_COLOR_FADE, 2f))
            .Insert(5f, text.TweenAlpha(0f, 3f))
            .OnComplete(_deactivateChallengeText!);
    }

    private void OnShowChallengeCompletedUI()
    {
        SetScoreVisible(false);
        _trackScore = false;
        _trackTime = false;
        HideLabels();

        var text = _completeText;
        if (text is null) return;
        string format = LocalizationManager.instance?.GetLocalizedValue(eLocalizedValues.LOC_ENDGAME_YOU_COMPLETED_X) ?? string.Empty;
        // Filled in literally: a stray brace in a translation must not break the banner.
        text.Value = format.Replace(Placeholder, CurrentChallengeName());
        text.Enabled = true;
        _challengeCompleteSequence.Kill();
        _challengeCompleteSequence = Sequence.Create(GameObject)
            .Insert(2.5f, text.TweenAlpha(DEFAULT_COLOR_FADE, 1.5f))
            .Insert(10.5f, text.TweenAlpha(0f, 4f))
            .OnComplete(_deactivateCompleteText!);
    }

    private void DeactivateChallengeText()
    {
        if (_challengeText is not null) _challengeText.Enabled = false;
    }

    private void DeactivateCompleteText()
    {
        if (_completeText is not null) _completeText.Enabled = false;
    }

    private static eChallenges CurrentChallenge() =>
        GameManager.instance?.GetChallengeManager()?.GetCurrentChallenge() ?? eChallenges.Count;

    private static string CurrentChallengeName()
    {
        var challenges = GameManager.instance?.GetChallengeManager();
        return challenges?.GetChallengeName(challenges.GetCurrentChallenge()) ?? string.Empty;
    }
}
