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
    private Action? _deactivateChallengeText;
    private Action? _deactivateCompleteText;

    public bool TrackScore => _trackScore;
    public bool TrackTime => _trackTime;

    protected override void OnCreate()
    {
        _scoreText = GetComponent<Text>();
        for (int i = 0; i < _numberTexts.Length; i++) _numberTexts[i] = FormatNumber(i);
        _deactivateChallengeText = DeactivateChallengeText;
        _deactivateCompleteText = DeactivateCompleteText;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.MenuManager.OnPlayClicked, ResetUI);
        Listen(w.GameManager.OnGameStarted, OnGameStarted);
        Listen(w.GameManager.OnGamePreEnded, OnGamePreEnded);
        Listen(w.GameManager.OnGameEndedSeemless, _ => OnGamePreEnded());
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.GameManager.OnShowChallengeCompletedUI, OnShowChallengeCompletedUI);
        Listen(w.GameManager.OnChallengeChangedSeemless, OnChallengeChanged);
        Listen(w.GameManager.OnGameRestartSeemless, OnGameRestartSeemless);
        Listen(w.GameManager.OnSeemlessLivesUpdated, OnSeemlessLivesUpdated);
        Listen(w.StatsManager.OnScoreUpdated, OnScoreUpdated);
        Listen(w.ChallengeCustomObjectives.OnScoringObjectiveStarted, OnScoringObjectiveStarted);
        Listen(w.ChallengeCustomObjectives.OnSurviveObjectiveStarted, OnSurviveObjectiveStarted);
        Listen(w.ChallengeCustomObjectives.OnTimeAttackObjectiveStarted, OnTimeAttackObjectiveStarted);
        Listen(w.ChallengeCustomObjectives.OnEndlessObjectiveStarted, OnEndlessObjectiveStarted);
        Listen(w.ChallengeCustomObjectives.OnRelaxationObjectiveStarted, HideNumberAndLabels);
        Listen(w.ChallengeCustomObjectives.OnTimeLeftUpdate, OnTimeLeftUpdate);
        Listen(w.ChallengeCustomObjectives.OnObjectiveAnimationUpdate, ShowValue);
        Listen(w.TutorialManager.OnTutorialStarted, HideNumberAndLabels);
        Listen(w.TutorialManager.OnTutorialSurvivePhase, () => SetScoreVisible(true));
        Listen(w.TutorialManager.OnTutorialScriptedPhase, () => SetScoreVisible(false));
        Listen(w.FinaleManager.OnFinaleSucceededStop, OnFinaleSucceededStop);
    }

    // ---------------------------------------------------------------- run events

    private void OnGameStarted(float delay)
    {
        if (ChallengeCatalogue.Of(CurrentChallenge()).IsScripted) return;
        ResetUI();
        if (GameManager.instance?.IsSeemlessMode == true) OnChallengeChanged();
        SetCompletedObjectiveVisible(true);
    }

    // The continuous mode moves on without a new start (the intro to the tutorial, the tutorial to
    // the first stage): the panel follows the challenge now played, or a first run would play its
    // stages without their objectives.
    private void OnGameRestartSeemless() =>
        SetCompletedObjectiveVisible(!ChallengeCatalogue.Of(CurrentChallenge()).IsScripted);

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
        WriteNumber(value);
    }

    private async RoutineTask SetScore(int score)
    {
        WriteNumber(score);
        await Wait.NextFrame;
    }

    // The numbers are made into text when the scene is built: the score and the clock change every
    // few frames, each to a number not shown before. Long endless games score into the thousands;
    // past ten thousand a number is made as it comes.
    private readonly string[] _numberTexts = new string[10_000];

    private void WriteNumber(int value)
    {
        if (_scoreText is null) return;
        _scoreText.Value = value >= 0 && value < _numberTexts.Length ? _numberTexts[value] : FormatNumber(value);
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
        if (ScoreObjectiveText?.GameObject.GetComponentInChildren<Text>(true) is { } label) label.Value = TargetText(scoreObjective);
    }

    // The targets shown, made into text once each: a challenge shows the same one at every start.
    private readonly Dictionary<int, string> _targetTexts = new(16);

    private string TargetText(int target)
    {
        if (!_targetTexts.TryGetValue(target, out string? text)) _targetTexts.Add(target, text = target.ToString(System.Globalization.CultureInfo.CurrentCulture));
        return text;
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
        text.Value = CompletedText(CurrentChallenge(), format, CurrentChallengeName());
        text.Enabled = true;
        _challengeCompleteSequence.Kill();
        _challengeCompleteSequence = Sequence.Create(GameObject)
            .Insert(2.5f, text.TweenAlpha(DEFAULT_COLOR_FADE, 1.5f))
            .Insert(10.5f, text.TweenAlpha(0f, 4f))
            .OnComplete(_deactivateCompleteText!);
    }

    // Each challenge's banner text, made the first time and again only when its words change (another language).
    private readonly CompletedBanner[] _completedTexts = new CompletedBanner[(int)eChallenges.Count + 2];

    private struct CompletedBanner
    {
        public string? Format, Name, Text;
    }

    private string CompletedText(eChallenges challenge, string format, string name)
    {
        if ((uint)challenge >= (uint)_completedTexts.Length) return format.Replace(Placeholder, name, StringComparison.Ordinal);
        ref CompletedBanner banner = ref _completedTexts[(int)challenge];
        if (banner.Text is null || !string.Equals(format, banner.Format, StringComparison.Ordinal) || !string.Equals(name, banner.Name, StringComparison.Ordinal))
            banner = new CompletedBanner { Format = format, Name = name, Text = format.Replace(Placeholder, name, StringComparison.Ordinal) };
        return banner.Text!;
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
