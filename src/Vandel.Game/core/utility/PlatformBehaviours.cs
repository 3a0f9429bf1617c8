using Vandel.Engine;

namespace Vandel.Game;

/// <summary>Removes objects that belong to development builds only; players never get those, so it always destroys.</summary>
public sealed class DeactivateIfNotDevelopment : Behaviour
{
    protected override void OnCreate() => GameObject.Destroy();
}

/// <summary>Marks objects to leave out of recordings; it does nothing by itself.</summary>
public sealed class DeactivateIfRecording : Behaviour
{
}

/// <summary>
/// On phones and tablets, removes or hides its object, but only when <see cref="AlsoInactiveOnAndroid"/>
/// is set; without it the object stays. On desktop it leaves the object alone.
/// </summary>
public sealed class InactiveOnDesktop : Behaviour
{
    public bool AlsoInactiveOnAndroid;
    public bool DestroyObject;

    protected override void OnCreate()
    {
        if (!Scene.Settings.IsMobile || !AlsoInactiveOnAndroid) return;
        if (DestroyObject) GameObject.Destroy();
        else GameObject.SetActive(false);
    }
}

/// <summary>On phones and tablets, removes (<see cref="DestroyObject"/>) or hides its object; on desktop it leaves it alone.</summary>
public sealed class InactiveOnMobile : Behaviour
{
    public bool DestroyObject;

    protected override void OnCreate()
    {
        if (!Scene.Settings.IsMobile) return;
        if (DestroyObject) GameObject.Destroy();
        else GameObject.SetActive(false);
    }
}
