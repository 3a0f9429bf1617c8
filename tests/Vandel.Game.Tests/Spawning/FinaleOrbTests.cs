/*
 * Checks a single FinaleFailObject without running a finale. Most tests take an orb and its scene
 * from Bare, act on the orb directly, step frames with Run where motion matters, and shut the
 * scene down at the end. The last test uses a full SpawnerScene instead, because a self-playing
 * orb there depends on the current challenge and palette.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Spawning;

/// <summary>The coloured orb on its own: its colouring, its idle pulse and spin, and an orb that plays by itself.</summary>
public sealed class FinaleOrbTests
{
    private const double Step = 1 / 60.0;

    private static void Run(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Step(Step);
    }

    /// <summary>
    /// The self-playing orb gets its settings inside the template, because it acts on autoPlay as
    /// it is instantiated: its test finds it idling before any frame has run. The caller owns the
    /// scene and must shut it down.
    /// </summary>
    private static (Scene Scene, FinaleFailObject Orb) Bare(bool autoPlay = false)
    {
        var scene = TestWorld.NewScene(new SceneOptions { Seed = 4, StrictExceptions = true });
        var go = scene.Instantiate(autoPlay
            ? Template.Create("AutoOrb").With<FinaleFailObject>(o =>
              {
                  o.autoPlay = true;
                  o.primaryRend.Add(o.GameObject.AddComponent<SpriteRenderer>());
                  o.IdleScaleCurve = Curve.Linear(0f, 1f, 1f, 2f);
              }).Build()
            : FinaleTemplates.CompletedOrb);
        return (scene, go.GetComponent<FinaleFailObject>()!);
    }

    [Fact]
    public void The_accent_is_painted_opaque_while_the_other_roles_keep_their_alphas()
    {
        var (scene, orb) = Bare();
        var primary = new Color(0.9f, 0.1f, 0.2f, 0.6f);
        var secondary = new Color(0.1f, 0.8f, 0.3f, 0.4f);

        // The three alphas, 0.6, 0.4 and 0.3, all differ, so a colour given to the wrong role
        // would show in the alpha as well.
        orb.SetColor(primary, secondary, new Color(0.2f, 0.3f, 0.9f, 0.3f));

        Assert.All(orb.primaryRend, r => Assert.Equal(primary, r.Color));
        Assert.All(orb.secondaryRend, r => Assert.Equal(secondary, r.Color));
        Assert.All(orb.complementaryRend, r => Assert.Equal(new Color(0.2f, 0.3f, 0.9f, 1f), r.Color));
        Assert.Equal(secondary, orb.StaticParticles!.StartColor);
        scene.Shutdown();
    }

    [Fact]
    public void An_orb_with_nothing_to_paint_takes_its_colours_without_effect()
    {
        var scene = TestWorld.NewScene(new SceneOptions { StrictExceptions = true });
        var orb = scene.CreateObject("Empty").AddComponent<FinaleFailObject>();
        var destroyed = scene.CreateObject("Gone").AddComponent<SpriteRenderer>();
        var red = new Color(1f, 0f, 0f, 1f);
        destroyed.Color = red;
        // Added while it still exists and destroyed afterwards, so the orb's list holds a dead
        // renderer when SetColor walks it; its red must survive the white.
        orb.primaryRend.Add(destroyed);
        destroyed.Destroy();

        orb.SetColor(Color.White, Color.White, Color.White);

        Assert.Equal(red, destroyed.Color);
        Assert.Null(orb.StaticParticles);
        scene.Shutdown();
    }

    [Fact]
    public void While_paused_the_orb_keeps_pulsing_on_real_time_but_stops_spinning()
    {
        var (scene, orb) = Bare();
        var t = orb.Transform;
        orb.StartIdleAnimation();
        Run(scene, 3);
        // Two poses three frames apart prove that the orb spins before the pause; otherwise an
        // unchanged rotation afterwards would prove nothing.
        var turning = t.LocalRotation;
        Run(scene, 3);
        Assert.NotEqual(turning, t.LocalRotation);

        // With a time scale of 0 game time stands still while each step still advances real time,
        // so the 60 steps below are one real second.
        scene.Clock.TimeScale = 0f;
        var scales = new List<float>();
        var still = t.LocalRotation;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(Step);
            scales.Add(t.LocalScale.X);
        }

        Assert.Equal(still, t.LocalRotation);
        // A whole cycle of the curve (1.6 s) is not over in 1 s, but the scale has moved through it.
        Assert.True(scales.Max() - scales.Min() > 0.02f, "The orb stopped pulsing.");
        // The pulse runs between scale 1 and 1.08, with a little room for rounding, so the 0.02
        // asked for above is a quarter of its full swing.
        Assert.All(scales, s => Assert.InRange(s, 1f - 1e-4f, 1.08f + 1e-4f));
        scene.Shutdown();
    }

    [Fact]
    public void Two_starts_in_a_row_announce_twice_and_leave_one_idle_animation()
    {
        var (scene, orb) = Bare();
        int started = 0;
        Action count = () => started++;
        // The event is static and outlives the scene, so the handler is taken off again at the
        // end; left on, it would go on counting other orbs' starts.
        FinaleFailObject.OnAnimationStart += count;

        orb.StartIdleAnimation();
        orb.StartIdleAnimation();
        Run(scene, 2);
        // A single stop must be enough. Had the second start left the first animation running
        // beside it, the ten frames below would still move the scale or the rotation.
        orb.StopIdleAnimation();
        var scale = orb.Transform.LocalScale;
        var rotation = orb.Transform.LocalRotation;
        Run(scene, 10);

        Assert.Equal(2, started);
        // Nothing moves it once the one animation is stopped.
        Assert.Equal(scale, orb.Transform.LocalScale);
        Assert.Equal(rotation, orb.Transform.LocalRotation);
        Assert.False(orb.IsIdling);
        FinaleFailObject.OnAnimationStart -= count;
        scene.Shutdown();
    }

    [Fact]
    public void A_self_playing_orb_without_a_palette_service_is_not_coloured_but_idles()
    {
        var (scene, orb) = Bare(autoPlay: true);

        Assert.True(orb.IsIdling);
        // The renderer still has the white it was created with, which shows that nothing was
        // painted when no palette could be looked up.
        Assert.Equal(Color.White, orb.primaryRend[0].Color);
        scene.Shutdown();
    }

    [Theory]
    [InlineData(eChallenges.Intro, false, 1)]
    [InlineData(eChallenges.Stage1, false, 0)]
    [InlineData(eChallenges.Intro, true, 1)]
    public void A_self_playing_orb_takes_the_current_or_a_random_palette_and_is_released_in_the_intro(eChallenges current, bool random, int released)
    {
        using var s = new SpawnerScene();
        // The challenge, the palette and the hook below must all be in place before the orb is
        // instantiated, as it picks its colours and announces its release during that call.
        s.Play.Challenges.SetChallenge(current, false);
        s.Play.Palettes.SetColorPalette(eColorPalettes.Sepia, false);
        int count = 0;
        s.Play.Hook(typeof(FinaleFailObject), nameof(FinaleFailObject.OnIntroOrbReleased), new Action(() => count++));
        // Scripts the draw so that the random palette is number 7, which the expected value below
        // repeats; Sepia stays current, so painting from the wrong source would be noticed.
        if (random) s.Scene.EffectsRandom = new ScriptedRandomSource().Ints(7).Floats(0.5f);

        var orb = s.Scene.Instantiate(Template.Create("AutoOrb").With<FinaleFailObject>(o =>
        {
            o.autoPlay = true;
            o.randomColor = random;
            o.primaryRend.Add(o.GameObject.AddComponent<SpriteRenderer>());
        }).Build()).GetComponent<FinaleFailObject>()!;

        var palette = random ? (eColorPalettes)7 : eColorPalettes.Sepia;
        Assert.Equal(PaletteCatalogue.Normal(palette), orb.primaryRend[0].Color);
        Assert.True(orb.IsIdling);
        // The release depends on the challenge alone: the Intro rows expect one with either
        // palette source, and Stage1 expects none though its orb is coloured and idles just the
        // same.
        Assert.Equal(released, count);
    }
}
