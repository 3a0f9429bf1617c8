/*
 * Plays the achievement and leaderboard screens in a test scene and checks their text, size,
 * scrolling and closing. The constructor joins one client to a DataFolder in the temporary root
 * and to screens over the scene, then initializes it and signs in. Tests open a screen through the
 * client, run the scene, and look objects up by path below Screens.Shown. Touches and keys go
 * through the scene's input queue and take effect as the scene runs.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Platform;

/// <summary>The local games service's own screens, over a scene the size of a phone held upright.</summary>
public sealed class GamesServiceScreensTests : TempDirTest
{
    /// <summary>
    /// Builds each text from the id or label asked for, so an assertion shows which one reached the
    /// screen. "Achievements" and "NoScores" in the tests are therefore label names, not real
    /// wording. UnlockedCount alone needs a pattern, as two numbers are put into it: "2 of 33".
    /// </summary>
    private sealed class Texts : IGamesServiceTexts
    {
        public IReadOnlyList<string> AchievementIds { get; } = Enumerable.Range(0, 33).Select(i => "ach" + i).ToList();
        public string AchievementTitle(string id) => "Title of " + id;
        public string LeaderboardTitle(string id) => "Board " + id;
        public string Label(GamesServiceLabel label) => label switch
        {
            GamesServiceLabel.UnlockedCount => "{0} of {1}",
            _ => label.ToString(),
        };
    }

    private readonly Scene _scene;
    private readonly LocalGamesServiceClient _client;
    /// <summary>
    /// Id for the next touch, raised with each press so that no press looks like a continuation of
    /// an earlier one.
    /// </summary>
    private long _finger = 1;

    /// <summary>
    /// The screen size is set before anything is shown, as the layout and pixel checks rest on its
    /// width of 780. Initialize must come before a screen is asked for, or the request shows
    /// nothing.
    /// </summary>
    public GamesServiceScreensTests()
    {
        _scene = TestScenes.Create();
        _scene.Input.SetScreenSize(780, 1688);
        _client = new LocalGamesServiceClient(new DataFolder(Root), screens: new GamesServiceScreens(_scene, new Texts()));
        _client.Initialize(_client.CreateDefaultConfiguration());
        _client.SignIn(_ => { });
        _scene.Run(1);
    }

    private GamesServiceScreens Screens => _client.Screens!;

    /// <summary>
    /// Throws with the path in the message when a child is missing, which says more than a null
    /// reference would. It needs a screen to be open.
    /// </summary>
    private GameObject Find(string path) =>
        Screens.Shown!.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("No " + path);

    private string TextOf(string path) => Find(path).GetComponent<Text>()!.Value;

    /// <summary>The pixel at the centre of an object of the screen.</summary>
    private Vector2 PixelOf(string path)
    {
        // Goes from the rectangle's world centre to the canvas's own coordinates and from there to
        // screen pixels, the unit the input queue takes.
        var rect = Find(path).GetComponent<UiRect>()!;
        var canvas = Screens.Shown!.GetComponent<Canvas>()!;
        Vector3 local = canvas.Transform.InverseTransformPoint(rect.WorldCenter);
        return canvas.CanvasToScreen(new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// Puts a finger down, moves it in four equal steps and lifts it, running the scene after each
    /// event so that every position is seen. Equal points make a tap; points 600 pixels apart make
    /// a swipe of 150 pixels a step.
    /// </summary>
    private void Press(Vector2 from, Vector2 to)
    {
        long id = _finger++;
        _scene.Input.Queue.PointerDown(id, from.X, from.Y);
        _scene.Run(1);
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            _scene.Input.Queue.PointerMove(id, p.X, p.Y);
            _scene.Run(1);
        }
        _scene.Input.Queue.PointerUp(id, to.X, to.Y);
        _scene.Run(1);
    }

    [Fact]
    public void The_achievements_screen_lists_every_achievement_with_its_state()
    {
        Report("ach3", 100);
        Report("ach7", 100);
        // Partial progress does not unlock: with ach8 at 40 the count stays at 2 and its row keeps
        // the lock.
        Report("ach8", 40);

        _client.ShowAchievements();
        _scene.Run(1);

        Assert.True(Screens.IsShowing);
        Assert.Equal("Achievements", TextOf("Panel/Title"));
        Assert.Equal("2 of 33", TextOf("Panel/Subtitle"));
        var content = Find("Panel/List/Content").Transform;
        Assert.Equal(33, content.Children.Count);
        for (int i = 0; i < 33; i++)
        {
            var row = content.Children[i];
            Assert.Equal("Title of ach" + i, row.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
            bool unlocked = i is 3 or 7;
            Assert.Equal(unlocked ? ShapeKind.Check : ShapeKind.Lock, row.Find("Icon")!.GameObject.GetComponent<Image>()!.Shape);
        }
        // On top of everything, and finger-sized: a row is at least 44 CSS pixels of a 390-wide phone at 2x.
        Assert.Equal(GamesServiceScreens.SortOrder, Screens.Shown!.GetComponent<Canvas>()!.SortOrder);
        var canvas = Screens.Shown!.GetComponent<Canvas>()!;
        // ScaleFactor turns the row height from canvas units into screen pixels. Halving gives CSS
        // pixels, since 780 pixels over a width of 390 makes two to one.
        Assert.True(GamesServiceScreens.RowHeight * canvas.ScaleFactor / 2f >= 44f);
        Assert.True(Find("Panel").GetComponent<UiRect>()!.Size.X <= canvas.Size.X);
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_best_scores_best_first_or_says_it_is_empty()
    {
        _client.ShowLeaderboard("endless");
        _scene.Run(1);
        Assert.Equal("Board endless", TextOf("Panel/Subtitle"));
        // An empty board still has one row in its list, which carries the message.
        Assert.Equal("NoScores", TextOf("Panel/List/Content/Empty/Text"));

        // The repeated 40 must be kept as a score of its own, so the two get ranks 2 and 3 instead
        // of sharing one.
        foreach (long score in new long[] { 40, 250, 40, 7 }) Post(score, "endless");
        // Asked for while the empty board is still open, so this also tests that the second screen
        // replaces the first.
        _client.ShowLeaderboard("endless");
        _scene.Run(1);
        var content = Find("Panel/List/Content").Transform;
        Assert.Equal(["250", "40", "40", "7"], content.Children.Select(r => r.Find("Points")!.GameObject.GetComponent<Text>()!.Value));
        Assert.Equal(["1", "2", "3", "4"], content.Children.Select(r => r.Find("Rank")!.GameObject.GetComponent<Text>()!.Value));
        Assert.Single(_scene.Objects, o => o.Name == GamesServiceScreens.ObjectName && !o.IsDestroyed); // the new one replaced the old
    }

    [Theory]
    [InlineData("tap on a row")]
    [InlineData("tap beside the panel")]
    [InlineData("back")]
    [InlineData("escape")]
    public void A_tap_anywhere_the_back_button_or_escape_closes_the_screen(string how)
    {
        _client.ShowAchievements();
        _scene.Run(2);
        switch (how)
        {
            case "tap on a row": Press(PixelOf("Panel/List/Content/Achievement1"), PixelOf("Panel/List/Content/Achievement1")); break;
            // Four pixels in from the corner lies outside the panel but still on the screen.
            case "tap beside the panel": Press(new Vector2(4, 4), new Vector2(4, 4)); break;
            case "back": Press(PixelOf("Panel/Back"), PixelOf("Panel/Back")); break;
            case "escape":
                _scene.Input.Queue.KeyDown(Key.Escape);
                _scene.Run(2);
                break;
        }
        Assert.False(Screens.IsShowing);
        // IsShowing turns false at once, while the object is only expected to have left the scene
        // after one more run.
        _scene.Run(1);
        Assert.DoesNotContain(_scene.Objects, o => o.Name == GamesServiceScreens.ObjectName);
    }

    [Fact]
    public void A_swipe_scrolls_the_list_and_leaves_the_screen_open()
    {
        _client.ShowAchievements();
        _scene.Run(2);
        var scroll = Find("Panel/List").GetComponent<ScrollView>()!;
        // A position of 1 is the top of the list, where a newly opened screen starts.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        var from = PixelOf("Panel/List/Content/Achievement4");
        // The finger starts on a row, where a tap would close the screen, so the movement alone
        // has to make this a scroll. The position then drops from 1 to below 0.9.
        Press(from, from + new Vector2(0, 600));

        Assert.True(Screens.IsShowing);
        Assert.True(scroll.VerticalNormalizedPosition < 0.9f);
    }

    [Fact]
    public void Without_screens_or_before_set_up_nothing_is_shown()
    {
        // This client has no screens at all, so both requests must pass without throwing.
        var bare = new LocalGamesServiceClient(new DataFolder(Path.Combine(Root, "bare")));
        bare.Initialize(bare.CreateDefaultConfiguration());
        bare.ShowAchievements();
        bare.ShowLeaderboard("endless");

        // This one has screens but is never initialized, so asking for them must leave nothing
        // showing.
        var early = new LocalGamesServiceClient(new DataFolder(Path.Combine(Root, "early")), screens: new GamesServiceScreens(_scene, new Texts()));
        early.ShowAchievements();
        Assert.False(early.Screens!.IsShowing);
    }

    /// <summary>
    /// Ignores the outcome passed to the callback; the tests judge a report by what the screen
    /// shows.
    /// </summary>
    private void Report(string id, double progress) => _client.ReportProgress(id, progress, _ => { });

    private void Post(long score, string board) => _client.ReportScore(score, board, _ => { });
}
