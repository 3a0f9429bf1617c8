using System.Globalization;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The Finale: a script without enemies that judges the player's progress. One second in, it
/// counts the completed challenges. Both outcomes open alike: a counter in the middle of the screen
/// and sixteen orbs appearing one by one on a circle, coloured with the palettes of completed
/// challenges and grey for the rest. With sixteen or more the camera zooms out, the orbs spin and
/// crash into the centre, the palette turns to the rainbow and the Rainbow challenge becomes
/// current; with fewer the orbs shrink away and the run returns to the menu.
///
/// Idle → started (<see cref="StartFinale"/>) → deciding (1 s) → success (29.325 s) or failure
/// (8.7 s) → stopping (1.5 s) → idle. Nothing ends a running finale early.
/// </summary>
public class FinaleManager : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnFinaleStarted = new();
        public readonly Signal OnFinaleSucceededStart = new();
        public readonly Signal OnFinaleFailedStart = new();
        public readonly Signal<int> OnFinaleFailCompletedChallengeSpawn = new();
        public readonly Signal<int> OnFinaleFailNotCompletedChallengeSpawn = new();
        public readonly Signal OnFinaleOrbCrashIntoMiddle = new();
        public readonly Signal OnFinaleFailedStop = new();
        public readonly Signal OnFinaleSucceededStop = new();
        public readonly Signal OnFinaleCompleted = new();
    }

    private static Shared S => GameWorld.Current.FinaleManager;

    /// <summary>The finale starts.</summary>
    public static event Action? OnFinaleStarted { add => S.OnFinaleStarted.Add(value); remove => S.OnFinaleStarted.Remove(value); }
    /// <summary>One second in, with sixteen or more completed challenges.</summary>
    public static event Action? OnFinaleSucceededStart { add => S.OnFinaleSucceededStart.Add(value); remove => S.OnFinaleSucceededStart.Remove(value); }
    /// <summary>One second in, with fewer than sixteen.</summary>
    public static event Action? OnFinaleFailedStart { add => S.OnFinaleFailedStart.Add(value); remove => S.OnFinaleFailedStart.Remove(value); }
    /// <summary>A coloured orb appears; its index from 0.</summary>
    public static event Action<int>? OnFinaleFailCompletedChallengeSpawn { add => S.OnFinaleFailCompletedChallengeSpawn.Add(value); remove => S.OnFinaleFailCompletedChallengeSpawn.Remove(value); }
    /// <summary>A grey orb appears; its index among the grey orbs, from 0.</summary>
    public static event Action<int>? OnFinaleFailNotCompletedChallengeSpawn { add => S.OnFinaleFailNotCompletedChallengeSpawn.Add(value); remove => S.OnFinaleFailNotCompletedChallengeSpawn.Remove(value); }
    /// <summary>An orb reaches the centre.</summary>
    public static event Action? OnFinaleOrbCrashIntoMiddle { add => S.OnFinaleOrbCrashIntoMiddle.Add(value); remove => S.OnFinaleOrbCrashIntoMiddle.Remove(value); }
    /// <summary>The failure sequence has finished; the run returns to the menu.</summary>
    public static event Action? OnFinaleFailedStop { add => S.OnFinaleFailedStop.Add(value); remove => S.OnFinaleFailedStop.Remove(value); }
    /// <summary>The success sequence has finished, just after Rainbow became the current challenge.</summary>
    public static event Action? OnFinaleSucceededStop { add => S.OnFinaleSucceededStop.Add(value); remove => S.OnFinaleSucceededStop.Remove(value); }
    /// <summary>The finale has stopped, after either outcome.</summary>
    public static event Action? OnFinaleCompleted { add => S.OnFinaleCompleted.Add(value); remove => S.OnFinaleCompleted.Remove(value); }

    // ---------------------------------------------------------------- designer values

    /// <summary>The timeline played as the orbs crash into the centre.</summary>
    public TimelinePlayer? FinaleDirector;
    /// <summary>The orb of a completed challenge.</summary>
    public Template? Prefab_Fail_ChallengeCompleted;
    /// <summary>The orb of a missing one.</summary>
    public Template? Prefab_Fail_ChallengeNotCompleted;
    /// <summary>What the orbs hang from; a plain new object when not set.</summary>
    public Template? Prefab_OrbsParent;
    /// <summary>The counter in the middle of the screen.</summary>
    public Text? _middleScreenText;
    /// <summary>Ease of the orbs' spin.</summary>
    public Curve? OrbRotationAnimCurve;

    // ---------------------------------------------------------------- state

    /// <summary>The number the counter shows: completed challenges still missing.</summary>
    private int _amtCompletedChallengesLeft;
    private readonly List<eChallenges> _completedChallenges = new(32);
    // As long as the completed challenges, refilled at each finale: room for all of them from the start.
    private readonly List<eColorPalettes> _palettesSorted = new(32);
    private GameObject? _parentObject;
    private int _amtCompletedChallenges;
    private float _defaultCameraOrthoSize = 5f;
    private Tween _cameraTween;
    // Made with the manager, so a scene's first finale makes none; emptied at each finale's start.
    private GameObject?[] _challengeFailedObjects = new GameObject?[AMT_CHALLENGE_COMPLETED_FOR_COMPLETION];
    private Routine _finaleAnimation;
    private readonly Comparison<eColorPalettes> _sortPalettes;

    /// <summary>Number of orbs, and the completed challenges a success needs.</summary>
    public const int AMT_CHALLENGE_COMPLETED_FOR_COMPLETION = 16;

    private static readonly Wait StopDelay = Wait.Seconds(1.5f);

    /// <summary>A finale sequence is running.</summary>
    public bool IsRunning => _finaleAnimation.IsRunning;

    /// <summary>The number the counter shows.</summary>
    public int CompletedChallengesLeft => _amtCompletedChallengesLeft;

    /// <summary>The challenges that get a coloured orb, in catalogue order.</summary>
    public IReadOnlyList<eChallenges> CompletedChallenges => _completedChallenges;

    /// <summary>Their palettes, in the orbs' order.</summary>
    public IReadOnlyList<eColorPalettes> SortedPalettes => _palettesSorted;

    /// <summary>The orbs by index; empty entries before they appear.</summary>
    public IReadOnlyList<GameObject?> Orbs => _challengeFailedObjects;

    /// <summary>The parent of every orb, the object that spins.</summary>
    public GameObject? OrbsParent => _parentObject;

    private Camera? MainCamera => Scene.Rendering.MainCamera;

    // ---------------------------------------------------------------- start and stop

    /// <summary>
    /// Starts the finale. A second start while one runs is ignored: it would take the zoomed camera
    /// for the one to come back to and interleave two sequences.
    /// </summary>
    public void StartFinale()
    {
        if (IsRunning) return;
        _defaultCameraOrthoSize = MainCamera?.OrthographicSize ?? _defaultCameraOrthoSize;
        _finaleAnimation = StartRoutine(FinaleAnimation());
        _parentObject?.Destroy();
        _parentObject = Prefab_OrbsParent is { } holder ? Scene.Instantiate(holder, Transform) : Scene.CreateObject("FinaleOrbs", Transform);
        _parentObject.Transform.Position = Vector3.Zero;
        _parentObject.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Removes the orbs and brings the camera back to its size at the start.</summary>
    public void StopFinale()
    {
        _parentObject?.Destroy();
        _parentObject = null;
        _cameraTween.Kill();
        if (MainCamera is { } camera) _cameraTween = camera.TweenOrthographicSize(_defaultCameraOrthoSize, 1.5f);
        S.OnFinaleCompleted.Raise();
    }

    public FinaleManager() => _sortPalettes = SortPalettes;

    private async RoutineTask FinaleAnimation()
    {
        S.OnFinaleStarted.Raise();
        await YieldHelper.OneSeconds;
        if (GetAmountCompletedChallenges() < AMT_CHALLENGE_COMPLETED_FOR_COMPLETION)
        {
            S.OnFinaleFailedStart.Raise();
            await FinaleFail();
            S.OnFinaleFailedStop.Raise();
        }
        else
        {
            S.OnFinaleSucceededStart.Raise();
            await FinaleSuccess();
            ChallengeManager.instance?.SetChallenge(eChallenges.Rainbow, true);
            S.OnFinaleSucceededStop.Raise();
        }
        await StopDelay;
        StopFinale();
    }

    // ---------------------------------------------------------------- counting

    /// <summary>
    /// The completed challenges that count for a success: every one but the tutorial, the intro,
    /// the finale and the rainbow included. Deliberately not the orbs' count, which leaves the
    /// intro out: a player can succeed with the counter at 1.
    /// </summary>
    public int GetAmountCompletedChallenges()
    {
        var challenges = ChallengeManager.instance;
        if (challenges is null) return 0;
        int n = 0;
        foreach (var row in ChallengeCatalogue.All)
        {
            if (row.CountsForFinale && challenges.IsChallengeCompleted(row.Challenge)) n++;
        }
        return n;
    }

    /// <summary>The orb list: the completed challenges from Stage1 to Rainbow, the finale left out, and their palettes sorted.</summary>
    public void GetCompletedChallenges()
    {
        _completedChallenges.Clear();
        // The same arrays from finale to finale, emptied: the orbs of the last one are gone.
        if (_challengeFailedObjects.Length == AMT_CHALLENGE_COMPLETED_FOR_COMPLETION) Array.Clear(_challengeFailedObjects);
        else _challengeFailedObjects = new GameObject?[AMT_CHALLENGE_COMPLETED_FOR_COMPLETION];
        var challenges = ChallengeManager.instance;
        if (challenges is not null)
        {
            // An orb for each completed challenge of the campaign and of the others.
            foreach (var row in ChallengeCatalogue.All)
            {
                if (row.Group != ChallengeGroup.None && challenges.IsChallengeCompleted(row.Challenge)) _completedChallenges.Add(row.Challenge);
            }
        }
        _amtCompletedChallenges = _completedChallenges.Count;
        SortColorPalettesFromCompletedChallenges();
    }

    public void SortColorPalettesFromCompletedChallenges()
    {
        var challenges = ChallengeManager.instance;
        _palettesSorted.Clear();
        for (int i = 0; i < _completedChallenges.Count; i++)
            _palettesSorted.Add(challenges?.GetLinkedColorPalette(_completedChallenges[i]) ?? eColorPalettes.Monochrome);
        // The same sort as the array's, in place.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_palettesSorted).Sort(_sortPalettes);
    }

    /// <summary>By primary colour: the greater hue first, then the greater saturation, then the greater value.</summary>
    public int SortPalettes(eColorPalettes a, eColorPalettes b)
    {
        var (ha, sa, va) = ToHsv(PrimaryColor(a));
        var (hb, sb, vb) = ToHsv(PrimaryColor(b));
        if (ha != hb) return ha > hb ? -1 : 1;
        if (sa != sb) return sa > sb ? -1 : 1;
        if (va != vb) return va > vb ? -1 : 1;
        return 0;
    }

    private static Color PrimaryColor(eColorPalettes palette) =>
        PaletteManager.instance?.GetPrimaryColor(palette) ?? PaletteCatalogue.Normal(palette);

    /// <summary>Hue, saturation and value, each from 0 to 1.</summary>
    internal static (float H, float S, float V) ToHsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            if (max == c.R) h = (c.G - c.B) / delta % 6f;
            else if (max == c.G) h = (c.B - c.R) / delta + 2f;
            else h = (c.R - c.G) / delta + 4f;
            h /= 6f;
            if (h < 0f) h += 1f;
        }
        float s = max > 0f ? delta / max : 0f;
        return (h, s, max);
    }

    // ---------------------------------------------------------------- the sequences: the intro both outcomes share, the success and the failure, all on scaled time

    private const float OrbCircleRadius = 3.5f;
    private const float OrbStepDegrees = 22.5f;
    private const float OrbGrowTime = 0.35f;
    private const float ZoomedOutSize = 10f;

    private static readonly Wait FourSeconds = Wait.Seconds(4f);
    private static readonly Wait FiveSeconds = Wait.Seconds(5f);
    private static readonly Wait OrbInterval = Wait.Seconds(0.2f);

    // ---------------------------------------------------------------- the intro

    /// <summary>The counter grows in at 16, then an orb every 0.2 s from the top, clockwise: 5.2 s.</summary>
    private async RoutineTask FinaleIntro()
    {
        GetCompletedChallenges();
        _amtCompletedChallengesLeft = AMT_CHALLENGE_COMPLETED_FOR_COMPLETION;
        if (_middleScreenText is { } counter)
        {
            ShowCounter(_amtCompletedChallengesLeft);
            counter.Enabled = true;
            counter.Transform.LocalScale = Vector3.Zero;
            counter.Transform.TweenLocalScale(1f, 1.5f).SetEase(Ease.InOutCubic);
            counter.TweenAlpha(1f, 1.5f);
        }
        await YieldHelper.TwoSeconds;
        for (int i = 0; i < AMT_CHALLENGE_COMPLETED_FOR_COMPLETION; i++)
        {
            float angle = OrbStepDegrees * i * MathEx.Deg2Rad;
            var pos = new Vector3(OrbCircleRadius * MathF.Sin(angle), OrbCircleRadius * MathF.Cos(angle), 0f);
            SpawnRandomChallengeCircle(pos, i);
            await OrbInterval;
        }
    }

    /// <summary>Orb <paramref name="index"/>: the next sorted palette while there is one, grey after.</summary>
    public void SpawnRandomChallengeCircle(Vector3 pos, int index)
    {
        bool completed = index < _palettesSorted.Count;
        var template = completed ? Prefab_Fail_ChallengeCompleted : Prefab_Fail_ChallengeNotCompleted;
        Color primary = FinaleFailObject.Grey, secondary = FinaleFailObject.Grey, accent = FinaleFailObject.Grey;
        if (completed)
        {
            var palette = _palettesSorted[index];
            primary = PaletteCatalogue.Normal(palette);
            secondary = PaletteCatalogue.Inverse(palette);
            accent = PaletteCatalogue.Accent(palette);
            if (PaletteManager.instance is { } palettes)
            {
                primary = palettes.GetPrimaryColor(palette);
                secondary = palettes.GetSecondaryColor(palette);
                accent = palettes.GetAccentColor(palette);
            }
            _amtCompletedChallengesLeft--;
        }

        GameObject? go = template is not null && _parentObject is not null ? Scene.Instantiate(template, _parentObject.Transform) : null;
        // Shown again for a grey orb too.
        ShowCounter(_amtCompletedChallengesLeft);
        if (go is not null)
        {
            go.Transform.Position = pos;
            go.Transform.LocalScale = Vector3.Zero;
            if (go.GetComponentInChildren<FinaleFailObject>(includeInactive: true) is { } orb)
            {
                orb.SetColor(primary, secondary, accent);
                if (completed)
                {
                    go.Transform.TweenLocalScale(1f, OrbGrowTime).OnComplete(orb.StartIdle);
                    if (orb.GetRenderersParent() is { } renderers)
                    {
                        // Looks, from the cosmetic stream: a turn of the orb's own renderers.
                        float y = Scene.EffectsRandom.Range(0f, 1f) <= 0.5f ? 180f : 0f;
                        renderers.LocalRotation = MathEx.FromEuler(0f, y, Scene.EffectsRandom.Range(0f, 360f));
                    }
                }
                else
                {
                    go.Transform.ShakeRotation(2.5f, 60f, 7, 90f, fadeOut: true);
                    go.Transform.TweenLocalScale(1f, OrbGrowTime);
                }
            }
            _challengeFailedObjects[index] = go;
        }

        if (completed) S.OnFinaleFailCompletedChallengeSpawn.Raise(index);
        else S.OnFinaleFailNotCompletedChallengeSpawn.Raise(index - _amtCompletedChallenges);
    }

    private void ShowCounter(int value)
    {
        if (_middleScreenText is not null) _middleScreenText.Value = CounterText(value);
    }

    // The counter's numbers, made into text once: the counter counts down 16 to 0 at every finale.
    private static readonly System.Collections.Immutable.ImmutableArray<string> CounterTexts = MakeCounterTexts();

    private static System.Collections.Immutable.ImmutableArray<string> MakeCounterTexts()
    {
        var texts = System.Collections.Immutable.ImmutableArray.CreateBuilder<string>(AMT_CHALLENGE_COMPLETED_FOR_COMPLETION + 1);
        for (int i = 0; i <= AMT_CHALLENGE_COMPLETED_FOR_COMPLETION; i++) texts.Add(i.ToString(CultureInfo.InvariantCulture));
        return texts.MoveToImmutable();
    }

    private static string CounterText(int value) =>
        (uint)value < (uint)CounterTexts.Length ? CounterTexts[value] : value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- success

    private async RoutineTask FinaleSuccess()
    {
        await FinaleIntro();
        await YieldHelper.TwoSeconds;
        // 7.2 s: the counter goes, the camera pulls back and the circle widens.
        if (_middleScreenText is { } counter)
        {
            counter.Transform.TweenLocalScale(0f, 1.5f).SetEase(Ease.InOutCubic);
            counter.TweenAlpha(0f, 1.5f);
        }
        _cameraTween.Kill();
        if (MainCamera is { } camera) _cameraTween = camera.TweenOrthographicSize(ZoomedOutSize, 9f);
        OrbsMoveAway(9f);
        await YieldHelper.OneSeconds;
        // 8.2 s: the orbs spin, then the screen trembles and jolts.
        OrbsParentRotate(8f);
        await FourSeconds;
        ScreenShakeManager.AddShakeRequest(ScreenShakeManager.eScreenShakeIntensity.eVeryLow, 4f, false);
        await FourSeconds;
        ScreenShakeManager.AddShakeRequest(ScreenShakeManager.eScreenShakeIntensity.eVeryHigh, ScreenShakeManager.eScreenShakeDuration.eSmall, true);
        await YieldHelper.OneSeconds;
        // 17.2 s: the camera comes back while the orbs crash into the centre.
        _cameraTween.Kill();
        if (MainCamera is { } back) _cameraTween = back.TweenOrthographicSize(_defaultCameraOrthoSize, 10f);
        FinaleDirector?.Play();
        // Started on its own rather than awaited as a part, so it comes after the orbs' idle loops
        // in the frame's order: each orb's loop has taken its step when the crash stops it.
        await Wait.For(StartRoutine(CrashAllIntoMiddle(CrashTime)));
        await YieldHelper.TwoSeconds;
        // 24.325 s: the rainbow sweeps in from the centre.
        PaletteManager.instance?.SetColorPalette(eColorPalettes.Rainbow, true);
        await FiveSeconds;
    }

    /// <summary>The circle grows by half over <paramref name="animTime"/> seconds, slowly at first.</summary>
    public void OrbsMoveAway(float animTime)
    {
        foreach (var orb in _challengeFailedObjects)
        {
            if (orb is null || orb.IsDestroyed) continue;
            var p = orb.Transform.Position;
            orb.Transform.TweenLocalPosition(new Vector3(1.5f * p.X, 1.5f * p.Y, p.Z), animTime).SetEase(Ease.InCubic);
        }
    }

    /// <summary>Four whole turns of the orbs' parent over <paramref name="animTime"/> seconds.</summary>
    public void OrbsParentRotate(float animTime)
    {
        if (_parentObject is null) return;
        var spin = _parentObject.Transform.TweenLocalRotationZBy(1440f, animTime);
        if (OrbRotationAnimCurve is not null) spin.SetEase(OrbRotationAnimCurve);
    }

    private const float CrashTime = 10f;

    /// <summary>One orb after another into the centre, ever quicker: 5.125 s for a time of 10.</summary>
    private async RoutineTask CrashAllIntoMiddle(float time)
    {
        float delay = time / _challengeFailedObjects.Length;
        for (int i = 0; i < _challengeFailedObjects.Length; i++)
        {
            if (_challengeFailedObjects[i] is { IsDestroyed: false } orb) CrashIntoMiddle(orb);
            await Wait.Seconds(delay * (1f - 0.065f * i));
        }
    }

    private static void CrashIntoMiddle(GameObject go)
    {
        var orb = go.GetComponentInChildren<FinaleFailObject>(includeInactive: true);
        orb?.StopIdleAnimation();
        var t = go.Transform;
        // An orb made by the finale carries its landing; anything else gets one made now.
        var landed = orb is not null && orb.Transform == t ? orb.CrashLanded : LandingOf(t);
        Sequence.Create(go)
            .Append(t.TweenPosition(Vector3.Zero, 1f).SetEase(Ease.InCubic))
            .InsertCallback(0.85f, landed);
    }

    // Apart from CrashIntoMiddle: a lambda over a local there would make its closure at every call.
    private static Action LandingOf(Transform t) => () => OrbCrashLanded(t);

    /// <summary>An orb lands in the centre: the screen shakes, the sound plays and the orb shrinks away.</summary>
    internal static void OrbCrashLanded(Transform t)
    {
        ScreenShakeManager.AddShakeRequest(ScreenShakeManager.eScreenShakeIntensity.eMedium, ScreenShakeManager.eScreenShakeDuration.eMedium, true);
        S.OnFinaleOrbCrashIntoMiddle.Raise();
        t.TweenLocalScale(0f, 0.15f);
    }

    // ---------------------------------------------------------------- failure

    private async RoutineTask FinaleFail()
    {
        await FinaleIntro();
        await YieldHelper.ThreeSeconds;
        // 8.2 s: every orb shrinks away and the counter goes.
        foreach (var orb in _challengeFailedObjects)
        {
            if (orb is not null && !orb.IsDestroyed) UnspawnRandomChallengeCircle(orb);
        }
        if (_middleScreenText is { } counter)
        {
            counter.Transform.TweenLocalScale(0f, 1.5f).SetEase(Ease.InOutCubic).OnComplete(_resetMiddleScreenText ??= ResetMiddleScrenText);
            counter.TweenAlpha(0f, 1.5f);
        }
        await YieldHelper.PointFiveSeconds;
    }

    private Action? _resetMiddleScreenText;

    /// <summary>An orb swells a little and shrinks to nothing; it stays until the finale stops.</summary>
    public void UnspawnRandomChallengeCircle(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponentInChildren<FinaleFailObject>(includeInactive: true) is { } orb)
        {
            orb.StopStaticParticles();
            orb.StopIdleAnimation();
        }
        Sequence.Create(go)
            .Append(go.Transform.TweenLocalScale(1.2f, 0.25f).SetEase(Ease.OutCubic))
            .Append(go.Transform.TweenLocalScale(0f, 0.6f).SetEase(Ease.InCubic));
    }

    /// <summary>The counter hidden, empty, at its full size.</summary>
    public void ResetMiddleScrenText()
    {
        if (_middleScreenText is null) return;
        _middleScreenText.Transform.LocalScale = Vector3.One;
        _middleScreenText.Enabled = false;
        _middleScreenText.Value = "";
    }
}
