using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>The effects of the play field that have behaviours of their own, as <see cref="EffectTemplates.CreateEffects"/> made them.</summary>
public readonly record struct ScreenEffects(FlashSpriteOnMove Flash, HoopsFailAnimation HoopsFail, MidScreenFXManager MidScreen);

/// <summary>
/// The screen effects the palettes drive and the small effects around the play field: the screen
/// distortion, the blackout covers, the ring of the radial palette change, the flash on a side
/// switch, the hoops failure mark, and the drifting band in the middle of the screen.
/// </summary>
public static class EffectTemplates
{
    public const string ScreenFlashName = "ScreenFlash";
    public const string HoopsFailName = "HoopsFail";
    public const string MidScreenFXName = "MidScreenFX";

    // World draw orders: the play field sits between 0 and 40; the covers hide it all, and the
    // sweep's ring shows above them, since a change to or from the blackout crosses them too.
    private const int MidScreenSortOrder = -20;
    private const int HoopsFailSortOrder = 20;
    private const int FlashSortOrder = 45;
    private const int BlackoutSortOrder = 50;
    private const int RadialRingSortOrder = 55;

    /// <summary>
    /// Wider and taller than any view: on a phone held upright the view is about 22 units tall,
    /// and the finale's zoom doubles the view.
    /// </summary>
    private const float ScreenCoverSize = 100f;

    /// <summary>
    /// Creates the effect objects. They come before the hub: the palette service finds the
    /// distortion, the covers and the ring when it is created.
    /// </summary>
    public static ScreenEffects CreateEffects(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Instantiate(ScreenDistortion);
        scene.Instantiate(BlackoutScreen);
        scene.Instantiate(RadialTransitionParticles);
        var flash = Instantiate<FlashSpriteOnMove>(scene, ScreenFlash);

        var fail = Instantiate<HoopsFailAnimation>(scene, HoopsFail);
        var mark = fail.Transform.Find("Mark")!;
        fail.objectTransform = mark;
        fail.objectRenderer = mark.GameObject.GetComponent<SpriteRenderer>();
        // The mark first shows when a ring first catches the ball: it is made and wired now, and hidden again.
        mark.GameObject.SetActive(true);
        mark.GameObject.SetActive(false);

        var mid = Instantiate<MidScreenFXManager>(scene, MidScreenFX);
        mid.FXObject_Default = mid.Transform.Find("Dust")!.GameObject;
        return new ScreenEffects(flash, fail, mid);
    }

    /// <summary>
    /// Bends the whole picture while a glitch lasts. Not drawn itself: the page shifts bands of the
    /// picture by its strength, which rests at 0 (no bending).
    /// </summary>
    private static readonly Template ScreenDistortion = Template.Create("ScreenDistortion").Tag(PaletteManager.ScreenDistortionTag)
        .With<MeshRenderer>(m =>
        {
            m.Pattern = MeshPattern.Distortion;
            m.Material.SetFloat(PaletteManager.DistortionStrengthProperty, 0f);
        })
        .Build();

    /// <summary>Two black halves over the play field, switched off until the blackout palette needs them.</summary>
    private static readonly Template BlackoutScreen = Template.Create("BlackoutScreen").Tag(PaletteManager.BlackoutScreenTag)
        .Child(Cover("Left", -1f))
        .Child(Cover("Right", 1f))
        .Build();

    private static Template Cover(string name, float side) =>
        Template.Create(name).At(side * ScreenCoverSize / 2f, 0f, 0f)
            .With<SpriteRenderer>(s =>
            {
                s.Shape = ShapeKind.Square;
                s.Size = new Vector2(ScreenCoverSize);
                s.Color = Color.Black.WithAlpha(0f);
                s.SortOrder = BlackoutSortOrder;
                s.Enabled = false;
            })
            .Build();

    /// <summary>
    /// The sparks on the front of a radial palette change, at the centre of the play field where
    /// the sweep starts. Born in a steady stream while the change runs, a little off the centre in
    /// the plane of the field, so that the ring behaviour pushes each one out flat onto the front;
    /// they stay where the front leaves them and shrink away.
    /// </summary>
    private static readonly Template RadialTransitionParticles = Template.Create(PaletteManager.RadialTransitionParticlesName)
        .With<ParticleSystem>(ps =>
        {
            ps.LiveParticles = true;
            ps.LocalSpace = true;
            ps.PlayOnEnable = false;
            ps.Looping = true;
            ps.RateOverTime = 500f;            // a closely dotted ring even at the widest radius
            ps.MaxParticles = 600;
            ps.ShapeRadius = 0.5f;
            ps.StartLifetime = new FloatRange(0.25f, 0.5f);
            ps.StartSpeed = 0f;
            ps.StartSize = new FloatRange(0.14f, 0.28f);
            ps.EndSize = 0.2f;
            ps.ParticleShape = ShapeKind.Circle;
            ps.Role = ColorRole.Accent;
            ps.SortOrder = RadialRingSortOrder;
        })
        .With<ParticleRadial>(r => r.Enabled = false)
        .Build();

    /// <summary>A faint wash over the whole field at the end of each side switch.</summary>
    private static readonly Template ScreenFlash = Template.Create(ScreenFlashName)
        .With<SpriteRenderer>(s =>
        {
            s.Shape = ShapeKind.Square;
            s.Size = new Vector2(ScreenCoverSize);
            s.Color = Color.Clear;
            s.SortOrder = FlashSortOrder;
        })
        .With<FlashSpriteOnMove>()
        .Build();

    /// <summary>
    /// The cross that marks where a ring caught the ball in the hoops challenge; hidden between
    /// failures. It wears the accent colour and takes a new palette at once in the menu.
    /// </summary>
    private static readonly Template HoopsFail = Template.Create(HoopsFailName)
        .With<HoopsFailAnimation>()
        .Child(Template.Create("Mark").Inactive()
            .With<SpriteRenderer>(s =>
            {
                s.Shape = ShapeKind.Cross;
                s.Size = new Vector2(1.6f);       // a little wider than the ball it replaces
                s.Color = Color.White.WithAlpha(0f);
                s.SortOrder = HoopsFailSortOrder;
            })
            .With<SetColor>(c =>
            {
                c.colorChoice = eColorType.accent;
                c.lerpOnColorChanged = true;
                c.instantInMenu = true;
                c.updateOnPause = true;
            }))
        .Build();

    /// <summary>
    /// The middle of the screen, between the two sides: dust drifting up over a faint column of
    /// cells that flicker and rise. The dust stops being born while a boss fills the screen.
    /// </summary>
    private static readonly Template MidScreenFX = Template.Create(MidScreenFXName)
        .With<MidScreenFXManager>()
        .Child(Template.Create("Dust").At(0f, -6f, 0f)
            .With<ParticleSystem>(ps =>
            {
                ps.Looping = true;
                ps.RateOverTime = 5f;
                ps.StartLifetime = new FloatRange(4f, 7f);
                ps.StartSpeed = new FloatRange(0.8f, 1.6f);    // from the bottom to past the top of a wide view
                ps.StartSize = new FloatRange(0.04f, 0.1f);
                ps.EndSize = 0.3f;
                ps.ShapeRadius = 1.5f;
                ps.SpreadAngle = 20f;
                ps.StartColor = Color.White.WithAlpha(0.45f);
                ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
                ps.MaxParticles = 60;
                ps.SortOrder = MidScreenSortOrder;
            })
            // Painted rather than following the globals: it settles into a new palette over half
            // the change, and keeps its own faint alpha.
            .With<SetColor>(c =>
            {
                c.colorChoice = eColorType.accent;
                c.lerpOnColorChanged = true;
                c.instantInMenu = true;
            })
            .With<FaceCamera>())
        .Child(Template.Create("Column")
            .With<MeshRenderer>(m =>
            {
                m.Mesh.Size = new Vector2(1.8f, 24f);
                m.Pattern = MeshPattern.Dissolve;
                m.Role = ColorRole.Accent;
                m.Color = Color.White.WithAlpha(0.035f);
                m.Material.SetFloat(DissolveShaderController.SliceAmountProperty, 0.55f);
                m.SortOrder = MidScreenSortOrder - 1;
            })
            // The cells rise slowly and thin out and fill in again.
            .With<DissolveShaderController>(d => d.offsetRate = new Vector2(0f, 0.02f))
            // Each game starts on a different pattern, which drifts sideways now and then.
            .With<OffsetTexture>(o =>
            {
                o.UseUVMethod = true;
                o.offsetRate = new Vector2(0.01f, 0f);
                o.randomizeStartOffset = true;
            }))
        .Build();
}
