using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// How the bot fights the bosses, as a good player does, each kind by tactics of its own
/// (<see cref="MiddleBossTactics"/>, <see cref="OrbTactics"/>, <see cref="WormTactics"/>). Enemies
/// about to reach the ball still come first; a boss fills the time between them, save the middle
/// boss, whose hit window comes when it comes.
/// </summary>
internal sealed class BossTactics(BotContext bot)
{
    // An enemy that can hurt within this many seconds is dealt with before the boss.
    private const float BossYieldsTo = 0.9f;

    private readonly List<Boss> _bosses = new(4);
    private readonly MiddleBossTactics _middle = new(bot);
    private readonly OrbTactics _orb = new(bot);

    /// <summary>The worm's tactics, which also move a finger dragged through one of its parts.</summary>
    public WormTactics Worm { get; } = new(bot);

    /// <summary>
    /// The bosses' turn in the frame: true when a touch was sent. <paramref name="canSwitch"/> and
    /// <paramref name="mayGo"/> say whether the ball may be sent across now.
    /// </summary>
    public bool TryAct(BallRules rules, bool canSwitch, bool mayGo)
    {
        FindBosses();
        if (_bosses.Count == 0) return false;
        foreach (var boss in _bosses)
            if (boss is Boss_Middle middle && _middle.TryStrike(middle, rules, canSwitch, mayGo)) return true;

        if (bot.Planning.SoonestHittable() < BossYieldsTo) return false;
        foreach (var boss in _bosses)
        {
            bool acted = boss switch
            {
                Boss_Orb orb => _orb.TryFight(orb, rules, canSwitch, mayGo),
                Boss_Worm worm => Worm.TryFight(worm, rules, canSwitch, mayGo),
                _ => false,
            };
            if (acted) return true;
        }
        return false;
    }

    private void FindBosses()
    {
        _bosses.Clear();
        var roster = bot.Scan.Roster;
        roster.Update();
        var bosses = roster.Bosses;
        for (int i = 0; i < bosses.Count; i++)
            if (EnemyRoster.IsLive(bosses[i])) _bosses.Add(bosses[i]);
    }
}
