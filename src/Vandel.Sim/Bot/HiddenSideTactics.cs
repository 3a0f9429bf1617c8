using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// While the side the ball would go to lies hidden under a cover, enemies may wait unseen at its
/// position: the player taps there blindly, as the side rules allow, before crossing.
/// </summary>
internal sealed class HiddenSideTactics(BotContext bot)
{
    // How far from the hidden side position a blind tap may land and still be worth it.
    private const float BlindReach = 0.6f;

    public bool TryTapBlind(BallRules rules)
    {
        if (!bot.Scan.View.Clear || !rules.TouchMovesBall) return false;
        bool far = !PlayerManager.isLeft;
        if (!PlayerManager.CanInteractWithSide(far)) return false;
        var spot = far ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        if (bot.Scan.View.Sees(spot)) return false;
        if (rules.Safe(bot.Aimed(spot), spot, BlindReach, drag: false) is not { } point) return false;
        if (!bot.TapWithFreeThumb(point)) return false;
        bot.BlindTaps++;
        return true;
    }
}
