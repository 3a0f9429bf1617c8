using Vandel.Game.Tests.Play;
using Xunit.Sdk;

namespace Vandel.Game.Tests.Support;

/// <summary>The timeline recorder itself: a table that holds passes, and a slip by more than a frame, a missing row or an extra one fails naming its rule.</summary>
public sealed class TimelineTests
{
    private static (double, string) R(double at, string what) => (at, what);

    private static Timeline Recorded(PlayerScene s)
    {
        var t = new Timeline(s);
        int frame = 0;
        // Looked at after each frame: true after the 31st.
        t.Watch("half", () => frame >= 30);
        for (; frame < 60; frame++)
        {
            if (frame == 12) t.Note("Mark(1)");
            s.Frames(1);
        }
        t.Note("Mark(2)");
        return t;
    }

    [Fact]
    public void A_table_of_the_rows_recorded_holds_within_a_frame_and_a_row_without_payload_stands_for_any()
    {
        using var s = new PlayerScene();
        var t = Recorded(s);

        t.Expect("as recorded", [R(0, "half=false"), R(0.2, "Mark(1)"), R(31 / 60.0, "half=true"), R(1, "Mark(2)")]);
        t.Expect("within a frame, any payload", [R(0.2 + 1 / 60.0, "Mark"), R(1 - 1 / 60.0, "Mark")]);
    }

    // The table's slip: a row late by more than a frame, a row that never came, a row left out
    // (before the table's last, or after it within the time compared).
    [Theory]
    [InlineData("late")]
    [InlineData("missing")]
    [InlineData("extra")]
    [InlineData("extra at the end")]
    public void A_table_that_slips_fails_naming_its_rule(string slip)
    {
        using var s = new PlayerScene();
        var t = Recorded(s);
        (double, string)[] table = slip switch
        {
            "late" => [R(0.2 + 2 / 60.0, "Mark(1)"), R(1, "Mark(2)")],
            "missing" => [R(0.2, "Mark(1)"), R(0.6, "Mark(3)"), R(1, "Mark(2)")],
            "extra" => [R(1, "Mark(2)")],
            _ => [R(0.2, "Mark(1)")],
        };

        var e = Assert.ThrowsAny<XunitException>(() => t.Expect("the rule", table, until: slip == "extra at the end" ? 1.1 : null));

        Assert.StartsWith("the rule", e.Message, StringComparison.Ordinal);
        Assert.Contains("0.200 Mark(1)", e.Message, StringComparison.Ordinal);
    }
}
