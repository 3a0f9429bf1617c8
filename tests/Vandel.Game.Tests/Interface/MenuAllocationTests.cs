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

    /// <summary>The banner's runs are made with the scene: one banner started from the last step of the one before makes no garbage.</summary>
    [Fact]
    public void Back_to_back_unlock_banners_allocate_nothing()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        var popup = game.Scene.FindComponent<NotificationPopupManager>()!;
        const string First = "Unlocked : A", Second = "Unlocked : B";
        // One banner on its own first, for the slides' first tweens.
        popup.ShowNotification(First);
        game.Frames(12 * MenuScene.Fps);
        game.TapAnywhere(); // keeps the trailer away

        long before = GC.GetAllocatedBytesForCurrentThread();
        popup.ShowNotification(First);
        popup.ShowNotification(Second);
        game.Frames(23 * MenuScene.Fps);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(popup.isPlaying);
        Assert.Empty(popup.pendingRequests);
    }

    /// <summary>Opening and closing the sub-menus, each press with its cooldown, makes no garbage once each page has been seen.</summary>
    [Fact]
    public void Switching_sub_menus_allocates_nothing_once_warmed()
    {
        using var game = new MenuScene();
        game.SkipIntro();
        Action[] buttons = [game.Menu.Button_Options, game.Menu.Button_Color, game.Menu.Button_Donate];
        void Round()
        {
            foreach (var open in buttons)
            {
                open();
                game.Frames(MenuScene.Fps);
            }
            game.Menu.Button_Donate();
            game.Frames(MenuScene.Fps);
        }
        Round();
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(MenuManager.SubMenuNone, game.Menu.CurrentSubMenu);
    }
}
