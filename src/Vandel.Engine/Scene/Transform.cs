using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// Where a scene object is: local position, rotation and scale relative to its parent, and the
/// world values derived from them. World values are computed from the parent chain when first read
/// and kept until a local value of this object or of an ancestor changes, or the object changes
/// parent; so reading them again, or reading those of objects at rest, costs nothing.
/// </summary>
public sealed class Transform
{
    // The children in order, held here rather than in a list of their own: a move marks every
    // transform below the one moved, and a leaf then reads nothing but itself.
    private Transform[] _children = [];
    private int _childCount;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world cache. Rule: an object is clean only while all its ancestors are, so a change that
    // finds an object already dirty can stop there: everything below it is dirty too.
    private bool _clean;
    private WorldParts _cached;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private int _worldStamp;

    [Flags]
    private enum WorldParts : byte { None = 0, Position = 1, Rotation = 2, Scale = 4 }

    /// <summary>The interface rectangle laid out on this object, told when the object is moved.</summary>
    internal UiRect? LayoutRect;

    /// <summary>
    /// The render system that keeps the items of sprites on this object, told when the world values
    /// may have changed, and the first of those sprites' slots there (the render system links the
    /// others). An item is kept only from a placement worked out while this object was clean, so the
    /// step from clean to dirty, which every move of it or of a parent takes, is the one to tell. The
    /// notice reads nothing but this object and the render system's own arrays: the game moves
    /// objects without touching their renderers, and the notice should not touch them either.
    /// </summary>
    internal RenderSystem? KeptBy;
    internal int KeptSlot = -1;

    /// <summary>
    /// The canvas that last drew this object, told on the same step from clean to dirty, so it draws
    /// afresh instead of giving its kept items again (see <see cref="UiSystem.Collect"/>).
    /// </summary>
    internal Canvas? DrawnBy;

    // The flat placement the interface draws with, kept for the version it was made at.
    private int _flatVersion = -1;
    private Matrix3x2 _flat;

    /// <summary>The local placement as the interface's flat matrix (<see cref="UiMath.LocalMatrix"/>), kept until a local value changes.</summary>
    internal Matrix3x2 FlatMatrix
    {
        get
        {
            if (_flatVersion != Version)
            {
                _flat = UiMath.FlatMatrix(_localPosition, _localRotation, _localScale);
                _flatVersion = Version;
            }
            return _flat;
        }
    }

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_childCount, nameof(index));
        return _children[index];
    }

    /// <summary>The children in order, read as they are at each access (not a copy).</summary>
    public ChildList Children => new(this);

    /// <summary>A transform's children, as <see cref="Transform.Children"/> gives them.</summary>
    public readonly struct ChildList : IReadOnlyList<Transform>
    {
        private readonly Transform _parent;

        internal ChildList(Transform parent) => _parent = parent;

        public int Count => _parent._childCount;

        public Transform this[int index] => _parent.GetChild(index);

        public Enumerator GetEnumerator() => new(_parent);

        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<Transform>
        {
            private readonly Transform _parent;
            private int _index;

            internal Enumerator(Transform parent)
            {
                _parent = parent;
                _index = -1;
            }

            public readonly Transform Current => _parent._children[_index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext() => ++_index < _parent._childCount;

            public void Reset() => _index = -1;

            public readonly void Dispose() { }
        }
    }

    private void AddChild(Transform child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(4, _childCount * 2));
        _children[_childCount++] = child;
    }

    private void RemoveChild(Transform child)
    {
        int at = 0;
        while (at < _childCount && !ReferenceEquals(_children[at], child)) at++;
        if (at == _childCount) return;
        _childCount--;
        Array.Copy(_children, at + 1, _children, at, _childCount - at);
        _children[_childCount] = null!;
    }

    /// <summary>Raised to the scene's renderers when any of this object's own values change.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            bool moved = _clean && !MathEx.SameBits(_localPosition, value);
            _localPosition = value;
            Version++;
            if (moved) Invalidate();
            LayoutRect?.TransformMoved(value);
        }
    }

    /// <summary>Normalised on the way in; a zero or non-finite quaternion counts as no rotation, never NaN.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Normalized(value);
            bool turned = _clean && !MathEx.SameBits(_localRotation, q);
            _localRotation = q;
            Version++;
            if (turned) Invalidate();
        }
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return float.IsFinite(lengthSquared) && lengthSquared > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            bool scaled = _clean && !MathEx.SameBits(_localScale, value);
            _localScale = value;
            Version++;
            if (scaled) Invalidate();
        }
    }

    // A value set again to the bit leaves the world values, and what renderers keep from them, as they
    // are: game code that sets its placement every frame costs nothing while the object stands still.
    // Equal-but-different floats (0 and -0) still count as a change, as they may not give the same results.
    // Values already out of date are not compared: marking them again would do nothing.

    /// <summary>Marks this object's world values and those of everything below it as out of date.</summary>
    private void Invalidate()
    {
        if (!_clean) return;
        _clean = false;
        KeptBy?.Moved(KeptSlot);
        DrawnBy?.Redraw();
        var children = _children;
        for (int i = 0; i < _childCount; i++) children[i].Invalidate();
    }

    /// <summary>Makes this object clean (its ancestors first); world values are then computed as they are read.</summary>
    private void Clean()
    {
        if (Parent is { _clean: false } parent) parent.Clean();
        _clean = true;
        _cached = WorldParts.None;
        _worldStamp++;
    }

    /// <summary>Changes whenever the world values may have changed, so what is worked out from them can be kept until it does.</summary>
    internal int WorldStamp
    {
        get
        {
            if (!_clean) Clean();
            return _worldStamp;
        }
    }

    /// <summary>Brings the world values up to date, so that the next change tells <see cref="KeptBy"/>.</summary>
    internal void MakeClean()
    {
        if (!_clean) Clean();
    }

    /// <summary>Local rotation as Euler degrees (z applied first, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            if (!_clean) Clean();
            if ((_cached & WorldParts.Position) == 0)
            {
                // Through the parents' local values, as TransformPoint does, so the value is the same to the bit.
                _worldPosition = Parent.TransformPoint(_localPosition);
                _cached |= WorldParts.Position;
            }
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            if (!_clean) Clean();
            if ((_cached & WorldParts.Rotation) == 0)
            {
                _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
                _cached |= WorldParts.Rotation;
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated, non-uniformly scaled parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            if (!_clean) Clean();
            if ((_cached & WorldParts.Scale) == 0)
            {
                _lossyScale = Parent.LossyScale * _localScale;
                _cached |= WorldParts.Scale;
            }
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A local point of this object in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in this object's local space (zero scale axes map to 0).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the forward axis toward <paramref name="target"/>; a zero direction leaves the rotation as it is.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 forward = MathEx.SafeNormalize(target - Position);
        if (forward == Vector3.Zero) return;
        Vector3 right = MathEx.SafeNormalize(Vector3.Cross(up, forward));
        if (right == Vector3.Zero)
        {
            // Up parallel to the direction: pick any perpendicular axis.
            right = MathEx.SafeNormalize(Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward));
        }
        Vector3 realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null for the root). With
    /// <paramref name="keepWorld"/> it stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        if (parent is not null && parent.GameObject.Scene != GameObject.Scene)
            throw new InvalidOperationException("Objects of two scenes cannot be joined.");

        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        Invalidate();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Version++;
        GameObject.OnParentChanged();
        GameObject.Scene.Ui.HierarchyChanged(this);
    }

    /// <summary>A descendant by name, or by a path of names separated by '/'; null when none matches.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan()[range];
            Transform? next = null;
            foreach (var c in current!.Children)
            {
                if (!c.GameObject.IsDestroyed && name.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void RemoveChildInternal(Transform child) => RemoveChild(child);

    /// <summary>
    /// Room for at least <paramref name="count"/> children, so that parenting that many here makes no
    /// garbage; a template reserves exactly the children it gives, and an object that takes more in
    /// play (layers added under a model) reserves them when it is made.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (count > _children.Length) Array.Resize(ref _children, count);
    }
    internal void DetachFromParentInternal()
    {
        Parent?.RemoveChild(this);
        Parent = null;
        Invalidate();
    }
}
