using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Makes its object wear one of the current palette's three colours: its sprite, interface text or
/// image, particle system (start colour, and trails when they are on) and a named colour of its
/// material. It repaints when a palette change is complete, or blends over the change's own time
/// (at once in the menu when asked), again when the game pauses if asked, and on the first frame.
/// The colour is written explicitly; renderers that should follow every move of the globals (the
/// sweep included) take a palette role instead.
/// </summary>
public sealed class SetColor : Behaviour
{
    /// <summary>Which colour to wear; any other value wears opaque white.</summary>
    public eColorType colorChoice;
    /// <summary>The palette colour replaces the whole colour, alpha included; otherwise each target keeps its alpha.</summary>
    public bool overrideAlpha;
    /// <summary>Blend while the palette's change runs; otherwise switch when it is complete.</summary>
    public bool lerpOnColorChanged;
    /// <summary>Also repaint at once when the game pauses.</summary>
    public bool updateOnPause;
    /// <summary>With <see cref="lerpOnColorChanged"/>: while no game is running, switch at once.</summary>
    public bool instantInMenu;
    /// <summary>The material's colour property to paint; empty paints none.</summary>
    public string _materialColorParam = "";
    /// <summary>The material to paint on an object without a mesh renderer; a mesh renderer's own replaces it.</summary>
    public Material? _material;

    private SpriteRenderer? _sprite;
    private Text? _text;
    private Image? _image;
    private ParticleSystem? _particleSystem;

    protected override void OnCreate()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _text = GetComponent<Text>();
        _image = GetComponent<Image>();
        _particleSystem = GetComponent<ParticleSystem>();
        if (GetComponent<MeshRenderer>() is { } mesh) _material = mesh.Material;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        // The handlers look at the flags themselves, so a flag set after the first enable still counts.
        Listen(w.PaletteManager.OnColorChangedStart, OnColorChangedStart);
        Listen(w.PaletteManager.OnColorChanged, OnColorChanged);
        Listen(w.PauseManager.OnPause, OnPause);
    }

    protected override void OnEnable()
    {
        if (PaletteManager.instance is not null) UpdateColor();
    }

    protected override void OnFirstFrame() => UpdateColor();

    /// <summary>Paints every target now with the colour <see cref="GetNewColor"/> gives.</summary>
    public void UpdateColor()
    {
        if (PaletteManager.instance is null) return;
        Paint(GetNewColor());
    }

    /// <summary>The chosen colour of the palette on screen; opaque white for a choice outside the three.</summary>
    public Color GetNewColor()
    {
        var palettes = PaletteManager.instance;
        if (palettes is null) return Color.White;
        return colorChoice switch
        {
            eColorType.normal => palettes.GetNormalColor(),
            eColorType.inverse => palettes.GetInverseColor(),
            eColorType.accent => palettes.GetAccentColor(),
            _ => Color.White,
        };
    }

    /// <summary>The blend from each target's colour now to the palette's over <paramref name="animTime"/> seconds of game time.</summary>
    public async RoutineTask LerpColor(float animTime)
    {
        Color sprite = _sprite?.Color ?? Color.White;
        Color text = _text?.Color ?? Color.White;
        Color image = _image?.Color ?? Color.White;
        Color particles = _particleSystem?.StartColor ?? Color.White;
        Color material = Color.White;
        bool hasMaterialColor = _material is not null && _material.TryGetColor(_materialColorParam, out material);
        Color c = GetNewColor();
        var progress = new BlendProgress(animTime);
        while (true)
        {
            float k = progress.T;
            if (_sprite is not null) _sprite.Color = Color.Lerp(sprite, Target(c, sprite), k);
            if (_text is not null) _text.Color = Color.Lerp(text, Target(c, text), k);
            if (_image is not null) _image.Color = Color.Lerp(image, Target(c, image), k);
            if (_particleSystem is not null) PaintParticles(Color.Lerp(particles, Target(c, particles), k));
            if (hasMaterialColor) _material!.SetColor(_materialColorParam, Color.Lerp(material, Target(c, material), k));
            await Wait.NextFrame;
            progress.Advance(Time.DeltaTicks);
            if (progress.Done) break;
        }
        UpdateColor();
    }

    // ---------------------------------------------------------------- handlers

    private void OnColorChangedStart(eColorPalettes colorPalette, float lerpTime)
    {
        if (!lerpOnColorChanged) return;
        if (instantInMenu && !(GameManager.instance?.GetIsGameStarted() ?? false))
        {
            UpdateColor();
            return;
        }
        // A blend already running goes on; both end on the palette's colour.
        StartRoutine(LerpColor(lerpTime));
    }

    private void OnColorChanged(eColorPalettes colorPalette)
    {
        if (!lerpOnColorChanged) UpdateColor();
    }

    private void OnPause()
    {
        // During a sweep the pause shows the new colours whole; the object keeps in step with them.
        if (updateOnPause) UpdateColor();
    }

    // ---------------------------------------------------------------- painting

    private Color Target(Color c, Color current) => overrideAlpha ? c : c.WithAlpha(current.A);

    private void Paint(Color c)
    {
        if (_sprite is not null) _sprite.Color = Target(c, _sprite.Color);
        if (_text is not null) _text.Color = Target(c, _text.Color);
        if (_image is not null) _image.Color = Target(c, _image.Color);
        if (_particleSystem is not null) PaintParticles(Target(c, _particleSystem.StartColor));
        if (_material is not null && _material.TryGetColor(_materialColorParam, out var current))
            _material.SetColor(_materialColorParam, Target(c, current));
    }

    private void PaintParticles(Color c)
    {
        var ps = _particleSystem!;
        ps.StartColor = c;
        if (!ps.TrailsEnabled) return;
        ps.TrailColorOverLifetime = c;
        ps.TrailColorOverTrail = c;
    }
}
