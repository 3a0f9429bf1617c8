using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Interface;

/// <summary>The menu's steady frames make no garbage: an open list measures its entries, the trailer draws its loop.</summary>
[Collection(AllocationCounting.Name)]
public sealed class MenuAllocationTests
{
    private static long Allocated(MenuScene game, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("ChallengesLabel")]
    [InlineData("ColorsLabel")]
    public void An_open_list_at_rest_allocates_nothing(string label)
    {
        using var game = new MenuScene();
        game.SkipIntro();
        game.Tap("MenuCanvas/MainMenu/Box/Content/SubMenuLabels/" + label);
        game.Frames(5 * MenuScene.Fps);

        Assert.Equal(0, Allocated(game, 300));
    }

    [Fact]
    public void The_trailer_allocates_nothing_while_it_plays()
    {
        using var game = new MenuScene();
        // The warning and logo pages untouched (15.5 s), then the trailer's 30 s in the menu.
        game.Frames(47 * MenuScene.Fps);
        Assert.True(game.Scene.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning);

        Assert.Equal(0, Allocated(game, 20 * MenuScene.Fps)); // more than a whole loop of the clip
    }

    /// <summary>Every tap in the menu starts the trailer's count again.</summary>
    [Fact]
    public void Taps_in_the_menu_restart_the_trailers_count_without_garbage()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        // A first tap, and the menu's first seconds after it, short of the trailer's 30.
        game.TapAnywhere();
        game.Frames(20 * MenuScene.Fps);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            game.TapAnywhere();
            game.Frames(10);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(game.Scene.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning);
    }
}
