namespace Vandel.Sim.Bot;

/// <summary>
/// How the bot plays a challenge whose extras change what a touch means: when it holds fire, and
/// when it moves though nothing comes close (<see cref="PredatorTactics"/>, <see cref="FlickersTactics"/>).
/// </summary>
internal interface IExtrasTactics
{
    /// <summary>Whether the bot should hit nothing this frame.</summary>
    bool HoldsFire(BallRules rules);

    /// <summary>Whether the challenge asks for a move now that nothing can be hit.</summary>
    bool WantsMove(BallRules rules);
}
