using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The running effects of five palettes, one routine at a time on the palette service, restarted at
/// the end of every change: Rainbow cycles the colours; Glitch throws bursts of random colours,
/// distortion and time jumps; Fog fades the picture into the accent colour unless the ball keeps
/// moving; SuperHot lets time crawl except right after the player acts; Blackout darkens the half of
/// the screen away from the ball. Fog and Blackout act only in a run, SuperHot only in its own
/// challenge; every other palette just clears what an effect left behind.
///
/// The routine's values (drawn times, colours, the fog's density, the covers' alphas) live in the
/// routine and are lost when it is stopped. Every change of time scale goes through
/// <see cref="GameManager.TIMESCALE"/>, so a hit-freeze still holds the clock.
/// </summary>
internal sealed class PaletteEffects
{
    // Rainbow: the colours of RainbowColors, in order
    private const float animTime = 2f;

    // Glitch
    private const float glitchInTimeMin = 0f, glitchInTimeMax = 0.05f;
    private const float glitchTimeMin = 0.05f, glitchTimeMax = 0.15f;
    private const float glitchCooldownMin = 1f, glitchCooldownMax = 3.5f;
    private const int glitchRepetitionMin = 2, glitchRepetitionMax = 5;
    // Drawn as whole numbers: the bounds 0.01 and 3.75 truncate to 0 and 3, so time stops, runs or doubles.
    private const int glitchTimescaleMin = 0, glitchTimescaleMax = 3;
    private const float glitchDistortionScaleMin = 0.006f, glitchDistortionScaleMax = 0.25f;

    // Fog
    private const float moveAnimTime = 0.2f, moveChange = 0.2f, stepRate = 0.2f, clearRate = 0.5f;
    private static readonly Color FogPauseNormal = Color.FromBytes(185, 189, 200);
    private static readonly Color FogPauseInverse = Color.FromBytes(146, 157, 175);

    // SuperHot
    private const float defaultTimeScale = 1.25f, targetTimeScale = 0.05f;
    private const float timeScaleMoveAnimTime = 1f, timeScaleMoveTapTime = 0.4f, timeScaleMoveSwipeTime = 0.05f;
    private const float timeScaleReduceAnimTime = 0.125f, timeScaleIncreaseAnimTime = 0.05f;

    // Blackout
    private const float blackoutAnimTimeIn = 0.35f, blackoutAnimTimeOut = 0.6f;
    private const float coverFadeTime = 0.25f;

    private readonly PaletteManager _p;
    private readonly Action _disableLeft;
    private readonly Action _disableRight;

    public PaletteEffects(PaletteManager palettes)
    {
        _p = palettes;
        _disableLeft = palettes.DisableBlackScreenScreenLeft;
        _disableRight = palettes.DisableBlackScreenScreenRight;
    }

    private Clock Clock => _p.Scene.Clock;

    private static float TimeScale
    {
        get => GameManager.TIMESCALE;
        set => GameManager.TIMESCALE = value;
    }

    /// <summary>
    /// The effect of the palette current when it begins, until it is stopped; a palette without one is
    /// done after a frame. Each effect is awaited, a part of this routine: stopping this routine stops the effect with it.
    /// </summary>
    public async RoutineTask ApplySpecialEffect()
    {
        // A routine launched by a change made in the pause begins once the game resumes.
        while (PauseManager.Paused) await Wait.NextFrame;

        // Clear what an effect may have left.
        var palette = _p.GetColorPalette();
        if (palette != eColorPalettes.Blackout)
        {
            FadeOut(_p.BlackoutScreenLeft, _disableLeft);
            FadeOut(_p.BlackoutScreenRight, _disableRight);
        }
        _p.ChangeDistortion(_p.DistortionDefault);
        TimeScale = 1f;

        switch (palette)
        {
            case eColorPalettes.Rainbow: await Rainbow(); break;
            case eColorPalettes.Glitch: await Glitch(); break;
            case eColorPalettes.Fog: await Fog(); break;
            case eColorPalettes.SuperHot: await SuperHot(); break;
            case eColorPalettes.Blackout: await Blackout(); break;
            default: await Wait.NextFrame; break;
        }
    }

    /// <summary>
    /// The colours run round the rainbow, each leg in the effect's time. The inverse colour runs two
    /// legs ahead of the normal one; each leg starts afresh at t = 0.
    /// </summary>
    private async RoutineTask Rainbow()
    {
        while (true)
        {
            for (int leg = 0; leg < 4; leg++)
            {
                Color n0 = RainbowColors.At(leg), n1 = RainbowColors.At(leg + 1);
                Color i0 = RainbowColors.At(leg + 2), i1 = RainbowColors.At(leg + 3);
                var t = new BlendProgress(animTime);
                while (true)
                {
                    _p.ApplyEffectColors(Color.Lerp(n0, n1, t.T), Color.Lerp(i0, i1, t.T));
                    await Wait.NextFrame;
                    t.Advance(Clock.DeltaTicks);
                    if (t.Done) break;
                }
            }
        }
    }

    /// <summary>
    /// Bursts of random colours and distortion, time held stopped, running or doubled, between random
    /// cooldowns.
    /// </summary>
    private async RoutineTask Glitch()
    {
        var random = _p.Scene.EffectsRandom;
        Color normalGlitch = _p.GetNormalColor(), inverseGlitch = _p.GetInverseColor();
        await Wait.Seconds(random.Range(glitchCooldownMin, glitchCooldownMax));
        while (true)
        {
            int repetitions = random.Range(glitchRepetitionMin, glitchRepetitionMax);
            for (int rep = 0; rep < repetitions; rep++)
            {
                float curGlitchIn = random.Range(glitchInTimeMin, glitchInTimeMax);
                float curGlitchTime = random.Range(glitchTimeMin, glitchTimeMax);
                float curGlitchDistortionScale = random.Range(glitchDistortionScaleMin, glitchDistortionScaleMax);
                Color RandomNormalColor = _p.GetRandomColor();
                Color RandomInverseColor = _p.GetRandomColor();

                // Fade in towards the burst's colours and distortion.
                float distortionFrom = _p.DistortionDefault;
                var fadeIn = new BlendProgress(curGlitchIn);
                while (true)
                {
                    GlitchFadeFrame(normalGlitch, RandomNormalColor, inverseGlitch, RandomInverseColor, distortionFrom, curGlitchDistortionScale, fadeIn.T);
                    await Wait.NextFrame;
                    fadeIn.Advance(Clock.DeltaTicks);
                    if (fadeIn.Done) break;
                }

                // Hold with time stopped, running or doubled.
                TimeScale = random.Range(glitchTimescaleMin, glitchTimescaleMax);
                await Wait.RealSeconds(curGlitchTime);
                if (PauseManager.Paused)
                {
                    // Paused during the hold: the pause owns the clock now, and its end sets it going again.
                    while (PauseManager.Paused) await Wait.NextFrame;
                }
                else
                {
                    TimeScale = 1f;
                }

                // Fade back, except after the last flash.
                if (rep < repetitions - 1)
                {
                    float distortionTo = _p.DistortionDefault;
                    var fadeBack = new BlendProgress(curGlitchIn);
                    while (true)
                    {
                        GlitchFadeFrame(RandomNormalColor, normalGlitch, RandomInverseColor, inverseGlitch, curGlitchDistortionScale, distortionTo, fadeBack.T);
                        await Wait.NextFrame;
                        fadeBack.Advance(Clock.DeltaTicks);
                        if (fadeBack.Done) break;
                    }
                }
                else
                {
                    await Wait.Seconds(curGlitchIn);
                }
            }
            // The last burst's colours stay through the cooldown; the next burst starts from the palette's.
            _p.ChangeDistortion(_p.DistortionDefault);
            await Wait.Seconds(random.Range(glitchCooldownMin, glitchCooldownMax));
        }
    }

    /// <summary> A fog that thickens while the ball stays put and thins at each move; it clears out of a run.</summary>
    private async RoutineTask Fog()
    {
        Color FogLeft = _p.GetNormalColor(), FogRight = _p.GetInverseColor();
        float fogStep = 0f;
        while (true)
        {
            if (_p._gameIsPaused)
            {
                // The pause screen shows the palette clear; the fields keep the fog for the return.
                _p.ShowEffectColors(FogPauseNormal, FogPauseInverse);
                await Wait.NextFrame;
                continue;
            }
            if (_p.InRun)
            {
                if (_p._playerJustMoved)
                {
                    // Not clamped: after many moves the density goes below 0 and the fog takes longer to return.
                    float start = fogStep, end = start - moveChange;
                    var u = new BlendProgress(moveAnimTime);
                    while (true)
                    {
                        fogStep = start + (end - start) * u.T;
                        ApplyFog(FogLeft, FogRight, fogStep);
                        await Wait.NextFrame;
                        u.Advance(Clock.DeltaTicks);
                        if (u.Done) break;
                    }
                    // Moves made during the thinning count as this one.
                    _p._playerJustMoved = false;
                    continue;
                }
                if (fogStep >= 1f)
                {
                    _p.ShowEffectColors(_p.GetNormalColor(), _p.GetInverseColor());
                    await Wait.NextFrame;
                    continue;
                }
                fogStep += stepRate * Clock.DeltaTime;
                ApplyFog(FogLeft, FogRight, fogStep);
                await Wait.NextFrame;
                continue;
            }
            // Out of a run the fog clears to the end without looking at the pause or the run.
            while (fogStep > 0f)
            {
                fogStep -= clearRate * Clock.DeltaTime;
                ApplyFog(FogLeft, FogRight, fogStep);
                await Wait.NextFrame;
            }
            await Wait.NextFrame;
        }
    }

    /// <summary> Time creeps while the ball stands still and races up at each input.</summary>
    private async RoutineTask SuperHot()
    {
        while (true)
        {
            if (PauseManager.Paused)
            {
                TimeScale = 0f;
                await Wait.NextFrame;
                continue;
            }
            // Only in its own challenge, the one whose palette it is.
            var challenge = ChallengeManager.instance?.CurrentRow;
            if (!(_p.InRun && challenge?.LinkedPalette == eColorPalettes.SuperHot && PlayerManager.instance is { IsAlive: true }))
            {
                TimeScale = 1f;
                await Wait.NextFrame;
                continue;
            }

            // The first input waiting is answered: its decay, and the kinds of input that cut it short.
            float decay;
            Input interruptedBy;
            if (_p._playerJustMoved)
            {
                _p._playerJustMoved = _p._playerJustTapped = _p._playerJustSwiped = false;
                (decay, interruptedBy) = (timeScaleMoveAnimTime, Input.Move);
            }
            else if (_p._playerJustTapped)
            {
                _p._playerJustTapped = _p._playerJustSwiped = false;
                (decay, interruptedBy) = (timeScaleMoveTapTime, Input.Move | Input.Tap);
            }
            else if (_p._playerJustSwiped)
            {
                _p._playerJustSwiped = false;
                (decay, interruptedBy) = (timeScaleMoveSwipeTime, Input.Move | Input.Tap | Input.Swipe);
            }
            else
            {
                // One long frame would take the scale below its floor, and below 0.
                TimeScale = MathF.Max(targetTimeScale, TimeScale - Clock.DeltaTime / timeScaleReduceAnimTime);
                await Wait.NextFrame;
                continue;
            }

            // Time races up to 1.25 within 0.05 s of real time; a pause holds it where it stands, stopped.
            float from = TimeScale, progress = 0f;
            while (!Interrupted(interruptedBy))
            {
                TimeScale = from + (defaultTimeScale - from) * progress;
                await Wait.NextFrame;
                while (PauseManager.Paused)
                {
                    TimeScale = 0f;
                    await Wait.NextFrame;
                }
                progress += RealStep() / timeScaleIncreaseAnimTime;
                if (progress >= 1f) break;
            }

            // It restarts at 1 and sinks back to 0.05 over the decay, in real seconds.
            TimeScale = defaultTimeScale;
            progress = 0f;
            while (!Interrupted(interruptedBy))
            {
                TimeScale = 1f + (targetTimeScale - 1f) * progress;
                await Wait.NextFrame;
                while (PauseManager.Paused)
                {
                    TimeScale = 0f;
                    await Wait.NextFrame;
                }
                progress += RealStep() / decay;
                if (progress >= 1f) break;
            }

            // Interrupted or done, the next round of the loop answers what came meanwhile.
            ClearBelow(interruptedBy);
            await Wait.NextFrame;
        }
    }

    /// <summary>
    /// The half away from the ball darkens over 0.6 s and the ball's own half clears in 0.35 s; the
    /// ball's side is known as soon as a move begins, so the covers swap with it.
    /// </summary>
    private async RoutineTask Blackout()
    {
        var left = _p.BlackoutScreenLeft;
        var right = _p.BlackoutScreenRight;
        // A fade-out still running from the palette before would switch the covers off again.
        if (left is not null) { Tweening.KillTweensOf(left.GameObject); left.Enabled = true; }
        if (right is not null) { Tweening.KillTweensOf(right.GameObject); right.Enabled = true; }
        float alphaLeft = 0f, alphaRight = 0f;
        while (true)
        {
            float dt = Clock.DeltaTime;
            if (!_p.InRun)
            {
                alphaLeft -= dt / blackoutAnimTimeIn;
                alphaRight -= dt / blackoutAnimTimeIn;
            }
            else if (PlayerManager.isLeft)
            {
                alphaRight += dt / blackoutAnimTimeOut;
                alphaLeft -= dt / blackoutAnimTimeIn;
            }
            else
            {
                alphaLeft += dt / blackoutAnimTimeOut;
                alphaRight -= dt / blackoutAnimTimeIn;
            }
            alphaLeft = Math.Clamp(alphaLeft, 0f, 1f);
            alphaRight = Math.Clamp(alphaRight, 0f, 1f);
            if (left is not null) left.Color = new Color(0f, 0f, 0f, alphaLeft);
            if (right is not null) right.Color = new Color(0f, 0f, 0f, alphaRight);
            await Wait.NextFrame;
        }
    }

    private static void FadeOut(SpriteRenderer? cover, Action disable)
    {
        if (cover is null || !cover.Enabled) return;
        cover.TweenAlpha(0f, coverFadeTime).OnComplete(disable);
    }

    // A glitch fade's frame: colours and distortion from their first values towards their second.
    // Like every blend here a fade stops one frame short of the end, so the end values are never
    // shown by the fade itself.
    private void GlitchFadeFrame(Color normalFrom, Color normalTo, Color inverseFrom, Color inverseTo,
        float distortionFrom, float distortionTo, float t)
    {
        _p.ApplyEffectColors(Color.Lerp(normalFrom, normalTo, t), Color.Lerp(inverseFrom, inverseTo, t));
        _p.ChangeDistortion(distortionFrom + (distortionTo - distortionFrom) * t);
    }

    private void ApplyFog(Color left, Color right, float density)
    {
        var accent = _p.GetAccentColor();
        _p.ApplyEffectColors(Color.Lerp(left, accent, density), Color.Lerp(right, accent, density));
    }

    [Flags]
    private enum Input
    {
        None = 0,
        Move = 1,
        Tap = 2,
        Swipe = 4,
    }

    private bool Interrupted(Input kinds) =>
        ((kinds & Input.Move) != 0 && _p._playerJustMoved)
        || ((kinds & Input.Tap) != 0 && _p._playerJustTapped)
        || ((kinds & Input.Swipe) != 0 && _p._playerJustSwiped);

    // A move response forgets taps and swipes made meanwhile; a tap response, swipes.
    private void ClearBelow(Input kinds)
    {
        if ((kinds & Input.Tap) == 0) _p._playerJustTapped = false;
        if ((kinds & Input.Swipe) == 0) _p._playerJustSwiped = false;
    }

    // The frame's scaled time over the scale it ran at: real time, but nothing while the clock is
    // stopped, where the division would give 0 / 0.
    private float RealStep()
    {
        float scale = TimeScale, dt = Clock.DeltaTime;
        return scale > 0f && dt > 0f ? dt / scale : 0f;
    }
}
