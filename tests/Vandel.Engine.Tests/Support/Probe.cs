namespace Vandel.Engine.Tests.Support;

/// <summary>A behaviour that writes each of its hooks to its scene's <see cref="Journal"/>.</summary>
public class Probe : Behaviour
{
    /// <summary>The object's name; a second probe type on the same object adds its own suffix.</summary>
    public virtual string Label => GameObject.Name;

    public Journal Journal => Journal.Of(Scene);

    protected internal override void OnCreate() => Journal.Hit(this, "Create");
    protected internal override void OnEnable() => Journal.Hit(this, "Enable");
    protected internal override void OnFirstFrame() => Journal.Hit(this, "FirstFrame");
    protected internal override void OnFrame() => Journal.Hit(this, "Frame", everyFrame: true);
    protected internal override void OnEndOfFrame() => Journal.Hit(this, "EndOfFrame", everyFrame: true);
    protected internal override void OnDisable() => Journal.Hit(this, "Disable");
    protected internal override void OnDestroy() => Journal.Hit(this, "Destroy");
    protected internal override void OnApplicationPause(bool paused) => Journal.Hit(this, paused ? "Pause" : "Resume");
}

/// <summary>A second probe type, for attachment order on one object.</summary>
public sealed class SecondProbe : Probe
{
    public override string Label => GameObject.Name + "#2";
}

/// <summary>A behaviour with no hooks of its own: a plain owner of routines.</summary>
public sealed class Host : Behaviour;
