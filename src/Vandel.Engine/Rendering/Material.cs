using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A renderer's own material instance: named colours, floats and texture offsets. A property
/// exists once it was set (the scene builder sets the ones a material is made with), so
/// <see cref="HasProperty"/> answers what a designer gave it; reading a missing one gives a default.
///
/// The page understands a few names: "_Color" and "_TintColor" tint a mesh; "_MainTex" and
/// "_SliceGuide" scroll its pattern and dissolve guide (offsets are used modulo 1); "_SliceAmount"
/// dissolves it; "_NormalTexStrength" is the screen distortion's strength.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _offsets.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetTextureOffset(string name, Vector2 offset) => _offsets[name] = offset;

    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public bool TryGetTextureOffset(string name, out Vector2 offset) => _offsets.TryGetValue(name, out offset);
}
