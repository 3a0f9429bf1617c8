using System.Globalization;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The menu canvas's one controller. At start-up it plays the warning page and the logo page (each
/// closed by a tap or after its time), then shows the main menu: three play buttons (the current
/// challenge, endless, relaxation) and three sub-menus that open and close in place (options,
/// palettes, challenges). An accepted play press raises <see cref="OnPlayClicked"/>, hides the menu
/// and fades the in-game interface in; the end of the run brings the menu back, with the endless
/// end panel after an endless run, and every return makes the menu's animations a little faster.
///
/// The menu's look lives in its animators and fading groups; this class decides which animator
/// parameters are set, which groups fade how, and when input is taken. The options panel is in
/// MenuManager.Options.cs.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public MenuManager? instance;
        public readonly Signal OnPlayClicked = new();
        public readonly Signal<int> OnSubMenuOpen = new();
        public readonly Signal<int> OnSubMenuClose = new();
    }

    private static Shared S => GameWorld.Current.MenuManager;

    public const string BlockUIGameObjectName = "BlockUIGameObject";
    public const string ShowMenuTrigger = "ShowMenu";
    public const string HideMenuTrigger = "HideMenu";
    public const string SubMenuParameter = "SubMenu";
    public const string HasEndGameDataParameter = "HasEndGameData";
    public const string SkipWarningParameter = "SkipWarning";
    public const string SkipLogoParameter = "SkipLogo";

    /// <summary>Sub-menu numbers, as the animators and the sub-menu events carry them.</summary>
    public const int SubMenuHidden = -1, SubMenuNone = 0, SubMenuOptions = 1, SubMenuColors = 2, SubMenuChallenges = 3;

    private const float WarningPageSeconds = 7f;
    private const float LogoPageSeconds = 6f;
    private const float LabelTweenSeconds = 0.5f;

    // ---------------------------------------------------------------- designer values

    public float subMenuChangeCooldown = 0.1f;
    public float MainMenuOffsetWhenNotSelected = 0.45f;
    public float MainMenuOffsetWhenSelected = 0.51f;
    public float MainMenuScaleWhenNotSelected = 1f;
    public float MainMenuScaleWhenSelected = 1.1f;
    public float _DisableMenuCanvasTime = 5f;
    public float currentMenuSpeed = 1f;
    public float maxMenuSpeed = 2f;
    public float menuSpeedIncreasePerLoop = 0.25f;
    public float currentSubMenuSpeed = 2f;
    public float maxSubMenuSpeed = 2.5f;
    public float subMenuSpeedIncreasePerLoop = 0.125f;

    public UiRect? MainMenuText_Options;
    public UiRect? MainMenuText_Color;
    public UiRect? MainMenuText_Challenge;

    public Animator? _mainMenuAnimator;
    public Animator? _optionsMenuAnimator;
    public Animator? _ColorMenuAnimator;
    /// <summary>The challenge list's animator.</summary>
    public Animator? _DonateMenuAnimator;
    public Animator? _EndGameMenuAnimator;

    public FadingGroup? _inGameMenuGroup;
    public FadingGroup? _pauseButtonGroup;
    public FadingGroup? _thirdPartyScreen;
    public FadingGroup? _quitImage;

    public GameObject? _newPaletteFeedback;
    public GameObject? _newChallengeFeedback;

    public Text? _endGameInfoText;
    public Text? _endGameScoreText;
    public Text? _endGameBestText;

    public TimelinePlayer? _preGameTimeline;
    public Animator? _preGameAnimator;

    // ---------------------------------------------------------------- state

    private bool _canPressPlay = true;
    private bool _isGameStillInIntro = true;
    private bool _canChangeSubMenu = true;
    private int _currentSubMenu;
    private int _currentPreMenuPhase = -1;
    private bool _hasEndGameStats;
    public int endGameScreenCurScore;
    public int endGameScreenMaxScore;

    private Transform _transform = null!;
    private Canvas? _menuCanvas;
    private FadingGroup? _menuCanvasGroup;
    private GameObject? _blockUIGameObject;

    // ---------------------------------------------------------------- statics

    public static MenuManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>The play, endless or relaxation button was accepted.</summary>
    public static event Action? OnPlayClicked { add => S.OnPlayClicked.Add(value); remove => S.OnPlayClicked.Remove(value); }

    /// <summary>A sub-menu opened: 1 options, 2 palettes, 3 challenges.</summary>
    public static event Action<int>? OnSubMenuOpen { add => S.OnSubMenuOpen.Add(value); remove => S.OnSubMenuOpen.Remove(value); }

    /// <summary>A sub-menu closed; the argument is the one that was open.</summary>
    public static event Action<int>? OnSubMenuClose { add => S.OnSubMenuClose.Add(value); remove => S.OnSubMenuClose.Remove(value); }

    // ---------------------------------------------------------------- read-outs

    public int CurrentSubMenu => _currentSubMenu;
    public int CurrentPreMenuPhase => _currentPreMenuPhase;
    public bool CanPressPlay => _canPressPlay;
    public bool IsGameStillInIntro => _isGameStillInIntro;
    public bool HasEndGameStats => _hasEndGameStats;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.SurvivesSceneLoads = true;

        _transform = Transform;
        _menuCanvas = GetComponent<Canvas>();
        _menuCanvasGroup = GetComponent<FadingGroup>();
        _blockUIGameObject = _transform.Find(BlockUIGameObjectName)?.GameObject;

        SetMenuGroupInput(false);
        ChangeMenuSpeed(currentMenuSpeed, currentSubMenuSpeed);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        Listen(w.LocalizationManager.OnLocalizationChanged, OnLocalizationChanged);
        Listen(w.VorraTouch.OnFingerDown, OnFingerTap);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        RefreshOptions();
        // The challenge entries exist before their page is first shown.
        GameObject.GetComponentInChildren<UIChallengeStore>(includeInactive: true)?.Init();
        UpdateNewUnlockBadges();
        StartRoutine(PlayIntro());
    }

    // ---------------------------------------------------------------- intro pages

    private async RoutineTask PlayIntro()
    {
        if (_preGameTimeline is not null)
        {
            _preGameTimeline.GameObject.SetActive(true);
            _preGameTimeline.Play();
        }
        _currentPreMenuPhase = 0;
        // The page clocks count whole ticks, so 7 s at 60 frames a second is exactly 420 frames.
        long warningClock = 0;
        long warningTime = Ticks.FromSeconds(WarningPageSeconds);
        if (_currentPreMenuPhase == 0)
        {
            await Wait.NextFrame;
            while (true)
            {
                warningClock += Time.DeltaTicks;
                if (Ticks.Reached(warningClock, warningTime) || _currentPreMenuPhase != 0) break;
                await Wait.NextFrame;
            }
        }

        // Deliberate: taps made during the warning page count no further than this page.
        _currentPreMenuPhase = 1;
        _preGameAnimator?.SetBool(SkipWarningParameter, true);
        long logoClock = 0;
        long logoTime = Ticks.FromSeconds(LogoPageSeconds);
        if (_currentPreMenuPhase == 1)
        {
            await Wait.NextFrame;
            while (true)
            {
                logoClock += Time.DeltaTicks;
                if (Ticks.Reached(logoClock, logoTime) || _currentPreMenuPhase != 1) break;
                await Wait.NextFrame;
            }
        }

        _currentPreMenuPhase = 2;
        _preGameAnimator?.SetBool(SkipLogoParameter, true);
        await YieldHelper.OneSeconds;
        ShowMenu();
        await MenuInputDelay;
        _isGameStillInIntro = false;
        SetMenuGroupInput(true);
        if (_preGameTimeline is not null)
        {
            _preGameTimeline.Stop();
            _preGameTimeline.GameObject.SetActive(false);
        }
    }

    private static readonly Wait MenuInputDelay = Wait.Seconds(1.5f);

    /// <summary>Every finger-down moves the intro on by one page once the intro has begun; which finger does not matter.</summary>
    private void OnFingerTap(VorraFinger finger)
    {
        if (_currentPreMenuPhase >= 0) _currentPreMenuPhase++;
    }

    // ---------------------------------------------------------------- showing and hiding

    public void ShowMenu()
    {
        _mainMenuAnimator?.SetTrigger(ShowMenuTrigger);
        _blockUIGameObject?.SetActive(false);
        if (_menuCanvas is not null) _menuCanvas.Enabled = true;

        FadeGroup(_thirdPartyScreen, 1f, 3.5f, 2f, interactable: true);
        FadeGroup(_quitImage, 1f, 3.5f, 2f, interactable: true);
        FadeGroup(_inGameMenuGroup, 0f, 1.5f, 0f, interactable: null);
        FadeGroup(_pauseButtonGroup, 0f, 1.5f, 0f, interactable: null);

        UpdateNewUnlockBadges();
        StartRoutine(ActivateMenuUI());
    }

    private async RoutineTask ActivateMenuUI()
    {
        await MenuInputDelay;
        SetMenuGroupInput(true);
    }

    private async RoutineTask HideMenu()
    {
        // The stored speed, uncapped: after many returns the hide is quicker than the animators.
        float s = currentMenuSpeed;
        ResetMainMenuTexts();
        _mainMenuAnimator?.SetTrigger(HideMenuTrigger);
        ChangeSubMenu(SubMenuHidden, false);
        _blockUIGameObject?.SetActive(true);

        FadeGroup(_thirdPartyScreen, 0f, 3.5f / s, 1f / s, interactable: false);
        FadeGroup(_quitImage, 0f, 3.5f / s, 1f / s, interactable: false);
        FadeGroup(_inGameMenuGroup, 1f, 2.5f / s, 0f, interactable: null);
        FadeGroup(_pauseButtonGroup, 1f, 2.5f / s, 0f, interactable: null);

        SetMenuGroupInput(false);
        await Wait.Seconds(_DisableMenuCanvasTime);
        // Deliberate: a run that ended meanwhile keeps the canvas on for the menu it brought back.
        if (GameManager.instance?.GetIsGameStarted() == true && _menuCanvas is not null) _menuCanvas.Enabled = false;
    }

    private static void FadeGroup(FadingGroup? group, float alpha, float duration, float delay, bool? interactable)
    {
        if (group is null) return;
        if (interactable is bool on) group.Interactable = on;
        group.TweenAlpha(alpha, duration).SetDelay(delay);
    }

    /// <summary>The whole menu takes input and catches pointers, or lets them through untouched.</summary>
    private void SetMenuGroupInput(bool on)
    {
        if (_menuCanvasGroup is null) return;
        _menuCanvasGroup.Interactable = on;
        _menuCanvasGroup.BlocksPointer = on;
    }

    private void UpdateNewUnlockBadges()
    {
        var game = GameManager.instance;
        var palettes = game?.GetPaletteManager();
        var challenges = game?.GetChallengeManager();
        _newPaletteFeedback?.SetActive(palettes?.paletteData.showNewUnlockFeedback == true);
        _newChallengeFeedback?.SetActive(challenges?.challengeData.showNewUnlockFeedback == true);
    }

    // ---------------------------------------------------------------- play buttons

    /// <summary>Plays the current challenge.</summary>
    public void Button_Play()
    {
        if (!CanPlay()) return;
        Play();
    }

    public void Button_PlayEndless()
    {
        if (!CanPlay()) return;
        GameManager.instance?.GetChallengeManager()?.SetEndlessChallenge();
        Play();
    }

    public void Button_PlayRelaxation()
    {
        if (!CanPlay()) return;
        GameManager.instance?.GetChallengeManager()?.SetRelaxationChallenge();
        Play();
    }

    private bool CanPlay() => _canPressPlay && !_isGameStillInIntro;

    private void Play()
    {
        S.OnPlayClicked.Raise();
        StartRoutine(HideMenu());
        _canPressPlay = false;
    }

    // ---------------------------------------------------------------- sub-menus

    public void Button_Options() => SubMenuButton(SubMenuOptions);

    public void Button_Color() => SubMenuButton(SubMenuColors);

    /// <summary>Opens or closes the challenge list.</summary>
    public void Button_Donate() => SubMenuButton(SubMenuChallenges);

    private void SubMenuButton(int index)
    {
        if (!_canChangeSubMenu) return;
        ResetMainMenuTexts();
        int value;
        if (_currentSubMenu != index)
        {
            value = index;
            PrepareSubMenu(index);
        }
        else
        {
            value = SubMenuNone;
        }
        ChangeSubMenu(value, false);
        SetMainMenuTextOffset();
        StartRoutine(HandleSubMenuCooldown());
    }

    private void PrepareSubMenu(int index)
    {
        var game = GameManager.instance;
        switch (index)
        {
            case SubMenuOptions:
                RefreshOptions();
                break;
            case SubMenuColors:
                // Saved with the palette record's next save.
                if (game?.GetPaletteManager() is { } palettes) palettes.paletteData.showNewUnlockFeedback = false;
                _newPaletteFeedback?.SetActive(false);
                break;
            case SubMenuChallenges:
                if (game?.GetChallengeManager() is { } challenges) challenges.challengeData.showNewUnlockFeedback = false;
                _newChallengeFeedback?.SetActive(false);
                break;
        }
    }

    private async RoutineTask HandleSubMenuCooldown()
    {
        _canChangeSubMenu = false;
        await Wait.Seconds(subMenuChangeCooldown);
        _canChangeSubMenu = true;
    }

    /// <summary>
    /// Sets the open sub-menu (-1 hidden for a run, 0 none, 1 to 3). Deliberate: a switch from one
    /// sub-menu straight to another announces only the opening of the new one.
    /// </summary>
    public void ChangeSubMenu(int value, bool silent)
    {
        if (!silent)
        {
            if (value > 0) S.OnSubMenuOpen.Raise(value);
            else if (_currentSubMenu != SubMenuNone) S.OnSubMenuClose.Raise(_currentSubMenu);
        }
        _currentSubMenu = value;
        _optionsMenuAnimator?.SetInteger(SubMenuParameter, value);
        _ColorMenuAnimator?.SetInteger(SubMenuParameter, value);
        _DonateMenuAnimator?.SetInteger(SubMenuParameter, value);
        _EndGameMenuAnimator?.SetInteger(SubMenuParameter, value);
        _EndGameMenuAnimator?.SetBool(HasEndGameDataParameter, _hasEndGameStats);
    }

    public void ChangeMenuSpeed(float speed, float subMenuSpeed)
    {
        if (_mainMenuAnimator is not null) _mainMenuAnimator.Speed = speed;
        if (_optionsMenuAnimator is not null) _optionsMenuAnimator.Speed = subMenuSpeed;
        if (_ColorMenuAnimator is not null) _ColorMenuAnimator.Speed = subMenuSpeed;
        if (_DonateMenuAnimator is not null) _DonateMenuAnimator.Speed = subMenuSpeed;
        if (_EndGameMenuAnimator is not null) _EndGameMenuAnimator.Speed = subMenuSpeed;
    }

    // ---------------------------------------------------------------- label emphasis

    public void ResetMainMenuTexts() =>
        EmphasiseLabel(CurrentLabel(), MainMenuOffsetWhenNotSelected, MainMenuScaleWhenNotSelected);

    public void SetMainMenuTextOffset() =>
        EmphasiseLabel(CurrentLabel(), MainMenuOffsetWhenSelected, MainMenuScaleWhenSelected);

    private UiRect? CurrentLabel() => _currentSubMenu switch
    {
        SubMenuOptions => MainMenuText_Options,
        SubMenuColors => MainMenuText_Color,
        SubMenuChallenges => MainMenuText_Challenge,
        _ => null,
    };

    private static void EmphasiseLabel(UiRect? label, float anchorX, float scale)
    {
        if (label is null) return;
        label.TweenAnchorMinX(anchorX, LabelTweenSeconds);
        label.Transform.TweenLocalScale(Vector3.One * scale, LabelTweenSeconds);
    }

    // ---------------------------------------------------------------- end of a run

    private void OnGameEnded()
    {
        ShowMenu();
        _canPressPlay = true;
        SetupEndGameScreen();
        currentMenuSpeed += menuSpeedIncreasePerLoop;
        currentSubMenuSpeed += subMenuSpeedIncreasePerLoop;
        ChangeMenuSpeed(MathF.Min(currentMenuSpeed, maxMenuSpeed), MathF.Min(currentSubMenuSpeed, maxSubMenuSpeed));
        ChangeSubMenu(SubMenuNone, true);
    }

    public void SetupEndGameScreen()
    {
        var game = GameManager.instance;
        var challenges = game?.GetChallengeManager();
        if (game is not null && challenges is not null
            && challenges.IsInEndlessMode())
        {
            _hasEndGameStats = true;
            var stats = game.GetStatsData();
            endGameScreenCurScore = stats.game_amt_points;
            endGameScreenMaxScore = stats.best_amt_points;
        }
        else
        {
            _hasEndGameStats = false;
        }
        UpdateEndGameScreen();
    }

    public void UpdateEndGameScreen()
    {
        if (!_hasEndGameStats || _endGameInfoText is null) return;
        var localization = LocalizationManager.instance;
        string Localized(eLocalizedValues key) => localization?.GetLocalizedValue(key) ?? string.Empty;
        _endGameInfoText.Value = Localized(eLocalizedValues.LOC_ENDGAME_RESULTS);
        if (_endGameScoreText is not null)
            _endGameScoreText.Value = _scoreLine.For(Localized(eLocalizedValues.LOC_ENDGAME_SCORE), endGameScreenCurScore);
        if (_endGameBestText is not null)
            _endGameBestText.Value = _bestLine.For(Localized(eLocalizedValues.LOC_ENDGAME_BEST), endGameScreenMaxScore);
    }

    // Each result line is made once for its label and number and kept while they stay: the best
    // usually stands from one run to the next, and a line shown again costs nothing.
    private readonly ResultLine _scoreLine = new(), _bestLine = new();

    /// <summary>"label : number", kept until the label or the number changes.</summary>
    private sealed class ResultLine
    {
        private string? _label, _text;
        private int _number;

        public string For(string label, int number)
        {
            if (_text is null || _number != number || !string.Equals(_label, label, StringComparison.Ordinal))
            {
                // Formatted straight into the one string: no boxing, no format to parse.
                _text = string.Create(CultureInfo.CurrentCulture, $"{label} : {number}");
                (_label, _number) = (label, number);
            }
            return _text;
        }
    }

    // The perf row's text is written here rather than by a localised widget: it follows the language too.
    private void OnLocalizationChanged()
    {
        UpdateEndGameScreen();
        UpdateOptionsPerf();
    }

}
