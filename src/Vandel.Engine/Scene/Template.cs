using System.Collections.Immutable;
using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// An immutable, code-built description of an object tree: names, tags, active flags, local
/// placements, components and the designer values each one is given. Copies are made with
/// <see cref="Scene.Instantiate(Template)"/>: the whole tree is built and configured first, then
/// the hooks run, parent before children and in attachment order, inside the call.
///
/// A template made <see cref="TemplateBuilder.Reusable"/> has its destroyed copies put back to the
/// template's state and handed out again by later instantiations, so objects made and destroyed all
/// game long allocate nothing; <see cref="Scene.Prepare(Template)"/> makes the first copies with the scene.
/// </summary>
public sealed class Template
{
    private readonly ImmutableArray<ComponentRecipe> _components;
    private readonly ImmutableArray<Template> _children;
    private readonly int _childRoom;

    private Template(string name, string tag, bool active, Vector3 pos, Quaternion rot, Vector3 scale,
        ImmutableArray<ComponentRecipe> components, ImmutableArray<Template> children, int ready, bool reusable, int childRoom,
        bool wiredAhead)
    {
        IsWiredAhead = wiredAhead;
        _childRoom = Math.Max(childRoom, children.Length);
        Name = name; Tag = tag; Active = active;
        LocalPosition = pos; LocalRotation = rot; LocalScale = scale;
        _components = components; _children = children;
        ReadyCount = ready;
        IsReusable = reusable;
    }

    public string Name { get; }
    public string Tag { get; }
    public bool Active { get; }
    public Vector3 LocalPosition { get; }
    public Quaternion LocalRotation { get; }
    public Vector3 LocalScale { get; }
    public IReadOnlyList<Template> Children => _children;
    public int ComponentCount => _components.Length;

    /// <summary>Destroyed copies are reset and handed out again (see <see cref="TemplateBuilder.Reusable"/>).</summary>
    public bool IsReusable { get; }

    /// <summary>Copies a scene makes ahead when it prepares this template (see <see cref="TemplateBuilder.MadeAhead"/>).</summary>
    public int ReadyCount { get; }

    /// <summary>Copies made ahead declare what they listen to as they are made (see <see cref="TemplateBuilder.WiredAhead"/>).</summary>
    public bool IsWiredAhead { get; }

    /// <summary>A scene keeps copies of it: made ahead, reused, or both.</summary>
    internal bool Stocked => IsReusable || ReadyCount > 0;

    internal Type ComponentType(int index) => _components[index].Type;

    // Without the boxing that reading the array through the interface costs.
    internal int ChildCount => _children.Length;
    internal Template Child(int index) => _children[index];

    public static TemplateBuilder Create(string name) => new(name);

    internal GameObject Build(Scene scene, Transform? parent, Vector3 position, Quaternion rotation, bool worldPlacement)
    {
        // Built inactive, so nothing is created before every designer value is in place. A reused
        // copy has been put back to the state this build and configuration give.
        var stock = Stocked ? scene.Stocks.StockOf(this) : null;
        var root = stock?.TakeReset(scene);
        bool reused = root is not null;
        if (root is null)
        {
            root = BuildTree(scene, isRoot: true, register: true);
            if (stock is not null)
            {
                stock.BuiltBeyondReady++;
                scene.Stocks.Short(stock);
            }
            if (IsReusable) stock!.Mark(root);
        }
        var t = root.Transform;
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        if (worldPlacement) { t.Position = position; t.Rotation = rotation; }
        else { t.LocalPosition = position; t.LocalRotation = rotation; }
        if (!reused) Configure(root);
        if (Active) root.SetActive(true);
        return root;
    }

    /// <summary>A configured copy that is not in the scene and never had a hook: a reuse stock's blank or a copy made ahead.</summary>
    internal GameObject BuildUnlisted(Scene scene)
    {
        var root = BuildTree(scene, isRoot: true, register: false);
        Configure(root);
        return root;
    }

    private GameObject BuildTree(Scene scene, bool isRoot, bool register)
    {
        var go = register ? scene.ObjectList.Add(Name, isRoot ? false : Active, parentActive: false) : scene.ObjectList.NewUnlisted(Name);
        if (!register) go.SetActiveRaw(!isRoot && Active, parentActive: false);
        go.Tag = Tag;
        go.Transform.LocalPosition = LocalPosition;
        go.Transform.LocalRotation = LocalRotation;
        go.Transform.LocalScale = LocalScale;
        go.ReserveComponents(_components.Length);
        go.Transform.ReserveChildren(_childRoom);
        foreach (var recipe in _components) go.AttachComponent(recipe.Make());
        foreach (var child in _children) child.BuildTree(scene, isRoot: false, register).Transform.SetParent(go.Transform, keepWorld: false);
        return go;
    }

    private void Configure(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < _components.Length; i++) _components[i].Configure(comps[i]);
        var kids = go.Transform.Children;
        for (int i = 0; i < _children.Length; i++) _children[i].Configure(kids[i].GameObject);
    }

    internal sealed record ComponentRecipe(Type Type, Func<Component> Make, Action<Component> Configure);

    /// <summary>Builds a <see cref="Template"/>; each call returns the builder for chaining.</summary>
    public sealed class TemplateBuilder
    {
        private readonly string _name;
        private string _tag = "Untagged";
        private bool _active = true;
        private Vector3 _pos;
        private Quaternion _rot = Quaternion.Identity;
        private Vector3 _scale = Vector3.One;
        private readonly ImmutableArray<ComponentRecipe>.Builder _components = ImmutableArray.CreateBuilder<ComponentRecipe>();
        private readonly ImmutableArray<Template>.Builder _children = ImmutableArray.CreateBuilder<Template>();
        private int _ready;
        private bool _reusable;
        private int _childRoom;
        private bool _wiredAhead;

        internal TemplateBuilder(string name) => _name = name;

        public TemplateBuilder Tag(string tag) { _tag = tag; return this; }
        public TemplateBuilder Inactive() { _active = false; return this; }
        public TemplateBuilder At(Vector3 localPosition) { _pos = localPosition; return this; }
        public TemplateBuilder At(float x, float y, float z = 0f) => At(new Vector3(x, y, z));
        public TemplateBuilder Rotated(Quaternion localRotation) { _rot = localRotation; return this; }
        public TemplateBuilder RotatedZ(float degrees) => Rotated(MathEx.FromEuler(0, 0, degrees));
        public TemplateBuilder Scaled(Vector3 localScale) { _scale = localScale; return this; }
        public TemplateBuilder Scaled(float uniform) => Scaled(new Vector3(uniform));

        /// <summary>
        /// Adds a component; <paramref name="configure"/> sets its designer values before any hook
        /// runs, with the whole copy already built (so it may look up children).
        /// </summary>
        public TemplateBuilder With<T>(Action<T>? configure = null) where T : Component, new()
        {
            _components.Add(new ComponentRecipe(typeof(T), static () => new T(),
                configure is null ? static _ => { } : c => configure((T)c)));
            return this;
        }

        /// <summary>
        /// Destroyed copies are put back to what a fresh copy is and handed out again, from the frame
        /// after their destruction on; <paramref name="ready"/> copies are made when a scene prepares
        /// the template, so even the first ones cost nothing in play. For copies that nothing uses
        /// once destroyed: a holder that keeps a destroyed copy would see it come back to life. Every
        /// field of its components is reset from a blank copy except the readonly ones and those marked
        /// <see cref="KeptOnReuseAttribute"/>; a field that a fresh copy makes anew (a list, an array,
        /// a reference into the copy itself) must be readonly or marked, or preparing the template fails.
        /// A readonly collection is put back to the blank's contents; any other readonly object made
        /// for each copy must be marked (<see cref="ReadonlyContents"/>). Interface parts cannot be reused.
        /// </summary>
        public TemplateBuilder Reusable(int ready = 0)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(ready);
            _ready = ready;
            _reusable = true;
            return this;
        }

        /// <summary>
        /// The first <paramref name="count"/> copies are made when a scene prepares the template,
        /// built and given their designer values but not yet in the scene, so handing them out later
        /// costs no building. Destroyed copies are not reused: for copies kept by the game's own
        /// pools, which may hold on to them once destroyed.
        /// </summary>
        public TemplateBuilder MadeAhead(int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
            _ready = count;
            return this;
        }

        /// <summary>
        /// Room for <paramref name="children"/> children in each copy, those the game puts under it
        /// in play included, so that putting them there grows no list.
        /// </summary>
        public TemplateBuilder RoomForChildren(int children)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(children);
            _childRoom = children;
            return this;
        }

        /// <summary>
        /// The copies a scene makes ahead (<see cref="Reusable"/> or <see cref="MadeAhead"/>) run
        /// <see cref="Component.OnSubscribe"/> as they are made, so their first life declares
        /// nothing. For components whose subscription hook only declares, from the scene's own
        /// signals and their own handlers, and reads nothing a creation hook sets: binding still
        /// happens at each enable, in the same order as for a copy not wired ahead.
        /// </summary>
        public TemplateBuilder WiredAhead()
        {
            _wiredAhead = true;
            return this;
        }

        public TemplateBuilder Child(Template child) { _children.Add(child); return this; }
        public TemplateBuilder Child(TemplateBuilder child) => Child(child.Build());

        public Template Build() => new(_name, _tag, _active, _pos, _rot, _scale,
            _components.ToImmutable(), _children.ToImmutable(), _ready, _reusable, _childRoom, _wiredAhead);
    }
}
