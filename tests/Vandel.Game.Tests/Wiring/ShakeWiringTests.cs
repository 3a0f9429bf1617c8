/*
 * Checks how strongly and how long each enemy or boss event shakes the camera, and for how many
 * frames it stops time. The table holds one row per event. The first test raises every row as an
 * event, once with the shake service enabled and once with it disabled. The second takes only the
 * rows whose owner is an Enemy and calls the service's handler of the same name directly,
 * expecting the same result.
 */
using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;
using Vandel.Game.Tests.Play;
using Vandel.Game.Tests.Presentation;
using static Vandel.Game.ScreenShakeManager;

namespace Vandel.Game.Tests.Wiring;

/// <summary>The enemy kinds' and the bosses' hits, bounces and deaths shake the camera, and the heaviest freeze time, on the hub's shake service.</summary>
public sealed class ShakeWiringTests
{
    /// <summary>
    /// Shared by the rows with a small shake; the others use eMedium or a literal 3.5 or 4.
    /// </summary>
    private const float Short = eScreenShakeDuration.eSmall;
    /// <summary>
    /// Only fills the payloads; no assertion here depends on where the event happened.
    /// </summary>
    private static readonly Vector2 Here = new(-2f, 1f);

    // Event, payload, the request's strength and length (at rest the shake runs 1.4 times both),
    // and the frames of stopped time at 60 a second (0: no freeze).
    public static readonly TheoryData<Type, string, object[], float, float, int> Events = new()
    {
        { typeof(Enemy_SingleClick), nameof(Enemy_SingleClick.OnSingleClickEnemyDead), [new SingleClickDeathStruct(Here, true)], eScreenShakeIntensity.eLow, Short, 0 },
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnMultiClickEnemyHit), [Here, 2], eScreenShakeIntensity.eLow, Short, 0 },
        { typeof(Enemy_MultiClick), nameof(Enemy_MultiClick.OnMultiClickEnemyDead), [new MultiClickDeathStruct(Here, 3, true)], eScreenShakeIntensity.eMedium, eScreenShakeDuration.eMedium, 4 },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyHit), [Here], eScreenShakeIntensity.eMedium, Short, 0 },
        { typeof(Enemy_PushbackMultiClick), nameof(Enemy_PushbackMultiClick.OnPushbackMultiClickEnemyDead), [new MultiClickDeathStruct(Here, 3, true)], eScreenShakeIntensity.eHigh, eScreenShakeDuration.eMedium, 4 },
        { typeof(Enemy_Swipe), nameof(Enemy_Swipe.OnSwipeEnemyDead), [new SwipeDeathStruct(Here, true)], eScreenShakeIntensity.eVeryLow, Short, 0 },
        { typeof(Enemy_BounceBall), nameof(Enemy_BounceBall.OnBounceBallEnemyBounced), [Here], eScreenShakeIntensity.eVeryLow, Short, 0 },
        { typeof(Enemy_BounceBall), nameof(Enemy_BounceBall.OnBounceBallEnemyHit), [Here], eScreenShakeIntensity.eLow, Short, 0 },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnSwapClickEnemyHit), [Here], eScreenShakeIntensity.eLow, Short, 0 },
        { typeof(Enemy_SwapClick), nameof(Enemy_SwapClick.OnSwapClickEnemyDead), [new SwapClickDeathStruct(Here, 2, true)], eScreenShakeIntensity.eMedium, eScreenShakeDuration.eMedium, 3 },
        // The bosses: a worm's cut and a part's kill share one row's weight.
        { typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormHit), [], eScreenShakeIntensity.eLow, Short, 3 },
        { typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormPartDestroyed), [], eScreenShakeIntensity.eLow, Short, 3 },
        { typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormDead), [7], eScreenShakeIntensity.eMedium, Short, 4 },
        { typeof(Boss_Worm), nameof(Boss_Worm.OnBossWormSpawned), [], eScreenShakeIntensity.eHigh, 3.5f, 0 },
        { typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleHit), [], eScreenShakeIntensity.eHigh, Short, 5 },
        { typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead), [], eScreenShakeIntensity.eHigh, 3.5f, 5 },
        { typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleDead_Explosion), [], eScreenShakeIntensity.eVeryHigh, 4f, 0 },
        { typeof(Boss_Middle), nameof(Boss_Middle.OnBossMiddleSpawned), [], eScreenShakeIntensity.eHigh, 3.5f, 0 },
    };

    /// <summary>
    /// A new event that should shake needs a row in the table. If its owner is an Enemy, the row
    /// also requires a handler with the event's name, through the second test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_enemy_event_shakes_and_freezes_as_its_weight_asks_until_the_service_is_disabled(
        Type owner, string name, object[] payload, float intensity, float duration, int freezeFrames)
    {
        using (var s = new ShakeScene())
        {
            TestWorld.Raise(owner, name, payload);

            // The table holds the requested values, while the service reports them scaled by 1.4.
            // A worm's spawn asks for 3.5 and must read 4.9. The comparison is to five decimals
            // because the product is a rounded float.
            Assert.Equal(1.4f * intensity, s.Shake.CurrentIntensity, 5);
            Assert.Equal(1.4f * duration, s.Shake.CurrentDuration, 5);
            // Counts the freeze exactly. For a row of 5, time must stand still before each of five
            // steps and run again after the fifth, so a freeze one frame shorter or longer fails.
            // A row of 0 skips the loop and requires normal time at once.
            for (int i = 0; i < freezeFrames; i++)
            {
                Assert.Equal(0f, s.Scene.Clock.TimeScale);
                s.Step();
            }
            Assert.Equal(1f, s.Scene.Clock.TimeScale);
        }

        // A new scene starts with no shake, so a strength of zero below cannot be confused with
        // what the first half left behind.
        using (var s = new ShakeScene())
        {
            // Disabled before the event is raised, so neither a shake nor a freeze may start.
            s.Shake.Enabled = false;
            TestWorld.Raise(owner, name, payload);
            Assert.Equal(0f, s.Shake.CurrentIntensity);
            Assert.Equal(1f, s.Scene.Clock.TimeScale);
        }
    }

    // The kinds' rows: the service hears them through the enemies' shared events, and keeps a
    // handler by each event's name that must shake as the event does.
    public static IEnumerable<object[]> KindEvents => Events.Where(static row => typeof(Enemy).IsAssignableFrom((Type)row[0]));

    /// <summary>
    /// Guards the handlers' names as well as their effect: renaming one without its event makes the
    /// lookup fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindEvents))]
    public void A_kinds_handler_called_by_its_events_name_shakes_and_freezes_as_the_event_does(
        Type owner, string name, object[] payload, float intensity, float duration, int freezeFrames)
    {
        using var s = new ShakeScene();
        // The payload's runtime types select the overload, so [Here, 2] looks for a handler taking
        // a Vector2 and an int. Non-public methods are searched too, so a handler need not be
        // public.
        var handler = typeof(ScreenShakeManager).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [.. payload.Select(static p => p.GetType())]);
        // A missing handler gives null; checking it here names the handler and the enemy instead
        // of failing on the call below.
        Assert.True(handler is not null, $"{nameof(ScreenShakeManager)} has no handler {name} for {owner.Name}'s event.");

        // Runs the handler on this scene's service without raising the event, so the shake
        // measured below comes from this call alone.
        handler.Invoke(s.Shake, payload);

        Assert.Equal(1.4f * intensity, s.Shake.CurrentIntensity, 5);
        Assert.Equal(1.4f * duration, s.Shake.CurrentDuration, 5);
        // The same exact frame count as for the raised event, so the handler must freeze time as
        // well as shake.
        for (int i = 0; i < freezeFrames; i++)
        {
            Assert.Equal(0f, s.Scene.Clock.TimeScale);
            s.Step();
        }
        Assert.Equal(1f, s.Scene.Clock.TimeScale);
    }
}
