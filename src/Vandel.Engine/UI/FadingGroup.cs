namespace Vandel.Engine;

/// <summary>
/// Fades and gates a whole subtree of interface at once. Its <see cref="Alpha"/> multiplies the
/// alpha of everything drawn below it; while it is not <see cref="Interactable"/> no widget below it
/// reacts to pointers; while it does not <see cref="BlocksPointer"/> its graphics let pointers
/// through to whatever lies under them. A group that <see cref="IgnoreParentGroups"/> starts afresh:
/// groups above it neither fade nor gate it (a dialog inside a menu that is switched off).
/// A disabled group has no effect.
/// </summary>
public sealed class FadingGroup : Component, IAlphaTarget
{
    private float _alpha = 1f;

    public FadingGroup() => Part = UiPart.Group;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value)) return;
            _alpha = Math.Clamp(value, 0f, 1f);
            InterfaceChanged();
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            // It may show what a fade above it hid, which no walk reached: every canvas draws afresh.
            SceneOrNull?.Ui.RedrawAll();
            if (value) SceneOrNull?.Ui.StartsAfresh(this);
            else SceneOrNull?.Ui.NoLongerAfresh(this);
        }
    }

    private bool _ignoreParentGroups;

    // The interface skips a subtree faded to nothing unless one of these lies below it. Being listed
    // again as it is enabled covers values that reach the field without the setter.
    internal override void OnAttached()
    {
        if (_ignoreParentGroups) Scene.Ui.StartsAfresh(this);
    }

    internal override void EnabledChanged(bool enabled)
    {
        if (enabled && _ignoreParentGroups) Scene.Ui.StartsAfresh(this);
    }

    protected internal override void OnDestroy() => Scene.Ui.NoLongerAfresh(this);

    /// <summary>Whether the groups over <paramref name="t"/> (its own included) let its widgets react.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not FadingGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }

    /// <summary>The alpha and pointer blocking that the groups above <paramref name="parent"/> (itself included) hand down.</summary>
    internal static void Inherited(Transform? parent, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var x = parent; x is not null; x = x.Parent)
        {
            var comps = x.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not FadingGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                blocks &= g.BlocksPointer;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return;
        }
    }
}
