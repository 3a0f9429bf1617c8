namespace Vandel.Engine;

/// <summary>
/// Objects a scene carries for the code that runs in it, one per type (the game keeps its world
/// here). Services are looked up by exact type.
/// </summary>
public sealed class SceneServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");
}

/// <summary>
/// Made current on the calling thread whenever the scene runs code of its own: a frame, a shutdown,
/// and the calls that run hooks at once (adding a component, instantiating, activating, enabling).
/// <see cref="Enter"/> returns what was current before, which <see cref="Leave"/> puts back, so a
/// scene stepped inside another's code leaves the outer one current afterwards.
/// </summary>
public interface ISceneContext
{
    object? Enter();
    void Leave(object? previous);
}
