/*
 * Checks the animator's state machine by running a scene frame by frame and comparing states,
 * blends and the frames in which they begin or end. Most tests hang an Animator with the same
 * small menu controller on an object in a new scene, set parameters, run frames and read what the
 * events wrote down. A parameter set between two runs acts in the next frame, and the expected
 * numbers rest on that. The last test needs no scene: it checks what a controller refuses while
 * being built.
 */
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Starts in Hidden, the state given to the constructor. SubMenu begins at -1, so the
    /// transition from any state waits until a test sets it to 1 and the bool to true. Faded lasts
    /// 1 second and leaves by exit time alone.
    /// </summary>
    private static AnimatorController Menu() => new AnimatorController("Hidden")
        .AddState("Shown")
        .AddState("Options")
        .AddState("Faded", 1f)
        .AddState("Gone")
        .AddTrigger("ShowMenu")
        .AddTrigger("HideMenu")
        .AddInt("SubMenu", -1)
        .AddBool("HasEndGameData")
        .AddTransition("Hidden", "Shown", 0.5f, AnimatorCondition.Trigger("ShowMenu"))
        .AddTransition("Shown", "Hidden", 0.5f, AnimatorCondition.Trigger("HideMenu"))
        .AddTransition(AnimatorController.AnyState, "Options", 0.25f, AnimatorCondition.IntEquals("SubMenu", 1), AnimatorCondition.If("HasEndGameData"))
        .AddTransition("Options", "Faded", 0f, AnimatorCondition.IntNotEquals("SubMenu", 1))
        .AddTransition("Faded", "Gone", 0f, exitTime: true);

    private static Animator Make(Scene scene, float speed = 1f)
    {
        var animator = scene.CreateObject("Menu").AddComponent<Animator>();
        animator.Controller = Menu();
        animator.Speed = speed;
        return animator;
    }

    /// <summary>
    /// The last number is the 0.5 second blend divided by the speed, in frames rounded up: 0.5 / 2
    /// at 30 frames a second is 7.5, so 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 30)]
    [InlineData(2f, 60, 15)]
    [InlineData(2f, 30, 8)]
    [InlineData(1.25f, 60, 24)]
    public void A_trigger_starts_its_transition_in_that_frame_is_consumed_and_the_blend_lasts_base_over_speed(float speed, int fps, int frames)
    {
        var scene = TestScenes.Create();
        var animator = Make(scene, speed);
        var entered = new List<(string State, long Frame)>();
        animator.StateEntered += (_, s) => entered.Add((s, scene.Clock.FrameCount));
        scene.Run(2, 1.0 / fps);

        animator.SetTrigger("ShowMenu");
        scene.Step(1.0 / fps);
        Assert.True(animator.IsInTransition);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.Equal("Shown", animator.NextState);
        Assert.False(animator.IsTriggerSet("ShowMenu"));

        scene.Run(frames + 2, 1.0 / fps);
        // Two frames pass before the trigger is set, so the blend starts in frame 3 and, in the
        // first row, Shown is entered in frame 33.
        Assert.Equal([("Shown", 3L + frames)], entered);
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void A_trigger_waits_for_a_state_that_takes_it_and_is_consumed_once()
    {
        var scene = TestScenes.Create();
        var animator = Make(scene);
        var started = new List<string>();
        animator.TransitionStarted += (_, from, to) => started.Add($"{from}>{to}");

        animator.SetTrigger("HideMenu"); // nothing leaves Hidden on it: it stays set
        animator.SetTrigger("ShowMenu");
        animator.SetTrigger("ShowMenu");
        scene.Run(1);
        Assert.True(animator.IsTriggerSet("HideMenu"));
        Assert.False(animator.IsTriggerSet("ShowMenu"));

        // 80 frames in all leave room beyond the two blends of 30, so a ShowMenu kept from the
        // second call would start a third transition and show in the list.
        scene.Run(79);
        Assert.Equal(["Hidden>Shown", "Shown>Hidden"], started);
        Assert.False(animator.IsTriggerSet("HideMenu"));
        Assert.Equal("Hidden", animator.CurrentState);
    }

    [Fact]
    public void Int_and_bool_conditions_exit_times_and_any_state_transitions()
    {
        var scene = TestScenes.Create();
        var animator = Make(scene);
        var started = new List<string>();
        animator.TransitionStarted += (_, from, to) => started.Add($"{from}>{to}@{scene.Clock.FrameCount}");

        animator.SetInteger("SubMenu", 1);
        scene.Run(5);
        Assert.Empty(started); // the bool is still false
        animator.SetBool("HasEndGameData", true);
        scene.Run(20);
        Assert.Equal("Options", animator.CurrentState);

        animator.SetInteger("SubMenu", 0);
        scene.Run(70);

        // Frame 6 is the first with the bool set, 26 the first with SubMenu at 0, and 86 comes
        // Faded's 60 frames later. While Options is current its conditions still hold for some
        // frames, yet the any-state transition does not start into it again.
        Assert.Equal(["Hidden>Options@6", "Options>Faded@26", "Faded>Gone@86"], started);
        Assert.Equal("Gone", animator.CurrentState);
        Assert.Equal(0, animator.GetInteger("SubMenu"));
        Assert.True(animator.GetBool("HasEndGameData"));
    }

    [Fact]
    public void Unknown_parameters_are_ignored_and_an_inactive_animator_holds()
    {
        var scene = TestScenes.Create();
        var animator = Make(scene);
        animator.SetTrigger("NoSuchTrigger");
        // SubMenu is an int, so setting it as a bool changes nothing either.
        animator.SetBool("SubMenu", true);
        Assert.Equal(-1, animator.GetInteger("SubMenu"));

        animator.GameObject.SetActive(false);
        animator.SetTrigger("ShowMenu");
        scene.Run(60);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.False(animator.IsInTransition);

        animator.GameObject.SetActive(true);
        // The trigger set while inactive was kept: one frame starts the blend and 30 more finish
        // it.
        scene.Run(31);
        Assert.Equal("Shown", animator.CurrentState);
    }

    [Fact]
    public void Controllers_are_checked_when_built()
    {
        var c = new AnimatorController("A").AddState("B").AddTrigger("Go").AddInt("N");

        // One refusal a line: an unknown state, an unknown parameter, a bool condition on an int,
        // neither condition nor exit time, and a state added twice.
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "C", 0f, AnimatorCondition.Trigger("Go")));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B", 0f, AnimatorCondition.Trigger("Stop")));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B", 0f, AnimatorCondition.If("N")));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B", 0f));
        Assert.Throws<ArgumentException>(() => c.AddState("B"));
    }
}
