using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// What the template families share: the draw orders of the enemies and their effects, the
/// factories of a shape sprite, a burst of sparks and a shape object, and the typed instantiation
/// of a template.
/// </summary>
internal static class SharedTemplates
{
    /// <summary>Enemies draw above the ball, so one reaching it is seen on top of it.</summary>
    internal const int EnemySortOrder = 10;

    /// <summary>The effects of the enemies and the bosses, under the enemies.</summary>
    internal const int EffectSortOrder = 8;

    /// <summary>
    /// An object that draws one of the engine's shapes, as wide as it is high, at a draw order;
    /// <paramref name="param"/> is the shape's own value (a ring's thickness, a spiked ball's
    /// spikes). Further components, children and placement chain on.
    /// </summary>
    internal static Template.TemplateBuilder Sprite(string name, ShapeKind shape, float size, ColorRole role, int order, float param = 0f) =>
        Template.Create(name).With<SpriteRenderer>(s =>
        {
            s.Shape = shape;
            s.ShapeParam = param;
            s.Size = new Vector2(size);
            s.Role = role;
            s.SortOrder = order;
        });

    /// <summary>
    /// A one-off burst of sparks that removes itself: <paramref name="count"/> at once, or, with
    /// <paramref name="looping"/>, a steady flow for that many seconds. Nothing keeps a burst once
    /// it is gone, so its copies are reused, <paramref name="ready"/> of them made with the scene.
    /// </summary>
    internal static Template Burst(string name, int count, float lifetime, float speed, float size, ColorRole role,
        float destroyAfter, float looping = 0f, int ready = 1) => Template.Create(name)
        .With<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = looping > 0f ? looping : 0.05f;
            p.PlayOnEnable = true;
            p.BurstOnPlay = looping > 0f ? 0 : count;
            p.RateOverTime = looping > 0f ? count / looping * 4f : 0f;
            p.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
            p.StartSpeed = new FloatRange(speed * 0.4f, speed);
            p.StartSize = new FloatRange(size * 0.5f, size);
            p.EndSize = 0f;
            p.Drag = 2f;
            p.SpreadAngle = 360f;
            p.Role = role;
            p.SortOrder = EffectSortOrder;
        })
        .With<DestroyOnTimer>(d => d.time = destroyAfter)
        .Reusable(ready)
        .Build();

    /// <summary>A scene object under <paramref name="parent"/> that draws one shape, for the timelines' own stages.</summary>
    internal static GameObject ShapeObject(Scene scene, string name, Transform parent, ShapeKind shape, float size, ColorRole role,
        int order, float param = 0f)
    {
        var go = scene.CreateObject(name, parent);
        var s = go.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Size = new Vector2(size);
        s.Role = role;
        s.ShapeParam = param;
        s.SortOrder = order;
        return go;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> and its <typeparamref name="T"/>, which the copy must
    /// still have once its hooks have run (a manager that finds another already in the scene
    /// removes itself).
    /// </summary>
    internal static T Instantiate<T>(Scene scene, Template template) where T : Component => Live<T>(scene.Instantiate(template));

    /// <summary>The <typeparamref name="T"/> of <paramref name="go"/>, which must still be there.</summary>
    internal static T Live<T>(GameObject go) where T : Component =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"\"{go.Name}\" has no live {typeof(T).Name}.");
}
