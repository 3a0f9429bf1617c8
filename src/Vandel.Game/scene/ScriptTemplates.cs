using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>
/// The authored content of the two scripted challenges that open the game: the intro's title
/// sequence and the tutorial's hints and survive caption. Everything is drawn in the palette's
/// roles, so the intro shows in the rainbow palette it runs under.
/// </summary>
public static class ScriptTemplates
{
    public const string IntroSequenceName = "IntroSequence";
    public const string IntroTitleCanvasName = "IntroTitleCanvas";
    public const string TutorialCanvasName = "TutorialCanvas";

    /// <summary>
    /// Ten seconds: the run moves on one second before the end, so the last second, in which
    /// everything shrinks away, plays under the start of the tutorial.
    /// </summary>
    public const double IntroDuration = 10.0;

    private const int IntroSortOrder = 30;
    // Over the balls, the rings and the line of the intro.
    internal const int IntroOrbSortOrder = IntroSortOrder + 3;

    /// <summary>The orbs the intro lets go over the name, one after another from left to right.</summary>
    public const int IntroOrbCount = 7;

    /// <summary>When the first orb is let go: once the name has begun to come up.</summary>
    public const double IntroFirstOrbTime = 4.8;

    /// <summary>Between two orbs: the seven fit before the balls' second pulse, each note clear of the last.</summary>
    public const double IntroOrbInterval = 0.4;

    // The orbs sit on an arc over the name, just outside the halo at its widest, and clear of the balls.
    private const float IntroOrbArcRadius = 3.4f;
    private const float IntroOrbArcFrom = 150f, IntroOrbArcTo = 30f;
    private const int HintSortOrder = 40;
    // Above the in-game display, below the pause screen.
    private const int TutorialCanvasSortOrder = 25;

    /// <summary>
    /// Gives the intro and the tutorial on the spawner's object their content: the intro's
    /// timeline, the tutorial's hints, its caption and the wander of its tap enemies.
    /// </summary>
    internal static void SetUp(IntroManager intro, TutorialManager tutorial)
    {
        var scene = intro.Scene;
        intro.IntroPlayable = CreateIntroSequence(scene);
        tutorial.TapPrefab = TapHint;
        tutorial.SwipePrefab = SwipeHint;
        // A gentle in-and-out, so the still targets breathe rather than jitter.
        tutorial.idleTapAnimAnimCurve = Curve.EaseInOut();
        tutorial.TutorialUI = CreateTutorialCaption(scene);
    }

    // ---------------------------------------------------------------- the intro

    /// <summary>
    /// The title sequence. A ball drops in at the centre and sends three ripples out; it splits
    /// into two that glide to the two sides of play, while the name fades in between them with a
    /// pulse of rings around it and, one by one from left to right, seven orbs in palettes drawn at
    /// random come out on an arc over it, each with a note a step higher; then everything folds
    /// away into the middle.
    /// </summary>
    private static TimelinePlayer CreateIntroSequence(Scene scene)
    {
        var root = scene.CreateObject(IntroSequenceName);
        var timeline = root.AddComponent<TimelinePlayer>();
        timeline.Duration = IntroDuration;
        var s = new IntroStage(scene, root.Transform);

        s.Hide();
        timeline
            .AddCue(0.0, s.Reset)
            // The ball drops in from above and lands with a little overshoot.
            .AddCue(0.2, s.DropBall)
            .AddCue(1.1, () => s.Ripple(0))
            .AddCue(1.5, () => s.Ripple(1))
            .AddCue(1.9, () => s.Ripple(2))
            // It splits: two balls glide to the sides where the ball will wait in play.
            .AddCue(3.0, s.Split)
            // The name comes up between them, with a slow ring breathing out behind it.
            .AddCue(4.4, s.ShowName)
            .AddCue(6.2, s.PulseBalls)
            .AddCue(7.4, s.PulseBalls)
            // Everything folds into the middle and is gone when the timeline ends.
            .AddCue(8.6, s.FadeName)
            .AddCue(9.0, s.Fold)
            .AddCue(IntroDuration, s.Hide);
        for (int i = 0; i < s.Orbs.Length; i++)
        {
            var orb = s.Orbs[i];
            timeline.AddCue(IntroFirstOrbTime + IntroOrbInterval * i, () => ReleaseOrb(orb));
        }
        return timeline;
    }

    /// <summary>
    /// The intro's stage under its timeline: the ball, the two balls it splits into, the ripples,
    /// the halo, the line, the name and the orbs. Made once: the cues run at every intro and make
    /// nothing of their own.
    /// </summary>
    private sealed class IntroStage
    {
        private readonly float[] _sides = [-3.5f, 3.5f];

        private readonly GameObject _stage, _core, _line, _halo, _title, _orbArc;
        private readonly GameObject[] _ripples = new GameObject[3];
        private readonly GameObject[] _balls, _shapes;
        private readonly Action[] _rippleEnds;
        private readonly FadingGroup _titleGroup;

        public FinaleFailObject[] Orbs { get; } = new FinaleFailObject[IntroOrbCount];

        public IntroStage(Scene scene, Transform root)
        {
            _stage = scene.CreateObject("Stage", root);
            var stage = _stage.Transform;
            _core = Shape(scene, "Core", stage, ShapeKind.Circle, 1.2f, ColorRole.Inverse, 2);
            var left = Shape(scene, "LeftBall", stage, ShapeKind.Circle, 0.9f, ColorRole.Inverse, 2);
            var right = Shape(scene, "RightBall", stage, ShapeKind.Circle, 0.9f, ColorRole.Inverse, 2);
            for (int i = 0; i < _ripples.Length; i++)
                _ripples[i] = Shape(scene, "Ripple" + i, stage, ShapeKind.Ring, 1f, ColorRole.Accent, 1, 0.06f);
            _halo = Shape(scene, "Halo", stage, ShapeKind.Ring, 1f, ColorRole.Accent, 1, 0.04f);
            _line = Shape(scene, "Line", stage, ShapeKind.Segment, 1f, ColorRole.Inverse, 0, 0.04f);
            _title = CreateIntroTitle(scene, out _titleGroup);
            _orbArc = scene.CreateObject("Orbs", stage);
            for (int i = 0; i < Orbs.Length; i++)
            {
                var orb = scene.Instantiate(FinaleTemplates.IntroOrb, _orbArc.Transform);
                orb.Transform.LocalPosition = IntroOrbPlace(i);
                Orbs[i] = orb.GetComponent<FinaleFailObject>()!;
            }

            _shapes = [_core, left, right, _halo, _line];
            _balls = [left, right];
            _rippleEnds = new Action[_ripples.Length];
            for (int i = 0; i < _ripples.Length; i++)
            {
                var ring = _ripples[i].Transform;
                _rippleEnds[i] = () => ring.LocalScale = Vector3.Zero;
            }
        }

        public void Reset()
        {
            // Hidden again before the stage shows, so that each orb is let go only at its own moment.
            foreach (var orb in Orbs)
            {
                orb.GameObject.SetActive(false);
                orb.GetRenderersParent()!.LocalScale = Vector3.Zero;
            }
            _orbArc.Transform.LocalScale = Vector3.One;
            _stage.SetActive(true);
            _title.SetActive(true);
            _titleGroup.Alpha = 0f;
            foreach (var go in _shapes)
            {
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalScale = Vector3.Zero;
            }
            foreach (var r in _ripples) r.Transform.LocalScale = Vector3.Zero;
        }

        public void Hide()
        {
            _stage.SetActive(false);
            _title.SetActive(false);
        }

        public void DropBall()
        {
            _core.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            _core.Transform.TweenLocalScale(1f, 0.5f).SetEase(Ease.OutBack);
            _core.Transform.TweenLocalPosition(Vector3.Zero, 0.9f).SetEase(Ease.OutBounce);
        }

        // A ring grows out from the centre and is gone by the time it is big.
        public void Ripple(int i)
        {
            var ring = _ripples[i];
            ring.Transform.LocalScale = new Vector3(0.8f);
            ring.Transform.TweenLocalScale(9f, 1.8f).SetEase(Ease.OutCubic).OnComplete(_rippleEnds[i]);
        }

        public void Split()
        {
            _core.Transform.TweenLocalScale(0f, 0.35f).SetEase(Ease.InBack);
            for (int i = 0; i < _balls.Length; i++)
            {
                var ball = _balls[i];
                float x = _sides[i];
                ball.Transform.TweenLocalScale(1f, 0.3f).SetEase(Ease.OutBack);
                ball.Transform.TweenLocalPosition(new Vector3(x, 0f, 0f), 1.4f).SetEase(Ease.InOutCubic);
            }
            _line.Transform.TweenLocalScale(new Vector3(7f, 1f, 1f), 1.4f).SetEase(Ease.InOutCubic);
        }

        public void ShowName()
        {
            _titleGroup.TweenAlpha(1f, 1.2f).SetEase(Ease.OutSine);
            _halo.Transform.TweenLocalScale(5.5f, 2.5f).SetEase(Ease.OutCubic);
            _line.Transform.TweenLocalScale(new Vector3(0f, 1f, 1f), 0.8f).SetEase(Ease.InCubic);
        }

        public void PulseBalls()
        {
            foreach (var ball in _balls)
                ball.Transform.PunchScale(new Vector3(0.35f), 0.5f, 6, 0.6f);
        }

        public void FadeName() => _titleGroup.TweenAlpha(0f, 0.8f).SetEase(Ease.InSine);

        public void Fold()
        {
            foreach (var ball in _balls)
            {
                ball.Transform.TweenLocalPosition(Vector3.Zero, 0.8f).SetEase(Ease.InCubic);
                ball.Transform.TweenLocalScale(0f, 0.8f).SetEase(Ease.InCubic);
            }
            _halo.Transform.TweenLocalScale(0f, 0.8f).SetEase(Ease.InCubic);
            _orbArc.Transform.TweenLocalScale(0f, 0.8f).SetEase(Ease.InCubic);
        }
    }

    /// <summary>Where the intro's orb <paramref name="i"/> sits: on the arc over the name, from the left.</summary>
    public static Vector3 IntroOrbPlace(int i)
    {
        float angle = MathEx.Lerp(IntroOrbArcFrom, IntroOrbArcTo, i / (float)(IntroOrbCount - 1)) * MathEx.Deg2Rad;
        return new Vector3(MathF.Cos(angle) * IntroOrbArcRadius, MathF.Sin(angle) * IntroOrbArcRadius, 0f);
    }

    // Shown, the orb colours itself, starts idling and announces its release; it pops out as it comes.
    private static void ReleaseOrb(FinaleFailObject orb)
    {
        orb.GameObject.SetActive(true);
        orb.GetRenderersParent()!.TweenLocalScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    private static GameObject CreateIntroTitle(Scene scene, out FadingGroup group)
    {
        var root = scene.CreateObject(IntroTitleCanvasName);
        root.AddComponent<Canvas>().SortOrder = IntroSortOrder;
        group = root.AddComponent<FadingGroup>();
        group.BlocksPointer = false;

        var title = scene.CreateObject("Title", root.Transform);
        var rect = title.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(900f, 220f);
        var text = title.AddComponent<Text>();
        // The game's name, the same in every language; small enough to stand clear of the two
        // balls beside it at the height of their pulse on a phone on its side (up to about 2.4 times
        // as wide as tall), where the sides come closest to the middle of the screen.
        text.Value = "VANDEL";
        text.FontSize = 120;
        var colour = title.AddComponent<UiPaletteColor>();
        colour.colorType = eColorType.inverse;
        colour.legible = true;
        return root;
    }

    // ---------------------------------------------------------------- the tutorial

    /// <summary>
    /// The tap hint: a bold arrow from below and to the right whose tip stops at the edge of a ring
    /// pulsing on the spot to tap. It sits 0.7 units right of and below its target, which lies at
    /// its local (-0.7, 0.7); mirrored on the right half of the screen, where it points up and left
    /// the other way.
    /// </summary>
    // The hints' pokes and slides: one ease for every copy, since the hints' copies are reused.
    private static readonly Curve HintEase = Curve.EaseInOut();

    /// <summary>The hints, shown and taken away again and again: their copies are reused.</summary>
    internal static IEnumerable<Template> HintReusables() => [TapHint, SwipeHint];

    public static readonly Template TapHint = Template.Create("TutorialTapHint")
        .Child(Template.Create("Pointer")
            .At(-0.08f, 0.08f, 0f)
            .RotatedZ(135f)
            .With<SpriteRenderer>(s =>
            {
                s.Shape = ShapeKind.Arrow;
                s.Size = new Vector2(0.75f, 0.55f);
                s.Role = ColorRole.Accent;
                s.SortOrder = HintSortOrder;
            })
            .With<TransformModificationLoop>(l =>
            {
                // A poke towards the target and back.
                l.AnimMovement = new Vector3(-0.18f, 0.18f, 0f);
                l.AnimTime = 0.35f;
                l.AnimCurve = HintEase;
                l.cooldownAfter = 0.3f;
            }))
        .Child(Sprite("Pulse", ShapeKind.Ring, 1.1f, ColorRole.Accent, HintSortOrder, 0.1f)
            .At(-0.7f, 0.7f, 0f)
            .With<TransformModificationLoop>(l =>
            {
                l.AnimScale = new Vector3(0.35f, 0.35f, 0f);
                l.AnimTime = 0.35f;
                l.AnimCurve = HintEase;
                l.cooldownAfter = 0.3f;
            }))
        .Reusable(ready: 1)
        .Build();

    /// <summary>The swipe hint: a fingertip that slides up over a track with a chevron, again and again.</summary>
    public static readonly Template SwipeHint = Template.Create("TutorialSwipeHint")
        .Child(Template.Create("Track")
            // The track runs along the swipe, upwards.
            .At(0f, 0.8f, 0f)
            .RotatedZ(90f)
            .With<SpriteRenderer>(s =>
            {
                s.Shape = ShapeKind.Segment;
                s.Size = new Vector2(1.8f, 1f);
                s.ShapeParam = 0.05f;
                s.Role = ColorRole.Accent;
                s.Color = Color.White.WithAlpha(0.4f);
                s.SortOrder = HintSortOrder - 1;
            }))
        .Child(Sprite("Chevron", ShapeKind.Chevron, 0.45f, ColorRole.Accent, HintSortOrder)
            .At(0f, 1.9f, 0f)
            .RotatedZ(90f))
        .Child(Sprite("Fingertip", ShapeKind.Circle, 0.45f, ColorRole.Accent, HintSortOrder)
            .With<TransformModificationLoop>(l =>
            {
                l.AnimMovement = new Vector3(0f, 1.6f, 0f);
                l.AnimTime = 0.55f;
                l.AnimCurve = HintEase;
                l.cooldownBefore = 0.25f;
            }))
        .Reusable(ready: 1)
        .Build();

    /// <summary>The survive steps' caption, low on the screen, clear of the number at the top.</summary>
    private static GameObject CreateTutorialCaption(Scene scene)
    {
        var root = scene.CreateObject(TutorialCanvasName);
        root.AddComponent<Canvas>().SortOrder = TutorialCanvasSortOrder;
        root.AddComponent<FadingGroup>().BlocksPointer = false;

        var caption = scene.CreateObject("SurviveCaption", root.Transform);
        var rect = caption.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(1000f, 120f);
        rect.AnchoredPosition = new Vector2(0f, 220f);
        var text = caption.AddComponent<Text>();
        text.FontSize = 64;
        var colour = caption.AddComponent<UiPaletteColor>();
        colour.colorType = eColorType.inverse;
        colour.legible = true;
        caption.AddComponent<LocalizedText>().ownKey = eGameTexts.LOC_TUTORIAL_SURVIVE;
        // The instruction comes up softly once the ball has settled into the survive step.
        text.Alpha = 0f;
        var fade = caption.AddComponent<FadeInDelay>();
        fade.delay = 0.25f;
        fade.animTime = 0.75f;
        root.SetActive(false);
        return root;
    }

    // The intro's shapes draw from its own order up.
    private static GameObject Shape(Scene scene, string name, Transform parent, ShapeKind shape, float size, ColorRole role,
        int order, float param = 0f) =>
        ShapeObject(scene, name, parent, shape, size, role, IntroSortOrder + order, param);
}
