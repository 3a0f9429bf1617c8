using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The drifting particles in the middle of the screen. Their emission is switched off while a boss
/// fight runs and on again when the boss dies or the game ends; particles already born live out
/// their lives.
/// </summary>
public sealed class MidScreenFXManager : Behaviour
{
    public enum eFXTypes
    {
        DefaultFX = 0,
        Count = 1,
    }

    /// <summary>The object of the default effect.</summary>
    public GameObject? FXObject_Default;
    public eFXTypes currentFXType;
    /// <summary>The object of the effect kind in use.</summary>
    public GameObject? CurrentUsedObject;

    private readonly List<ParticleSystem> _systems = new(4);

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnGameEnded, OnGameEnded);
        // The dust stops while a middle boss or a worm is on the field.
        Listen(w.Boss_Middle.OnBossMiddleSpawned, OnBossMiddleSpawned);
        Listen(w.Boss_Worm.OnBossWormSpawned, OnBossWormSpawned);
        Listen(w.Boss_Middle.OnBossMiddleDead, OnBossMiddleDead);
        Listen(w.Boss_Worm.OnBossWormDead, OnBossWormDead);
    }

    protected override void OnFirstFrame()
    {
        currentFXType = eFXTypes.Count;
        EvaluateFXType();
    }

    /// <summary>Chooses the effect kind: there is only the default one.</summary>
    public void EvaluateFXType() => ChangeFX(eFXTypes.DefaultFX);

    public void ChangeFX(eFXTypes newType)
    {
        if (newType == currentFXType) return;
        currentFXType = newType;
        if (newType == eFXTypes.DefaultFX) CurrentUsedObject = FXObject_Default;
        ActivateCurrentObject();
    }

    /// <summary>Every active particle system on this object and below it emits.</summary>
    public void ActivateCurrentObject() => SetEmission(true);

    /// <summary>Every active particle system on this object and below it stops giving birth.</summary>
    public void DeactivateCurrentObject() => SetEmission(false);

    private void SetEmission(bool on)
    {
        _systems.Clear();
        GameObject.GetComponentsInChildren(_systems);
        foreach (var ps in _systems) ps.EmissionEnabled = on;
    }

    internal void OnBossMiddleSpawned() => DeactivateCurrentObject();
    internal void OnBossWormSpawned() => DeactivateCurrentObject();
    internal void OnBossMiddleDead() => ActivateCurrentObject();
    internal void OnBossWormDead(int lenght) => ActivateCurrentObject();
    private void OnGameEnded() => ActivateCurrentObject();
}
