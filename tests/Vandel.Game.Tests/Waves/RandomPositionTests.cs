/*
 * Pins the random spawn and leak positions by feeding the helpers scripted integer draws, so each
 * draw maps to one known direction or point. The constructor makes a bare world current before
 * each case, and each test then builds its own random source.
 */
using Vandel.Game.Tests.Support;
using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.EnemySpawnerWaves;

namespace Vandel.Game.Tests.Waves;

public class RandomPositionTests
{
    // The leak positions hang on the ball's side positions, which belong to a game.
    public RandomPositionTests() => TestWorld.Bare();

    /// <summary>
    /// Draw 0 lies 11.25 degrees off vertical, since sin 11.25 is 0.195091; draw 14 is straight
    /// out.
    /// </summary>
    [Theory]
    // draw, expected direction (right side)
    [InlineData(0, 0.195091f, 0.980785f)]
    [InlineData(3, 0.7071f, 0.7071f)]
    [InlineData(6, 0.980785f, 0.195091f)]
    [InlineData(7, 0.980785f, -0.195091f)]
    [InlineData(10, 0.7071f, -0.7071f)]
    [InlineData(13, 0.195091f, -0.980785f)]
    [InlineData(14, 1f, 0f)]
    public void Spawn_direction_follows_the_draw(int draw, float x, float y)
    {
        // Each call takes one draw, so the same number is queued twice: the left side must give
        // the same direction with only X negated, and nothing may stay pending.
        var random = new ScriptedRandomSource().Ints(draw, draw);

        Assert.Equal(new Vector3(x, y, 0f), GetRandomSpawnPosition(false, random));
        Assert.Equal(new Vector3(-x, y, 0f), GetRandomSpawnPosition(true, random));
        Assert.Equal(0, random.Pending);
    }

    [Fact]
    public void Spawn_directions_cover_fifteen_and_never_straight_up_or_down()
    {
        var random = new ScriptedRandomSource().Ints([.. Enumerable.Range(0, 15)]);

        var directions = Enumerable.Range(0, 15).Select(_ => GetRandomSpawnPosition(false, random)).ToList();

        Assert.Equal(15, directions.Distinct().Count());
        // X above zero rules out vertical directions as well as the wrong side.
        Assert.All(directions, d => Assert.True(d.X > 0f && MathF.Abs(d.Length() - 1f) < 1e-5f, d.ToString()));
        // The scripted source refuses a draw outside the range asked for, so 14 proves the bound is 15.
        Assert.Throws<InvalidOperationException>(() => GetRandomSpawnPosition(false, new ScriptedRandomSource().Ints(15)));
    }

    /// <summary>
    /// Points lie 4 units from (±3.5, 0): draw 1 gives 3.5 + 4 × 0.7071 = 6.3284.
    /// </summary>
    [Theory]
    // left, draw, expected world position
    [InlineData(false, 0, 3.5f, 4f)]
    [InlineData(false, 1, 6.3284f, 2.8284f)]
    [InlineData(false, 2, 7.5f, 0f)]
    [InlineData(false, 3, 6.3284f, -2.8284f)]
    [InlineData(false, 4, 3.5f, -4f)]
    [InlineData(true, 0, -3.5f, 4f)]
    [InlineData(true, 1, -6.3284f, 2.8284f)]
    [InlineData(true, 2, -7.5f, 0f)]
    [InlineData(true, 3, -6.3284f, -2.8284f)]
    [InlineData(true, 4, -3.5f, -4f)]
    public void Leak_position_is_one_swipe_distance_from_the_side(bool left, int draw, float x, float y)
    {
        var random = new ScriptedRandomSource().Ints(draw);

        WaveFamilies.AssertClose(new Vector3(x, y, 0f), GetRandomLeakPosition(left, random), 1e-5f);
        // A refused draw of 5 shows that exactly five positions exist per side.
        Assert.Throws<InvalidOperationException>(() => GetRandomLeakPosition(left, new ScriptedRandomSource().Ints(5)));
    }
}
