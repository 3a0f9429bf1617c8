/*
 * Checks the screen shake service inside a real scene stepped at 60 frames a second. ShakeScene
 * builds the hub, two cameras and the service, and its disposal takes the static instance away
 * again. The tests send requests through the static AddShakeRequest or by raising game events,
 * step the scene, then read the tracked strength and length, the camera positions and the clock's
 * time scale. A ShakeScene has to exist before a request or an event, since the service that
 * answers lives in it. The service instance, the freeze count and GameManager.TIMESCALE are
 * static, so they are reached without going through the scene object.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Hub;
using Vandel.Game.Tests.Play;
using static Vandel.Game.ScreenShakeManager;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The hub with a main camera and an intro camera, its shake service at hand.</summary>
internal sealed class ShakeScene : IDisposable
{
    /// <summary>
    /// The end of a shake is checked by exact equality with these two positions, so the cameras
    /// must be created at them.
    /// </summary>
    public static readonly Vector3 MainAt = new(0f, 0f, -10f);
    public static readonly Vector3 IntroAt = new(0f, 20f, -10f);

    /// <summary>
    /// Made without its own hub, because the constructor instantiates one with the components the
    /// shake tests need.
    /// </summary>
    private readonly HubScene _hub = new(createHub: false);

    public ShakeScene(eChallenges challenge = eChallenges.Stage1)
    {
        // The cameras come before the hub: the template's setup hands the intro camera to the
        // service, so it must exist by then.
        MainCamera = NewCamera("Main Camera", MainAt, Camera.MainCameraTag);
        IntroCamera = NewCamera("Intro Camera", IntroAt, "Untagged");
        var intro = IntroCamera;
        Scene.Instantiate(Template.Create(HubTemplates.HubName)
            .With<PaletteManager>()
            .With<ScreenShakeManager>(s => s._introCamera = intro)
            .With<AudioManager>()
            .With<GameManager>()
            .Build());
        // Read only after the hub is instantiated, as the service registers its static instance
        // while it is being created.
        Shake = ScreenShakeManager.instance!;
        ChallengeManager.instance!.challengeData.currentChallenge = (int)challenge;
    }

    public Scene Scene => _hub.Scene;
    public ScreenShakeManager Shake { get; }
    public Camera MainCamera { get; }
    public Camera IntroCamera { get; }

    private Camera NewCamera(string name, Vector3 at, string tag)
    {
        var go = Scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(1 / 60.0);
    }

    public void Dispose() => _hub.Dispose();
}

/// <summary>
/// The shake service: requests merging into the running shake, the named strengths and lengths, the
/// camera's shake and its end, the intro camera, freezes and pauses, and the shakes that game events
/// ask for, the finale orb's under the rainbow palette alone.
/// </summary>
public sealed class ScreenShakeTests
{
    private const float Rest = 0f;
    /// <summary>
    /// NaN equals nothing, itself included, so the test has to look for this marker with
    /// float.IsNaN and not with ==.
    /// </summary>
    private const float Running = float.NaN;

    // The running shake, a request, then the tracked strength and length. A first request of
    // (i / 1.4, d / 1.4) leaves a shake of (i, d) running; Running asks for its value exactly.
    public static readonly TheoryData<float, float, float, float, float, float> Merges = new()
    {
        // At rest the overflow share applies to the whole request.
        { Rest, Rest, 0.022f, 0.04f, 0.0308f, 0.056f },
        // Weaker and shorter than what runs: ignored.
        { 0.03f, 0.2f, 0.022f, 0.04f, 0.03f, 0.2f },
        // Weaker but longer: restarts, the larger of each raised by 0.4 of the gap.
        { 0.03f, 0.2f, 0.022f, 0.5f, 0.0332f, 0.62f },
        // Equal strength, shorter: not strictly weaker, so taken.
        { 0.03f, 0.2f, Running, 0.1f, 0.03f, 0.24f },
        // Shorter, equal length: taken too.
        { 0.03f, 0.2f, 0.01f, Running, 0.038f, 0.2f },
    };

    /// <summary>
    /// Worked through for the third row: the strengths 0.03 and 0.022 give 0.03 + 0.4 × 0.008 =
    /// 0.0332, and the lengths 0.2 and 0.5 give 0.5 + 0.4 × 0.3 = 0.62. At rest the gap is the
    /// whole request, hence 1.4 times it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Merges))]
    public void Requests_merge_into_the_running_shake(float runningI, float runningD, float i, float d, float expectedI, float expectedD)
    {
        using var s = new ShakeScene();
        // Dividing by 1.4 cancels the overflow share added at rest. A row at rest sends no first
        // request, so its own request meets an idle service.
        if (runningI > 0f) AddShakeRequest(runningI / 1.4f, runningD / 1.4f, true);
        // The marker is replaced by the value the service really holds. Dividing by 1.4 and
        // multiplying back may round, and a request a hair below the running value would count as
        // strictly weaker and could be ignored.
        if (float.IsNaN(i)) i = s.Shake.CurrentIntensity;
        if (float.IsNaN(d)) d = s.Shake.CurrentDuration;

        AddShakeRequest(i, d, true);

        Assert.Equal(expectedI, s.Shake.CurrentIntensity, 5);
        Assert.Equal(expectedD, s.Shake.CurrentDuration, 5);
    }

    [Theory]
    // a named strength or length, and the shake it asks for at rest (the overflow share makes it 1.4 times)
    [InlineData("eVeryLow", 0.014f)]
    [InlineData("eLow", 0.022f)]
    [InlineData("eMedium", 0.038f)]
    [InlineData("eHigh", 0.05f)]
    [InlineData("eVeryHigh", 0.1f)]
    public void Each_named_strength_shakes_the_camera_by_its_own_amount(string name, float strength)
    {
        // The strength is looked up by name as a static float. A renamed field makes GetField
        // return null and the row fails with an exception, not with the message below.
        float named = (float)typeof(eScreenShakeIntensity).GetField(name)!.GetValue(null)!;
        using var s = new ShakeScene();

        AddShakeRequest(named, 0.5f, true);

        Assert.True(MathF.Abs(1.4f * strength - s.Shake.CurrentIntensity) < 1e-6f,
            $"the strength {name} is {strength}: at rest it shakes by {1.4f * strength}, got {s.Shake.CurrentIntensity}");
    }

    [Theory]
    [InlineData("eSmall", 0.04f)]
    [InlineData("eMedium", 0.1f)]
    [InlineData("eBig", 0.25f)]
    public void Each_named_length_shakes_the_camera_for_its_own_time(string name, float length)
    {
        float named = (float)typeof(eScreenShakeDuration).GetField(name)!.GetValue(null)!;
        using var s = new ShakeScene();

        // The scene is new, so nothing runs and the length grows by the overflow share alone: 0.25
        // s becomes 0.35 s.
        AddShakeRequest(0.05f, named, true);

        Assert.True(MathF.Abs(1.4f * length - s.Shake.CurrentDuration) < 1e-6f,
            $"the length {name} is {length} s: at rest it shakes for {1.4f * length} s, got {s.Shake.CurrentDuration}");
    }

    [Fact]
    public void A_shake_moves_the_camera_decays_over_its_length_and_ends_with_the_camera_back()
    {
        using var s = new ShakeScene();
        AddShakeRequest(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, false);

        // 1.4 × 0.1 s = 0.14 s: still running after 8 frames, over on the 9th.
        s.Step(3);
        Assert.NotEqual(ShakeScene.MainAt, s.MainCamera.Transform.Position);
        // The shake starts at 1.4 × 0.05 = 0.07. The small margins make both bounds strict: after
        // 3 frames it must have weakened without having ended.
        Assert.InRange(s.Shake.CurrentIntensity, 0.0001f, 0.07f - 0.0001f);
        s.Step(5);
        Assert.True(s.Shake.CurrentDuration > 0f);
        s.Step();
        Assert.Equal(0f, s.Shake.CurrentIntensity);
        Assert.Equal(0f, s.Shake.CurrentDuration);
        Assert.Equal(ShakeScene.MainAt, s.MainCamera.Transform.Position);
        Assert.Equal(ShakeScene.IntroAt, s.IntroCamera.Transform.Position);
    }

    [Fact]
    public void A_killed_shake_leaves_the_camera_where_it_stood_until_the_next_shake_ends()
    {
        using var s = new ShakeScene();
        AddShakeRequest(eScreenShakeIntensity.eHigh, 1f, false);
        s.Step(4);
        // The place the first shake has pushed the camera to, needed to show that the next request
        // does not move it by itself.
        var displaced = s.MainCamera.Transform.Position;
        Assert.NotEqual(ShakeScene.MainAt, displaced);

        AddShakeRequest(eScreenShakeIntensity.eVeryHigh, 1f, true);
        Assert.Equal(displaced, s.MainCamera.Transform.Position);

        // Frames left, rounded up because a shake ends on the first frame that reaches its length.
        // The 1e-3 absorbs rounding: 60.0004 frames count as 60, not 61.
        int frames = (int)Math.Ceiling(s.Shake.CurrentDuration * 60.0 - 1e-3);
        s.Step(frames - 1);
        Assert.True(s.Shake.CurrentDuration > 0f);
        s.Step();
        // The camera returns to its home, not to the displaced spot where the second shake found
        // it.
        Assert.Equal(ShakeScene.MainAt, s.MainCamera.Transform.Position);
    }

    [Fact]
    public void During_the_intro_the_intro_camera_shakes_and_the_end_puts_both_back()
    {
        using var s = new ShakeScene(eChallenges.Intro);
        // Moved off its home so that two things show: the main camera stays still while the intro
        // camera shakes, yet the end of the shake sends it home as well.
        s.MainCamera.Transform.Position = new Vector3(1f, 1f, -10f);
        AddShakeRequest(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, false);

        s.Step(3);
        Assert.NotEqual(ShakeScene.IntroAt, s.IntroCamera.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, -10f), s.MainCamera.Transform.Position);
        s.Step(6);
        Assert.Equal(ShakeScene.IntroAt, s.IntroCamera.Transform.Position);
        Assert.Equal(ShakeScene.MainAt, s.MainCamera.Transform.Position);
    }

    [Fact]
    public void A_freeze_or_a_pause_holds_the_shake()
    {
        using var s = new ShakeScene();
        AddShakeRequest(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, false);
        s.Step(2);
        float held = s.Shake.CurrentDuration;

        s.Scene.Clock.TimeScale = 0f;
        s.Step(30);
        Assert.Equal(held, s.Shake.CurrentDuration);
        s.Scene.Clock.TimeScale = 1f;
        // With the 2 frames before the stop these make 9, the full run of a 0.14 s shake, so the
        // 30 stopped frames used up none of it.
        s.Step(7);
        Assert.Equal(0f, s.Shake.CurrentDuration);
    }

    // Freeze, its frames of stopped time at 60 frames a second (real time, whatever the scale).
    [Theory]
    [InlineData(eFreezeDuration.eSmall, 3)]    // 0.035 s
    [InlineData(eFreezeDuration.eMedium, 4)]   // 0.055 s
    [InlineData(eFreezeDuration.eBig, 5)]      // 0.08 s
    [InlineData(eFreezeDuration.eVeryBig, 9)]  // 0.15 s
    [InlineData((eFreezeDuration)7, 1)]        // outside the table: 0 s, which still stops one frame
    public void A_freeze_stops_game_time_for_its_real_length_then_restores_the_game_time_scale(eFreezeDuration duration, int frames)
    {
        using var s = new ShakeScene();
        // A scale other than 1 tells a return to the game's own scale apart from a plain reset to
        // 1.
        GameManager.TIMESCALE = 0.5f;

        s.Shake.StartRoutine(s.Shake.AddFreeze(duration));
        // No frame has been stepped yet: the routine stops time as soon as it is started.
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(0f, s.Scene.Clock.TimeScale);
            s.Step();
            // On the last pass the step itself gives the scale back, yet that frame's delta is
            // still 0. The freeze therefore covers whole frames: 0.035 s is 2.1 frames and stops
            // 3.
            Assert.Equal(0f, s.Scene.Clock.DeltaTime);
        }
        Assert.Equal(0.5f, s.Scene.Clock.TimeScale);
        Assert.Equal(0, FreezeStack);
    }

    [Fact]
    public void Overlapping_freezes_hold_time_until_the_last_ends_and_then_apply_the_scale_set_meanwhile()
    {
        using var s = new ShakeScene();
        s.Shake.StartRoutine(s.Shake.AddFreeze(eFreezeDuration.eSmall));
        // The small freeze lasts 3 frames and the big one 5. Starting the big one after 2 means
        // the next step ends the small one and leaves the big one 4 to go.
        s.Step(2);
        s.Shake.StartRoutine(s.Shake.AddFreeze(eFreezeDuration.eBig));

        // A pause comes in during the freeze: stored, not applied.
        GameManager.TIMESCALE = 0f;
        s.Step();
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        GameManager.TIMESCALE = 1f;
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        // Only the big freeze is still counted, and that is enough to keep the new scale from
        // reaching the clock.
        Assert.Equal(1, FreezeStack);

        GameManager.TIMESCALE = 0.25f;
        s.Step(4);
        Assert.Equal(0.25f, s.Scene.Clock.TimeScale);
        Assert.Equal(0, FreezeStack);

        // Time-scale changes apply at once again.
        GameManager.TIMESCALE = 1f;
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
    }

    /// <summary>
    /// The events are stored as actions, so they are raised inside the test once its service
    /// exists. The numbers include the share at rest: 0.07 is 1.4 × 0.05 and 0.0308 is 1.4 × 0.022.
    /// </summary>
    public static readonly TheoryData<Action, float, float, bool> GameEvents = new()
    {
        { () => TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeath)), 0.07f, 2.8f, true },
        { () => TestWorld.Raise(typeof(PlayerManager), nameof(PlayerManager.OnCharacterDeathTutorial)), 0.07f, 2.8f, true },
        { () => TestWorld.Raise(typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), new SingleClickDeathStruct(Vector2.One, true)), 0.0308f, 0.056f, false },
    };

    [Theory]
    [MemberData(nameof(GameEvents))]
    public void Game_events_ask_for_their_shake_and_freeze(Action raise, float intensity, float duration, bool freezes)
    {
        using var s = new ShakeScene();
        raise();
        Assert.Equal(intensity, s.Shake.CurrentIntensity, 5);
        Assert.Equal(duration, s.Shake.CurrentDuration, 5);
        // Checked without a step, so a freeze must take hold during the event itself.
        Assert.Equal(freezes ? 0f : 1f, s.Scene.Clock.TimeScale);
    }

    [Theory]
    [InlineData(eColorPalettes.Rainbow, 0.07f, 0.14f)]
    [InlineData(eColorPalettes.Blackout, 0f, 0f)]
    [InlineData(eColorPalettes.Monochrome, 0f, 0f)]
    public void A_finale_orbs_animation_shakes_only_under_the_rainbow_palette(eColorPalettes palette, float strength, float length)
    {
        using var s = new ShakeScene();
        PaletteManager.instance!.SetColorPalette(palette, false);
        // Makes sure the palette really changed, or the rows that expect no shake could pass for
        // the wrong reason.
        Assert.Equal(palette, PaletteManager.instance.GetColorPalette());

        TestWorld.Raise(typeof(FinaleFailObject), nameof(FinaleFailObject.OnAnimationStart));

        Assert.True(MathF.Abs(strength - s.Shake.CurrentIntensity) < 1e-6f && MathF.Abs(length - s.Shake.CurrentDuration) < 1e-6f,
            $"a finale orb's animation under {palette} shakes by {strength} for {length} s, got {s.Shake.CurrentIntensity} for {s.Shake.CurrentDuration} s");
        // Unlike a character's death, this event shakes without stopping time.
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
    }

    [Fact]
    public void A_second_shake_service_removes_itself_and_requests_without_a_service_are_dropped()
    {
        using (var s = new ShakeScene())
        {
            // The duplicate is already destroyed when AddComponent returns, and the first service
            // stays the registered one.
            var second = s.Scene.CreateObject("Second").AddComponent<ScreenShakeManager>();
            Assert.True(second.IsDestroyed);
            Assert.Same(s.Shake, ScreenShakeManager.instance);
        }
        Assert.Null(ScreenShakeManager.instance);
        // Nothing is asserted afterwards: the test passes if the request returns without throwing.
        AddShakeRequest(eScreenShakeIntensity.eHigh, 1f, true);
    }
}
