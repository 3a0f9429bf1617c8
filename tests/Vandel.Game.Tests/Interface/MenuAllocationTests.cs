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
        game.Frames(31 * MenuScene.Fps);
        Assert.True(game.Scene.FindComponent<TrailerIdlePlayer>()!.IsVideoRunning);

        Assert.Equal(0, Allocated(game, 20 * MenuScene.Fps)); // more than a whole loop of the clip
    }
}
