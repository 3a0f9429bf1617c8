using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The four colours the rainbow runs through, in order; shared by the sprite and the palette's effect.</summary>
internal static class RainbowColors
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Lime = new(0.5f, 1f, 0f, 1f);
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Color Violet = new(0.5f, 0f, 1f, 1f);

    /// <summary>The colour at a position of the endless cycle (taken modulo 4).</summary>
    public static Color At(int index) => (index & 3) switch
    {
        0 => Red,
        1 => Lime,
        2 => Cyan,
        _ => Violet,
    };
}

/// <summary>
/// Cycles its sprite through the four rainbow colours without end, <see cref="_animTime"/> seconds of
/// game time a leg. The whole colour is written, so the sprite is opaque on every frame; each
/// enabling starts again at red.
/// </summary>
public sealed class RainbowSprite : Behaviour
{
    /// <summary>Seconds from one colour to the next.</summary>
    public float _animTime = 2f;

    private SpriteRenderer? _sprite;
    private Color _color;

    /// <summary>The colour shown now.</summary>
    public Color CurrentColor => _color;

    protected override void OnCreate() => _sprite = GetComponent<SpriteRenderer>();

    protected override void OnEnable() => StartRoutine(ChangeColors());

    protected override void OnDisable() => StopAllRoutines();

    private async RoutineTask ChangeColors()
    {
        while (true)
        {
            for (int leg = 0; leg < 4; leg++)
            {
                Color from = RainbowColors.At(leg), to = RainbowColors.At(leg + 1);
                var t = new BlendProgress(_animTime);
                while (true)
                {
                    _color = Color.Lerp(from, to, t.T);
                    if (_sprite is not null) _sprite.Color = _color;
                    await Wait.NextFrame;
                    t.Advance(Time.DeltaTicks);
                    if (t.Done) break;
                }
            }
        }
    }
}
