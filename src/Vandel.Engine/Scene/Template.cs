using System.Collections.Immutable;
using System.Numerics;

namespace Vandel.Engine;

/// <summary>
/// An immutable, code-built description of an object tree: names, tags, active flags, local
/// placements, components and the designer values each one is given. Copies are made with
/// <see cref="Scene.Instantiate(Template)"/>: the whole tree is built and configured first, then
/// the hooks run, parent before children and in attachment order, inside the call.
/// </summary>
public sealed class Template
{
    private readonly ImmutableArray<ComponentRecipe> _components;
    private readonly ImmutableArray<Template> _children;

    private Template(string name, string tag, bool active, Vector3 pos, Quaternion rot, Vector3 scale,
        ImmutableArray<ComponentRecipe> components, ImmutableArray<Template> children)
    {
        Name = name; Tag = tag; Active = active;
        LocalPosition = pos; LocalRotation = rot; LocalScale = scale;
        _components = components; _children = children;
    }

    public string Name { get; }
    public string Tag { get; }
    public bool Active { get; }
    public Vector3 LocalPosition { get; }
    public Quaternion LocalRotation { get; }
    public Vector3 LocalScale { get; }
    public IReadOnlyList<Template> Children => _children;
    public int ComponentCount => _components.Length;

    public static TemplateBuilder Create(string name) => new(name);

    internal GameObject Build(Scene scene, Transform? parent, Vector3 position, Quaternion rotation, bool worldPlacement)
    {
        // Built inactive, so nothing is created before every designer value is in place.
        var root = BuildTree(scene, isRoot: true);
        var t = root.Transform;
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        if (worldPlacement) { t.Position = position; t.Rotation = rotation; }
        else { t.LocalPosition = position; t.LocalRotation = rotation; }
        Configure(root);
        if (Active) root.SetActive(true);
        return root;
    }

    private GameObject BuildTree(Scene scene, bool isRoot)
    {
        var go = scene.NewObject(Name, isRoot ? false : Active, parentActive: false);
        go.Tag = Tag;
        go.Transform.LocalPosition = LocalPosition;
        go.Transform.LocalRotation = LocalRotation;
        go.Transform.LocalScale = LocalScale;
        go.ReserveComponents(_components.Length);
        go.Transform.ReserveChildren(_children.Length);
        foreach (var recipe in _components) go.AttachComponent(recipe.Make());
        foreach (var child in _children) child.BuildTree(scene, isRoot: false).Transform.SetParent(go.Transform, keepWorld: false);
        return go;
    }

    private void Configure(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < _components.Length; i++) _components[i].Configure(comps[i]);
        var kids = go.Transform.Children;
        for (int i = 0; i < _children.Length; i++) _children[i].Configure(kids[i].GameObject);
    }

    internal sealed record ComponentRecipe(Func<Component> Make, Action<Component> Configure);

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
            _components.Add(new ComponentRecipe(static () => new T(),
                configure is null ? static _ => { } : c => configure((T)c)));
            return this;
        }

        public TemplateBuilder Child(Template child) { _children.Add(child); return this; }
        public TemplateBuilder Child(TemplateBuilder child) => Child(child.Build());

        public Template Build() => new(_name, _tag, _active, _pos, _rot, _scale,
            _components.ToImmutable(), _children.ToImmutable());
    }
}
