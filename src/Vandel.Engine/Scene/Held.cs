namespace Vandel.Engine;

/// <summary>
/// A component kept across frames, tied to the life of its object it was taken in: once the object
/// is destroyed it reads as gone, and stays gone when a reusable template hands the same object out
/// again as a new copy (see <see cref="GameObject.Life"/>). A value type, so keeping one allocates
/// nothing.
/// </summary>
public readonly struct Held<T> where T : Component
{
    private readonly T? _component;
    private readonly int _life;

    public Held(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _component = component;
        _life = component.GameObject.Life;
    }

    /// <summary>Nothing was held, the component or its object was destroyed, or the object lives a later life.</summary>
    public bool IsGone => _component is null || _component.IsDestroyed || _component.GameObject.Life != _life;

    /// <summary>The component while it is in the life it was taken in; null once it is gone.</summary>
    public T? Live => IsGone ? null : _component;
}
