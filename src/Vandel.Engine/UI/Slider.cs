using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// A horizontal slider over its rectangle, with a value from 0 (left) to 1 (right). Pressing it
/// puts the value under the finger and dragging follows the finger; each change the player makes
/// raises <see cref="ValueChanged"/> once. Code moves it silently, through <see cref="Value"/> or
/// <see cref="SetValueWithoutNotify"/> alike, so refreshing a slider from saved options never
/// reads as the player's move.
///
/// <see cref="FillRect"/> (anchored from the left up to the value) and <see cref="HandleRect"/>
/// (anchored at the value) are laid out to follow it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;
    private UiRect? _fill;
    private UiRect? _handle;

    /// <summary>Raised with the new value when the player moves the slider.</summary>
    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>The value, kept in [0, 1]; a value that is not a number is refused.</summary>
    public float Value
    {
        get => _value;
        set => SetValueWithoutNotify(value);
    }

    public UiRect? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    public UiRect? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override bool TakesPress => true;
    internal override bool TakesDrag => true;
    internal override bool UsesDragThreshold => false;

    private protected override void OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable) FollowPointer(e);
    }

    internal override bool OnBeginDrag(in PointerEvent e) => IsInteractable;

    internal override void OnDrag(in PointerEvent e)
    {
        if (IsInteractable) FollowPointer(e);
    }

    private void FollowPointer(in PointerEvent e)
    {
        if (!ScreenToLocal(e, out Vector2 local)) return;
        var rect = GameObject.GetComponent<UiRect>();
        if (rect is null) return;
        Rect r = rect.LocalRect;
        if (r.Width <= 0f) return;
        Set((local.X - r.Min.X) / r.Width, notify: true);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) ValueChanged.Invoke(Scene, this, "Slider", value);
    }

    private void UpdateVisuals()
    {
        if (_fill is not null) _fill.AnchorMax = new Vector2(_value, _fill.AnchorMax.Y);
        if (_handle is not null)
        {
            _handle.AnchorMin = new Vector2(_value, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(_value, _handle.AnchorMax.Y);
        }
    }
}
