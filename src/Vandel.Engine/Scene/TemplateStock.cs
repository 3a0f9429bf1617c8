using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vandel.Engine;

/// <summary>
/// One scene's copies of one template that is reusable (<see cref="Template.TemplateBuilder.Reusable"/>)
/// or made ahead (<see cref="Template.TemplateBuilder.MadeAhead"/>): the copies ready to hand out and,
/// for a reusable one, a blank copy that fresh values are read from and those destroyed in the latest
/// destroy phase, which wait for a later frame so that nothing still holding them in the frame of
/// their destruction sees them come back to life. None of them is in the scene's lists.
/// </summary>
internal sealed class TemplateStock
{
    private readonly Template _template;
    private readonly GameObject? _blank;
    private readonly ResetPlan? _resets;
    private readonly bool _reusable;
    private readonly Stack<GameObject> _ready;
    private readonly List<GameObject> _waiting;
    private long _waitingFrame;

    public TemplateStock(Scene scene, Template template)
    {
        _template = template;
        _reusable = template.IsReusable;
        int count = _reusable ? Math.Max(1, template.ReadyCount) : template.ReadyCount;
        _ready = new Stack<GameObject>(Math.Max(8, count));
        _waiting = new List<GameObject>(_reusable ? Math.Max(8, count) : 0);
        if (_reusable)
        {
            _blank = template.BuildUnlisted(scene);
            _resets = ResetPlan.Of(_blank);
        }
        for (int i = 0; i < count; i++)
        {
            var copy = template.BuildUnlisted(scene);
            if (template.IsWiredAhead) scene.ComponentList.DeclareSubscriptions(copy);
            if (!_reusable) { _ready.Push(copy); continue; }
            // Two fresh copies tell what each copy makes for itself: those values cannot come from the blank.
            if (i == 0) Check(template, _blank!, copy);
            Mark(copy);
            _ready.Push(copy);
        }
    }

    /// <summary>
    /// The resets of a copy's tree, node by node in the template's order, each component's taken once
    /// when the stock is made rather than looked up by type at every reuse. Each runs once on the blank
    /// (copying it onto itself changes nothing), so it is compiled now too: compiled at the first reuse,
    /// a large component's reset took a frame of play a few milliseconds.
    /// </summary>
    private sealed class ResetPlan
    {
        public readonly Action<Component, Component>[] Components;
        public readonly ResetPlan[] Children;

        private ResetPlan(Action<Component, Component>[] components, ResetPlan[] children) =>
            (Components, Children) = (components, children);

        public static ResetPlan Of(GameObject blank)
        {
            var comps = blank.Components;
            var resets = new Action<Component, Component>[comps.Count];
            for (int i = 0; i < resets.Length; i++)
            {
                resets[i] = FieldReset.For(comps[i].GetType());
                resets[i](comps[i], comps[i]);
            }
            var kids = blank.Transform.Children;
            var children = new ResetPlan[kids.Count];
            for (int i = 0; i < children.Length; i++) children[i] = Of(kids[i].GameObject);
            return new ResetPlan(resets, children);
        }
    }

    /// <summary>The template it keeps copies of.</summary>
    public Template Template => _template;

    /// <summary>Copies built since the stock was made because none was ready when one was asked for.</summary>
    public int BuiltBeyondReady { get; set; }

    /// <summary>Copies made between frames since the stock was made, after play took the last one ready.</summary>
    public int Grown { get; private set; }

    /// <summary>Listed to grow between frames.</summary>
    public bool Listed { get; set; }

    /// <summary>The copies of the stock's template the scene has, those out in play included.</summary>
    public int Made => (_reusable ? Math.Max(1, _template.ReadyCount) : _template.ReadyCount) + BuiltBeyondReady + Grown;

    /// <summary>
    /// Between frames, outside play, after play took the last copy ready: makes a quarter more of the
    /// copies the scene has, and one, so that a moment busier than any before finds a copy ready
    /// rather than building one in its frame. Their room in the lists is made with them.
    /// </summary>
    public int Grow(Scene scene)
    {
        int more = 1 + Made / 4;
        _ready.EnsureCapacity(Made + more);
        if (_reusable) _waiting.EnsureCapacity(Made + more);
        for (int i = 0; i < more; i++)
        {
            var copy = _template.BuildUnlisted(scene);
            if (_template.IsWiredAhead) scene.ComponentList.DeclareSubscriptions(copy);
            if (_reusable) Mark(copy);
            _ready.Push(copy);
        }
        Grown += more;
        return more;
    }

    /// <summary>Copies ready now or from the next frame on.</summary>
    public int Count => _ready.Count + _waiting.Count;

    /// <summary>Ties a new copy to this stock, so it comes back here once destroyed.</summary>
    public void Mark(GameObject root)
    {
        root.Stock = this;
        MarkTree(root, _template, root);
    }

    private static void MarkTree(GameObject go, Template node, GameObject root)
    {
        go.CopyRoot = root;
        go.CopyNode = node;
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) MarkTree(kids[i].GameObject, node.Child(i), root);
    }

    /// <summary>A copy put back to what a fresh, configured one is, listed in the scene but not yet placed nor active; null when none is ready.</summary>
    public GameObject? TakeReset(Scene scene)
    {
        ReleaseWaiting(scene.Clock.FrameCount);
        if (_ready.Count == 0) return null;
        var root = _ready.Pop();
        if (_ready.Count + _waiting.Count == 0) scene.Stocks.Short(this);
        if (_reusable) Reset(scene, root, _blank!, _template, _resets!, isRoot: true);
        else List(scene, root);
        return root;
    }

    /// <summary>A copy made ahead has a fresh copy's values already: it only joins the scene, parent before children.</summary>
    private static void List(Scene scene, GameObject go)
    {
        scene.ObjectList.Relist(go);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) List(scene, kids[i].GameObject);
    }

    // A copy that came back is intact (see Return): its components and children are the template's, in order, as the plan's are.
    private static void Reset(Scene scene, GameObject go, GameObject blank, Template node, ResetPlan plan, bool isRoot)
    {
        go.ResetForReuse(node, isRoot);
        scene.ObjectList.Relist(go);
        var t = go.Transform;
        t.LocalPosition = node.LocalPosition;
        t.LocalRotation = node.LocalRotation;
        t.LocalScale = node.LocalScale;
        var comps = go.Components;
        var fresh = blank.Components;
        var resets = plan.Components;
        for (int i = 0; i < comps.Count; i++) resets[i](comps[i], fresh[i]);
        var kids = t.Children;
        var blankKids = blank.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Reset(scene, kids[i].GameObject, blankKids[i].GameObject, node.Child(i), plan.Children[i], isRoot: false);
    }

    /// <summary>
    /// Takes back a copy whose destroy hooks have all run. A copy whose shape changed while it lived
    /// (a child or component added, removed or moved) is left to the collector, as is any copy
    /// destroyed when the scene shuts down.
    /// </summary>
    public bool Return(GameObject root, long frame)
    {
        if (!Intact(root, _template, root)) return false;
        if (root.Transform.Parent is not null) root.Transform.DetachFromParentInternal();
        ReleaseWaiting(frame);
        _waiting.Add(root);
        _waitingFrame = frame;
        return true;
    }

    private void ReleaseWaiting(long frame)
    {
        if (_waiting.Count == 0 || _waitingFrame >= frame) return;
        for (int i = 0; i < _waiting.Count; i++) _ready.Push(_waiting[i]);
        _waiting.Clear();
    }

    private static bool Intact(GameObject go, Template node, GameObject root)
    {
        if (go.CopyRoot != root || go.CopyNode != node || !go.IsDestroyed) return false;
        var comps = go.Components;
        if (comps.Count != node.ComponentCount) return false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].GetType() != node.ComponentType(i) || !comps[i].DestroyedFlag) return false;
        var kids = go.Transform.Children;
        if (kids.Count != node.ChildCount) return false;
        for (int i = 0; i < kids.Count; i++)
            if (!Intact(kids[i].GameObject, node.Child(i), root)) return false;
        return true;
    }

    /// <summary>
    /// Refuses a template whose copies could not be told from fresh ones: interface parts, which the
    /// interface indexes, fields that two fresh copies do not share (each made anew, or pointing
    /// into the copy) unless the component keeps them, and readonly objects made for each copy that
    /// reuse cannot put back (see <see cref="ReadonlyContents"/>).
    /// </summary>
    private static void Check(Template template, GameObject a, GameObject b)
    {
        if (a.Parts != UiPart.None)
            throw new InvalidOperationException($"The template '{template.Name}' cannot be reusable: '{a.Name}' has interface parts.");
        var ca = a.Components;
        var cb = b.Components;
        for (int i = 0; i < ca.Count; i++)
        {
            foreach (var f in FieldReset.ResetFields(ca[i].GetType()))
            {
                object? va = f.GetValue(ca[i]), vb = f.GetValue(cb[i]);
                bool same = f.FieldType.IsValueType ? Equals(va, vb) : ReferenceEquals(va, vb) || (va is string sa && vb is string sb && sa == sb);
                if (!same)
                    throw new InvalidOperationException(
                        $"The template '{template.Name}' cannot be reusable: {f.DeclaringType!.Name}.{f.Name} on '{a.Name}' differs between " +
                        "fresh copies; make it readonly or mark it [KeptOnReuse] if the component puts it back itself.");
            }
            foreach (var f in FieldReset.ReadonlyReferences(ca[i].GetType()))
            {
                if (ReadonlyContents.Refusal(f, f.GetValue(ca[i]), f.GetValue(cb[i])) is { } why)
                    throw new InvalidOperationException($"The template '{template.Name}' cannot be reusable: on '{a.Name}', {why}");
            }
        }
        var ka = a.Transform.Children;
        var kb = b.Transform.Children;
        for (int i = 0; i < ka.Count; i++) Check(template, ka[i].GameObject, kb[i].GameObject);
    }
}

/// <summary>
/// Per component type, a method that copies every instance field, its base classes' included, from
/// one instance to another, except the kept ones: those marked <see cref="KeptOnReuseAttribute"/> and
/// every <c>readonly</c> field, of which a collection is put back to the other's contents in place
/// (<see cref="ReadonlyContents"/>). Made once per type; running it allocates nothing.
/// </summary>
internal static class FieldReset
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> Cache = new();

    public static Action<Component, Component> For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The fields a reset copies: every instance field, <see cref="Component"/>'s own life-cycle flags included, less the kept ones.</summary>
    public static IEnumerable<FieldInfo> ResetFields(Type type) => Fields(type).Where(f => !f.IsInitOnly && !IsMarked(f));

    /// <summary>
    /// The readonly reference fields that carry no mark: the reference stays, but what it points to
    /// may have been filled, and is put back or refused (<see cref="ReadonlyContents"/>). A readonly
    /// value cannot have changed since the copy was built, so it is kept as a marked field is.
    /// </summary>
    public static IEnumerable<FieldInfo> ReadonlyReferences(Type type) => Fields(type).Where(f => f.IsInitOnly && !f.FieldType.IsValueType && !IsMarked(f));

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
        }
    }

    private static bool IsMarked(FieldInfo f) => f.IsDefined(typeof(KeptOnReuseAttribute), inherit: false);

    private static Action<Component, Component> Build(Type type)
    {
        var method = new DynamicMethod("Reset" + type.Name, null, [typeof(Component), typeof(Component)], typeof(FieldReset).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        // Each side cast once, then every field copied from one local to the other.
        var to = il.DeclareLocal(type);
        var from = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        foreach (var f in ResetFields(type))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        foreach (var f in ReadonlyReferences(type))
        {
            if (ReadonlyContents.RestoreFor(f.FieldType) is not { } restore) continue;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Call, restore);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
