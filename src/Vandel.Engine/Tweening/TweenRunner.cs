namespace Vandel.Engine;

/// <summary>Steps the scene's tweens in the tween phase of each frame.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;

    internal TweenRunner(Scene scene) => _scene = scene;

    internal void Update()
    {
        _ = _scene;
    }

    /// <summary>Kills, without callbacks, the tweens and sequences linked to a destroyed object.</summary>
    internal void KillLinked(GameObject go) { _ = go; }

    /// <summary>Kills, without callbacks, the tweens linked to a destroyed component.</summary>
    internal void KillLinked(Component c) { _ = c; }
}
