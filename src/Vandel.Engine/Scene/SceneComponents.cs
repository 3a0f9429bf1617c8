namespace Vandel.Engine;

/// <summary>
/// The scene's components in creation order and what moves them through their life: created once
/// first active, enabled and disabled with their object, finished when destroyed. It keeps the lists
/// the hook phases walk (those still to have their first-frame hook, the per-frame and the
/// end-of-frame hooks) and is the one place a hook is called, measured and its failure reported.
/// </summary>
internal sealed class SceneComponents
{
    private readonly Scene _scene;
    private readonly List<Component> _created = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly HookList _frame = new(endOfFrame: false);
    private readonly HookList _endOfFrame = new(endOfFrame: true);
    private long _createdCount;
    private bool _pendingDirty;

    public SceneComponents(Scene scene) => _scene = scene;

    public void Reserve(int components)
    {
        if (_created.Capacity < components) _created.Capacity = components;
        _frame.Reserve(components);
        _endOfFrame.Reserve(components);
        if (_pendingFirstFrame.Capacity < components) _pendingFirstFrame.Capacity = components;
    }

    // ---------------------------------------------------------------- life cycle

    public void Added(GameObject go, Component c)
    {
        if (go.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        var go = c.GameObject;
        if (!c.Created)
        {
            c.Created = true;
            c.CreatedFrame = _scene.Clock.FrameCount;
            c.CreatedOrder = _createdCount++;
            _created.Add(c);
            if ((c.Hooks & (HookMask.FirstFrame | HookMask.Frame | HookMask.EndOfFrame)) != 0) _pendingFirstFrame.Add(c);
            if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
            if ((c.Hooks & HookMask.EndOfFrame) != 0) _endOfFrame.Add(c);
            Call(c, Hook.Create);
        }
        if (c.DestroyedFlag || !go.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnableRan) RunEnable(c);
    }

    public void RunEnable(Component c)
    {
        c.EnableRan = true;
        EnabledChanged(c, true);
        DeclareSubscriptions(c);
        c.Wiring?.Bind();
        Call(c, Hook.Enable);
    }

    private void DeclareSubscriptions(Component c)
    {
        if (c.SubscriptionsDeclared) return;
        c.SubscriptionsDeclared = true;
        Call(c, Hook.Subscribe);
    }

    /// <summary>Every component of a copy made ahead declares what it listens to now; nothing is bound.</summary>
    public void DeclareSubscriptions(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DeclareSubscriptions(comps[i]);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) DeclareSubscriptions(kids[i].GameObject);
    }

    public void RunDisable(Component c)
    {
        c.EnableRan = false;
        EnabledChanged(c, false);
        Call(c, Hook.Disable);
        c.Wiring?.Unbind();
    }

    private void EnabledChanged(Component c, bool enabled)
    {
        if (c.FrameSlot >= 0) _frame.SetEnabled(c, enabled);
        if (c.EndOfFrameSlot >= 0) _endOfFrame.SetEnabled(c, enabled);
        c.EnabledChanged(enabled);
    }

    public void FrameWantChanged(Component c) => _frame.SetEnabled(c, c.EnableRan);

    public void RefreshActive(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        if (now == go.ActiveInHierarchy) return;
        go.ActiveInHierarchy = now;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.ActiveInHierarchy != now) return; // a hook changed it again; that call finished the job
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            if (now)
            {
                Activate(c);
            }
            else
            {
                if (c.EnableRan) RunDisable(c);
                _scene.Routines.StopAll(c);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.ActiveInHierarchy != now) return;
            RefreshActive(children[i].GameObject, now);
        }
    }

    /// <summary>A destroyed component's last hooks: disable (if enabled), then destroy; once.</summary>
    public void Finish(Component c)
    {
        if (c.Finalized) return;
        c.Finalized = true;
        if (c.EnableRan) RunDisable(c);
        if (c.Created) Call(c, Hook.Destroy);
    }

    /// <summary>Takes out the destroyed components among <paramref name="leaving"/> and from every hook list, keeping the others' order.</summary>
    public void RemoveDestroyed(List<Component> leaving, List<int> at)
    {
        OrderedRemoval.Remove(_created, leaving, at, ComponentOrder, IsDestroyedComponent);
        _frame.RemoveDestroyed();
        _endOfFrame.RemoveDestroyed();
        CompactPending();
    }

    private void CompactPending()
    {
        _pendingDirty = false;
        _pendingFirstFrame.RemoveAll(IsNoLongerPending);
    }

    // Made with the type, not at a first destroy, which may fall in play.
    private static readonly Func<Component, bool> IsDestroyedComponent = static c => c.DestroyedFlag;
    private static readonly Func<Component, long> ComponentOrder = static c => c.CreatedOrder;
    private static readonly Predicate<Component> IsNoLongerPending = static c => c.Started || c.DestroyedFlag;

    // ---------------------------------------------------------------- the hook phases

    /// <summary>The application went to the background (true) or came back: every enabled component that listens hears it.</summary>
    public void DeliverApplicationPause(bool paused)
    {
        int n = _created.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _created[i];
            if (c.EnableRan && !c.DestroyedFlag && (c.Hooks & HookMask.ApplicationPause) != 0)
                Call(c, paused ? Hook.PauseOn : Hook.PauseOff);
        }
    }

    public void RunFirstFrameHooks()
    {
        long frame = _scene.Clock.FrameCount;
        int n = _pendingFirstFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingFirstFrame[i];
            if (c.Started || c.DestroyedFlag || !c.EnableRan || c.CreatedFrame >= frame) continue;
            c.Started = true;
            _pendingDirty = true;
            if ((c.Hooks & HookMask.FirstFrame) != 0) Call(c, Hook.FirstFrame);
        }
        if (_pendingDirty) CompactPending();
    }

    public void RunFrameHooks() => RunHooks(_frame, Hook.Frame);

    public void RunEndOfFrameHooks() => RunHooks(_endOfFrame, Hook.EndOfFrame);

    private void RunHooks(HookList list, Hook hook)
    {
        int n = list.Count;
        if (_scene.Measuring)
        {
            for (int i = 0; i < n; i++)
                if (list.IsEnabled(i) && Due(list[i])) Call(list[i], hook);
            return;
        }
        // Unmeasured, the hooks are called straight from one loop: one guarded region for the whole
        // walk, left and entered again only when a hook throws, instead of a call with its own guard
        // and probe per hook.
        bool endOfFrame = hook == Hook.EndOfFrame;
        int next = 0;
        while (next < n)
        {
            Component? c = null;
            try
            {
                for (; next < n; next++)
                {
                    // Read through the list each time: a hook that adds a component may move its arrays, and the
                    // flags a later hook sets are then in the new ones.
                    if (!list.IsEnabled(next)) continue;
                    c = list[next];
                    if (!Due(c)) continue;
                    if (endOfFrame) c.OnEndOfFrame();
                    else c.OnFrame();
                }
            }
            catch (Exception e)
            {
                ReportHookFailure(c!, hook, e);
                next++;
            }
        }
    }

    private static bool Due(Component c) => c.Started && c.EnableRan && !c.DestroyedFlag;

    // ---------------------------------------------------------------- hooks and failures

    private enum Hook : byte { Create, Subscribe, Enable, FirstFrame, Frame, EndOfFrame, Disable, Destroy, PauseOn, PauseOff }

    private void Call(Component c, Hook hook)
    {
        var mark = _scene.ProbeStart();
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Subscribe: c.OnSubscribe(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.FirstFrame: c.OnFirstFrame(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.EndOfFrame: c.OnEndOfFrame(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
                case Hook.PauseOn: c.OnApplicationPause(true); break;
                case Hook.PauseOff: c.OnApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            ReportHookFailure(c, hook, e);
        }
        _scene.ProbeEnd(mark, HookNames[(int)hook], c);
    }

    private void ReportHookFailure(Component c, Hook hook, Exception e)
    {
        string origin = $"{c.GetType().Name}.{hook}";
        _scene.ReportException(origin, $"{origin} on '{c.GameObject.Name}' threw", e);
    }

    private static readonly System.Collections.Immutable.ImmutableArray<string> HookNames = [.. Enum.GetNames<Hook>()];
}
