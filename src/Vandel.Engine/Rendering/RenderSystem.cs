using System.Numerics;
using System.Runtime.InteropServices;

namespace Vandel.Engine;

/// <summary>
/// The scene's drawing: its renderers and cameras, and the collection of each frame's draw list in
/// the output phase (see <see cref="Scene"/>). World items are sorted by sort order, then far z
/// first, then creation order; shapes wholly outside the shown view are left out; the interface's
/// items follow (<see cref="UiSystem.Collect"/>), then the picture of a painted video shown
/// full-screen. Nothing here allocates once the lists have grown.
///
/// The sort starts from the last frame's order, so it only has work to do for the items whose order
/// changed (a sort order or z changed, items joined or left); the keys are unique, so the result is
/// the one a full sort gives.
///
/// The walk over the renderers reads one small state per renderer, in one array: renderers that
/// cannot be visible (disabled, on an inactive or pooled object) cost that read and nothing more.
/// A sprite's item depends only on its look and its placement, so a sprite leaves its item here:
/// while neither changes, the item is copied from here without the sprite, its object or its
/// transforms being read (at rest those are the cold memory of the frame); when only the placement
/// changed (its transform tells), the placement is worked out again from the transforms alone. The
/// sprite's setters tell of a new look, and a change of the canvases that draw sprites drops all. A
/// kept item that was left out of the view is not even read again until it moves, its look changes
/// or the view does.
/// </summary>
public sealed class RenderSystem
{
    private readonly Scene _scene;
    private readonly List<Renderer> _renderers = new(256);

    private enum Drawing : byte
    {
        /// <summary>Its enable hook has not run (or a disable hook ran since): it cannot be visible.</summary>
        Off,
        /// <summary>Between its enable and disable hooks: asked for its item.</summary>
        On,
        /// <summary>A visible sprite whose look, in <see cref="_kept"/>, stands, but which moved since.</summary>
        Moved,
        /// <summary>A visible sprite whose last item, in <see cref="_kept"/>, stands.</summary>
        Kept,
        /// <summary>Kept, and left out of the draw list at the view of <see cref="_awayView"/>: while that stands, so does this.</summary>
        Away,
    }

    /// <summary>A sprite's last item and what, beside its transform, its placement is worked out from.</summary>
    private struct KeptSprite
    {
        public DrawItem Item;
        public Vector2 Size;
        public bool FlipX, FlipY;
    }

    // One per renderer, in step with _renderers.
    private Drawing[] _drawing = new Drawing[256];
    private KeptSprite[] _kept = new KeptSprite[256];
    // A sprite's transform, which tells of its moves, and the slot of the next sprite on the same
    // object (-1 for none): Transform.KeptSlot starts the chain.
    private Transform?[] _spriteTransforms = new Transform?[256];
    private int[] _nextOnTransform = new int[256];
    // The canvases that draw sprites decide whether a sprite draws in the world: the kept items stand
    // for these values only.
    private bool _keptSpriteCanvases;
    private int _keptSpriteCanvasVersion;
    // The view the sprites that are Away were left out at: its centre and half sizes.
    private Vector4 _awayView = new(float.NaN);
    private readonly List<Camera> _cameras = new(4);
    private int _nextId = 1;
    private readonly DrawOrder _order = new();
    private Camera? _main;
    private Camera? _shown;

    // Point rings of trails that were destroyed, for the next trail that records a point.
    private readonly Stack<TrailRenderer.Ring> _trailRings = new(16);

    internal RenderSystem(Scene scene) => _scene = scene;

    /// <summary>For tests that hold the items renderers keep to the ones they make afresh.</summary>
    internal bool MakeItemsAfresh;

    // Particle arrays of emitters that grew or were destroyed, by length, for the next emitter that grows.
    private readonly Dictionary<int, Stack<Particle[]>> _particleArrays = new();

    internal Particle[] TakeParticles(int length) =>
        _particleArrays.TryGetValue(length, out var free) && free.Count > 0 ? free.Pop() : new Particle[length];

    internal void ReturnParticles(Particle[] particles)
    {
        if (particles.Length == 0) return;
        if (!_particleArrays.TryGetValue(particles.Length, out var free)) _particleArrays[particles.Length] = free = new Stack<Particle[]>(16);
        free.Push(particles);
    }

    /// <summary>
    /// Makes room for a frame of <paramref name="drawItems"/> items (world and interface together),
    /// for <paramref name="trails"/> trails recording at once, for a frame of <paramref name="emitters"/>
    /// particle emitters and for <paramref name="renderers"/> renderers in the scene, so that reaching
    /// any of them allocates nothing.
    /// </summary>
    public void Reserve(int drawItems, int trails, int emitters = 0, int renderers = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(drawItems);
        ArgumentOutOfRangeException.ThrowIfNegative(trails);
        ArgumentOutOfRangeException.ThrowIfNegative(emitters);
        ArgumentOutOfRangeException.ThrowIfNegative(renderers);
        if (_renderers.Capacity < renderers) _renderers.Capacity = renderers;
        if (_drawing.Length < renderers) GrowSlots(renderers);
        var items = _scene.Output.Items;
        if (items.Capacity < drawItems) items.Capacity = drawItems;
        var descriptors = _scene.Output.Emitters;
        if (descriptors.Capacity < emitters) descriptors.Capacity = emitters;
        _order.Reserve(drawItems, renderers);
        _trailRings.EnsureCapacity(trails);
        while (_trailRings.Count + _trailsHeld < trails) _trailRings.Push(new TrailRenderer.Ring());
    }

    // Rings trails hold now, so a reservation counts them.
    private int _trailsHeld;

    internal TrailRenderer.Ring TakeTrailRing()
    {
        _trailsHeld++;
        return _trailRings.Count > 0 ? _trailRings.Pop() : new TrailRenderer.Ring();
    }

    internal void ReturnTrailRing(TrailRenderer.Ring ring)
    {
        _trailsHeld--;
        _trailRings.Push(ring);
    }

    /// <summary>
    /// The camera touches are converted through. Unless set, the first enabled camera on an active
    /// object tagged "MainCamera", else the first enabled camera; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (Usable(_main)) return _main;
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!Usable(c)) continue;
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
        set => _main = value;
    }

    /// <summary>The camera the frame is drawn through; the main camera unless set (and still usable).</summary>
    public Camera? ShownCamera
    {
        get => Usable(_shown) ? _shown : MainCamera;
        set => _shown = value;
    }

    /// <summary>Renderers that have been created and not destroyed, visible or not.</summary>
    public int RendererCount => _renderers.Count;

    private static bool Usable(Camera? c) => c is not null && c.IsActiveAndEnabled;

    private void GrowSlots(int slots)
    {
        int size = Math.Max(slots, _drawing.Length * 2);
        Array.Resize(ref _drawing, size);
        Array.Resize(ref _kept, size);
        Array.Resize(ref _spriteTransforms, size);
        Array.Resize(ref _nextOnTransform, size);
    }

    internal void Register(Renderer r)
    {
        r.RenderId = _nextId++;
        int slot = _renderers.Count;
        if (slot >= _drawing.Length) GrowSlots(slot + 1);
        r.Slot = slot;
        r.System = this;
        _renderers.Add(r);
        _drawing[slot] = r.EnableRan ? Drawing.On : Drawing.Off;
        _order.SlotTaken(slot);
        if (r is SpriteRenderer)
        {
            var t = r.Transform;
            _spriteTransforms[slot] = t;
            _nextOnTransform[slot] = t.KeptBy is null ? -1 : t.KeptSlot;
            t.KeptBy = this;
            t.KeptSlot = slot;
        }
    }

    /// <summary>In the chain of <paramref name="t"/>'s sprites, the link to <paramref name="slot"/> now leads to <paramref name="to"/>.</summary>
    private void Relink(Transform t, int slot, int to)
    {
        if (t.KeptSlot == slot)
        {
            t.KeptSlot = to;
            return;
        }
        for (int s = t.KeptSlot; s >= 0; s = _nextOnTransform[s])
            if (_nextOnTransform[s] == slot)
            {
                _nextOnTransform[s] = to;
                return;
            }
    }

    internal void Unregister(Renderer r)
    {
        int i = r.Slot;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (_spriteTransforms[i] is { } t)
        {
            Relink(t, i, _nextOnTransform[i]);
            if (t.KeptSlot < 0) t.KeptBy = null;
        }
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            _drawing[i] = _drawing[last];
            _kept[i] = _kept[last];
            _spriteTransforms[i] = _spriteTransforms[last];
            _nextOnTransform[i] = _nextOnTransform[last];
            if (_spriteTransforms[i] is { } mt) Relink(mt, last, i);
            _order.SlotMoved(last, i);
            moved.Slot = i;
        }
        _renderers.RemoveAt(last);
        _drawing[last] = Drawing.Off;
        _kept[last] = default;
        _spriteTransforms[last] = null;
        _nextOnTransform[last] = -1;
        r.Slot = -1;
        r.System = null;
    }

    internal void SetEnabled(Renderer r, bool enabled)
    {
        int i = r.Slot;
        if (i >= 0 && i < _renderers.Count && _renderers[i] == r) _drawing[i] = enabled ? Drawing.On : Drawing.Off;
    }

    /// <summary>The look kept for the renderer in <paramref name="slot"/> no longer stands.</summary>
    internal void LookChanged(int slot)
    {
        if ((uint)slot < (uint)_renderers.Count && _drawing[slot] > Drawing.On) _drawing[slot] = Drawing.On;
    }

    /// <summary>The placements kept for the sprites of a transform, the first in <paramref name="slot"/>, no longer stand.</summary>
    internal void Moved(int slot)
    {
        for (int s = slot; (uint)s < (uint)_renderers.Count; s = _nextOnTransform[s])
            if (_drawing[s] >= Drawing.Kept) _drawing[s] = Drawing.Moved;
    }

    internal void Register(Camera c) => _cameras.Add(c);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    /// <summary>
    /// Fills <paramref name="output"/> with this frame's view and draw list (audio is added by the
    /// audio system); with <see cref="Scene.Draws"/> off, only the frame's header.
    /// </summary>
    internal void Collect(FrameOutput output)
    {
        var clock = _scene.Clock;
        var input = _scene.Input;
        output.FrameNumber = clock.FrameCount;
        output.TimeScale = clock.FrameTimeScale;
        output.DeltaTime = clock.UnscaledDeltaTime;
        output.ScreenWidth = input.ScreenWidth;
        output.ScreenHeight = input.ScreenHeight;
        if (!_scene.Draws) return;

        var camera = ShownCamera;
        float halfH = 5f, halfW = 5f;
        if (camera is not null)
        {
            var p = camera.Transform.Position;
            halfH = camera.OrthographicSize;
            halfW = halfH * camera.Aspect;
            output.View = new CameraView
            {
                X = p.X, Y = p.Y, OrthographicSize = halfH, QuarterTurns = (byte)camera.ViewQuarterTurns,
                BackgroundRole = camera.BackgroundRole, BackgroundColor = camera.BackgroundColor,
            };
        }
        else
        {
            output.View = new CameraView { OrthographicSize = 5f, BackgroundColor = Color.Black };
            halfW = input.ScreenHeight > 0 ? 5f * input.ScreenWidth / input.ScreenHeight : 5f;
        }

        var video = _scene.Players.ShownVideo;
        // A painted clip is drawn below, over the interface; the page shows only the clips it plays itself.
        if (video is not null && video.Clip?.Painter is null)
            output.Video = new VideoView { Clip = video.ClipId, Playing = true, Loop = video.IsLooping, Time = (float)video.Time };

        var context = new RenderContext(clock.DeltaTime, clock.UnscaledDeltaTime, _scene.Ui.AnyCanvasDrawsSprites, _scene.Ui.SpriteCanvasVersion,
            MakeItemsAfresh);
        bool keep = !MakeItemsAfresh;
        var drawing = _drawing.AsSpan(0, _renderers.Count);
        if (context.SpriteCanvases != _keptSpriteCanvases || context.SpriteCanvasVersion != _keptSpriteCanvasVersion)
        {
            for (int i = 0; i < drawing.Length; i++)
                if (drawing[i] > Drawing.On) drawing[i] = Drawing.On;
            _keptSpriteCanvases = context.SpriteCanvases;
            _keptSpriteCanvasVersion = context.SpriteCanvasVersion;
        }
        // A kept item left out at this very view is left out again without being read: in a crowd
        // most of the sprites are off the screen, and most of those stand still.
        var view = new Vector4(output.View.X, output.View.Y, halfW, halfH);
        bool sameView = MathEx.SameBits(view, _awayView);
        _awayView = view;
        var items = output.Items;
        for (int i = 0; i < drawing.Length; i++)
        {
            var state = drawing[i];
            if (state == Drawing.Off) continue;
            if (state == Drawing.Away && sameView && keep) continue;
            int before = items.Count;
            if (state >= Drawing.Moved && keep)
            {
                // The kept item is tested where it lies and copied out once, only when it is drawn.
                ref var kept = ref _kept[i];
                ref var placed = ref kept.Item;
                if (state == Drawing.Moved)
                {
                    Renderer.Place(_spriteTransforms[i]!, kept.Size, out var p, out float rotation, out float sx, out float sy);
                    placed.X = p.X;
                    placed.Y = p.Y;
                    placed.Z = p.Z;
                    placed.Rotation = rotation;
                    placed.ScaleX = kept.FlipX ? -sx : sx;
                    placed.ScaleY = kept.FlipY ? -sy : sy;
                }
                if (Unplaceable(placed) || OutOfView(placed, output.View, halfW, halfH))
                {
                    drawing[i] = Drawing.Away;
                    continue;
                }
                drawing[i] = Drawing.Kept;
                items.Add(placed);
                if (!float.IsFinite(placed.Z)) CollectionsMarshal.AsSpan(items)[before].Z = 0f;
                _order.Drawn(i, before);
                continue;
            }
            var r = _renderers[i];
            r.Collect(output, context);
            if (items.Count == before) continue;
            if (keep && r is SpriteRenderer sprite)
            {
                ref var kept = ref _kept[i];
                kept.Item = items[before];
                kept.Size = sprite.Size;
                kept.FlipX = sprite.FlipX;
                kept.FlipY = sprite.FlipY;
                drawing[i] = Drawing.Kept;
            }
            ref var item = ref CollectionsMarshal.AsSpan(items)[^1];
            if (Unplaceable(item) || OutOfView(item, output.View, halfW, halfH))
            {
                items.RemoveAt(items.Count - 1);
                continue;
            }
            if (!float.IsFinite(item.Z)) item.Z = 0f;
            _order.Drawn(i, before);
        }

        int n = output.Items.Count;
        _order.Sort(output.Items);
        output.WorldItemCount = n;

        _scene.Ui.Collect(output);
        if (video?.Clip?.Painter is { } painter) Paint(output, painter, video);
    }

    private void Paint(FrameOutput output, IVideoPainter painter, VideoPlayer video)
    {
        var frame = new VideoFrame(output, output.ScreenWidth, output.ScreenHeight);
        try
        {
            painter.Paint(ref frame, video.Time);
        }
        catch (Exception e)
        {
            _scene.ReportException($"Painting video '{video.ClipId}' threw", e);
        }
    }

    /// <summary>Nothing the page could place: a NaN from a bad tween.</summary>
    private static bool Unplaceable(in DrawItem item) => !float.IsFinite(item.X) || !float.IsFinite(item.Y);

    /// <summary>Shapes and meshes wholly outside the view; lines and emitters are never left out.</summary>
    private static bool OutOfView(in DrawItem item, in CameraView view, float halfW, float halfH)
    {
        if (item.Kind != DrawKind.Shape && item.Kind != DrawKind.Mesh) return false;
        // The bounding circle of a unit shape scaled by (sx, sy), with room for spikes and glows.
        float r = 0.75f * MathF.Max(MathF.Abs(item.ScaleX), MathF.Abs(item.ScaleY)) + 0.01f;
        return MathF.Abs(item.X - view.X) > halfW + r || MathF.Abs(item.Y - view.Y) > halfH + r;
    }
}
