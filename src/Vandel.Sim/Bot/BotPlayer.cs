using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// A player made of code. After every frame it looks at the field (<see cref="FieldScan"/>) and
/// decides what its two thumbs do before the next one, through raw touches only
/// (<see cref="TouchPad"/>), never by calling into an enemy:
/// <list type="number">
/// <item>it sends the ball across (a tap on the ball's side, by the challenge's rules) when only
/// leaving now survives what it knows is coming, or when a danger is close and leaving is safe
/// (<see cref="DodgePlanner"/>); with no way out at all it still leaves at the last moment;</item>
/// <item>otherwise it deals with the most urgent enemy the side rules let it act on: taps a tap
/// enemy (again and again for one that needs several taps, and wherever a side-swapping one has
/// flown to), drags a finger through a swipe enemy, taps a bounce ball that heads for a side
/// position to turn it back;</item>
/// <item>with nothing to hit, it moves the ball away early from a danger on its way.</item>
/// </list>
/// No touch moves the ball by accident (<see cref="BallRules"/>). The skill sets the reaction
/// time, the aim, the pace of the thumbs and how early the ball is moved; the bot's own random
/// source is seeded, so a run replays exactly. Each part of its play is a tactic of its own, all
/// sharing one <see cref="BotContext"/>; the bot picks the ones the frame's situation asks for.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    private readonly Scene _scene;
    private readonly Action _think;
    private readonly BotContext _bot;
    private readonly EnemyTactics _enemies;
    private readonly BossTactics _bosses;
    private readonly DuetTactics _duet;
    private readonly PredatorTactics _predator;
    private readonly FlickersTactics _flickers;
    private readonly HiddenSideTactics _hiddenSide;
    private readonly SuperHotTactics _superHot;
    private bool _attached;

    private bool _wasMoving = true;
    private double _movingEndedAt = double.NegativeInfinity;

    public BotPlayer(Scene scene, BotSkill skill, ulong seed)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _bot = new BotContext(scene, skill ?? throw new ArgumentNullException(nameof(skill)), seed);
        _enemies = new EnemyTactics(_bot);
        _bosses = new BossTactics(_bot);
        _duet = new DuetTactics(_bot);
        _predator = new PredatorTactics(_bot);
        _flickers = new FlickersTactics(_bot);
        _hiddenSide = new HiddenSideTactics(_bot);
        _superHot = new SuperHotTactics(_bot);
        _think = Think;
    }

    public BotSkill Skill => _bot.Skill;
    public TouchPad Pad => _bot.Pad;
    public FieldScan Scan => _bot.Scan;

    /// <summary>Taps sent at enemies (bounce balls included).</summary>
    public int Taps => _bot.Taps;

    /// <summary>Swipes started.</summary>
    public int Drags => _bot.Drags;

    /// <summary>Taps sent to move the ball.</summary>
    public int Moves => _bot.Moves;

    /// <summary>Touches sent at bosses (taps on the orb or on worm heads, drags through worm parts).</summary>
    public int BossTouches => _bot.BossTouches;

    /// <summary>Moves sent to strike the middle boss.</summary>
    public int BossStrikes => _bot.BossStrikes;

    /// <summary>Taps sent blindly at a hidden side position.</summary>
    public int BlindTaps => _bot.BlindTaps;

    /// <summary>Taps that only set time going in SuperHot.</summary>
    public int Nudges => _bot.Nudges;

    /// <summary>Thinks after every frame of the scene from now on.</summary>
    public BotPlayer Attach()
    {
        if (!_attached) _scene.FrameFinished += _think;
        _attached = true;
        return this;
    }

    public void Dispose()
    {
        if (_attached) _scene.FrameFinished -= _think;
        _attached = false;
    }

    // ---------------------------------------------------------------- one frame

    /// <summary>Looks at the frame just made and queues the touches for the next one.</summary>
    public void Think()
    {
        var bot = _bot;
        if (!bot.Skill.Acts) return;
        bot.Scan.Scan();

        bool moving = NoteMoving();
        if (!Playing())
        {
            bot.EndDrag();
            return;
        }

        var rules = BallRules.Current();
        UpdateDrag(rules);

        var planning = bot.Planning;
        bool own = PlayerManager.isLeft;
        float ownDanger = planning.EarliestDanger(own);
        bool canSwitch = rules.TouchMovesBall && !moving && !PauseManager.JustUnpaused
                         && _scene.Clock.Time - _movingEndedAt >= BotPlanning.Cooldown(rules) + 0.5 / 60;
        if (rules.Ball.SecondBall)
        {
            _duet.Think(rules, canSwitch);
            return;
        }
        bool mayGo = false, mayStay = true;
        if (canSwitch)
        {
            planning.FillPlanner(rules);
            mayGo = planning.Planner.Survives(own, switchNow: true);
            mayStay = planning.Planner.Survives(own, switchNow: false);
        }

        // Leave when only leaving now survives, or when a danger is close and leaving is safe; with
        // no way out at all, leave at the last moment all the same.
        if (canSwitch && (mayGo && (!mayStay || ownDanger <= bot.Skill.EscapeLead) || !mayGo && !mayStay && ownDanger <= BotPlanning.LastResort)
            && bot.TryMove(rules))
            return;

        var extras = ExtrasFor(rules.Challenge);
        if (_bosses.TryAct(rules, canSwitch, mayGo)) return;
        if (extras?.HoldsFire(rules) == true) return;
        if (_enemies.TryHitMostUrgent(rules)) return;
        if (_hiddenSide.TryTapBlind(rules)) return;

        if (canSwitch && mayGo && WantsEarlyMove(rules, own, ownDanger, extras))
        {
            bot.TryMove(rules);
            return;
        }
        if (rules.Challenge == eChallenges.SuperHot) _superHot.NudgeTime(rules);
    }

    // Whether the ball is moving, noting when it last came to rest.
    private bool NoteMoving()
    {
        bool moving = PlayerManager.instance?.IsMoving ?? true;
        if (_wasMoving && !moving) _movingEndedAt = _scene.Clock.Time;
        _wasMoving = moving;
        return moving;
    }

    private static bool Playing() =>
        PlayerManager.instance is { IsAlive: true } && GameManager.instance is { } game && game.GetIsGameStarted()
        && !PauseManager.Paused && !PauseManager.Unpausing;

    /// <summary>
    /// With nothing to hit: whether to leave early from a danger on its way, leaving being safe. In
    /// Inverse the far side can only be cleared from there: go while what waits there is still
    /// little. An enemy that stands still where it cannot be hit asks for a move too, as do the
    /// tutorial's first lessons and the challenges whose extras want one.
    /// </summary>
    private bool WantsEarlyMove(BallRules rules, bool own, float ownDanger, IExtrasTactics? extras)
    {
        var planning = _bot.Planning;
        return ownDanger <= _bot.Skill.EarlyMoveLead
               || rules.Ball.Controls == BallControls.FarHalf && planning.WorkOnArrival(!own, rules) is > 0f and var work
               && work < planning.ClearingBudget(rules)
               || StillEnemyOutOfReach()
               || TutorialAsksForMoves(rules)
               || extras?.WantsMove(rules) == true
               // A move thins the fog: the way to see again.
               || !_bot.Scan.View.Clear;
    }

    // The tactics of a challenge whose extras change what a touch means; null for the others.
    private IExtrasTactics? ExtrasFor(eChallenges challenge) => challenge switch
    {
        eChallenges.Predator => _predator,
        eChallenges.Flickers => _flickers,
        _ => null,
    };

    /// <summary>Moves a swiping finger on: through its worm part, or its swipe enemy or the next one.</summary>
    private void UpdateDrag(BallRules rules)
    {
        if (!_bot.Dragging) return;
        if (_bot.DragPart is not null) _bosses.Worm.UpdateDrag(rules);
        else _enemies.UpdateDrag(rules);
    }

    private bool StillEnemyOutOfReach()
    {
        var sightings = _bot.Scan.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Noticed && s.Killable && !s.Danger(s.Left).Exists && !PlayerManager.CanInteractWithSide(s.Left)) return true;
        }
        return false;
    }

    private static bool TutorialAsksForMoves(BallRules rules) =>
        ChallengeCatalogue.Of(rules.Challenge).Script == ChallengeScript.Tutorial && TutorialManager.InTutorial
        && TutorialManager.currentStep_Tutorial == eSpawnSteps_Tutorial.movement;
}
