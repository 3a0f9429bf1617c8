using System.Numerics;

namespace Vandel.Engine;

/// <summary>One pointer's event as a widget receives it; positions in screen pixels.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition, Canvas? canvas)
    {
        PointerId = pointerId;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
        Canvas = canvas;
    }

    /// <summary>The touch's slot id, or <see cref="UiSystem.MousePointerId"/>.</summary>
    public int PointerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the pointer's previous event.</summary>
    public Vector2 Delta { get; }
    public Vector2 PressPosition { get; }
    /// <summary>The canvas the pointer went down on.</summary>
    public Canvas? Canvas { get; }
}

/// <summary>
/// The base of widgets that react to pointers. A pointer that goes down on a graphic is given to
/// the nearest enabled widget at or above the graphic that takes presses, and the nearest that
/// takes drags (a button inside a scrolling list: the button is pressed, the list is dragged). A
/// widget reacts only while it is <see cref="IsInteractable"/>.
/// </summary>
public abstract class Selectable : Component
{
    private int _pressCount;

    /// <summary>The widget's own switch; the fading groups above it must also allow interaction.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Own switch on, enabled on an active object, and no fading group above it turned off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && FadingGroup.AllowsInteraction(Transform);

    /// <summary>A pointer that went down on it is still down.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>
    /// The mouse is over it: it is the interactable widget a click there would reach. Only the
    /// mouse hovers; fingers do not.
    /// </summary>
    public bool IsHovered { get; internal set; }

    /// <summary>While hovered it and what it holds are drawn this much bigger about its centre (1: no change).</summary>
    public float HoverScale { get; set; } = 1.04f;

    internal virtual bool TakesPress => false;
    internal virtual bool TakesDrag => false;
    /// <summary>False for widgets that follow the finger from the first pixel (sliders).</summary>
    internal virtual bool UsesDragThreshold => true;

    internal void PointerDown(in PointerEvent e)
    {
        _pressCount++;
        OnPointerDown(e);
    }

    internal void PointerUp(in PointerEvent e)
    {
        if (_pressCount > 0) _pressCount--;
        OnPointerUp(e);
    }

    private protected virtual void OnPointerDown(in PointerEvent e) { }
    private protected virtual void OnPointerUp(in PointerEvent e) { }
    internal virtual void OnClick(in PointerEvent e) { }
    /// <summary>A pointer went down that may become a drag of this widget (a list stops gliding).</summary>
    internal virtual void OnInitializeDrag(in PointerEvent e) { }
    /// <summary>Returns whether this widget takes the drag (a list dragged by one finger refuses a second).</summary>
    internal virtual bool OnBeginDrag(in PointerEvent e) => false;
    internal virtual void OnDrag(in PointerEvent e) { }
    internal virtual void OnEndDrag(in PointerEvent e) { }

    protected internal override void OnDisable()
    {
        _pressCount = 0;
        IsHovered = false;
    }

    /// <summary>A pointer's position in this widget's local space, through the canvas it is on.</summary>
    internal bool ScreenToLocal(in PointerEvent e, out Vector2 local)
    {
        local = default;
        var canvas = e.Canvas ?? GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        Vector2 p = canvas.ScreenToCanvas(e.Position);
        if (!Matrix3x2.Invert(UiMath.ToAncestor(Transform, canvas.Transform), out var inv)) return false;
        local = Vector2.Transform(p, inv);
        return true;
    }
}

/// <summary>A widget that is clicked: pressed and released on it without a drag in between.</summary>
public sealed class Button : Selectable
{
    public UiEvent Clicked { get; } = new();

    internal override bool TakesPress => true;

    internal override void OnClick(in PointerEvent e) => Click();

    /// <summary>Clicks it as a player would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Clicked.Invoke(Scene, this, "Click");
    }
}

/// <summary>
/// An on/off widget. A player's click flips <see cref="IsOn"/> and then raises <see cref="Clicked"/>;
/// setting <see cref="IsOn"/> from code notifies no one. A <see cref="Checkmark"/> graphic, if set,
/// is shown exactly while it is on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private UiGraphic? _checkmark;

    public UiEvent Clicked { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            if (_checkmark is not null) _checkmark.Enabled = value;
        }
    }

    public UiGraphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    internal override bool TakesPress => true;

    internal override void OnClick(in PointerEvent e) => Click();

    /// <summary>Clicks it as a player would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        IsOn = !_isOn;
        Clicked.Invoke(Scene, this, "Click");
    }
}
