using System.Numerics;
using Vandel.Engine;
using Vandel.Game;
using Vandel.Sim.Bot;
using Vandel.Sim.Tests.Support;

namespace Vandel.Sim.Tests;

/// <summary>
/// The bot sees what the screen shows: a dark cover over half the field and colours too close to
/// tell apart hide enemies; one seen before it was hidden is remembered where it was going.
/// </summary>
public sealed class FieldViewTests
{
    // A single-tap enemy on its way to the left side position, seen by the bot from the start.
    private static (BotGame Game, Enemy Enemy) EnemyOnTheLeft()
    {
        var game = new BotGame(eChallenges.Stage1, skill: 0, waves: false);
        game.UntilBallReady(left: false);
        var enemy = game.Take<Enemy_SingleClick>(p => p.GetPooledEnemy_SingleClick());
        enemy.StartEnemy(BotGame.Side(true) + new Vector3(-3.5f, 2.5f, 0f), 3f, true);
        return (game, enemy);
    }

    // The game's own left cover, shown as the blackout shows it.
    private static SpriteRenderer CoverTheLeftHalf(Scene scene, float alpha)
    {
        var root = scene.FindWithTag(FieldView.CoversTag) ?? throw new InvalidOperationException("The scene has no covers.");
        var cover = root.Transform.Find("Left")?.GameObject.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException("The covers have no left half.");
        cover.Enabled = true;
        cover.Color = Color.Black.WithAlpha(alpha);
        return cover;
    }

    // The bot looks after every frame; a gap would make every enemy look new.
    private static void Watch(BotGame game, FieldScan scan, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Frames(1);
            scan.Scan();
        }
    }

    private static Sighting? Seen(FieldScan scan, Enemy enemy)
    {
        scan.Scan();
        foreach (var s in scan.Sightings)
            if (s.Enemy == enemy) return s;
        return null;
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.95f, false)]
    // Shapes still show through a lighter cover.
    [InlineData(0.5f, true)]
    public void A_cover_over_its_half_hides_an_enemy_that_was_never_seen(float alpha, bool seen)
    {
        var (game, enemy) = EnemyOnTheLeft();
        using var _ = game;
        CoverTheLeftHalf(game.Scene, alpha);
        var scan = new FieldScan(game.Scene, () => 0);
        game.Frames(1);

        Assert.Equal(seen, Seen(scan, enemy) is not null);
    }

    [Fact]
    public void An_enemy_hidden_after_it_was_seen_is_remembered_further_on_its_way_then_forgotten()
    {
        var (game, enemy) = EnemyOnTheLeft();
        using var _ = game;
        var scan = new FieldScan(game.Scene, () => 0);
        game.Frames(1);
        Seen(scan, enemy);
        game.Frames(1);
        var before = Seen(scan, enemy)!.Value;

        CoverTheLeftHalf(game.Scene, 1f);
        Watch(game, scan, 30);
        var remembered = Seen(scan, enemy)!.Value;

        Assert.False(scan.View.Sees(enemy.Transform.Position));
        Assert.True(scan.Remembering);
        // Half a second on, at the pace it was seen going: close to where it really is, and that much nearer to harm.
        Assert.True(Vector3.Distance(remembered.Position, enemy.Transform.Position) < 0.1f,
            $"Remembered at {remembered.Position}, really at {enemy.Transform.Position}.");
        Assert.Equal(before.DangerLeft.Start - 0.5f, remembered.DangerLeft.Start, 0.05f);

        // It waits at the empty side position, unseen; long after it should have got there the
        // memory no longer holds it, as nothing tells where it is.
        Watch(game, scan, 60 * 4);
        Assert.True(enemy.IsActive);
        Assert.Null(Seen(scan, enemy));
    }

    [Fact]
    public void Colours_too_close_to_tell_apart_hide_the_whole_field()
    {
        var (game, enemy) = EnemyOnTheLeft();
        using var _ = game;
        var scan = new FieldScan(game.Scene, () => 0);
        game.Frames(1);
        Assert.NotNull(Seen(scan, enemy));
        Assert.True(scan.View.Clear);

        var grey = new Color(0.5f, 0.5f, 0.52f);
        game.Scene.Output.Globals.SetColor(FieldView.NormalColorGlobal, grey);
        game.Scene.Output.Globals.SetColor(FieldView.InverseColorGlobal, new Color(0.5f, 0.52f, 0.5f));
        var fresh = new FieldScan(game.Scene, () => 0);

        Assert.Null(Seen(fresh, enemy));
        Assert.False(fresh.View.Clear);
    }
}
