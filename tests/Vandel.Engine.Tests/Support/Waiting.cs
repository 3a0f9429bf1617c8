namespace Vandel.Engine.Tests.Support;

public static class Waiting
{
    /// <summary>Starts a routine that awaits each wait in turn and notes the frame it resumed in after each.</summary>
    public static Routine StartWaiting(this Behaviour owner, List<long> resumes, params Wait[] waits) =>
        owner.StartRoutine(Await(owner.Scene, resumes, waits));

    private static async RoutineTask Await(Scene scene, List<long> resumes, Wait[] waits)
    {
        foreach (var w in waits)
        {
            await w;
            resumes.Add(scene.Clock.FrameCount);
        }
    }
}
