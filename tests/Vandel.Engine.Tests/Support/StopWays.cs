namespace Vandel.Engine.Tests.Support;

/// <summary>The ways a routine of <c>owner</c> (a child of <c>parent</c>) is stopped, by name, for the stop tests' tables.</summary>
public static class StopWays
{
    /// <summary>Stops it the way <paramref name="how"/> names; false for a name that is not one of these ways.</summary>
    public static bool Stop(string how, Behaviour owner, GameObject parent, Routine handle)
    {
        switch (how)
        {
            case "handle": owner.StopRoutine(handle); return true;
            case "stop all": owner.StopAllRoutines(); return true;
            case "hide owner": owner.GameObject.SetActive(false); return true;
            case "hide parent": parent.SetActive(false); return true;
            case "destroy behaviour": owner.Destroy(); return true;
            case "destroy object": owner.GameObject.Destroy(); return true;
            case "destroy parent": parent.Destroy(); return true;
            default: return false;
        }
    }
}
