using Vandel.Engine;
using Vandel.Game;
using Vandel.Game.Tests.Scripts;

namespace Vandel.Game.Tests.Wiring;

/// <summary>
/// The scene builder hands on what its create steps made: the hub takes the completion cinematic
/// the run objects made, and the pause button goes into the in-game display's pause group. A
/// create step hands back the live manager it made, or fails naming it.
/// </summary>
public sealed class SceneBuilderTests
{
    [Fact]
    public void The_built_game_hands_the_hub_its_cinematic_and_the_display_its_pause_button()
    {
        using var s = new ScriptScene();

        var director = s.Object(RunTemplates.CompleteChallengeDirectorName).GetComponent<TimelinePlayer>();
        Assert.NotNull(director);
        Assert.Same(director, GameManager.instance!.CompleteChallengeDirector);
        var group = s.Object(InterfaceBuilder.HudCanvasName + "/PauseButtonGroup");
        Assert.NotNull(group.Transform.Find(InterfaceBuilder.PauseButtonName));
    }

    public static TheoryData<string> Steps => ["hub", "spawner", "ball"];

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_second_copy_whose_manager_gives_way_to_the_scene_s_own_fails_naming_it(string step)
    {
        using var s = new ScriptScene();
        var (make, type) = step switch
        {
            "hub" => ((Action)(() => HubTemplates.CreateHub(s.Scene)), nameof(GameManager)),
            "spawner" => (() => EnemyTemplates.CreateSpawner(s.Scene), nameof(EnemySpawner)),
            _ => (() => PlayerTemplates.CreatePlayer(s.Scene), nameof(PlayerManager)),
        };
        var game = GameManager.instance;
        var spawner = EnemySpawner.instance;
        var ball = PlayerManager.instance;

        var e = Assert.Throws<InvalidOperationException>(make);

        Assert.Contains("no live " + type, e.Message, StringComparison.Ordinal);
        Assert.Same(game, GameManager.instance);
        Assert.Same(spawner, EnemySpawner.instance);
        Assert.Same(ball, PlayerManager.instance);
    }
}
