namespace Vandel.Game;

/// <summary>The saved statistics, all zero on a fresh install. Field order is the save file's member order.</summary>
public sealed class StatsData
{
    // This run.
    public int game_amt_singleclick_kills;
    public int game_amt_multiclick_kills;
    public int game_amt_pushbackmulticlick_kills;
    public int game_amt_ring_kills;
    public int game_amt_swipe_kills;
    public int game_amt_bounceball_kills;
    public int game_amt_swapclick_kills;
    public int game_amt_waves_survived;
    public int game_amt_points;

    // Since the first start.
    public int lifetime_amt_singleclick_kills;
    public int lifetime_amt_multiclick_kills;
    public int lifetime_amt_pushbackmulticlick_kills;
    public int lifetime_amt_ring_kills;
    public int lifetime_amt_swipe_kills;
    public int lifetime_amt_bounceball_kills;
    public int lifetime_amt_waves_survived;
    public int lifetime_amt_points;

    public int lifetime_amt_deaths_total;
    public int lifetime_amt_deaths_singleclick;
    public int lifetime_amt_deaths_multiclick;
    public int lifetime_amt_deaths_pushbackmulticlick;
    public int lifetime_amt_deaths_ring;
    public int lifetime_amt_deaths_swipe;
    public int lifetime_amt_deaths_bounceball;
    public int lifetime_amt_deaths_swapclick;
    public int lifetime_amt_deaths_objectives;

    /// <summary>Best endless score.</summary>
    public int best_amt_points;

    /// <summary>Continuous-mode difficulty reduction, 0 to 10.</summary>
    public float difficulty_reduction_value;
}
