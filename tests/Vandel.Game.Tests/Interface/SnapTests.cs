/*
 * Tests how a ScrollSnap picks a rest point and glides a vertical list to it, using a small
 * hand-built scene with real layout, scrolling and pointer input. Setup computes the points and, a
 * frame later, may start a glide of its own; MoveTo and the end of a drag set targetV and raise
 * LerpV, and later frames carry the list there. Tests therefore step two frames after Setup, and
 * some clear LerpV, before the action they examine. Position 1 is the top of the list and 0 the
 * bottom, so entries and points are numbered in opposite directions.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Interface;

/// <summary>
/// A bare list on a canvas the size of a portrait phone: a 400-unit window over a column of 31
/// entries 100 units apart, with half a window above the first and below the last, so entry k
/// rests in the middle at normalised position 1 - k/30; stepped at 1/60 s.
/// </summary>
internal sealed class SnapScene : IDisposable
{
    /// <summary>
    /// The count sets both the column's height and the snapper's number of points. A test that
    /// later changes Snap.screens changes only the points, once SetupPoints runs again; the column
    /// keeps its size.
    /// </summary>
    public SnapScene(int screens = 31)
    {
        // Each scene gets a data folder of its own, which Dispose deletes.
        Scene = TestWorld.NewScene(new SceneOptions { Seed = 5, StrictExceptions = true, DataPath = GameFixture.NewFolder() });
        Scene.Input.SetScreenSize(1080, 1920);
        var canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var list = Scene.CreateObject("List", canvas.Transform);
        var rect = list.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400f, 400f);
        list.AddComponent<Image>();
        Scroll = list.AddComponent<ScrollView>();
        Scroll.Horizontal = false;
        var content = Scene.CreateObject("Content", list.Transform).AddComponent<UiRect>();
        // Stretched across the window's width and hung from its top edge, so a zero offset starts
        // the list at its first entry.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        // For 31 entries this is 3400 units. The window takes 400, leaving 3000 to scroll, so one
        // entry of 100 units is 1/30 of the range. A single entry gives 400, with nothing left to
        // scroll.
        content.SizeDelta = new Vector2(0f, (screens - 1) * 100f + 400f);
        content.AnchoredPosition = Vector2.Zero;
        Scroll.Content = content;
        Snap = list.AddComponent<ScrollSnap>();
        Snap.screens = screens;
        Snap.isPalleteSnap = false;
        // The snapper hears of drags only through these listeners. The start and each move of a
        // drag share one handler, so a running glide is stopped by either.
        Scroll.BeginDrag.AddListener(Snap.OnDrag);
        Scroll.Drag.AddListener(Snap.OnDrag);
        Scroll.EndDrag.AddListener(Snap.OnDragEnd);
        Scene.Step(1 / 60.0);
    }

    public Scene Scene { get; }
    public ScrollView Scroll { get; }
    public ScrollSnap Snap { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Step(1 / 60.0);
    }

    /// <summary>
    /// Turns canvas units into the pixels the input queue takes, so tests can state finger moves in
    /// list units, 100 to an entry.
    /// </summary>
    public Vector2 Pixel(float x, float y) => Scene.FindComponent<Canvas>()!.CanvasToScreen(new Vector2(x, y));

    public void Dispose()
    {
        // The path is read before the shutdown and the folder removed after it, so the folder
        // still exists while the scene closes.
        string path = Scene.Data.Path;
        Scene.Shutdown();
        GameFixture.DeleteFolder(path);
    }
}

public sealed class SnapTests
{
    /// <summary>
    /// Point k lies at k / (screens - 1), so 15 of 31 is 15/30. One or zero screens would make that
    /// divisor zero or negative; both give a single point at the start of the range.
    /// </summary>
    [Theory]
    [InlineData(31, 0, 0f)]
    [InlineData(31, 30, 1f)]
    [InlineData(31, 15, 0.5f)]
    [InlineData(31, 1, 1f / 30f)]
    [InlineData(2, 1, 1f)]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 0, 0f)]
    public void Rest_points_are_spread_evenly_over_the_range(int screens, int point, float expected)
    {
        using var list = new SnapScene();
        list.Snap.screens = screens;
        list.Snap.SetupPoints();
        Assert.Equal(Math.Max(1, screens), list.Snap.points!.Length);
        Assert.Equal(expected, list.Snap.points[point], 5);
    }

    [Fact]
    public void A_narrowed_range_serves_both_axes_and_a_list_of_one_rests_at_its_start()
    {
        using var list = new SnapScene();
        list.Snap.VerticalScrollRange_Min = 0.2f;
        list.Snap.VerticalScrollRange_Max = 0.6f;
        list.Snap.screens = 5;
        list.Snap.SetupPoints();
        // Five points across 0.2 to 0.6 lie 0.1 apart. They are rounded because float steps of 0.1
        // are not exact.
        Assert.Equal([0.2f, 0.3f, 0.4f, 0.5f, 0.6f], list.Snap.points!.Select(p => MathF.Round(p, 5)));
        list.Snap.screens = 1;
        list.Snap.SetupPoints();
        Assert.Equal([0.2f], list.Snap.points!);
    }

    /// <summary>
    /// Values outside the range go to the nearest end: -3 to index 0 and 9 to index 3. The tie rows
    /// use fractions that float holds exactly, so the two distances are truly equal.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]     // exactly between 0.25 and 0.75: the lower index wins
    [InlineData(0.4999f, 1)]
    [InlineData(0.5001f, 2)]
    [InlineData(0.76f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(9f, 3)]
    [InlineData(0.125f, 0)]   // halfway between the first two
    public void The_nearest_point_wins_and_a_tie_goes_to_the_lower_index(float f, int nearest) =>
        Assert.Equal(nearest, ScrollSnap.FindNearest(f, [0f, 0.25f, 0.75f, 1f]));

    /// <summary>
    /// The index counts from the top while the points count from the bottom: entry 10 of 31 takes
    /// point 20, which is 20/30.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(30, 0f)]
    [InlineData(10, 2f / 3f)]
    [InlineData(31, 0f)]      // past the last entry: the last entry's point
    [InlineData(500, 0f)]
    [InlineData(-1, 1f)]      // before the first: the first's
    public void MoveTo_glides_to_an_entry_s_point_and_lands_on_an_end_beyond_the_list(int index, float target)
    {
        using var list = new SnapScene();
        list.Snap.Setup();
        list.Frames(2);
        // Setup may have raised the flag itself; cleared here, it can only be true below because
        // of MoveTo.
        list.Snap.LerpV = false;

        list.Snap.MoveTo(index);
        Assert.True(list.Snap.LerpV);
        Assert.False(list.Snap.LerpH); // the list does not scroll sideways
        Assert.Equal(target, list.Snap.targetV, 5);

        // Ten seconds are ample for the glide, which has to lower its own flag at the end. The
        // tolerance is a small fraction of the 1/30 between entries.
        list.Frames(600);
        Assert.False(list.Snap.LerpV);
        Assert.InRange(list.Scroll.VerticalNormalizedPosition, target - 1e-4f, target + 1e-4f);
    }

    [Fact]
    public void MoveTo_on_a_list_of_one_goes_to_its_single_point_without_dividing_by_zero()
    {
        using var list = new SnapScene();
        list.Snap.screens = 1;
        list.Snap.SetupPoints();
        // Set by hand because MoveTo does nothing before set-up, and calling Setup would also
        // bring its own delayed snap.
        list.Snap.hasBeenSetup = true;
        list.Snap.MoveTo(3);
        Assert.Equal(0f, list.Snap.targetV);
        Assert.True(float.IsFinite(list.Snap.targetV));
    }

    [Fact]
    public void Nothing_moves_before_the_first_set_up()
    {
        using var list = new SnapScene();
        // Entry 20 lies at 1/3, so any movement would show clearly against the expected 1.
        list.Snap.MoveTo(20);
        list.Frames(60);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 5);
    }

    [Fact]
    public void The_glide_eases_in_on_scaled_time_and_holds_in_a_pause()
    {
        using var list = new SnapScene();
        list.Snap.Setup();
        list.Frames(2);
        // From the top to the bottom the distance is exactly 1, so the position after one frame
        // gives the fraction covered directly: 1 - 0.0417, about 0.9583.
        list.Snap.MoveTo(30);

        list.Frames(1);
        // A frame covers 25 x 0.1 x 1/60 of the way.
        Assert.Equal(1f - 2.5f / 60f, list.Scroll.VerticalNormalizedPosition, 4);
        float before = list.Scroll.VerticalNormalizedPosition;
        // With scaled time stopped, 30 frames must add nothing at all, hence the exact comparison
        // below.
        list.Scene.Clock.TimeScale = 0f;
        list.Frames(30);
        Assert.Equal(before, list.Scroll.VerticalNormalizedPosition);
    }

    [Theory]
    [InlineData(0.25f, 0f)]     // exactly between the first two points: the lower index
    [InlineData(0.75f, 0.5f)]   // exactly between the last two: the lower again, the entry further down
    [InlineData(0.26f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1.2f, 1f)]      // pulled past the top
    public void A_released_list_snaps_to_the_nearest_point_a_tie_going_to_the_lower_index(float released, float target)
    {
        using var list = new SnapScene(screens: 3);
        list.Snap.Setup();
        list.Frames(2);
        // Three entries have their points at 0, 0.5 and 1. The position is set and the handler
        // called directly, with no pointer involved, so the list has no speed to carry it further.
        list.Scroll.VerticalNormalizedPosition = released;
        list.Snap.OnDragEnd();
        Assert.True(list.Snap.LerpV);
        Assert.Equal(target, list.Snap.targetV);
    }

    [Fact]
    public void A_finger_that_lets_go_between_two_entries_sends_the_list_to_the_nearer_one()
    {
        using var list = new SnapScene();
        list.Snap.Setup();
        list.Frames(2);
        list.Scroll.VerticalNormalizedPosition = 0.5f; // entry 15 in the middle
        list.Snap.LerpV = false;
        list.Scroll.Inertia = false;                   // let go without a throw

        // The finger carries the column 130 units up: 1.3 entries, nearer to entry 16 than to 17.
        var from = list.Pixel(0f, 0f);
        list.Scene.Input.Queue.PointerDown(1, from.X, from.Y);
        list.Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            var p = list.Pixel(0f, 26f * i);
            list.Scene.Input.Queue.PointerMove(1, p.X, p.Y);
            list.Frames(1);
        }
        // Released at the height of the last move, so letting go adds no travel of its own.
        list.Scene.Input.Queue.PointerUp(1, from.X, list.Pixel(0f, 130f).Y);
        list.Frames(600);

        Assert.InRange(list.Scroll.VerticalNormalizedPosition, 14f / 30f - 1e-4f, 14f / 30f + 1e-4f);
    }

    [Fact]
    public void A_flick_snaps_to_the_point_nearest_to_where_its_glide_would_end()
    {
        using var list = new SnapScene();
        list.Snap.Setup();
        list.Frames(2);
        list.Snap.LerpV = false;

        // Starting as NaN makes the test fail if the release is never reported, because
        // comparisons with NaN are false.
        float resting = float.NaN, released = float.NaN;
        // Read as the snapper reads it, at the moment of release.
        list.Scroll.EndDrag.AddListener(() =>
        {
            resting = list.Scroll.RestingNormalizedPosition.Y;
            released = list.Scroll.VerticalNormalizedPosition;
        });
        // Starts low in the window so that six moves of 40 units, 240 in all, still end inside it
        // at 90.
        var from = list.Pixel(0f, -150f);
        list.Scene.Input.Queue.PointerDown(1, from.X, from.Y);
        list.Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            var p = list.Pixel(0f, -150f + 40f * i);
            list.Scene.Input.Queue.PointerMove(1, p.X, p.Y);
            list.Frames(1);
        }
        var end = list.Pixel(0f, 90f);
        list.Scene.Input.Queue.PointerUp(1, end.X, end.Y);
        list.Frames(1);

        // The throw must carry at least two entries beyond the release point; otherwise the point
        // nearest the finger could pass for the one nearest the resting place.
        Assert.True(resting < released - 2f / 30f); // thrown well past where the finger let go
        // The target must be one of the points exactly: looking up its nearest point has to return
        // the target itself.
        Assert.Equal(list.Snap.points![ScrollSnap.FindNearest(list.Snap.targetV, list.Snap.points)], list.Snap.targetV);
        // Half a step either way, 0.5/30, is as far as the nearest of evenly spaced points can
        // lie.
        Assert.InRange(list.Snap.targetV, resting - 0.5f / 30f, resting + 0.5f / 30f);
    }

    [Fact]
    public void A_drag_started_during_a_glide_stops_it_at_once()
    {
        using var list = new SnapScene();
        list.Snap.Setup();
        list.Frames(2);
        list.Snap.MoveTo(30);
        list.Frames(10);
        Assert.True(list.Snap.LerpV);

        var from = list.Pixel(0f, 0f);
        list.Scene.Input.Queue.PointerDown(1, from.X, from.Y);
        list.Frames(1);
        var to = list.Pixel(0f, 60f);
        list.Scene.Input.Queue.PointerMove(1, to.X, to.Y);
        list.Frames(1);

        Assert.False(list.Snap.LerpV);
        // The finger is still down, so there is no release to start a new snap and the list has to
        // stay exactly where it is held.
        float held = list.Scroll.VerticalNormalizedPosition;
        list.Frames(20);
        Assert.Equal(held, list.Scroll.VerticalNormalizedPosition);
    }

    /// <summary>
    /// A target is 1 - index/30, so index 2 gives 28/30. The index is a place in the displayed
    /// order, and -1 marks a row where no snap may start.
    /// </summary>
    [Theory]
    [InlineData(true, false, eChallenges.Stage2, 2, 28f / 30f)]     // palette 2 of the palette list's order
    [InlineData(false, true, eChallenges.Stage2, 3, 27f / 30f)]     // challenge 3 of the challenge list's order
    [InlineData(false, true, eChallenges.Endless, -1, 1f)]          // outside the list: no snap
    [InlineData(false, false, eChallenges.Stage2, 0, 1f)]           // neither: the first entry, at the top
    public void Set_up_snaps_a_frame_later_to_the_current_palette_or_challenge(bool palette, bool challenge, eChallenges current, int index, float target)
    {
        using var list = new SnapScene();
        var hub = list.Scene.CreateObject("Hub");
        var palettes = hub.AddComponent<PaletteManager>();
        var challenges = hub.AddComponent<ChallengeManager>();
        palettes.paletteData.currentPalette = (int)eColorPalettes.Anarchy;
        // The unlocked lists hold 31 values each, matching the 31 entries of the column.
        palettes.SetUnlockedPalettes(Enumerable.Range(0, 31).Select(i => (eColorPalettes)i).ToList());
        challenges.challengeData.currentChallenge = (int)current;
        challenges.SetUnlockedChallenges(Enumerable.Range(0, 31).Select(i => (eChallenges)i).ToList());
        list.Snap.isPalleteSnap = palette;
        list.Snap.isChallengeSnap = challenge;

        list.Snap.Setup();
        // Setup only schedules the snap. The flag is still down on return and, where an entry is
        // found, up one frame later.
        Assert.False(list.Snap.LerpV);
        list.Frames(1);

        Assert.Equal(index >= 0, list.Snap.LerpV);
        if (index >= 0) Assert.Equal(target, list.Snap.targetV, 5);
    }
}
