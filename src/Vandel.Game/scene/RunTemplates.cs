using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The objects of the run flow: the objectives and the completion cinematic's timeline.</summary>
public static partial class GameScene
{
    public const string ObjectivesName = "ChallengeCustomObjectives";
    public const string CompleteChallengeDirectorName = "CompleteChallengeDirector";

    /// <summary>
    /// Creates the objectives and the completion cinematic, and hands the cinematic to the hub,
    /// which must exist already.
    /// </summary>
    public static void CreateRunObjects(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Instantiate(Objectives);
        var director = scene.Instantiate(CompleteChallengeDirector).GetComponent<TimelinePlayer>();
        if (GameManager.instance is { } game) game.CompleteChallengeDirector = director;
    }

    private static readonly Template Objectives = Template.Create(ObjectivesName)
        .With<ChallengeCustomObjectives>(o =>
        {
            // The number counting back after a death starts and ends gently, so the eye can follow
            // it over the two seconds of the restart.
            o.ScoreUpdateAnimationCurve = Curve.EaseInOut();
        })
        .Build();

    /// <summary>
    /// The completion cinematic of the continuous mode: as long as the hub's own sequence, 14 s of
    /// celebration and 2 + 2 s for the lives to come back, so the two end together. Its visuals
    /// hang their cues on it.
    /// </summary>
    private static readonly Template CompleteChallengeDirector = Template.Create(CompleteChallengeDirectorName)
        .With<TimelinePlayer>(t => t.Duration = 18.0)
        .Build();
}
