using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Sim.Bot;

/// <summary>
/// A game played by the bot from the first frame: the menu pilot starts the run, the bot plays
/// it, the log follows it. With a challenge it plays that one challenge, and is
/// <see cref="Finished"/> once the challenge is decided (completed, or its lives ran out) and the
/// continuous mode has chosen what comes next, or once the run has ended. Without one it plays
/// on in the continuous mode from the current challenge, pressing play again after any run that
/// ends, and is never finished: the caller's time cap ends it. <see cref="ForCampaign"/> plays the
/// campaign instead, choosing each run the way a player would (<see cref="MenuPilot.Campaign"/>).
/// </summary>
public sealed class BotGameSession : IDisposable
{
    // Distinct from the game's own stream, so the bot's draws never shift the game's.
    private const ulong BotSeedSalt = 0xB07_5EED_0F_F1A9E5UL;

    private bool _decided;

    public BotGameSession(Scene scene, eChallenges? challenge, BotSkill skill, ulong seed, TextWriter? echo = null)
        : this(scene, challenge, skill, seed, echo, campaign: false)
    {
    }

    private BotGameSession(Scene scene, eChallenges? challenge, BotSkill skill, ulong seed, TextWriter? echo, bool campaign)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Challenge = challenge;
        Log = new RunLog(scene, echo).Attach();
        Log.Recorded += OnRecorded;
        Pilot = (campaign ? MenuPilot.ForCampaign(scene) : new MenuPilot(scene, challenge, keepPlaying: challenge is null)).Attach();
        Bot = new BotPlayer(scene, skill, seed ^ BotSeedSalt).Attach();
    }

    /// <summary>The campaign from whatever the save holds, then the endless mode; never finished by itself.</summary>
    public static BotGameSession ForCampaign(Scene scene, BotSkill skill, ulong seed, TextWriter? echo = null) =>
        new(scene, challenge: null, skill, seed, echo, campaign: true);

    /// <summary>The one challenge played; null for the continuous mode from the current challenge.</summary>
    public eChallenges? Challenge { get; }

    public RunLog Log { get; }
    public MenuPilot Pilot { get; }
    public BotPlayer Bot { get; }

    public bool Finished { get; private set; }

    private void OnRecorded(RunEvent e)
    {
        if (e.Kind is RunEventKind.Started or RunEventKind.Restarted) Pilot.OnAttemptStarted(e.Challenge);
        if (Challenge is not { } wanted) return;
        switch (e.Kind)
        {
            case RunEventKind.Completed or RunEventKind.MovedOn when e.Challenge == wanted:
                _decided = true;
                break;
            // What comes next: a challenge chosen, or (after the intro) the tutorial under way.
            case RunEventKind.NextChallenge or RunEventKind.Restarted when _decided:
            case RunEventKind.Ended:
                Finished = true;
                break;
        }
    }

    /// <summary>The run's challenges and totals, then what the bot did.</summary>
    public void WriteSummary(TextWriter output)
    {
        Log.WriteSummary(output);
        output.WriteLine($"Bot (skill {Bot.Skill.Level:0.##}): {Bot.Taps} taps, {Bot.Drags} swipes, {Bot.Moves} moves; {Pilot.Presses} play press{(Pilot.Presses == 1 ? "" : "es")}.");
    }

    public void Dispose()
    {
        Bot.Dispose();
        Pilot.Dispose();
        Log.Recorded -= OnRecorded;
        Log.Dispose();
    }
}
