using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The game's touch layer: turns the engine's raw touches (or, with none down, the mouse) into
/// finger records that live across frames and raises the static finger events once per frame, from
/// inside its own update. It is the first per-frame behaviour of the scene, so every handler (the
/// ball, enemies, bosses, feedback, sound) hears a touch in the frame it goes down, and the tap
/// requests those handlers file are granted at the end of the same frame.
///
/// Each frame: retire the fingers lifted last frame, poll the touches, decide taps, swipes, holds
/// and drags, then raise the events. While the game is paused no per-finger event is raised (the
/// bookkeeping goes on), except the single drag-start raise of <see cref="OnFingerDragged"/>.
/// Ages run on real time; drag rest and speed samples on scaled time, so they stand still in pause.
/// </summary>
public sealed class VorraTouch : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly List<VorraTouch> Instances = new(1);
        public readonly List<VorraFinger> Fingers = new(10);
        public readonly List<VorraFinger> InactiveFingers = new(10);
        public int highestMouseButton = 7;
        public readonly List<VorraFinger> filteredFingers = new(10);

        // One unused record per touch slot (the mouse and its partner use slots 0 and 1), made with
        // the game, so the first touch of a slot in play makes nothing. Taken once each: after its
        // first lift a record waits in InactiveFingers as before.
        public readonly VorraFinger?[] FreshFingers = MakeFreshFingers();
        public readonly Signal<VorraFinger> OnFingerDown = new();
        public readonly Signal<VorraFinger> OnFingerSet = new();
        public readonly Signal<VorraFinger> OnFingerUp = new();
        public readonly Signal<VorraFinger> OnFingerTap = new();
        public readonly Signal<VorraFinger> OnFingerSwipe = new();
        public readonly Signal<VorraFinger> OnFingerHeldDown = new();
        public readonly Signal<VorraFinger> OnFingerHeldSet = new();
        public readonly Signal<VorraFinger> OnFingerHeldUp = new();
        public readonly Signal<VorraFinger> OnFingerDragged = new();
        public readonly Signal<List<VorraFinger>> OnGesture = new();

        public Shared()
        {
            // Every enemy out (and every one waiting in a pool) listens to the taps and drags, and
            // some join from inside a tap: a switch that sends a ring. Room for them all, and for
            // the copy of the handlers such a change makes, from the start.
            OnFingerDown.Reserve(TouchListeners);
            OnFingerTap.Reserve(TouchListeners);
            OnFingerDragged.Reserve(TouchListeners);
            // Only the bosses hear swipes, from the first one's appearance on, two of each at once.
            OnFingerSwipe.Reserve(8);
        }
    }

    private const int TouchListeners = 256;

    private static Shared S => GameWorld.Current.VorraTouch;

    private static VorraFinger?[] MakeFreshFingers()
    {
        var fingers = new VorraFinger?[InputLimits.MaxTouches];
        for (int i = 0; i < fingers.Length; i++) fingers[i] = new VorraFinger(i);
        return fingers;
    }

    private static VorraFinger TakeFreshFinger(int index)
    {
        var fresh = S.FreshFingers;
        if ((uint)index < (uint)fresh.Length && fresh[index] is { } finger)
        {
            fresh[index] = null;
            return finger;
        }
        return new VorraFinger(index);
    }

    // ---------------------------------------------------------------- settings

    /// <summary>A lift after a drag is a swipe only this soon after the touch; a re-touch later than this restarts the tap count.</summary>
    public float TapThreshold = 0.5f;

    /// <summary>Finger age from which the finger counts as held.</summary>
    public float HeldThreshold = 1.4f;

    /// <summary>Pixels of movement in one frame that keep a drag going.</summary>
    public float dragThresholdDistance = 0.5f;

    /// <summary>Base of the pixels in one frame needed to start a drag; it halves as the screen widens to 1920 px.</summary>
    public float dragThresholdDistanceStart = 2.5f;

    /// <summary>Seconds of rest after which a finger is no longer in a drag.</summary>
    public float dragThresholdTime = 0.5f;

    /// <summary>Finger age up to which no drag can start.</summary>
    public float minimumDragTime = 0.04f;

    public bool RecordFingers;

    /// <summary>Least movement in pixels since the last snapshot before another is recorded (0 or less: every frame).</summary>
    public float RecordThreshold = 5f;

    /// <summary>Seconds of snapshots kept per finger (0 or less: unlimited).</summary>
    public float RecordLimit = 10f;

    /// <summary>With the mouse, a second finger by key: mirrored through the centre, or on the mouse.</summary>
    public bool SimulateMultiFingers = true;

    public Key PinchTwistKey = Key.LeftControl;
    public Key MultiDragKey = Key.LeftAlt;

    // ---------------------------------------------------------------- shared state

    public static List<VorraTouch> Instances => S.Instances;

    /// <summary>Fingers down or lifted this frame, in order of first touch.</summary>
    public static List<VorraFinger> Fingers => S.Fingers;

    /// <summary>Lifted fingers waiting for the next touch with their index.</summary>
    public static List<VorraFinger> InactiveFingers => S.InactiveFingers;

    /// <summary>Mouse buttons 0 to 6 are polled.</summary>
    public static int highestMouseButton { get => S.highestMouseButton; set => S.highestMouseButton = value; }

    private static List<VorraFinger> filteredFingers => S.filteredFingers;

    public static event Action<VorraFinger>? OnFingerDown { add => S.OnFingerDown.Add(value); remove => S.OnFingerDown.Remove(value); }
    public static event Action<VorraFinger>? OnFingerSet { add => S.OnFingerSet.Add(value); remove => S.OnFingerSet.Remove(value); }
    public static event Action<VorraFinger>? OnFingerUp { add => S.OnFingerUp.Add(value); remove => S.OnFingerUp.Remove(value); }
    public static event Action<VorraFinger>? OnFingerTap { add => S.OnFingerTap.Add(value); remove => S.OnFingerTap.Remove(value); }
    public static event Action<VorraFinger>? OnFingerSwipe { add => S.OnFingerSwipe.Add(value); remove => S.OnFingerSwipe.Remove(value); }
    public static event Action<VorraFinger>? OnFingerHeldDown { add => S.OnFingerHeldDown.Add(value); remove => S.OnFingerHeldDown.Remove(value); }
    public static event Action<VorraFinger>? OnFingerHeldSet { add => S.OnFingerHeldSet.Add(value); remove => S.OnFingerHeldSet.Remove(value); }
    public static event Action<VorraFinger>? OnFingerHeldUp { add => S.OnFingerHeldUp.Add(value); remove => S.OnFingerHeldUp.Remove(value); }
    public static event Action<VorraFinger>? OnFingerDragged { add => S.OnFingerDragged.Add(value); remove => S.OnFingerDragged.Remove(value); }

    /// <summary>Every frame with a finger active, after the per-finger events, with a copy of <see cref="Fingers"/>.</summary>
    public static event Action<List<VorraFinger>>? OnGesture { add => S.OnGesture.Add(value); remove => S.OnGesture.Remove(value); }

    // ---------------------------------------------------------------- life cycle

    protected override void OnEnable() => Instances.Add(this);

    protected override void OnDisable() => Instances.Remove(this);

    protected override void OnFrame()
    {
        if (Instances.Count == 0 || Instances[0] != this) return;
        BeginFingers();
        PollFingers();
        EndFingers();
        UpdateEvents();
    }

    // ---------------------------------------------------------------- the frame's steps

    private void BeginFingers()
    {
        long unscaled = Time.UnscaledDeltaTicks;
        for (int i = InactiveFingers.Count - 1; i >= 0; i--)
            InactiveFingers[i].AgeTicks += unscaled;

        for (int i = Fingers.Count - 1; i >= 0; i--)
        {
            var f = Fingers[i];
            if (f.Up)
            {
                Fingers.RemoveAt(i);
                InactiveFingers.Add(f);
                f.AgeTicks = 0;
                VorraSnapshot.ReleaseAll(f.Snapshots);
            }
            else
            {
                f.LastSet = f.Set;
                f.LastHeldSet = f.HeldSet;
                f.LastScreenPosition = f.ScreenPosition;
                f.Set = false;
                f.HeldSet = false;
                f.Tap = false;
                f.Dragged = false;
            }
        }
    }

    private void PollFingers()
    {
        var input = Scene.Input;
        if (input.TouchCount > 0)
        {
            // The count is read anew on each pass, as the platform reports it.
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                AddFinger(touch.Id, touch.Position);
            }
            return;
        }

        if (!AnyMouseButtonHeld(input) || !input.IsMouseOnScreen) return;
        Vector2 mouse = input.MousePosition;
        AddFinger(0, mouse);
        if (!SimulateMultiFingers) return;
        if (input.GetKey(PinchTwistKey))
        {
            var centre = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f);
            AddFinger(1, centre - (mouse - centre));
        }
        else if (input.GetKey(MultiDragKey))
        {
            AddFinger(1, mouse);
        }
    }

    private static bool AnyMouseButtonHeld(InputState input)
    {
        for (int b = 0; b < highestMouseButton; b++)
            if (input.GetMouseButton(b)) return true;
        return false;
    }

    private void AddFinger(int index, Vector2 screenPosition)
    {
        var finger = FindFinger(index);
        if (finger is null)
        {
            int inactive = FindInactiveFingerIndex(index);
            if (inactive >= 0)
            {
                finger = InactiveFingers[inactive];
                InactiveFingers.RemoveAt(inactive);
                finger.ResetForTouch(Ticks.FromSeconds(TapThreshold));
            }
            else
            {
                finger = TakeFreshFinger(index);
            }
            finger.StartScreenPosition = screenPosition;
            finger.LastScreenPosition = screenPosition;
            finger.ScreenPosition = screenPosition;
            finger.ClearSpeeds();
            Fingers.Add(finger);
        }

        finger.Scene = Scene;
        finger.Set = true;
        finger.ScreenPosition = screenPosition;

        if (RecordFingers) Record(finger);
    }

    private static VorraFinger? FindFinger(int index)
    {
        for (int i = Fingers.Count - 1; i >= 0; i--)
            if (Fingers[i].Index == index) return Fingers[i];
        return null;
    }

    private static int FindInactiveFingerIndex(int index)
    {
        for (int i = InactiveFingers.Count - 1; i >= 0; i--)
            if (InactiveFingers[i].Index == index) return i;
        return -1;
    }

    // Snapshot ages are floats; compare them as the engine compares times, within 0.1 ms.
    private const float AgeTolerance = 1e-4f;

    private void Record(VorraFinger finger)
    {
        var snapshots = finger.Snapshots;
        if (RecordLimit > 0f && snapshots.Count > 0 && finger.Age - snapshots[0].Age > RecordLimit + AgeTolerance)
        {
            // Keep the last snapshot at or before the limit, so the span still reaches back that far.
            float oldest = finger.Age - RecordLimit;
            int keepFrom = 0;
            for (int i = 0; i < snapshots.Count; i++)
                if (snapshots[i].Age <= oldest + AgeTolerance) keepFrom = i;
            VorraSnapshot.ReleaseFirst(snapshots, keepFrom);
        }

        bool record = RecordThreshold <= 0f || snapshots.Count == 0 ||
                      Vector2.Distance(snapshots[^1].ScreenPosition, finger.ScreenPosition) >= RecordThreshold;
        if (!record) return;
        var s = VorraSnapshot.Pop();
        s.Age = finger.Age;
        s.ScreenPosition = finger.ScreenPosition;
        snapshots.Add(s);
    }

    private void EndFingers()
    {
        long unscaled = Time.UnscaledDeltaTicks;
        long scaled = Time.DeltaTicks;
        float scaledDelta = Time.DeltaTime;
        long heldTicks = Ticks.FromSeconds(HeldThreshold);
        long tapTicks = Ticks.FromSeconds(TapThreshold);
        long minDragTicks = Ticks.FromSeconds(minimumDragTime);
        long restTicks = Ticks.FromSeconds(dragThresholdTime);
        float startThreshold = DragStartThreshold();

        for (int i = Fingers.Count - 1; i >= 0; i--)
        {
            var f = Fingers[i];
            if (f.Up)
            {
                if (f.dragDistance <= 0f)
                {
                    f.Tap = true;
                    f.TapCount++;
                }
                else
                {
                    f.TapCount = 0;
                    // A longer touch with a drag is lifted as neither tap nor swipe.
                    f.Swipe = AtMost(f.AgeTicks, tapTicks);
                }
                continue;
            }
            if (f.Down) continue;

            f.AgeTicks = Ticks.Add(f.AgeTicks, unscaled);
            if (Ticks.Reached(f.AgeTicks, heldTicks)) f.HeldSet = true;

            float moved = Vector2.Distance(f.ScreenPosition, f.LastScreenPosition);
            SampleSpeed(f, moved * scaledDelta);

            bool pastMinimum = !AtMost(f.AgeTicks, minDragTicks);
            if (!f.wasDragged) f.StartDragScreenPosition = pastMinimum ? f.ScreenPosition : f.StartScreenPosition;
            if (!pastMinimum) continue;

            float threshold = f.wasDragged ? dragThresholdDistance : startThreshold;
            if (moved > threshold)
            {
                f.Dragged = true;
                if (!f.wasDragged)
                {
                    // Listeners hear where the drag began for this one raise, then the finger is put back.
                    Vector2 now = f.ScreenPosition;
                    f.ScreenPosition = f.StartDragScreenPosition;
                    S.OnFingerDragged.Raise(f);
                    f.ScreenPosition = now;
                    f.dragDistance += Vector2.DistanceSquared(f.LastScreenPosition, f.ScreenPosition);
                }
                f.wasDragged = true;
                f.StoppedTicks = 0;
            }
            else
            {
                f.StoppedTicks = Ticks.Add(f.StoppedTicks, scaled);
                if (f.StoppedTicks > restTicks + Ticks.Tolerance) f.wasDragged = false;
            }
        }
    }

    private static bool AtMost(long ticks, long limit) => ticks <= limit + Ticks.Tolerance;

    /// <summary>
    /// The movement in one frame that starts a drag: the full base up to 600 px of screen width,
    /// falling to half of it at 1920 px and beyond. The width is the play field's, as the main
    /// camera lies it on the screen, so a phone held upright drags as it does on its side.
    /// </summary>
    private float DragStartThreshold()
    {
        float s = dragThresholdDistanceStart;
        float width = Scene.Rendering.MainCamera?.ViewPixelWidth ?? Scene.Input.ScreenWidth;
        return MathEx.Lerp(s, s * 0.5f, (width - 600f) / 1320f);
    }

    // Deliberately the movement times the frame's scaled time, and averaged over the slots used
    // before this frame's sample: the drag sound is tuned to exactly this.
    private static void SampleSpeed(VorraFinger f, float sample)
    {
        var ring = f.lastSpeeds;
        int size = ring.Length;
        int index = f.speedSampleIndex % size;
        ring[index] = sample;
        int used = Math.Clamp(f.speedSamplesUsed, 1, size);
        float sum = 0f;
        for (int s = 0; s < used; s++) sum += ring[s];
        f.currentSpeed = sum / used;
        f.speedSampleIndex = (index + 1) % size;
        f.speedSamplesUsed = Math.Max(f.speedSamplesUsed, f.speedSampleIndex);
    }

    private static void UpdateEvents()
    {
        int count = Fingers.Count;
        if (count == 0) return;

        for (int i = 0; i < count; i++)
        {
            var f = Fingers[i];
            // Tested before each event: a handler that pauses silences what follows.
            if (f.Down && !PauseManager.Paused) S.OnFingerDown.Raise(f);
            if (f.Set && !PauseManager.Paused) S.OnFingerSet.Raise(f);
            if (f.Up && !PauseManager.Paused) S.OnFingerUp.Raise(f);
            if (f.Tap && !PauseManager.Paused) S.OnFingerTap.Raise(f);
            if (f.Swipe && !PauseManager.Paused) S.OnFingerSwipe.Raise(f);
            if (f.HeldDown && !PauseManager.Paused) S.OnFingerHeldDown.Raise(f);
            if (f.HeldSet && !PauseManager.Paused) S.OnFingerHeldSet.Raise(f);
            if (f.HeldUp && !PauseManager.Paused) S.OnFingerHeldUp.Raise(f);
            if (f.Dragged && !PauseManager.Paused) S.OnFingerDragged.Raise(f);
        }

        if (!S.OnGesture.HasListeners) return;
        filteredFingers.Clear();
        filteredFingers.AddRange(Fingers);
        S.OnGesture.Raise(filteredFingers);
    }

}
