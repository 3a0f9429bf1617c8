using System.Numerics;
using Vandel.Engine;
using Vandel.Game;

namespace Vandel.Game.Tests.Presentation;

/// <summary>The wander's step round its circle: the drawn share of a turn, from the last point's angle.</summary>
public sealed class WanderStepTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions
    {
        Seed = 1,
        StrictExceptions = true,
        DataPath = Path.Combine(Path.GetTempPath(), "vandel-wander-tests-" + Guid.NewGuid().ToString("N")),
    });

    private readonly ScriptedRandomSource _random = new();

    public WanderStepTests() => _scene.EffectsRandom = _random;

    public void Dispose() => _scene.Shutdown();

    [Theory]
    // the start's draw (a share of a turn), the steps' draws (shares of a turn), and the last point at radius 2
    [InlineData(0f, new[] { 0.25f }, 0f, 2f)]
    [InlineData(0f, new[] { 0.25f, 0.5f }, 0f, -2f)]
    [InlineData(0.5f, new[] { 0.125f }, -1.4142135f, -1.4142135f)]
    [InlineData(0.75f, new[] { 0.25f, 0.25f, 0.25f }, -2f, 0f)] // a turn and a half
    public void Each_step_turns_by_its_drawn_share_of_a_whole_turn_round_the_local_origin(float start, float[] steps, float x, float y)
    {
        var wander = _scene.CreateObject("Visuals").AddComponent<RandomMovement>();
        // The start draws its angle and the first leg its step; the leg is long enough to last the test.
        _random.Values(start).Floats(0f);
        wander.Setup(2f, new Vector2(0f, 1f), 0.001f, null);

        Vector3 point = Vector3.Zero;
        foreach (float step in steps)
        {
            _random.Floats(step);
            point = wander.GetNextPointOnCircle();
        }

        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), point) < 1e-4f,
            $"a start at {start} of a turn and steps of {string.Join(", ", steps)} of a turn end at ({x}, {y}), got {point}");
        Assert.Equal(0, _random.Pending);
    }
}
