using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The feel of one entry of a pick list: as its text nears the focus height it grows and its font
/// gets larger, along <see cref="textScalingCurve"/>; once inside the narrower selection band it
/// announces itself as hovered at once and, if it stays half a second, as selected. Heights are the
/// world heights of the text's rectangle as the screen shows them (along the canvas's up, which is
/// the world's up unless the view lies turned); the owning list measures every entry every frame.
/// </summary>
public abstract class EntryEmphasis : Behaviour
{
    public UiRect? _textRectTransform;
    public Text? _text;
    public float yTargetPos = -2f;
    public float yTargetPosRange = 1f;
    /// <summary>x: the text rectangle's vertical inset away from the focus; y: at its very centre.</summary>
    public Vector2 yScaleRange;
    /// <summary>x: the font size away from the focus; y: at its very centre.</summary>
    public Vector2 textSizeRange;
    public Curve textScalingCurve = Curve.Linear();
    public float yRangeForSelection = 0.75f;
    public bool selected;
    public Routine SelectionCooldownCoroutine;

    /// <summary>The entry's text is its child "Name" unless set otherwise.</summary>
    protected override void OnCreate()
    {
        var name = Transform.Find("Name")?.GameObject;
        _textRectTransform ??= name?.GetComponent<UiRect>();
        _text ??= name?.GetComponent<Text>();
    }

    public void UpdateWithCurrentDistance() => UpdateWithDistance(GetCurrentDistanceY());

    /// <summary>How far the text's rectangle is from the focus height, in world units.</summary>
    public float GetCurrentDistanceY() =>
        _textRectTransform is null ? float.PositiveInfinity : MathF.Abs(HeightOnScreen(_textRectTransform.WorldCenter) - yTargetPos);

    private Canvas? _canvas;

    /// <summary>A world point's height up the screen, in world units: its world y while the view is upright.</summary>
    public float HeightOnScreen(Vector3 world)
    {
        _canvas ??= GameObject.GetComponentInParent<Canvas>();
        return _canvas is null ? world.Y : Vector3.Dot(world, _canvas.Transform.Up);
    }

    public void UpdateWithDistance(float distanceY)
    {
        float inset;
        int fontSize;
        if (distanceY <= yTargetPosRange)
        {
            // A zone of no height magnifies only what sits exactly on the focus.
            float t = textScalingCurve.Evaluate(yTargetPosRange > 0f ? 1f - distanceY / yTargetPosRange : 1f);
            inset = MathEx.Lerp(yScaleRange.X, yScaleRange.Y, t);
            fontSize = (int)MathEx.Lerp(textSizeRange.X, textSizeRange.Y, t);
        }
        else
        {
            inset = yScaleRange.X;
            fontSize = (int)textSizeRange.X;
        }

        if (_textRectTransform is { } rect)
        {
            Vector2 min = rect.OffsetMin, max = rect.OffsetMax;
            if (min.Y != inset) rect.OffsetMin = new Vector2(min.X, inset);
            if (max.Y != -inset) rect.OffsetMax = new Vector2(max.X, -inset);
        }
        if (_text is not null) _text.FontSize = fontSize;

        if (!selected && distanceY <= yRangeForSelection)
        {
            selected = true;
            SelectionCooldownCoroutine = StartRoutine(SelectionCooldown());
        }
        else if (distanceY > yRangeForSelection)
        {
            selected = false;
            // A handle never started is empty, and stopping it does nothing.
            StopRoutine(SelectionCooldownCoroutine);
        }
    }

    private async RoutineTask SelectionCooldown()
    {
        RaiseHovered();
        await YieldHelper.PointFiveSeconds;
        RaiseSelected();
    }

    protected abstract void RaiseHovered();
    protected abstract void RaiseSelected();

}

/// <summary>The emphasis of a challenge list entry; the current challenge's entry starts selected, so settling on it announces nothing.</summary>
public sealed class ChallengeEntryEmphasis : EntryEmphasis
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<eChallenges> OnChallengeHovered = new();
        public readonly Signal<eChallenges> OnChallengeSelected = new();
    }

    private static Shared S => GameWorld.Current.ChallengeEntryEmphasis;

    public eChallenges challenge = eChallenges.Stage1;

    /// <summary>An entry entered the selection band.</summary>
    public static event Action<eChallenges>? OnChallengeHovered { add => S.OnChallengeHovered.Add(value); remove => S.OnChallengeHovered.Remove(value); }

    /// <summary>An entry stayed in the selection band for half a second.</summary>
    public static event Action<eChallenges>? OnChallengeSelected { add => S.OnChallengeSelected.Add(value); remove => S.OnChallengeSelected.Remove(value); }

    /// <summary>Takes the entry's challenge; the current one is marked selected, any other keeps its mark.</summary>
    public void SetChallenge(eChallenges chal)
    {
        challenge = chal;
        if (ChallengeManager.instance?.GetCurrentChallenge() == chal) selected = true;
    }

    public void UpdateSelection() => selected = ChallengeManager.instance?.GetCurrentChallenge() == challenge;

    protected override void RaiseHovered() => S.OnChallengeHovered.Raise(challenge);
    protected override void RaiseSelected() => S.OnChallengeSelected.Raise(challenge);
}

/// <summary>The emphasis of a palette list entry. No entry starts selected: the first settle on the current palette announces it.</summary>
public sealed class ColorEntryEmphasis : EntryEmphasis
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal<eColorPalettes> OnColorHovered = new();
        public readonly Signal<eColorPalettes> OnColorSelected = new();
    }

    private static Shared S => GameWorld.Current.ColorEntryEmphasis;

    private eColorPalettes _colorPalette = eColorPalettes.Monochrome;

    /// <summary>The entry's palette, set by the list after it made the entry; its swatch repaints when it changes.</summary>
    public eColorPalettes colorPalette
    {
        get => _colorPalette;
        set
        {
            if (_colorPalette == value) return;
            _colorPalette = value;
            PaletteChanged?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="colorPalette"/> changes.</summary>
    public event Action? PaletteChanged;

    public static event Action<eColorPalettes>? OnColorHovered { add => S.OnColorHovered.Add(value); remove => S.OnColorHovered.Remove(value); }

    public static event Action<eColorPalettes>? OnColorSelected { add => S.OnColorSelected.Add(value); remove => S.OnColorSelected.Remove(value); }

    protected override void RaiseHovered() => S.OnColorHovered.Raise(colorPalette);
    protected override void RaiseSelected() => S.OnColorSelected.Raise(colorPalette);
}
