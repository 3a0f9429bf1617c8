using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The palette service on the hub object: the current palette and its three applied colours, the
/// palette table, which palettes are unlocked, the unlocks that challenge completions earn, and the
/// moves from one palette to the next.
///
/// A change stores the palette at once and then runs as one timed routine: it raises
/// <see cref="OnColorChangedStart"/>, moves the shader globals (a plain blend of
/// <see cref="DefaultTransitionLerpTime"/>, a radial sweep of <see cref="RadialTransitionLerpTime"/>
/// during a run, or, while the game is paused, a blend on the real clock), raises
/// <see cref="OnColorChanged"/> and restarts the palette's running effect
/// (<see cref="PaletteEffects"/>). Changes that overlap all run to their end; the later one writes
/// the globals last.
///
/// The current palette and the unlock flags live in <see cref="paletteData"/>, the save's own
/// record; this service never saves, the hub saves on <see cref="OnColorChanged"/> and
/// <see cref="OnColorUnlocked"/>. What the service listens to is the table in <see cref="PaletteWiring"/>.
/// </summary>
public sealed class PaletteManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public PaletteManager? instance;
        public readonly Signal<eColorPalettes> OnColorUnlocked = new();
        public readonly Signal<eColorPalettes, float> OnColorChangedStart = new();
        public readonly Signal<eColorPalettes> OnColorChanged = new();
        // Each frame of a change, once its sweep or blend has moved on: what a point shows may have changed.
        public readonly Signal OnColorShownMoved = new();
    }

    private static Shared S => GameWorld.Current.PaletteManager;

    public const string NormalColorGlobal = "NormalColor";
    public const string InverseColorGlobal = "InverseColor";
    public const string AccentColorGlobal = "AccentColor";
    public const string PrevNormalColorGlobal = "PrevNormalColor";
    public const string PrevInverseColorGlobal = "PrevInverseColor";
    public const string PrevAccentColorGlobal = "PrevAccentColor";
    public const string TransitionDistanceGlobal = "TransitionDistance";
    public const string MaxTransitionDistanceGlobal = "MaxTransitionDistance";
    /// <summary>Where the sweep grows from, in world units (x, y); the page centres its circle there.</summary>
    public const string TransitionCenterGlobal = "TransitionCenter";
    public const string TransitionOnKeyword = "TRANSITION_ON";
    public const string TransitionOffKeyword = "TRANSITION_OFF";

    /// <summary>Tags and names of the scene objects the service drives.</summary>
    public const string ScreenDistortionTag = "ScreenDistortion";
    public const string BlackoutScreenTag = "BlackoutScreen";
    public const string RadialTransitionParticlesName = "RadialTransitionParticles";
    public const string DistortionStrengthProperty = "_NormalTexStrength";

    /// <summary>The save's palette record, shared with the save; the hub hands it over at start-up.</summary>
    public PaletteData paletteData = new();

    // ---------------------------------------------------------------- designer values

    /// <summary>Seconds of the plain and the paused blend.</summary>
    public float DefaultTransitionLerpTime = 0.5f;
    /// <summary>Seconds of the radial sweep.</summary>
    public float RadialTransitionLerpTime = 1.5f;
    /// <summary>Radius the sweep's front reaches, in world units: past every corner of the widest view.</summary>
    public float RadialTransitionLerpDistance = 15f;
    /// <summary>The front's progress against the sweep's; the scene sets its ease.</summary>
    public Curve RadialTransitionLerpCurve = Curve.Linear();
    /// <summary>The ring of sparks on the front; found by name when the scene sets none.</summary>
    public ParticleSystem? RadialTransitionParticles;

    // ---------------------------------------------------------------- scene objects, found on creation

    /// <summary>The screen distortion's material; null when the scene has no distortion.</summary>
    public Material? DistortionMaterial;
    /// <summary>The distortion strength the material was made with.</summary>
    public float DistortionDefault;
    /// <summary>The black covers over the left and right halves of the screen.</summary>
    public SpriteRenderer? BlackoutScreenLeft;
    public SpriteRenderer? BlackoutScreenRight;

    // ---------------------------------------------------------------- state

    private Color _NormalColor;
    private Color _InverseColor;
    private Color _AccentColor;
    private List<eColorPalettes>? _unlockedPalettes;
    private ParticleRadial? _radialParticleScript;
    private bool _inRadialColorChange;
    private bool _isInColorTransition;
    private Routine ApplySpecialEffectCoroutine;
    private PaletteEffects _effects = null!;

    // What the screen shows where during a change: the palette the colours were last taken from,
    // the one the change started from, the sweep's centre and radius (and whether it is shown, which
    // a pause lifts), or how far a blend has gone.
    private eColorPalettes _takenPalette;
    private eColorPalettes _fromPalette;
    private System.Numerics.Vector2 _sweepCentre;
    private float _sweepRadius;
    private bool _sweepShown;
    private float _blendShare = 1f;

    // The game and input flags the effects read; set by the handlers of the wiring table.
    internal bool _gameIsStarted;
    internal bool _gameIsStartedSeemless;
    internal bool _gameIsPaused;
    internal bool _playerJustMoved;
    internal bool _playerJustTapped;
    internal bool _playerJustSwiped;

    public static PaletteManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>A palette became unlocked for the first time.</summary>
    public static event Action<eColorPalettes>? OnColorUnlocked { add => S.OnColorUnlocked.Add(value); remove => S.OnColorUnlocked.Remove(value); }

    /// <summary>A palette change starts: the palette now current and the seconds its colours take to settle.</summary>
    public static event Action<eColorPalettes, float>? OnColorChangedStart { add => S.OnColorChangedStart.Add(value); remove => S.OnColorChangedStart.Remove(value); }

    /// <summary>A palette change is over: the globals hold the palette's colours.</summary>
    public static event Action<eColorPalettes>? OnColorChanged { add => S.OnColorChanged.Add(value); remove => S.OnColorChanged.Remove(value); }

    /// <summary>A change is under way; with two overlapping, false once the first has ended.</summary>
    public bool IsInColorTransition => _isInColorTransition;

    /// <summary>A radial sweep is under way.</summary>
    public bool IsInRadialColorChange => _inRadialColorChange;

    /// <summary>
    /// The palette whose colours the screen shows at a world point now: during a sweep, the new one
    /// inside its front and the old one outside it (the new one everywhere while a pause lifts the
    /// sweep); during a blend, the old one until half way and the new one after; else the current
    /// one. What must stand out from the ground chooses its colour for the palette shown where it is,
    /// so it never wears a colour chosen for the other.
    /// </summary>
    public eColorPalettes PaletteShownAt(System.Numerics.Vector3 point)
    {
        var current = GetColorPalette();
        if (!_isInColorTransition) return current;
        if (_inRadialColorChange)
        {
            if (!_sweepShown) return current;
            float dx = point.X - _sweepCentre.X, dy = point.Y - _sweepCentre.Y;
            return dx * dx + dy * dy <= _sweepRadius * _sweepRadius ? current : _fromPalette;
        }
        return _blendShare >= 0.5f ? current : _fromPalette;
    }

    /// <summary>The effect routine of the current palette, started at the end of each change.</summary>
    public Routine SpecialEffectRoutine => ApplySpecialEffectCoroutine;

    /// <summary>The running effect of the palette current when it begins (<see cref="PaletteEffects"/>); only the changes start it.</summary>
    internal RoutineTask ApplySpecialEffect() => _effects.ApplySpecialEffect();

    /// <summary>In a run, as the effects see it: started and not between two continuous-mode attempts.</summary>
    internal bool InRun => _gameIsStarted && _gameIsStartedSeemless;

    // ---------------------------------------------------------------- life cycle

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            // Only the component goes: it shares its object with the hub.
            Destroy();
            return;
        }
        instance = this;
        _effects = new PaletteEffects(this);
        FindSceneObjects();
        // Until the hub re-applies the saved palette, show the one a fresh record holds.
        TakeColorsOf(eColorPalettes.Monochrome);
        WriteColors(_NormalColor, _InverseColor, _AccentColor);
        ShowTransition(false);
    }

    private void FindSceneObjects()
    {
        var distortion = Scene.FindWithTag(ScreenDistortionTag)?.GetComponent<MeshRenderer>();
        if (distortion is not null)
        {
            DistortionMaterial = distortion.Material;
            DistortionDefault = DistortionMaterial.GetFloat(DistortionStrengthProperty);
        }
        var covers = Scene.FindWithTag(BlackoutScreenTag)?.Transform;
        BlackoutScreenLeft = covers?.Find("Left")?.GameObject.GetComponent<SpriteRenderer>();
        BlackoutScreenRight = covers?.Find("Right")?.GameObject.GetComponent<SpriteRenderer>();
        RadialTransitionParticles ??= Scene.Find(RadialTransitionParticlesName)?.GetComponent<ParticleSystem>();
        _radialParticleScript = RadialTransitionParticles?.GetComponent<ParticleRadial>();
    }

    protected override void OnSubscribe() => PaletteWiring.Declare(this, GameWorld.Current);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>For the wiring table: listens while enabled, as every behaviour does.</summary>
    internal void Follow<TDelegate>(ISignal<TDelegate> signal, TDelegate handler) where TDelegate : Delegate => Listen(signal, handler);

    /// <inheritdoc cref="Follow{TDelegate}(ISignal{TDelegate}, TDelegate)"/>
    internal void Follow<TDelegate>(Action<TDelegate> add, Action<TDelegate> remove, TDelegate handler) where TDelegate : Delegate =>
        Listen(add, remove, handler);

    // ---------------------------------------------------------------- current palette

    public eColorPalettes GetColorPalette() => (eColorPalettes)paletteData.currentPalette;

    /// <summary>
    /// Makes <paramref name="color"/> the current palette and starts the change to it: on the real
    /// clock while the game is paused, else the radial sweep when asked for (and the low-quality
    /// option is off), else the plain blend. "No palette" (<see cref="eColorPalettes.Count"/>) and
    /// anything else outside the table change nothing. A change already running goes on.
    /// </summary>
    public void SetColorPalette(eColorPalettes color, bool useRadialTransition)
    {
        // Only real palettes are stored: the record is saved, and a stray value would outlive the call.
        if (!PaletteCatalogue.IsPalette(color)) return;
        paletteData.currentPalette = (int)color;
        StartRoutine(PauseManager.Paused ? ApplyColorPalettePaused() : ApplyColorPalette(useRadialTransition));
    }

    /// <summary>Switches to the current challenge's palette, with the sweep when a run is going on.</summary>
    public void SetChallengeColorPalette()
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return;
        eColorPalettes linked = challenges.GetLinkedColorPalette(challenges.GetCurrentChallenge());
        if (linked == eColorPalettes.Count || (int)linked == paletteData.currentPalette) return;
        SetColorPalette(linked, useRadialTransition: GameManager.instance?.GetIsGameStarted() ?? false);
    }

    /// <summary>The normal colour applied now (an effect may have moved it off the table's).</summary>
    public Color GetNormalColor() => _NormalColor;

    /// <summary>The inverse colour applied now.</summary>
    public Color GetInverseColor() => _InverseColor;

    /// <summary>The accent colour applied now.</summary>
    public Color GetAccentColor() => _AccentColor;

    // ---------------------------------------------------------------- transitions

    /// <summary>The change of palette outside a pause: the sweep or the plain blend, then the finish.</summary>
    public async RoutineTask ApplyColorPalette(bool useRadialTransition)
    {
        _isInColorTransition = true;
        Color fromNormal = _NormalColor, fromInverse = _InverseColor, fromAccent = _AccentColor;
        _fromPalette = _takenPalette;
        TakeColorsOf(GetColorPalette());
        StopSpecialEffect();

        bool lowQuality = GameManager.instance?.optionsData.low_quality ?? false;
        if (useRadialTransition && !lowQuality) await RadialTransition(fromNormal, fromInverse, fromAccent);
        else await Blend(fromNormal, fromInverse, fromAccent, realTime: false);
        FinishTransition();
    }

    /// <summary>
    /// A change while the game is paused: the plain blend on the real clock, reported with no blend
    /// time. The running effect goes on until the blend is over; the next one waits out the pause.
    /// </summary>
    public async RoutineTask ApplyColorPalettePaused()
    {
        _isInColorTransition = true;
        Color fromNormal = _NormalColor, fromInverse = _InverseColor, fromAccent = _AccentColor;
        _fromPalette = _takenPalette;
        TakeColorsOf(GetColorPalette());
        await Blend(fromNormal, fromInverse, fromAccent, realTime: true);
        FinishTransition();
    }

    // The three globals go from the start colours to the palette's, all four channels, the first
    // frame showing the start colours. The renderers are told the blend's length outside a pause,
    // none in it.
    private async RoutineTask Blend(Color fromNormal, Color fromInverse, Color fromAccent, bool realTime)
    {
        _blendShare = 0f;
        S.OnColorChangedStart.Raise(GetColorPalette(), realTime ? 0f : DefaultTransitionLerpTime);
        ShowTransition(false);
        var progress = new BlendProgress(DefaultTransitionLerpTime);
        while (true)
        {
            float k = progress.T;
            WriteColors(Color.Lerp(fromNormal, _NormalColor, k), Color.Lerp(fromInverse, _InverseColor, k),
                Color.Lerp(fromAccent, _AccentColor, k));
            ShowBlendAt(k);
            await Wait.NextFrame;
            progress.Advance(realTime ? Time.UnscaledDeltaTicks : Time.DeltaTicks);
            if (progress.Done) break;
        }
        WriteColors(_NormalColor, _InverseColor, _AccentColor);
        ShowBlendAt(1f);
    }

    private void ShowBlendAt(float share)
    {
        bool crossed = share >= 0.5f != _blendShare >= 0.5f;
        _blendShare = share;
        if (crossed) S.OnColorShownMoved.Raise();
    }

    // The new colours inside a growing circle, the old ones outside it, a ring of sparks on the front.
    private async RoutineTask RadialTransition(Color fromNormal, Color fromInverse, Color fromAccent)
    {
        // The front starts at the centre: what the start event's listeners ask finds it there.
        var centre = RadialTransitionParticles?.Transform.Position ?? default;
        _sweepCentre = new System.Numerics.Vector2(centre.X, centre.Y);
        _sweepRadius = 0f;
        _sweepShown = true;
        _inRadialColorChange = true;
        S.OnColorChangedStart.Raise(GetColorPalette(), RadialTransitionLerpTime * 0.5f);
        ShowTransition(true);
        var globals = Scene.Output.Globals;
        globals.SetColor(PrevNormalColorGlobal, fromNormal);
        globals.SetColor(PrevInverseColorGlobal, fromInverse);
        globals.SetColor(PrevAccentColorGlobal, fromAccent);
        WriteColors(_NormalColor, _InverseColor, _AccentColor);
        globals.SetFloat(MaxTransitionDistanceGlobal, RadialTransitionLerpDistance / 2.25f);
        globals.SetVector(TransitionCenterGlobal, new System.Numerics.Vector4(centre.X, centre.Y, 0f, 0f));
        RadialTransitionParticles?.Play();
        if (_radialParticleScript is not null) _radialParticleScript.Enabled = true;

        var progress = new BlendProgress(RadialTransitionLerpTime);
        while (true)
        {
            // A curve that overshoots never takes the front past its end nor behind the centre.
            float radius = RadialTransitionLerpDistance * Math.Clamp(RadialTransitionLerpCurve.Evaluate(progress.T), 0f, 1f);
            if (_radialParticleScript is not null) _radialParticleScript._range = radius;
            Scene.Output.Globals.SetFloat(TransitionDistanceGlobal, radius);
            _sweepRadius = radius;
            S.OnColorShownMoved.Raise();
            await Wait.NextFrame;
            progress.Advance(Time.DeltaTicks);
            if (progress.Done) break;
        }

        RadialTransitionParticles?.Stop();
        if (_radialParticleScript is not null) _radialParticleScript.Enabled = false;
        ShowTransition(false);
        _inRadialColorChange = false;
    }

    private void FinishTransition()
    {
        S.OnColorChanged.Raise(GetColorPalette());
        StopSpecialEffect();
        ApplySpecialEffectCoroutine = StartRoutine(ApplySpecialEffect());
        _isInColorTransition = false;
    }


    // An effect stopped half-way must not leave the game clock or the picture as it had them: a
    // glitch hold would keep time stopped, in the menu too, and the blend with it.
    private void StopSpecialEffect()
    {
        if (!ApplySpecialEffectCoroutine.IsRunning) return;
        StopRoutine(ApplySpecialEffectCoroutine);
        ApplySpecialEffectCoroutine = Routine.None;
        if (!PauseManager.Paused) GameManager.TIMESCALE = 1f;
        ChangeDistortion(DistortionDefault);
    }

    // ---------------------------------------------------------------- what the effects and handlers use

    private void TakeColorsOf(eColorPalettes palette)
    {
        _takenPalette = palette;
        _NormalColor = PaletteCatalogue.Normal(palette);
        _InverseColor = PaletteCatalogue.Inverse(palette);
        _AccentColor = PaletteCatalogue.Accent(palette);
    }

    // The shaders and the page read the colours on screen from these globals.
    private void WriteColors(Color normal, Color inverse, Color accent)
    {
        var globals = Scene.Output.Globals;
        globals.SetColor(NormalColorGlobal, normal);
        globals.SetColor(InverseColorGlobal, inverse);
        globals.SetColor(AccentColorGlobal, accent);
    }

    /// <summary>Exactly one of the two keywords is on: the sweep's, or the plain colours'.</summary>
    private void ShowTransition(bool radial)
    {
        bool changed = _sweepShown != radial;
        _sweepShown = radial;
        if (changed && _inRadialColorChange) S.OnColorShownMoved.Raise();
        var globals = Scene.Output.Globals;
        globals.EnableKeyword(radial ? TransitionOnKeyword : TransitionOffKeyword);
        globals.DisableKeyword(radial ? TransitionOffKeyword : TransitionOnKeyword);
    }

    /// <summary>An effect's colours: the applied normal and inverse colours and their globals.</summary>
    internal void ApplyEffectColors(Color normal, Color inverse)
    {
        _NormalColor = normal;
        _InverseColor = inverse;
        var globals = Scene.Output.Globals;
        globals.SetColor(NormalColorGlobal, normal);
        globals.SetColor(InverseColorGlobal, inverse);
    }

    /// <summary>Only the globals: the applied colours stay (the fog's pause colours).</summary>
    internal void ShowEffectColors(Color normal, Color inverse)
    {
        var globals = Scene.Output.Globals;
        globals.SetColor(NormalColorGlobal, normal);
        globals.SetColor(InverseColorGlobal, inverse);
    }

    /// <summary>Sets the screen distortion's strength; nothing when the scene has no distortion.</summary>
    public void ChangeDistortion(float distortion) => DistortionMaterial?.SetFloat(DistortionStrengthProperty, distortion);

    /// <summary>Three uniform draws for red, green and blue, opaque.</summary>
    public Color GetRandomColor()
    {
        var random = Scene.EffectsRandom;
        float r = random.Range(0f, 1f);
        float g = random.Range(0f, 1f);
        float b = random.Range(0f, 1f);
        return new Color(r, g, b, 1f);
    }

    public void DisableBlackScreenScreenLeft()
    {
        if (BlackoutScreenLeft is not null) BlackoutScreenLeft.Enabled = false;
    }

    public void DisableBlackScreenScreenRight()
    {
        if (BlackoutScreenRight is not null) BlackoutScreenRight.Enabled = false;
    }

    // ---------------------------------------------------------------- the table

    /// <summary>The palette's normal colour; gray outside the table.</summary>
    public Color GetPrimaryColor(eColorPalettes palette) => PaletteCatalogue.Normal(palette);

    /// <summary>The palette's inverse colour; gray outside the table.</summary>
    public Color GetSecondaryColor(eColorPalettes palette) => PaletteCatalogue.Inverse(palette);

    /// <summary>The palette's accent colour; gray outside the table.</summary>
    public Color GetAccentColor(eColorPalettes palette) => PaletteCatalogue.Accent(palette);

    /// <summary>The palette's name in the current language; empty outside the table.</summary>
    public string GetPaletteName(eColorPalettes palette)
    {
        if (!PaletteCatalogue.IsPalette(palette)) return string.Empty;
        return LocalizationManager.instance?.GetLocalizedValue(PaletteCatalogue.NameKey(palette)) ?? string.Empty;
    }

    // ---------------------------------------------------------------- unlocks

    public bool IsPaletteUnlocked(eColorPalettes palette) => PaletteCatalogue.GetFlag(paletteData, palette);

    /// <summary>Unlocks a palette; only the first unlock raises <see cref="OnColorUnlocked"/>.</summary>
    public void UnlockColorPalette(eColorPalettes palette)
    {
        if (!PaletteCatalogue.IsPalette(palette) || PaletteCatalogue.GetFlag(paletteData, palette)) return;
        PaletteCatalogue.SetFlag(paletteData, palette, true);
        S.OnColorUnlocked.Raise(palette);
    }

    /// <summary>Keeps the palette list's own list (by reference) for <see cref="GetUnlockedPalettesIndex"/>.</summary>
    public void SetUnlockedPalettes(List<eColorPalettes> palettes) => _unlockedPalettes = palettes;

    /// <summary>Where the palette sits in the palette list; 0 when absent, as for the first entry.</summary>
    public int GetUnlockedPalettesIndex(eColorPalettes palette)
    {
        int index = _unlockedPalettes?.IndexOf(palette) ?? -1;
        return index < 0 ? 0 : index;
    }

    // ---------------------------------------------------------------- handlers of the wiring table

    internal void OnCharacterMovedStart() => _playerJustMoved = true;
    internal void OnFingerTap(VorraFinger finger) => _playerJustTapped = true;
    internal void OnFingerDragged(VorraFinger finger) => _playerJustSwiped = true;
    internal void OnColorWasUnlocked(eColorPalettes colorPalette) => paletteData.showNewUnlockFeedback = true;

    internal void OnGameStarted(float del)
    {
        _gameIsStarted = true;
        _gameIsStartedSeemless = true;
    }

    internal void OnGameEnded()
    {
        _gameIsStarted = false;
        _gameIsStartedSeemless = true;
    }

    internal void OnGameStartedSeemless() => _gameIsStartedSeemless = true;
    internal void OnGameEndedSeemless(bool success) => _gameIsStartedSeemless = false;

    internal void OnPause()
    {
        _gameIsPaused = true;
        // The pause screen shows the new colours whole; the sweep waits with the game clock.
        if (_inRadialColorChange) ShowTransition(false);
    }

    internal void OnUnpause() => _gameIsPaused = false;

    internal void OnPreUnpause()
    {
        if (_inRadialColorChange) ShowTransition(true);
    }

    /// <summary>A completed challenge unlocks its palette and reports its achievement; a repeat reports again.</summary>
    internal void OnChallengeCompleted(eChallenges challenge)
    {
        var challenges = ChallengeManager.instance;
        if (challenges is not null) UnlockColorPalette(challenges.GetLinkedColorPalette(challenge));
        if (ChallengeCatalogue.Get(challenge).Achievement is { } achievement) ThirdPartyManager.UnlockAchievement(achievement);
    }

    internal void OnTutorialCompleted(int score) => ThirdPartyManager.UnlockAchievement(eAchievements.eTutorial);
    internal void OnFinaleCompleted() => ThirdPartyManager.UnlockAchievement(eAchievements.eFinale);

    // One door per spawner completion the service follows; the wiring subscribes them from the
    // catalogue's rows, so a new challenge needs no door here.
    internal void OnStage1Completed() => OnChallengeCompleted(eChallenges.Stage1);
    internal void OnStage2Completed() => OnChallengeCompleted(eChallenges.Stage2);
    internal void OnStage3Completed() => OnChallengeCompleted(eChallenges.Stage3);
    internal void OnStage4Completed() => OnChallengeCompleted(eChallenges.Stage4);
    internal void OnStage5Completed() => OnChallengeCompleted(eChallenges.Stage5);
    internal void OnStage6Completed() => OnChallengeCompleted(eChallenges.Stage6);
    internal void OnSpeedrun1Completed() => OnChallengeCompleted(eChallenges.Speedrun1);
    internal void OnSpeedrun2Completed() => OnChallengeCompleted(eChallenges.Speedrun2);
    internal void OnSpeedrun3Completed() => OnChallengeCompleted(eChallenges.Speedrun3);
    internal void OnBoss1Completed() => OnChallengeCompleted(eChallenges.Boss1);
    internal void OnBoss2Completed() => OnChallengeCompleted(eChallenges.Boss2);
    internal void OnBoss3Completed() => OnChallengeCompleted(eChallenges.Boss3);
    internal void OnRingsCompleted() => OnChallengeCompleted(eChallenges.Rings);
    internal void OnSwipesCompleted() => OnChallengeCompleted(eChallenges.Swipes);
    internal void OnInverseCompleted() => OnChallengeCompleted(eChallenges.Inverse);
    internal void OnSuperHotCompleted() => OnChallengeCompleted(eChallenges.SuperHot);
    internal void OnMinefieldCompleted() => OnChallengeCompleted(eChallenges.Minefield);
    internal void OnThreatShiftCompleted() => OnChallengeCompleted(eChallenges.ThreatShift);
    internal void OnMirrorCompleted() => OnChallengeCompleted(eChallenges.Mirror);
    internal void OnPredatorCompleted() => OnChallengeCompleted(eChallenges.Predator);
    internal void OnRainbowCompleted() => OnChallengeCompleted(eChallenges.Rainbow);
    internal void OnGlitchCompleted() => OnChallengeCompleted(eChallenges.Glitch);
    internal void OnFogCompleted() => OnChallengeCompleted(eChallenges.Fog);
    internal void OnBlackoutCompleted() => OnChallengeCompleted(eChallenges.Blackout);
    internal void OnHoopsCompleted() => OnChallengeCompleted(eChallenges.Hoops);
    internal void OnFlickersCompleted() => OnChallengeCompleted(eChallenges.Flickers);
    internal void OnLeakingCompleted() => OnChallengeCompleted(eChallenges.Leaking);
    internal void OnDuetCompleted() => OnChallengeCompleted(eChallenges.Duet);
}
