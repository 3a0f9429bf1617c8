using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Every touch gets something to see and hear. Where a finger touches down a tap marker shows for
/// three seconds. While a finger drags, a trail follows it with a looping drag sound, whose volume
/// follows the finger's speed and whose stereo pan follows its place on the screen. The trail ends
/// when the finger lifts, or when it is held without dragging for a while; its sound then fades
/// out and the trail goes back to its pool a second later. Markers and trails come from the pools.
///
/// Rests are measured in real time, so a trail's rest does not depend on the time scale.
/// </summary>
public sealed class ControlsVisualFeedbackManager : Behaviour
{
    /// <summary>One finger's live trail.</summary>
    public sealed class SwipeFeedbackObject
    {
        /// <summary>The finger driving the trail; records are matched by its <see cref="VorraFinger.Index"/>.</summary>
        public VorraFinger finger;
        public Transform SwipeObjectTransform;

        /// <summary>Real time since start-up of the finger's last drag event.</summary>
        public double lastEventTime;

        /// <summary>Where the trail began.</summary>
        public Vector3 startPosition;
        public AudioSource? audioSource;

        internal SwipeLineRenderer? Trail;

        public SwipeFeedbackObject(VorraFinger finger, Transform swipeObjectTransform, double lastEventTime, Vector3 startPosition, AudioSource? audioSource)
        {
            this.finger = finger;
            SwipeObjectTransform = swipeObjectTransform;
            this.lastEventTime = lastEventTime;
            this.startPosition = startPosition;
            this.audioSource = audioSource;
        }

        // A spare record, filled in when a trail takes it.
        internal SwipeFeedbackObject()
        {
            finger = null!;
            SwipeObjectTransform = null!;
        }

        public void SetLastEventTime(double time) => lastEventTime = time;
    }

    // Times compare within the engine's tick tolerance, so fixed steps end a rest on a fixed frame.
    private static readonly double TimeTolerance = Ticks.ToSeconds(Ticks.Tolerance);

    private List<SwipeFeedbackObject> _swipeFeedbackObjects = null!;

    /// <summary>Real seconds a held finger may go without a drag before its trail ends.</summary>
    public float maxEventTime = 0.6f;

    /// <summary>Depth of markers and trails: in front of everything on the play plane.</summary>
    public float feedbackZPosition = -8f;

    // Records of ended trails, kept for the next drags so that a drag makes no garbage.
    private readonly Stack<SwipeFeedbackObject> _spareRecords = new(8);
    private const int SpareRecordsMadeAhead = 4;

    private Action<VorraFinger>? _onFingerTap;

    /// <summary>The live trails, one per dragging finger.</summary>
    public IReadOnlyList<SwipeFeedbackObject> SwipeFeedbackObjects => _swipeFeedbackObjects;

    protected override void OnCreate()
    {
        _swipeFeedbackObjects = new List<SwipeFeedbackObject>(8);
        // Records for a few fingers dragging at once, made with the scene: a drag in play makes none.
        for (int i = 0; i < SpareRecordsMadeAhead; i++) _spareRecords.Push(new SwipeFeedbackObject());
        _onFingerTap = OnFingerTap;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.VorraTouch.OnFingerDragged, OnFingerDragged);
        Listen(w.VorraTouch.OnFingerUp, OnFingerUp);
        Listen(w.VorraTouch.OnFingerHeldSet, OnFingerHeldSet);
        Listen(w.PauseManager.OnUnpause, OnUnpause);
    }

    protected override void OnEnable()
    {
        PlayerManager.RegisterTapCallbacks(_onFingerTap!);
    }

    protected override void OnDisable()
    {
        PlayerManager.UnregisterTapCallbacks(_onFingerTap!);
    }

    // ---------------------------------------------------------------- handlers

    /// <summary>A finger touched down: a marker where it did.</summary>
    public void OnFingerTap(VorraFinger finger)
    {
        // A lift during a pause is never reported, which would leave that finger's trail and its
        // looping sound on until the same finger lifted again. A new touch on the finger ends it.
        RemoveAllOf(finger.Index);
        if (PauseManager.Paused) return;
        var marker = Pools?.GetPooledFeedback_Tap();
        if (marker is not null) marker.Transform.Position = FingerPoint(finger);
    }

    public void OnFingerDragged(VorraFinger finger)
    {
        if (PauseManager.Paused) return;
        double now = Time.RealtimeSinceStartup;
        var point = FingerPoint(finger);
        int i = IndexOf(finger.Index);
        if (i >= 0)
        {
            var record = _swipeFeedbackObjects[i];
            record.lastEventTime = now;
            record.SwipeObjectTransform.Position = point;
            if (record.audioSource is { } source)
            {
                if (PlayerSounds is { } sounds) source.Volume = sounds.SwipeVolumeBySpeed.Evaluate(finger.currentSpeed);
                source.PanStereo = CalculateStereoPan(finger.LastScreenPosition);
            }
            return;
        }
        StartTrail(finger, point, now);
    }

    /// <summary>A finger held down: its trail ends once it has gone too long without a drag.</summary>
    public void OnFingerHeldSet(VorraFinger finger)
    {
        if (PauseManager.Paused) return;
        double now = Time.RealtimeSinceStartup;
        for (int i = 0; i < _swipeFeedbackObjects.Count; i++)
        {
            var record = _swipeFeedbackObjects[i];
            if (record.finger.Index != finger.Index) continue;
            if (now - record.lastEventTime > maxEventTime + TimeTolerance)
            {
                RemoveSwipeFeedbackObject(i);
                return;
            }
        }
    }

    public void OnFingerUp(VorraFinger finger)
    {
        int i = IndexOf(finger.Index);
        if (i >= 0) RemoveSwipeFeedbackObject(i);
    }

    /// <summary>Play resumes: lifts made during the pause went unheard, so every trail ends now.</summary>
    private void OnUnpause()
    {
        for (int i = _swipeFeedbackObjects.Count - 1; i >= 0; i--) RemoveSwipeFeedbackObject(i);
    }

    // ---------------------------------------------------------------- trails

    private void StartTrail(VorraFinger finger, Vector3 point, double now)
    {
        var pools = Pools;
        if (pools is null) return;
        var trail = pools.GetPooledFeedback_Swipe(point);
        var t = trail.Transform;
        var source = trail.GetComponent<AudioSource>();
        var record = _spareRecords.Count > 0 ? _spareRecords.Pop() : new SwipeFeedbackObject(finger, t, now, point, source);
        record.finger = finger;
        record.SwipeObjectTransform = t;
        record.lastEventTime = now;
        record.startPosition = point;
        record.audioSource = source;
        record.Trail = trail.GetComponent<SwipeLineRenderer>();
        t.Position = point;

        // Volume and pan come with the next drag event: a drag's first frame raises two.
        var clips = PlayerSounds?.SFXPlayerSwipe;
        if (source is not null && clips is { Length: > 0 })
        {
            // A cosmetic choice: drawn from the effects' stream, so a drag never shifts the game's draws.
            source.Clip = clips[Scene.EffectsRandom.Range(0, clips.Length)];
            source.Loop = true;
            source.Play();
        }
        _swipeFeedbackObjects.Add(record);
    }

    /// <summary>Fades the trail's sound out and sends the trail back to its pool a second later.</summary>
    private void RemoveSwipeFeedbackObject(int index)
    {
        var record = _swipeFeedbackObjects[index];
        record.audioSource?.TweenVolume(0f, 1f);
        record.Trail?.RecycleSwipeObject();
        _swipeFeedbackObjects.RemoveAt(index);
        record.audioSource = null;
        record.Trail = null;
        _spareRecords.Push(record);
    }

    private void RemoveAllOf(int fingerIndex)
    {
        for (int i = _swipeFeedbackObjects.Count - 1; i >= 0; i--)
            if (_swipeFeedbackObjects[i].finger.Index == fingerIndex) RemoveSwipeFeedbackObject(i);
    }

    private int IndexOf(int fingerIndex)
    {
        for (int i = 0; i < _swipeFeedbackObjects.Count; i++)
            if (_swipeFeedbackObjects[i].finger.Index == fingerIndex) return i;
        return -1;
    }

    // ---------------------------------------------------------------- helpers

    private static EnemyPooling? Pools => EnemySpawner.instance?._enemyPooling;

    private static PlayerSFXData? PlayerSounds => GameManager.instance?.GetAudioManager()?.playerSFXData;

    private Vector3 FingerPoint(VorraFinger finger)
    {
        var p = finger.GetLastWorldPosition(GameManager.instance?.GetCameraDistance() ?? 10f);
        return new Vector3(p.X, p.Y, feedbackZPosition);
    }

    /// <summary>
    /// The pan from a screen position in pixels (origin bottom left): the angle from straight up,
    /// folded into a quarter turn. Deliberately it never goes left: x and y are never negative, so
    /// the left edge and the bottom row are centred and the pan grows towards the bottom right.
    /// </summary>
    public static float CalculateStereoPan(Vector2 pos)
    {
        float angle = MathEx.Angle(Vector3.UnitY, new Vector3(pos.X, pos.Y, 0f));
        float p = MathEx.Lerp(0f, 1f, angle % 90f / 90f);
        return pos.X < 0f ? -p : p;
    }
}
