/*
 * Drives one list entry's emphasis component by hand and checks the font size and inset it gives
 * its text and the hover and select events it raises. The constructor builds a bare scene and
 * hooks the four static events into one log, Entry makes an entry to test, and Frames steps the
 * clock. With no list in the scene, a test passes each distance itself and then steps, because the
 * selection dwell is counted in scene time.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Interface;

/// <summary>One entry's emphasis, driven by distances given straight, as its list would give them; 1/60 s steps.</summary>
public sealed class EmphasisTests : IDisposable
{
    private readonly Scene _scene;
    /// <summary>
    /// Each line ends in the frame count at which the event was raised, so comparing lines checks
    /// the timing as well as the order.
    /// </summary>
    private readonly List<string> _events = new();

    public EmphasisTests()
    {
        _scene = TestWorld.NewScene(new SceneOptions { Seed = 2, StrictExceptions = true, DataPath = GameFixture.NewFolder() });
        ChallengeEntryEmphasis.OnChallengeHovered += c => _events.Add($"hover {c} @{_scene.Clock.FrameCount}");
        ChallengeEntryEmphasis.OnChallengeSelected += c => _events.Add($"select {c} @{_scene.Clock.FrameCount}");
        ColorEntryEmphasis.OnColorHovered += c => _events.Add($"hover {c} @{_scene.Clock.FrameCount}");
        ColorEntryEmphasis.OnColorSelected += c => _events.Add($"select {c} @{_scene.Clock.FrameCount}");
    }

    public void Dispose()
    {
        // The path is read while the scene is still up, and the folder is deleted after the
        // shutdown, so the scene is no longer running on it.
        string path = _scene.Data.Path;
        _scene.Shutdown();
        GameFixture.DeleteFolder(path);
    }

    /// <summary>An entry 120 units high with its "Name" text: inset 22 away from the focus, none at its centre; font 44 to 66 along a straight line.</summary>
    private T Entry<T>() where T : EntryEmphasis, new()
    {
        var entry = _scene.CreateObject("Entry");
        entry.AddComponent<UiRect>().SizeDelta = new Vector2(800f, 120f);
        var name = _scene.CreateObject("Name", entry.Transform);
        // The side margins of 120 belong to the layout. The emphasis must leave them alone and
        // move just the 22 above and below.
        name.AddComponent<UiRect>().Stretch(new Vector2(120f, 22f), new Vector2(-120f, -22f));
        name.AddComponent<Text>();
        var emphasis = entry.AddComponent<T>();
        // X holds for an entry away from the focus and Y for one right on it, in both ranges: the
        // inset falls from 22 to 0 while the font rises from 44 to 66.
        emphasis.yScaleRange = new Vector2(22f, 0f);
        emphasis.textSizeRange = new Vector2(44f, 66f);
        emphasis.textScalingCurve = Curve.Linear();
        return emphasis;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _scene.Step(1 / 60.0);
    }

    /// <summary>
    /// With the linear curve the reading is 1 - distance inside a zone of 1. At 0.5 the font is 44
    /// + 22 x 0.5 = 55 and the inset 22 - 22 x 0.5 = 11. At 0.9999 the font comes to 44.0022, cut
    /// to 44, while the inset keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(0f, 66, 0f)]          // the very centre: the largest font, no inset
    [InlineData(0.5f, 55, 11f)]       // half way into the zone
    [InlineData(1f, 44, 22f)]         // exactly at the zone's edge: the curve is read at 0
    [InlineData(1.0001f, 44, 22f)]
    [InlineData(7f, 44, 22f)]
    [InlineData(0.9999f, 44, 21.9978f)] // the font is truncated, never rounded up
    public void The_text_grows_along_the_curve_as_it_nears_the_focus(float distance, int font, float inset)
    {
        var entry = Entry<ColorEntryEmphasis>();
        entry.UpdateWithDistance(distance);

        Assert.Equal(font, entry._text!.FontSize);
        Assert.Equal(inset, entry._textRectTransform!.OffsetMin.Y, 3);
        // The top offset mirrors the bottom one, so the text grows evenly about the entry's
        // middle.
        Assert.Equal(-inset, entry._textRectTransform.OffsetMax.Y, 3);
        Assert.Equal(new Vector2(120f, -120f), new Vector2(entry._textRectTransform.OffsetMin.X, entry._textRectTransform.OffsetMax.X));
    }

    [Fact]
    public void The_distance_is_measured_from_the_text_s_world_height_to_the_focus_height()
    {
        var entry = Entry<ColorEntryEmphasis>();
        // From -0.5 to the focus at -2 is 1.5; the x of 3 plays no part. That lies beyond the
        // zone's edge at 1, hence the smallest font below.
        entry.Transform.Position = new Vector3(3f, -0.5f, 0f);
        entry.yTargetPos = -2f;
        Assert.Equal(1.5f, entry.GetCurrentDistanceY(), 4);
        entry.UpdateWithCurrentDistance();
        Assert.Equal(44, entry._text!.FontSize);
    }

    /// <summary>
    /// Half a second is 30 steps, so a hover at frame 1 selects at 31. In the last row 0.2 is given
    /// at frames 1 to 40, 0.9 at 41 and 0.3 from 42, so leaving the band rearms the entry: it
    /// hovers at 42 and selects at 72.
    /// </summary>
    [Theory]
    [InlineData("0.75", "hover Monochrome @1, select Monochrome @31")]     // exactly at the band's edge: inside
    [InlineData("0.76", "")]
    [InlineData("0.2 x20, 0.9", "hover Monochrome @1")]                    // crossed in under half a second
    [InlineData("0.2 x40", "hover Monochrome @1, select Monochrome @31")]  // stayed: selected once
    [InlineData("0.2 x40, 0.9, 0.3 x40", "hover Monochrome @1, select Monochrome @31, hover Monochrome @42, select Monochrome @72")]
    public void An_entry_that_stays_in_the_band_half_a_second_is_selected_once(string distances, string events)
    {
        var entry = Entry<ColorEntryEmphasis>();
        Frames(1);
        _events.Clear();
        foreach (var step in distances.Split(", "))
        {
            // A step is a distance with an optional repeat: "0.2 x40" gives 0.2 on forty frames,
            // and "0.9" alone gives it once.
            string[] parts = step.Split(" x");
            int times = parts.Length > 1 ? int.Parse(parts[1]) : 1;
            for (int i = 0; i < times; i++)
            {
                entry.UpdateWithDistance(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
                Frames(1);
            }
        }
        // No distance is given during these frames, yet the single 0.75 still selects at 31: the
        // dwell runs on the last distance. Sixty frames are twice the dwell, long enough for a
        // wrong second selection to show.
        Frames(60);
        // The first distance is given after frame 1; the dwell counts the frames after it.
        Assert.Equal(events, string.Join(", ", _events));
    }

    [Fact]
    public void The_current_challenge_s_entry_starts_selected_so_settling_on_it_announces_nothing()
    {
        var hub = _scene.CreateObject("Hub");
        var challenges = hub.AddComponent<ChallengeManager>();
        // The current challenge has to be in place before SetChallenge, as the entries' marks are
        // checked straight after that call.
        challenges.challengeData.currentChallenge = (int)eChallenges.Stage2;
        var current = Entry<ChallengeEntryEmphasis>();
        var other = Entry<ChallengeEntryEmphasis>();
        current.SetChallenge(eChallenges.Stage2);
        other.SetChallenge(eChallenges.Hoops);
        Assert.True(current.selected);
        Assert.False(other.selected);

        current.UpdateWithDistance(0f);
        Frames(60);
        Assert.Empty(_events);

        // Another challenge became current: the marks follow, and the next settle announces.
        challenges.challengeData.currentChallenge = (int)eChallenges.Hoops;
        // Writing the field does not tell the entries, so each is asked to compare itself with the
        // current challenge again.
        current.UpdateSelection();
        other.UpdateSelection();
        Assert.False(current.selected);
        Assert.True(other.selected);
        current.UpdateWithDistance(0f);
        // One frame more than the 30 of the dwell. The frame numbers are then cut from the log, as
        // this test is about which events come and in what order.
        Frames(31);
        Assert.Equal(["hover Stage2", "select Stage2"], _events.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_zone_of_no_height_magnifies_only_what_sits_on_the_focus()
    {
        var entry = Entry<ColorEntryEmphasis>();
        // Distance over zone height would be 0 / 0 at the focus, so this case needs an answer of
        // its own: full size at exactly 0, smallest size at 0.001.
        entry.yTargetPosRange = 0f;
        entry.UpdateWithDistance(0f);
        Assert.Equal(66, entry._text!.FontSize);
        entry.UpdateWithDistance(0.001f);
        Assert.Equal(44, entry._text.FontSize);
    }
}
