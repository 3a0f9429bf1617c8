/*
 * Checks that the current game world belongs to a thread and can be switched between scenes, with
 * GameManager.instance answering from whichever world is current. NewGame builds a game in its own
 * data folder and leaves that game's world current. The tests interleave two scenes on one thread,
 * run two on separate threads, and ask for the manager where no world exists. Scenes are shut down
 * before their folders are deleted.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.World;

public sealed class GameWorldTests
{
    private static Scene NewGame(ulong seed, out string folder)
    {
        folder = GameFixture.NewFolder();
        var scene = new Scene(new SceneOptions { Seed = seed, StrictExceptions = true, DataPath = folder });
        scene.Input.SetScreenSize(1280, 720);
        GameScene.Build(scene);
        return scene;
    }

    [Fact]
    public void Each_scene_has_its_own_world_and_a_scene_stepped_inside_another_puts_the_outer_one_back()
    {
        var a = NewGame(1, out string fa);
        var hubA = GameManager.instance;
        var b = NewGame(2, out string fb);
        var hubB = GameManager.instance;
        try
        {
            Assert.NotNull(hubA);
            Assert.NotNull(hubB);
            Assert.NotSame(hubA, hubB);
            Assert.Same(GameWorld.Of(b), GameWorld.Current);

            GameWorld.Attach(a);
            // World a is current while b steps, so b's step must switch to its own world and then
            // restore a's; otherwise the next assert would see hubB.
            b.Step(1 / 60.0);
            Assert.Same(hubA, GameManager.instance);

            a.Step(1 / 60.0);
            GameWorld.Attach(b);
            Assert.Same(hubB, GameManager.instance);
        }
        finally
        {
            a.Shutdown();
            b.Shutdown();
            GameFixture.DeleteFolder(fa);
            GameFixture.DeleteFolder(fb);
        }
    }

    [Fact]
    public void Games_on_two_threads_never_see_each_others_state()
    {
        var results = new (GameManager? Hub, int Score, bool SawOwnHubThroughout)[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // The lambda captures the variable, not its value, and the loop shares one t: a thread
            // starting late could read 2, past the end of results.
            int index = t;
            threads[t] = new Thread(() =>
            {
                var scene = NewGame((ulong)index + 1, out string folder);
                try
                {
                    var hub = GameManager.instance;
                    bool own = true;
                    for (int f = 0; f < 120; f++)
                    {
                        scene.Step(1 / 60.0);
                        // One false sticks through &=, so a single foreign frame among the 120
                        // fails the test.
                        own &= ReferenceEquals(hub, GameManager.instance) && ReferenceEquals(hub!.Scene, scene);
                    }
                    results[index] = (hub, hub!.GetScore(), own);
                }
                finally
                {
                    scene.Shutdown();
                    GameFixture.DeleteFolder(folder);
                }
            });
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();

        // Asserted after the joins, because a failed assert inside a thread would be unhandled and
        // end the process.
        Assert.True(results[0].SawOwnHubThroughout);
        Assert.True(results[1].SawOwnHubThroughout);
        Assert.NotSame(results[0].Hub, results[1].Hub);
    }

    [Fact]
    public void Without_a_world_the_front_doors_say_so()
    {
        Exception? failure = null;
        GameWorld? current = null;
        // A new thread starts with its thread-static fields unset, whatever worlds earlier tests
        // left on the runner's thread.
        var thread = new Thread(() =>
        {
            current = GameWorld.CurrentOrNull;
            try { _ = GameManager.instance; }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();

        Assert.Null(current);
        var error = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("No game is current", error.Message);
    }
}
