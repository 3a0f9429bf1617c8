using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Scrolls its mesh's pattern by <see cref="offsetRate"/> repeats a second of game time, either
/// through the material's texture offsets ("_MainTex", and "_BumpMap" when the material has it) or,
/// with <see cref="UseUVMethod"/>, through the mesh's own texture coordinates. The offsets grow
/// without wrapping; the page takes them modulo 1.
/// </summary>
public sealed class OffsetTexture : Behaviour
{
    public const string MainTexProperty = "_MainTex";
    public const string BumpMapProperty = "_BumpMap";

    public bool UseUVMethod;
    /// <summary>The texture offsets of the texture method; the scene's values are where it starts.</summary>
    public float offsetX, offsetY;
    public Vector2 offsetRate;
    public bool randomizeStartOffset;

    private MeshRenderer? _meshRenderer;
    private Mesh? _mesh;
    private readonly Vector2[] _meshUVs = new Vector2[4];
    private bool _hasBumpMapProperty = true;

    protected override void OnFirstFrame()
    {
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer is null) return;
        _mesh = _meshRenderer.Mesh;
        _mesh.GetUv(_meshUVs);
        _hasBumpMapProperty = _meshRenderer.Material.HasProperty(BumpMapProperty);
        if (!randomizeStartOffset) return;

        var random = Scene.EffectsRandom;
        float r1 = random.Range(0f, 1f);
        float r2 = random.Range(0f, 1f);
        if (UseUVMethod)
        {
            ShiftUVs(new Vector2(r1, r2));
        }
        else
        {
            offsetX = r1;
            offsetY = r2;
            WriteOffsets();
        }
    }

    protected override void OnFrame()
    {
        if (_meshRenderer is null) return;
        float dt = Time.DeltaTime;
        if (UseUVMethod)
        {
            ShiftUVs(offsetRate * dt);
            return;
        }
        offsetX += offsetRate.X * dt;
        offsetY += offsetRate.Y * dt;
        WriteOffsets();
    }

    private void ShiftUVs(Vector2 by)
    {
        for (int i = 0; i < _meshUVs.Length; i++) _meshUVs[i] += by;
        _mesh!.SetUv(_meshUVs);
    }

    private void WriteOffsets()
    {
        var material = _meshRenderer!.Material;
        var offset = new Vector2(offsetX, offsetY);
        material.SetTextureOffset(MainTexProperty, offset);
        if (_hasBumpMapProperty) material.SetTextureOffset(BumpMapProperty, offset);
    }
}
