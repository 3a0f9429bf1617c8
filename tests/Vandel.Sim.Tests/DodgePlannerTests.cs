using Vandel.Sim.Bot;

namespace Vandel.Sim.Tests;

/// <summary>
/// The planner's two answers (may the ball leave now, may it stay where it is) for dangers laid out
/// by hand: the ball on the right, a 1 s switch that shields it for 0.8 s, a 0.1 s cooldown.
/// </summary>
public sealed class DodgePlannerTests
{
    // A danger: side ('L' or 'R'), from, to, and how it kills: 'o' at any moment it meets a ball
    // standing there, 'm' the same but a switching ball too, 'w' only a ball there all along (a hoop across).
    public static TheoryData<string, string, bool, bool> Cases => new()
    {
        // Nothing coming: both are fine.
        { "nothing", "", true, true },
        // An enemy about to reach the ball: only leaving now helps.
        { "arrival now", "R 0.02 inf o", true, false },
        // One arriving in a second: leaving now or later both work.
        { "arrival later", "R 1.0 inf o", true, true },
        // An enemy resting across: leaving now walks into it; staying is fine.
        { "resting across", "L 0 inf o", false, true },
        // Rings on both sides closing now: only a ball switching right now is shielded through them.
        { "both rings now", "R 0.03 0.1 o;L 0.03 0.1 o", true, false },
        // The same a little later: leaving now the ball would arrive too early; it must wait a little.
        { "both rings later", "R 0.79 0.87 o;L 0.79 0.87 o", false, true },
        // A ring across in 0.9 s, when the ball would just have arrived: wait for it.
        { "ring across on arrival", "L 0.89 0.97 o", false, true },
        // Hoops on alternating sides: 0.5 s apart, four in a row cannot all be passed; 1.2 s apart
        // they can, once the ball has been through the first one here.
        { "hoops too close", "L 0.1 0.23 w;R 0.6 0.73 w;L 1.1 1.23 w;R 1.6 1.73 w", false, false },
        { "hoops apart", "L 0.1 0.23 w;R 1.3 1.43 w;L 2.5 2.63 w", false, true },
        // A danger that hurts a switching ball too: leaving towards it does not shield the ball.
        { "hurts on the way", "R 0.02 inf o;L 0.3 0.4 m", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_planner_tells_whether_leaving_or_staying_survives(string name, string dangers, bool mayGo, bool mayStay)
    {
        var planner = new DodgePlanner();
        foreach (var d in dangers.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = d.Split(' ');
            float end = f[2] == "inf" ? float.PositiveInfinity : float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture);
            var span = new DangerSpan(float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), end, Whole: f[3] == "w");
            // Hoops hurt a switching ball too: it counts as inside once it has set off.
            planner.Add(f[0] == "L", span, hurtsMovingBall: f[3] is "m" or "w");
        }

        Assert.Equal((mayGo, mayStay),
            (planner.Survives(ballLeft: false, switchNow: true), planner.Survives(ballLeft: false, switchNow: false)));
        Assert.NotNull(name);
    }
}
