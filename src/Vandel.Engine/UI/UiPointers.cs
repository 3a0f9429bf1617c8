using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Dispatches the pointers to widgets, in the input phase after the layout: touches in slot order,
/// then the mouse's primary button, only while no finger is down; then the mouse's hover.
///
/// A pointer that goes down is hit-tested (<see cref="UiHitTest"/>). The hit's widgets receive the
/// pointer's down and up, its click (a release over the same widget that was pressed, with the
/// pointer never having moved <see cref="DragThreshold"/> pixels from where it went down), and the
/// begin, moves and end of its drag. Hit-testing takes nothing from the raw input: every finger is in
/// the touch snapshot as well. After the pointers, the mouse's hover is found the same way: while no
/// finger is down and the mouse is on the screen, the interactable widget that a click at the mouse
/// would reach is <see cref="Hovered"/>; it is drawn <see cref="Selectable.HoverScale"/> bigger, and
/// the frame asks for a pointing cursor (<see cref="FrameOutput.Cursor"/>).
/// </summary>
internal sealed class UiPointers
{
    private const int MouseIndex = InputLimits.MaxTouches;

    private struct PointerState
    {
        public bool Down;
        public Vector2 Position;
        public Vector2 PressPosition;
        public Canvas? Canvas;
        public Selectable? PressTarget;
        public Selectable? DragTarget;
        public bool Dragging;
        public bool ClickAllowed;
    }

    private readonly Scene _scene;
    private readonly UiSystem _ui;
    private readonly PointerState[] _pointers = new PointerState[InputLimits.MaxTouches + 1];
    private float _dragThreshold = 10f;

    public UiPointers(Scene scene, UiSystem ui)
    {
        _scene = scene;
        _ui = ui;
    }

    /// <summary>Pixels a pointer must move from where it went down before it drags and can no longer click.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (float.IsFinite(value) && value >= 0f) _dragThreshold = value;
        }
    }

    /// <summary>The widget under the mouse that a click would reach, if interactable; null off the interface and while fingers are down.</summary>
    public Selectable? Hovered { get; private set; }

    public void Dispatch(InputState input)
    {
        var touches = input.Touches;
        int next = 0;
        for (int slot = 0; slot < InputLimits.MaxTouches; slot++)
        {
            bool present = next < touches.Length && touches[next].Id == slot;
            if (present) Track(slot, slot, true, touches[next++].Position);
            else Track(slot, slot, false, default);
        }

        ref var mouse = ref _pointers[MouseIndex];
        bool mouseDown = input.TouchCount == 0 && input.GetMouseButton(0) && (mouse.Down || input.IsMouseOnScreen);
        Track(MouseIndex, UiSystem.MousePointerId, mouseDown, input.MousePosition);
        Hover(input);
    }

    private void Track(int index, int pointerId, bool down, Vector2 position)
    {
        ref var p = ref _pointers[index];
        try
        {
            if (down && !p.Down) Press(ref p, pointerId, position);
            else if (down) Move(ref p, pointerId, position);
            else if (p.Down) Release(ref p, pointerId);
        }
        catch (Exception e)
        {
            _scene.ReportException("Pointer dispatch", "Pointer dispatch threw", e);
            p = default;
            p.Down = down; // the pointer is written off until it lifts
        }
    }

    private void Press(ref PointerState p, int id, Vector2 position)
    {
        p = default;
        p.Down = true;
        p.Position = position;
        p.PressPosition = position;
        p.ClickAllowed = true;
        var hit = _ui.Raycast(position, out var canvas);
        if (hit is null) return;
        p.Canvas = canvas;
        p.PressTarget = FindHandler(hit, drag: false);
        p.DragTarget = FindHandler(hit, drag: true);
        var e = new PointerEvent(id, position, Vector2.Zero, position, canvas);
        p.PressTarget?.PointerDown(e);
        if (Live(p.DragTarget)) p.DragTarget!.OnInitializeDrag(e);
    }

    private void Move(ref PointerState p, int id, Vector2 position)
    {
        Vector2 delta = position - p.Position;
        if (delta == Vector2.Zero) return;
        p.Position = position;
        float moved = Vector2.Distance(position, p.PressPosition);
        if (moved >= _dragThreshold) p.ClickAllowed = false;
        var e = new PointerEvent(id, position, delta, p.PressPosition, p.Canvas);
        if (!p.Dragging && Live(p.DragTarget))
        {
            float threshold = p.DragTarget!.UsesDragThreshold ? _dragThreshold : 0f;
            if (moved >= threshold && moved > 0f)
            {
                p.ClickAllowed = false;
                p.Dragging = p.DragTarget.OnBeginDrag(e);
            }
        }
        if (p.Dragging && Live(p.DragTarget)) p.DragTarget!.OnDrag(e);
    }

    private void Release(ref PointerState p, int id)
    {
        var e = new PointerEvent(id, p.Position, Vector2.Zero, p.PressPosition, p.Canvas);
        var press = p.PressTarget;
        var drag = p.DragTarget;
        bool click = p.ClickAllowed;
        bool dragging = p.Dragging;
        p = default;
        if (press is not null && !press.IsDestroyed)
        {
            press.PointerUp(e);
            if (click && Live(press))
            {
                var hit = _ui.Raycast(e.Position, out _);
                if (hit is not null && FindHandler(hit, drag: false) == press) press.OnClick(e);
            }
        }
        if (dragging && Live(drag)) drag!.OnEndDrag(e);
    }

    private void Hover(InputState input)
    {
        Selectable? over = null;
        if (input.TouchCount == 0 && input.IsMouseOnScreen && _ui.Raycast(input.MousePosition, out _) is { } hit)
        {
            over = FindHandler(hit, drag: false);
            if (over is not null && !over.IsInteractable) over = null;
        }
        if (over == Hovered) return;
        if (Hovered is not null) Hovered.IsHovered = false;
        Hovered = over;
        if (over is not null) over.IsHovered = true;
    }

    private static bool Live(Selectable? s) => s is not null && s.IsActiveAndEnabled;

    /// <summary>The nearest enabled widget at or above the graphic that takes presses (or drags).</summary>
    private static Selectable? FindHandler(UiGraphic hit, bool drag)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.IsActiveAndEnabled) continue;
                if (drag ? s.TakesDrag : s.TakesPress) return s;
            }
            if (t.GameObject.HasCanvas) break;
        }
        return null;
    }
}
