namespace Vandel.Engine;

/// <summary>
/// Runs one frame's phases in the order of <see cref="Scene"/>'s doc comment, each measured by the
/// allocation probe under its name and told to the frame timer as it ends; and the input and output
/// phases' own work.
/// </summary>
internal sealed class FramePhases
{
    private readonly Scene _scene;
    private readonly Queue<bool> _pauseNotices = new();

    public FramePhases(Scene scene) => _scene = scene;

    public IFrameTimer? Timer { get; set; }

    /// <summary>Behind <see cref="Scene.FrameStarting"/>.</summary>
    public Action? FrameStarting;

    /// <summary>Behind <see cref="Scene.FrameFinished"/>.</summary>
    public Action? FrameFinished;

    public void NotifyApplicationPause(bool paused) => _pauseNotices.Enqueue(paused);

    /// <summary>
    /// The frame's phases in the order they run, each with the name the allocation probe reports it
    /// under. The delegates are made once, so stepping through them allocates nothing.
    /// </summary>
    private static readonly (FramePhase Phase, string Name, Action<Scene> Run)[] Phases =
    [
        (FramePhase.Input, "Input", static s => s.Phases.TakeInput()),
        (FramePhase.FirstFrame, "FirstFrame", static s => s.ComponentList.RunFirstFrameHooks()),
        (FramePhase.Frame, "Frame", static s => s.ComponentList.RunFrameHooks()),
        (FramePhase.Routines, "Routine", static s => s.Routines.RunPhase()),
        (FramePhase.Tweens, "Tween", static s => s.Tweens.Update()),
        (FramePhase.Players, "Player", static s => s.Players.Step()),
        (FramePhase.EndOfFrame, "EndOfFrame", static s => s.ComponentList.RunEndOfFrameHooks()),
        (FramePhase.Destroy, "Destroy", static s => s.Destroys.Process()),
        (FramePhase.Output, "Output", static s => s.Phases.CollectOutput()),
    ];

    public void Run(double deltaSeconds)
    {
        var scene = _scene;
        Timer?.FrameBegan();
        // The input phase begins with the clocks; advancing them allocates nothing, so it needs no probe.
        scene.Clock.Advance(deltaSeconds);
        foreach (var (phase, name, run) in Phases)
        {
            var mark = scene.ProbeStart();
            run(scene);
            scene.ProbeEnd(mark, name, null);
            Timer?.PhaseEnded(phase);
        }
        RaiseFrameFinished();
    }

    private void TakeInput()
    {
        _scene.Input.BeginFrame();
        FrameStarting?.Invoke();
        while (_pauseNotices.Count > 0) _scene.ComponentList.DeliverApplicationPause(_pauseNotices.Dequeue());
        _scene.Ui.DispatchInput();
    }

    private void CollectOutput()
    {
        var output = _scene.Output;
        output.Clear();
        _scene.Rendering.Collect(output);
        _scene.Audio.Collect(output);
    }

    private void RaiseFrameFinished()
    {
        if (!_scene.Measuring || FrameFinished is not { } finished)
        {
            FrameFinished?.Invoke();
            return;
        }
        // Measured one listener at a time, so the report names the host's listener that allocated.
        foreach (var listener in Delegate.EnumerateInvocationList(finished))
        {
            var mark = _scene.ProbeStart();
            listener();
            _scene.ProbeEnd(mark, "FrameFinished", listener.Target);
        }
    }
}
