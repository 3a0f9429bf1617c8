using System.Numerics;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>Sounds in steady play make no garbage: sources, waits and counts are all reused.</summary>
[Collection(AllocationCounting.Name)]
public sealed class SoundAllocationTests
{
    [Fact]
    public void A_warm_stream_of_sounds_and_music_allocates_nothing()
    {
        using var s = new AudioScene();
        // The recorder keeps what it hears, which is the test's garbage, not the game's.
        s.Recorder.Dispose();
        var at = new Vector2(2f, 1f);
        // Raised straight on the world's events: reflection would allocate on the test's behalf.
        var w = GameWorld.Current;
        void Second()
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 3 == 0) w.Enemy_SingleClick.OnSingleClickEnemySpawned.Raise(at);
                if (f % 5 == 0) w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));
                if (f % 7 == 0) w.Enemy_Ring.OnRingEnemyPreSpawnedLeft.Raise(1.5f);
                if (f % 11 == 0) w.PlayerManager.OnCharacterMovedLeftStart.Raise();
                if (f % 11 == 6) w.PlayerManager.OnCharacterMovedLeftPreEnd.Raise();
                if (f % 13 == 0) w.ChallengeCustomObjectives.OnObjectiveProgressChange.Raise(f / 60f);
                s.Step();
            }
        }
        for (int i = 0; i < 5; i++) Second();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Second();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_row_of_the_sound_table_plays_through_its_one_handler_without_garbage_once_warm()
    {
        using var s = new AudioScene();
        s.Recorder.Dispose();
        var audio = s.Audio;
        var e = new SoundEvent(new Vector2(2f, 1f), Value: 1.5f, Number: 2);
        void Round()
        {
            foreach (var row in SoundTable.Rows) audio.PlayRow(row, e);
            audio.PlayRow(SoundTable.ObjectiveStinger, e);
            // Long enough for every sound, cooldown and dip to have ended.
            s.Step(300);
        }
        for (int i = 0; i < 3; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_kill_while_every_class_cools_takes_no_routine_for_its_classes_without_a_cooldown()
    {
        using var s = new AudioScene();
        s.Recorder.Dispose();
        var w = GameWorld.Current;
        var audio = s.Audio;
        var at = new Vector2(2f, 1f);
        // Each sound once, a class at a time, and their cooldowns over: their first uses are not the point.
        w.Enemy_Ring.OnRingEnemyDieLeft.Raise();
        s.Step(30);
        w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable.Raise(at);
        s.Step(30);
        w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));
        s.Step(30);
        w.Enemy_Ring.OnRingEnemyDieLeft.Raise();
        w.Enemy_PushbackMultiClick.OnPushbackMulticlickEnemyInvulnerable.Raise(at);
        int Playing() => audio.ActiveAudioSources.Count + audio.ActiveAudioSourcesToMuteOnDeath.Count;
        long startedBefore = s.Scene.Routines.StartedCount;
        int playingBefore = Playing();

        // The kill's own sound cools the third class; its combo sound has no cooldown.
        w.Enemy_SingleClick.OnSingleClickEnemyDead.Raise(new SingleClickDeathStruct(at, true));

        int played = Playing() - playingBefore;
        long started = s.Scene.Routines.StartedCount - startedBefore;
        Assert.True(played >= 2, $"The kill played {played} sounds.");
        // Each sound waits for its end in a routine; of the classes, only the one that starts cooling takes one.
        Assert.True(started == played + 1, $"The kill's {played} sounds started {started} routines: a class without a cooldown started a cooldown routine.");
    }
}
