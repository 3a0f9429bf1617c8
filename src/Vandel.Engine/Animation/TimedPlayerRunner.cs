namespace Vandel.Engine;

/// <summary>
/// Steps the scene's timed players (<see cref="Animator"/>, <see cref="TimelinePlayer"/>,
/// <see cref="VideoPlayer"/>) in their own phase of the frame, right after the tweens
/// (<see cref="TweenRunner"/>) and before the end-of-frame hooks (<see cref="Component.OnEndOfFrame"/>);
/// the whole frame is in <see cref="Scene"/>. Rules:
/// <list type="bullet">
/// <item>each player once a frame, in creation order, while it is enabled on an active object; an
/// inactive one holds where it is;</item>
/// <item>a player created before the phase is stepped in it, one created during it (by a cue) waits
/// for the next frame; a timeline or video played in frame N first moves in frame N + 1;</item>
/// <item>a player, cue or event handler that throws is reported
/// (<see cref="Scene.ReportException(string, Exception)"/>) and the phase goes on with the next player.</item>
/// </list>
/// Stepping players in one fixed phase rather than in their own per-frame hooks means game code
/// reads the same values in every per-frame hook of a frame, whatever order the objects were made
/// in; after the tweens, so a tween that sets an animator's speed counts in the same frame.
/// </summary>
public sealed class TimedPlayerRunner
{
    private readonly Scene _scene;
    private readonly List<TimedPlayer> _players = new();
    private bool _dirty;

    internal TimedPlayerRunner(Scene scene) => _scene = scene;

    /// <summary>Players created and not destroyed, enabled or not.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var p in _players) if (p is not null) n++;
            return n;
        }
    }

    /// <summary>The video shown full-screen over the game, if any: the first playing one aimed at the main camera.</summary>
    public VideoPlayer? ShownVideo
    {
        get
        {
            foreach (var p in _players)
                if (p is VideoPlayer { IsShownFullScreen: true } v) return v;
            return null;
        }
    }

    internal void Register(TimedPlayer player) => _players.Add(player);

    internal void Unregister(TimedPlayer player)
    {
        int i = _players.IndexOf(player);
        if (i < 0) return;
        // Left as a hole, so a phase walking the list is not disturbed; compacted after the phase.
        _players[i] = null!;
        _dirty = true;
    }

    /// <summary>The timed-player phase of the frame.</summary>
    internal void Step()
    {
        var clock = _scene.Clock;
        int n = _players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p is null || !p.IsActiveAndEnabled) continue;
            var mark = _scene.ProbeStart();
            try
            {
                p.Advance(clock);
            }
            catch (Exception e)
            {
                _scene.ReportException(p.GetType().Name, $"{p.GetType().Name} on '{p.GameObject.Name}' threw", e);
            }
            _scene.ProbeEnd(mark, "Player", p);
        }
        if (_dirty)
        {
            _dirty = false;
            _players.RemoveAll(static p => p is null);
        }
    }
}
