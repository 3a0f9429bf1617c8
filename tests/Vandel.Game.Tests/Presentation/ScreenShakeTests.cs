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
    public static readonly Vector3 MainAt = new(0f, 0f, -10f);
    public static readonly Vector3 IntroAt = new(0f, 20f, -10f);

    private readonly HubScene _hub = new(createHub: false);

    public ShakeScene(eChallenges challenge = eChallenges.Stage1)
    {
        MainCamera = NewCamera("Main Camera", MainAt, Camera.MainCameraTag);
        IntroCamera = NewCamera("Intro Camera", IntroAt, "Untagged");
        var intro = IntroCamera;
        Scene.Instantiate(Template.Create(HubTemplates.HubName)
            .With<PaletteManager>()
            .With<ScreenShakeManager>(s => s._introCamera = intro)
            .With<AudioManager>()
            .With<GameManager>()
            .Build());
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

public sealed class ScreenShakeTests
{
    private const float Rest = 0f;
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

    [Theory]
    [MemberData(nameof(Merges))]
    public void Requests_merge_into_the_running_shake(float runningI, float runningD, float i, float d, float expectedI, float expectedD)
    {
        using var s = new ShakeScene();
        if (runningI > 0f) AddShakeRequest(runningI / 1.4f, runningD / 1.4f, true);
        if (float.IsNaN(i)) i = s.Shake.CurrentIntensity;
        if (float.IsNaN(d)) d = s.Shake.CurrentDuration;

        AddShakeRequest(i, d, true);

        Assert.Equal(expectedI, s.Shake.CurrentIntensity, 5);
        Assert.Equal(expectedD, s.Shake.CurrentDuration, 5);
    }

    [Fact]
    public void A_shake_moves_the_camera_decays_over_its_length_and_ends_with_the_camera_back()
    {
        using var s = new ShakeScene();
        AddShakeRequest(eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, false);

        // 1.4 × 0.1 s = 0.14 s: still running after 8 frames, over on the 9th.
        s.Step(3);
        Assert.NotEqual(ShakeScene.MainAt, s.MainCamera.Transform.Position);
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
        var displaced = s.MainCamera.Transform.Position;
        Assert.NotEqual(ShakeScene.MainAt, displaced);

        AddShakeRequest(eScreenShakeIntensity.eVeryHigh, 1f, true);
        Assert.Equal(displaced, s.MainCamera.Transform.Position);

        int frames = (int)Math.Ceiling(s.Shake.CurrentDuration * 60.0 - 1e-3);
        s.Step(frames - 1);
        Assert.True(s.Shake.CurrentDuration > 0f);
        s.Step();
        Assert.Equal(ShakeScene.MainAt, s.MainCamera.Transform.Position);
    }

    [Fact]
    public void During_the_intro_the_intro_camera_shakes_and_the_end_puts_both_back()
    {
        using var s = new ShakeScene(eChallenges.Intro);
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
        GameManager.TIMESCALE = 0.5f;

        s.Shake.StartRoutine(s.Shake.AddFreeze(duration));
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(0f, s.Scene.Clock.TimeScale);
            s.Step();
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
        s.Step(2);
        s.Shake.StartRoutine(s.Shake.AddFreeze(eFreezeDuration.eBig));

        // A pause comes in during the freeze: stored, not applied.
        GameManager.TIMESCALE = 0f;
        s.Step();
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        GameManager.TIMESCALE = 1f;
        Assert.Equal(0f, s.Scene.Clock.TimeScale);
        Assert.Equal(1, FreezeStack);

        GameManager.TIMESCALE = 0.25f;
        s.Step(4);
        Assert.Equal(0.25f, s.Scene.Clock.TimeScale);
        Assert.Equal(0, FreezeStack);

        // Time-scale changes apply at once again.
        GameManager.TIMESCALE = 1f;
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
    }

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
        Assert.Equal(freezes ? 0f : 1f, s.Scene.Clock.TimeScale);
    }

    [Fact]
    public void A_second_shake_service_removes_itself_and_requests_without_a_service_are_dropped()
    {
        using (var s = new ShakeScene())
        {
            var second = s.Scene.CreateObject("Second").AddComponent<ScreenShakeManager>();
            Assert.True(second.IsDestroyed);
            Assert.Same(s.Shake, ScreenShakeManager.instance);
        }
        Assert.Null(ScreenShakeManager.instance);
        AddShakeRequest(eScreenShakeIntensity.eHigh, 1f, true);
    }
}
