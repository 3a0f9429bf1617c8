using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Play;

/// <summary>The side markers fade evenly over half a second of game time.</summary>
public sealed class PlayerMarkerFadeTests : IDisposable
{
    private readonly PlayerScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_end_of_a_run_fades_the_markers_out_evenly_over_half_a_second()
    {
        _s.StartRun(eChallenges.Stage1);
        var markers = _s.Scene.Objects.Where(o => o.Name == "PlayerPositionCircle").Select(o => o.GetComponent<SpriteRenderer>()!).ToList();
        Assert.All(markers, m => Assert.Equal(0.45f, m.Alpha));

        _s.Raise(typeof(GameManager), nameof(GameManager.OnGameEnded));
        // Counted in game time: the ball's death that comes with the end freezes time for a moment.
        long start = _s.Frame;
        var alphas = new List<float>();
        for (int i = 1; i <= 40; i++)
        {
            _s.UntilFrame(start + i);
            alphas.Add(markers[0].Alpha);
            Assert.Equal(markers[0].Alpha, markers[1].Alpha);
        }

        int gone = alphas.FindIndex(a => a == 0f) + 1;
        Assert.True(gone is >= 29 and <= 31, $"the markers reach 0 half a second (30 frames) after the fade starts; they did after {gone} frames");
        Assert.True(MathF.Abs(alphas[14] - 0.225f) < 0.02f, $"a quarter of a second in, the markers are half-way at 0.225; they are at {alphas[14]}");
    }
}
