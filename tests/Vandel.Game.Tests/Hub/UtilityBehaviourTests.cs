/*
 * Puts the game's small single-purpose behaviours on objects in a bare scene, steps it at 60
 * frames a second and checks what became of the object, its text, shape or position. Tests that
 * use NewScene own that scene and shut it down in a finally block, so a failed assertion does not
 * leave it running; the quality test needs the game's options and takes a HubScene instead. Fields
 * are mostly filled in while the object is inactive or through a template, so that the behaviour
 * finds them set when it first becomes active.
 */
using Vandel.Game.Tests.Support;
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Hub;

public sealed class UtilityBehaviourTests
{
    /// <summary>
    /// The platform is part of the settings the scene is built with, so it is in place before any
    /// behaviour can ask for it. The caller must shut the scene down.
    /// </summary>
    private static Scene NewScene(bool mobile = false) => TestWorld.NewScene(new SceneOptions
    {
        Seed = 1,
        StrictExceptions = true,
        Settings = new AppSettings { IsMobile = mobile },
    });

    /// <summary>
    /// Rounds to whole frames, so 5 seconds is 300 steps and 2 / 60.0 is exactly 2, even when the
    /// subtraction in a caller leaves a tiny floating-point error.
    /// </summary>
    private static void Seconds(Scene scene, double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) scene.Step(1 / 60.0);
    }

    [Fact]
    public void Cycling_shows_one_object_at_a_time_and_writes_its_index()
    {
        var scene = NewScene();
        try
        {
            var objects = Enumerable.Range(0, 3).Select(i => scene.CreateObject($"O{i}")).ToList();
            var label = scene.CreateObject("Label").AddComponent<Text>();
            var cycler = scene.CreateObject("Cycler");
            var cycle = cycler.AddComponent<CycleGOActive>();
            // Designer values go in before the first enable, as a template does.
            cycler.SetActive(false);
            cycle.ObjectsToCycle = [.. objects];
            cycle.text = label;
            cycler.SetActive(true);

            // One digit per object in list order, so "010" means that only the second is active.
            // Comparing the whole string also catches two objects shown at once.
            string Shown() => string.Join("", objects.Select(o => o.ActiveSelf ? "1" : "0"));
            // No frame has been stepped yet: enabling the behaviour shows the first object and
            // writes its index at once.
            Assert.Equal(("100", "0"), (Shown(), label.Value));
            Seconds(scene, 5);
            Assert.Equal(("010", "1"), (Shown(), label.Value));
            Seconds(scene, 5);
            Assert.Equal(("001", "2"), (Shown(), label.Value));
            // The index wraps from 2 back to 0 after the last object.
            Seconds(scene, 5);
            Assert.Equal(("100", "0"), (Shown(), label.Value));

            // Disabling clears the text but leaves the current object showing. Had the cycle gone
            // on, the next five seconds would have led to "010".
            cycle.Enabled = false;
            Assert.Equal("", label.Value);
            Seconds(scene, 5);
            Assert.Equal("100", Shown()); // stopped
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Cycling_an_empty_list_writes_zero_every_period()
    {
        var scene = NewScene();
        try
        {
            var label = scene.CreateObject("Label").AddComponent<Text>();
            var cycler = scene.CreateObject("Cycler");
            cycler.SetActive(false);
            var cycle = cycler.AddComponent<CycleGOActive>();
            cycle.text = label;
            cycle.rotateTime = 1f;
            cycler.SetActive(true);
            Assert.Equal("0", label.Value);

            // Overwrites the "0" written on enabling, so that finding "0" again proves a new write
            // after the period of one second.
            label.Value = "x";
            Seconds(scene, 1);
            Assert.Equal("0", label.Value);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    /// <summary>
    /// The override sets the time left from the moment it is given, not a total: 2 seconds given at
    /// 4 end at 6. A negative overrideAt means that no override is made.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 5.0)]   // never overridden: the default five seconds
    [InlineData(4.0, 6.0)]    // two more seconds, given four seconds in
    [InlineData(0.0, 2.0)]    // given before the first frame
    public void A_timer_destroys_its_object_when_its_time_is_up(double overrideAt, double destroyedAt)
    {
        var scene = NewScene();
        try
        {
            var timed = scene.CreateObject("Timed");
            var timer = timed.AddComponent<DestroyOnTimer>();
            if (overrideAt == 0.0) timer.OverrideTime(2f);
            scene.Step(1 / 60.0); // its first frame: the countdown starts
            if (overrideAt > 0.0)
            {
                Seconds(scene, overrideAt);
                timer.OverrideTime(2f);
            }

            // Counts from the end of the first frame, which is stepped apart and belongs to
            // neither time in the row.
            double elapsed = overrideAt > 0.0 ? overrideAt : 0.0;
            // Stops two frames early to show that the object is still there, then steps those two.
            // In the row of 4 and 6 seconds that is 118 frames and then 2, which pins the end to
            // within two frames.
            Seconds(scene, destroyedAt - elapsed - 2 / 60.0);
            Assert.False(timed.IsDestroyed);
            Seconds(scene, 2 / 60.0);
            Assert.True(timed.IsDestroyed);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Low_quality_flips_every_quality_dependent_object_at_once()
    {
        using var h = new HubScene();
        var normalOnly = h.Scene.CreateObject("NormalOnly");
        var lowOnly = h.Scene.CreateObject("LowOnly");
        var holder = h.Scene.CreateObject("Holder");
        // Kept inactive until both behaviours have their targets, so neither can start without
        // one.
        holder.SetActive(false);
        var a = holder.AddComponent<DisableOnHighPerf>();
        a.goToActivate = normalOnly;
        var b = holder.AddComponent<DisableOnHighPerf>();
        b.goToActivate = lowOnly;
        // Reverses this behaviour, so its object is active exactly when the other one is not.
        b.EnableInstead = true;
        holder.SetActive(true);

        h.Step();
        Assert.Equal((true, false), (normalOnly.ActiveSelf, lowOnly.ActiveSelf));

        // No frame follows the toggle, so the change has to reach both behaviours within the call
        // itself.
        h.Game.ToggleOptionsHighPerf();
        Assert.Equal((false, true), (normalOnly.ActiveSelf, lowOnly.ActiveSelf));

        h.Game.ToggleOptionsHighPerf();
        Assert.Equal((true, false), (normalOnly.ActiveSelf, lowOnly.ActiveSelf));
    }

    [Fact]
    public void Hidden_at_start_hides_its_object_and_goes()
    {
        var scene = NewScene();
        try
        {
            var shown = scene.CreateObject("Authored");
            var hide = shown.AddComponent<DisableOnStart>();
            // Adding the behaviour hides nothing yet; that waits for the first frame.
            Assert.True(shown.ActiveSelf);

            scene.Step(1 / 60.0);

            Assert.False(shown.ActiveSelf);
            // Only the behaviour is destroyed. The object stays in the scene, inactive, and can be
            // shown again later.
            Assert.True(hide.IsDestroyed);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    /// <summary>
    /// The android flag matters only to InactiveOnDesktop, which acts here only when the scene is
    /// mobile and the flag is set; on a scene that is not mobile it leaves the object alone,
    /// whatever its name suggests. With destroy off, the object is deactivated instead.
    /// </summary>
    [Theory]
    // behaviour, on a phone, also on android, destroy → destroyed, still active
    [InlineData("InactiveOnMobile", true, false, true, true, false)]
    [InlineData("InactiveOnMobile", true, false, false, false, false)]
    [InlineData("InactiveOnMobile", false, false, true, false, true)]
    [InlineData("InactiveOnDesktop", true, true, true, true, false)]
    [InlineData("InactiveOnDesktop", true, true, false, false, false)]
    [InlineData("InactiveOnDesktop", true, false, true, false, true)]
    [InlineData("InactiveOnDesktop", false, true, true, false, true)]
    public void Platform_behaviours_act_on_phones_and_tablets(string kind, bool mobile, bool alsoOnAndroid, bool destroy,
        bool expectDestroyed, bool expectActive)
    {
        var scene = NewScene(mobile);
        try
        {
            var template = kind == "InactiveOnMobile"
                ? Template.Create("Thing").With<InactiveOnMobile>(b => b.DestroyObject = destroy).Build()
                : Template.Create("Thing").With<InactiveOnDesktop>(b =>
                {
                    b.AlsoInactiveOnAndroid = alsoOnAndroid;
                    b.DestroyObject = destroy;
                }).Build();
            var thing = scene.Instantiate(template);

            // Checked straight after Instantiate, so the behaviour must have acted while the
            // object was being created.
            Assert.Equal(expectDestroyed, thing.IsDestroyed);
            // The active state is asked only of an object that survived, so expectActive is not
            // looked at in the rows that destroy it.
            if (!expectDestroyed) Assert.Equal(expectActive, thing.ActiveSelf);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void Development_only_objects_never_live()
    {
        var scene = NewScene();
        try
        {
            // The object is already destroyed when Instantiate returns, before any frame could run
            // its other code.
            var dev = scene.Instantiate(Template.Create("Dev").With<DeactivateIfNotDevelopment>().Build());
            Assert.True(dev.IsDestroyed);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Theory]
    [InlineData(false, ShapeKind.Square)]
    [InlineData(true, ShapeKind.Triangle)]
    public void A_platform_sprite_takes_the_platform_s_shape(bool mobile, ShapeKind expected)
    {
        var scene = NewScene(mobile);
        try
        {
            // The circle is neither platform's shape, so a square or triangle at the end can only
            // come from the platform behaviour.
            var thing = scene.Instantiate(Template.Create("Thing")
                .With<SpriteRenderer>(s => s.Shape = ShapeKind.Circle)
                .With<PlatformDependantSprite>(p =>
                {
                    p.desktop = ShapeKind.Square;
                    p.mobile = ShapeKind.Triangle;
                })
                .Build());
            Assert.Equal(expected, thing.GetComponent<SpriteRenderer>()!.Shape);
        }
        finally
        {
            scene.Shutdown();
        }
    }

    [Fact]
    public void The_desktop_cursor_follows_the_mouse_at_its_own_depth()
    {
        var scene = NewScene();
        try
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>();
            // With a view 10 units high, 100 pixels make 10 pixels to the unit, and the width of
            // 200 makes 20 units.
            scene.Input.SetScreenSize(200, 100);
            var cursor = scene.CreateObject("Cursor");
            // A depth that is neither zero nor the camera's -10, so keeping it cannot be confused
            // with taking over one of those.
            cursor.Transform.Position = new Vector3(0f, 0f, -8f);
            cursor.AddComponent<DesktopCursor>();

            // The mouse is 50 pixels right of the centre at 100 and 25 above the centre at 50,
            // which gives 5 and 2.5 units.
            scene.Input.Queue.MouseMove(150f, 75f);
            scene.Step(1 / 60.0);
            scene.Step(1 / 60.0);

            // A quarter of the view right of and above its centre: the view is 20 wide and 10 high.
            Assert.Equal(new Vector3(5f, 2.5f, -8f), cursor.Transform.Position);
        }
        finally
        {
            scene.Shutdown();
        }
    }
}
