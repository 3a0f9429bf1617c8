using System.Globalization;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The finale's sequences: the intro both outcomes share, the success and the failure. All on scaled time.</summary>
public partial class FinaleManager
{
    private const float OrbCircleRadius = 3.5f;
    private const float OrbStepDegrees = 22.5f;
    private const float OrbGrowTime = 0.35f;
    private const float ZoomedOutSize = 10f;

    private static readonly Wait TwoSeconds = Wait.Seconds(2f);
    private static readonly Wait ThreeSeconds = Wait.Seconds(3f);
    private static readonly Wait FourSeconds = Wait.Seconds(4f);
    private static readonly Wait FiveSeconds = Wait.Seconds(5f);
    private static readonly Wait HalfSecond = Wait.Seconds(0.5f);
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
        await TwoSeconds;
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
        await TwoSeconds;
        // 7.2 s: the counter goes, the camera pulls back and the circle widens.
        if (_middleScreenText is { } counter)
        {
            counter.Transform.TweenLocalScale(0f, 1.5f).SetEase(Ease.InOutCubic);
            counter.TweenAlpha(0f, 1.5f);
        }
        _cameraTween.Kill();
        if (MainCamera is { } camera) _cameraTween = camera.TweenOrthographicSize(ZoomedOutSize, 9f);
        OrbsMoveAway(9f);
        await OneSecond;
        // 8.2 s: the orbs spin, then the screen trembles and jolts.
        OrbsParentRotate(8f);
        await FourSeconds;
        ScreenShakeManager.AddShakeRequest(ScreenShakeManager.eScreenShakeIntensity.eVeryLow, 4f, false);
        await FourSeconds;
        ScreenShakeManager.AddShakeRequest(ScreenShakeManager.eScreenShakeIntensity.eVeryHigh, ScreenShakeManager.eScreenShakeDuration.eSmall, true);
        await OneSecond;
        // 17.2 s: the camera comes back while the orbs crash into the centre.
        _cameraTween.Kill();
        if (MainCamera is { } back) _cameraTween = back.TweenOrthographicSize(_defaultCameraOrthoSize, 10f);
        FinaleDirector?.Play();
        // Started on its own rather than awaited as a part, so it comes after the orbs' idle loops
        // in the frame's order: each orb's loop has taken its step when the crash stops it.
        await Wait.For(StartRoutine(CrashAllIntoMiddle(CrashTime)));
        await TwoSeconds;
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
        await ThreeSeconds;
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
        await HalfSecond;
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
