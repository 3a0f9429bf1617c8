/*
 * Turns a short text into pointer input and turns the finger events that result into a short text,
 * so a touch test can compare two strings. The constructor subscribes to the static VorraTouch
 * events; Run queues input and steps the scene token by token while the handlers append to the
 * log, and Describe folds that log into frame ranges. Input takes effect only at the next step, so
 * a script has to end with a step for its last tokens to show. Call Unhook when done, because the
 * events are static and would keep the handlers.
 */
using System.Globalization;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>
/// Plays a touch script into a scene and logs the touch layer's finger events.
///
/// Tokens, separated by spaces: <c>d{id}:x,y</c> a pointer goes down, <c>m{id}:x,y</c> it moves,
/// <c>u{id}</c> it lifts where it is, <c>M{id}:dx,dy*n</c> n frames, each moving it by (dx, dy) and
/// stepping, <c>&gt;</c> or <c>&gt;n</c> steps one or n frames, <c>P</c> / <c>p</c> pause on / off,
/// <c>w{width}</c> resizes the screen (height 1080).
///
/// The log reads "Event#finger@frames" per event and finger, in order of first appearance;
/// frames are ranges of consecutive frames with one raise each ("1-121"), and a frame with several
/// raises reads "4x2".
/// </summary>
internal sealed class TouchScript
{
    private readonly Scene _scene;
    /// <summary>
    /// The last position given to each pointer id. Lifts and relative moves start from it, so an id
    /// needs a d or m token before its first u or M; otherwise the lookup throws.
    /// </summary>
    private readonly Dictionary<long, Vector2> _pointers = new();
    private readonly List<(string Key, long Frame)> _log = new();
    private readonly List<Action> _unhook = new();

    public TouchScript(Scene scene)
    {
        _scene = scene;
        Follow(h => VorraTouch.OnFingerDown += h, h => VorraTouch.OnFingerDown -= h, "Down");
        Follow(h => VorraTouch.OnFingerSet += h, h => VorraTouch.OnFingerSet -= h, "Set");
        Follow(h => VorraTouch.OnFingerUp += h, h => VorraTouch.OnFingerUp -= h, "Up");
        Follow(h => VorraTouch.OnFingerTap += h, h => VorraTouch.OnFingerTap -= h, "Tap");
        Follow(h => VorraTouch.OnFingerSwipe += h, h => VorraTouch.OnFingerSwipe -= h, "Swipe");
        Follow(h => VorraTouch.OnFingerHeldDown += h, h => VorraTouch.OnFingerHeldDown -= h, "HeldDown");
        Follow(h => VorraTouch.OnFingerHeldSet += h, h => VorraTouch.OnFingerHeldSet -= h, "HeldSet");
        Follow(h => VorraTouch.OnFingerHeldUp += h, h => VorraTouch.OnFingerHeldUp -= h, "HeldUp");
        Follow(h => VorraTouch.OnFingerDragged += h, h => VorraTouch.OnFingerDragged -= h, "Dragged");
    }

    /// <summary>
    /// An event cannot be passed as a value, so the caller hands over one delegate that subscribes
    /// and one that unsubscribes. Both receive the same handler instance, which is what makes the
    /// removal match.
    /// </summary>
    private void Follow(Action<Action<VorraFinger>> add, Action<Action<VorraFinger>> remove, string name)
    {
        // The frame count is read when the event is raised, so several raises within one step
        // share a frame number.
        Action<VorraFinger> h = f => _log.Add(($"{name}#{f.Index}", _scene.Clock.FrameCount));
        add(h);
        _unhook.Add(() => remove(h));
    }

    public void Unhook()
    {
        foreach (var u in _unhook) u();
        // Clearing the list makes a second call do nothing.
        _unhook.Clear();
    }

    public void Run(string script)
    {
        var q = _scene.Input.Queue;
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token[0])
            {
                case '>':
                    // A bare > steps one frame, and >0 steps none, which lets a test insert a gap
                    // of zero frames.
                    Step(token.Length == 1 ? 1 : Int(token[1..]));
                    break;
                case 'P': PauseManager.Paused = true; break;
                case 'p': PauseManager.Paused = false; break;
                case 'w': _scene.Input.SetScreenSize(Int(token[1..]), 1080); break;
                case 'd':
                {
                    var (id, p) = IdAndPoint(token);
                    _pointers[id] = p;
                    q.PointerDown(id, p.X, p.Y);
                    break;
                }
                case 'm':
                {
                    var (id, p) = IdAndPoint(token);
                    _pointers[id] = p;
                    q.PointerMove(id, p.X, p.Y);
                    break;
                }
                case 'u':
                {
                    long id = Int(token[1..]);
                    var p = _pointers[id];
                    q.PointerUp(id, p.X, p.Y);
                    break;
                }
                case 'M':
                {
                    int star = token.IndexOf('*');
                    // M0:20,0*3 splits at the star: the left part gives pointer 0 and the step
                    // (20, 0), the right part gives 3 frames.
                    var (id, delta) = IdAndPoint(token[..star]);
                    int frames = Int(token[(star + 1)..]);
                    for (int i = 0; i < frames; i++)
                    {
                        // Adds the step to the stored position and yields the new one, so the
                        // queue receives absolute coordinates and a later token continues from
                        // there.
                        var p = _pointers[id] += delta;
                        q.PointerMove(id, p.X, p.Y);
                        Step(1);
                    }
                    break;
                }
                default: throw new FormatException($"Unknown token '{token}'.");
            }
        }
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _scene.Step(1 / 60.0);
    }

    public string Describe()
    {
        // Keeps the keys in order of first appearance, which a Dictionary does not promise when
        // enumerated.
        var order = new List<string>();
        var frames = new Dictionary<string, List<long>>();
        foreach (var (key, frame) in _log)
        {
            if (!frames.TryGetValue(key, out var list))
            {
                frames[key] = list = new List<long>();
                order.Add(key);
            }
            list.Add(frame);
        }
        return string.Join(" ", order.Select(k => k + "@" + Ranges(frames[k])));
    }

    /// <summary>
    /// Expects frames in ascending order, as the log records them. For 4, 4, 5, 6 the first pass
    /// counts two raises in frame 4 and writes 4x2, the second joins 5 and 6, and the result is
    /// 4x2,5-6.
    /// </summary>
    private static string Ranges(List<long> frames)
    {
        var parts = new List<string>();
        int i = 0;
        while (i < frames.Count)
        {
            long f = frames[i];
            int n = 1;
            while (i + n < frames.Count && frames[i + n] == f) n++;
            if (n > 1)
            {
                parts.Add($"{f}x{n}");
                i += n;
                continue;
            }
            // A run of consecutive frames with one raise each.
            long end = f;
            int j = i + 1;
            // Looks one entry ahead so that a run stops before a frame with several raises: 1, 2,
            // 2 becomes 1,2x2 and not 1-2 followed by a stray 2.
            while (j < frames.Count && frames[j] == end + 1 && (j + 1 >= frames.Count || frames[j + 1] != frames[j]))
            {
                end = frames[j];
                j++;
            }
            parts.Add(end == f ? $"{f}" : $"{f}-{end}");
            i = j;
        }
        return string.Join(",", parts);
    }

    private static (long Id, Vector2 Point) IdAndPoint(string token)
    {
        // The id may have several digits, so it is read up to the colon rather than as one
        // character.
        int colon = token.IndexOf(':');
        long id = Int(token[1..colon]);
        string[] xy = token[(colon + 1)..].Split(',');
        return (id, new Vector2(Float(xy[0]), Float(xy[1])));
    }

    /// <summary>
    /// The invariant culture makes 2.4 parse the same on a machine whose locale uses a decimal
    /// comma.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
