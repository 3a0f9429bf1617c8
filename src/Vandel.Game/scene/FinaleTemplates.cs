using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The finale's designer content: the coloured orb the finale, the intro and the pause-time
/// palette picker share, the grey orb of a missing challenge, the counter in the middle of the
/// screen, the spin's ease and the timeline that plays as the orbs fuse.
/// </summary>
public static class FinaleTemplates
{
    public const string FinaleCanvasName = "FinaleCanvas";
    public const string FinaleDirectorName = "FinaleDirector";

    // Over the in-game display, under the pause screen.
    private const int FinaleCanvasSortOrder = 22;
    // Above the enemies and the side markers: nothing else is on the field during the finale.
    private const int OrbSortOrder = 20;
    // The fusion's core and shock wave are of the play field: just over the orbs they take in,
    // under the side switch's flash and the blackout covers, which lie over the whole field.
    private const int FusionSortOrder = OrbSortOrder + 3;

    /// <summary>Gives <paramref name="finale"/> its orbs, counter, spin and timeline, the timeline under its object.</summary>
    internal static void SetUp(FinaleManager finale)
    {
        var scene = finale.Scene;
        finale.Prefab_Fail_ChallengeCompleted = CompletedOrb;
        finale.Prefab_Fail_ChallengeNotCompleted = MissingOrb;
        finale.Prefab_OrbsParent = OrbsParent;
        // Slow to get going, fast through the middle, settling gently: the orbs wind up and let go.
        finale.OrbRotationAnimCurve = Curve.EaseInOut();
        finale._middleScreenText = CreateFinaleCounter(scene);
        finale.FinaleDirector = CreateFinaleDirector(scene, finale.Transform);
    }

    /// <summary>
    /// The orb of a completed challenge: a disc in the palette's primary colour with a halo and a
    /// ring in its secondary one and a small accent moon off its centre, so its spin shows; sparks
    /// of the secondary colour drift off it. It breathes by 8 % over 1.6 s and turns 40° a second.
    /// </summary>
    public static readonly Template CompletedOrb = Orb("FinaleOrb", sparks: true, size: 1f, order: OrbSortOrder, reusable: true);

    /// <summary>The orb of a missing challenge: the same orb without sparks, painted grey by the finale.</summary>
    public static readonly Template MissingOrb = Orb("FinaleOrbMissing", sparks: false, size: 1f, order: OrbSortOrder, reusable: true);

    /// <summary>The finale's orbs, sixteen at each finale: their copies are reused.</summary>
    internal static IEnumerable<Template> Reusables() => [CompletedOrb, MissingOrb, OrbsParent];

    /// <summary>What the orbs of one finale hang from, made anew at each finale: a reused copy has room for its sixteen orbs.</summary>
    public static readonly Template OrbsParent = Template.Create("FinaleOrbs")
        // Every orb of the finale is put under it.
        .RoomForChildren(FinaleManager.AMT_CHALLENGE_COMPLETED_FOR_COMPLETION)
        .Reusable(ready: 1)
        .Build();

    // Every orb breathes alike: one curve for all of their copies.
    private static readonly Curve OrbIdleScale = new(new CurveKey(0f, 1f), new CurveKey(0.5f, 1.08f), new CurveKey(1f, 1f));

    /// <summary>
    /// The orb of a palette button on the pause screen: the same orb without sparks (the page draws
    /// only shapes), sized so that in its holder's scale of 45 it nearly fills its button.
    /// </summary>
    public static readonly Template PaletteOrb = Orb("PaletteOrb", sparks: false, size: 2.2f, order: 0);

    /// <summary>
    /// An orb of the intro: a smaller orb with sparks that plays by itself in a palette drawn at
    /// random, so the intro gives a glimpse of the colours still to come. Built hidden: the intro
    /// lets each go at its moment.
    /// </summary>
    public static readonly Template IntroOrb = Orb("IntroOrb", sparks: true, size: 0.55f, order: ScriptTemplates.IntroOrbSortOrder, selfPlaying: true);

    private static Template Orb(string name, bool sparks, float size, int order, bool reusable = false, bool selfPlaying = false)
    {
        var renderers = Template.Create("Renderers")
            .Child(Sprite("Halo", ShapeKind.Orb, 1.7f * size, ColorRole.Explicit, order))
            .Child(Sprite("Body", ShapeKind.Circle, size, ColorRole.Explicit, order + 1))
            .Child(Sprite("Ring", ShapeKind.Ring, 1.3f * size, ColorRole.Explicit, order + 1, 0.08f))
            .Child(Sprite("Moon", ShapeKind.Circle, 0.3f * size, ColorRole.Explicit, order + 2).At(0.2f * size, 0.18f * size));
        var orb = Template.Create(name)
            .With<FinaleFailObject>(o =>
            {
                var r = o.Transform.Find("Renderers")!;
                o.RenderersParent = r;
                o.primaryRend.Add(r.Find("Body")!.GameObject.GetComponent<SpriteRenderer>()!);
                o.secondaryRend.Add(r.Find("Halo")!.GameObject.GetComponent<SpriteRenderer>()!);
                o.secondaryRend.Add(r.Find("Ring")!.GameObject.GetComponent<SpriteRenderer>()!);
                o.complementaryRend.Add(r.Find("Moon")!.GameObject.GetComponent<SpriteRenderer>()!);
                o.StaticParticles = o.Transform.Find("Sparks")?.GameObject.GetComponent<ParticleSystem>();
                o.IdleScaleCurve = OrbIdleScale;
                o.IdleScaleCurveTime = 1.6f;
                o.RotationSpeed = 40f;
                o.autoPlay = selfPlaying;
                o.randomColor = selfPlaying;
            })
            .Child(renderers);
        if (selfPlaying) orb.Inactive();
        if (sparks)
        {
            orb.Child(Template.Create("Sparks").With<ParticleSystem>(p =>
            {
                p.Looping = true;
                p.RateOverTime = 6f;
                p.StartLifetime = new FloatRange(0.6f, 1.2f);
                p.StartSpeed = new FloatRange(0.3f, 0.8f);
                p.StartSize = new FloatRange(0.05f, 0.1f);
                p.EndSize = 0f;
                p.SpreadAngle = 360f;
                p.ShapeRadius = 0.45f;
                p.SortOrder = order;
            }));
        }
        if (reusable) orb.Reusable(ready: FinaleManager.AMT_CHALLENGE_COMPLETED_FOR_COMPLETION);
        return orb.Build();
    }

    /// <summary>The counter: a large number in the middle of the screen, hidden until the finale shows it.</summary>
    private static Text CreateFinaleCounter(Scene scene)
    {
        var root = scene.CreateObject(FinaleCanvasName);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = FinaleCanvasSortOrder;
        var go = scene.CreateObject("Counter", root.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(700f, 400f);
        var text = go.AddComponent<Text>();
        text.FontSize = 300;
        text.Value = "";
        var colour = go.AddComponent<UiPaletteColor>();
        colour.colorType = eColorType.inverse;
        colour.legible = true;
        text.Alpha = 0f;
        text.Enabled = false;
        root.SetActive(true);
        return text;
    }

    /// <summary>
    /// What plays as the orbs fuse: a core at the centre that swells with each orb it takes in,
    /// and once the last is in, a ring of light that sweeps out past the edges of the screen.
    /// </summary>
    private static TimelinePlayer CreateFinaleDirector(Scene scene, Transform parent)
    {
        var root = scene.CreateObject(FinaleDirectorName, parent);
        root.Transform.Position = Vector3.Zero;
        var timeline = root.AddComponent<TimelinePlayer>();
        timeline.Duration = 8.0;
        var core = ShapeObject(scene, "Core", root.Transform, ShapeKind.Orb, 1f, ColorRole.Accent, FusionSortOrder);
        var wave = ShapeObject(scene, "Shockwave", root.Transform, ShapeKind.Ring, 1f, ColorRole.Accent, FusionSortOrder, 0.05f);

        void Hide()
        {
            core.Transform.LocalScale = Vector3.Zero;
            wave.Transform.LocalScale = Vector3.Zero;
        }

        Hide();
        timeline.AddCue(0.0, Hide);
        // The first orb reaches the centre 0.85 s in; the last about 5 s in.
        timeline.AddCue(0.85, () => core.Transform.TweenLocalScale(2.5f, 4.3f).SetEase(Ease.InQuad));
        timeline.AddCue(5.2, () =>
        {
            core.Transform.TweenLocalScale(0f, 0.4f).SetEase(Ease.InBack);
            wave.Transform.LocalScale = new Vector3(0.5f);
            wave.Transform.TweenLocalScale(40f, 1.6f).SetEase(Ease.OutCubic);
        });
        timeline.AddCue(7.0, Hide);
        return timeline;
    }
}
