using Vandel.Engine;
using static Vandel.Game.SharedTemplates;

namespace Vandel.Game;

/// <summary>The objectives of a run and the completion cinematic's timeline, as <see cref="RunTemplates.CreateRunObjects"/> made them.</summary>
public readonly record struct RunObjects(ChallengeCustomObjectives Objectives, TimelinePlayer CompleteChallengeDirector);

/// <summary>The objects of the run flow: the objectives and the completion cinematic's timeline.</summary>
public static class RunTemplates
{
    public const string ObjectivesName = "ChallengeCustomObjectives";
    public const string CompleteChallengeDirectorName = "CompleteChallengeDirector";

    /// <summary>
    /// Creates the objectives and the completion cinematic, and hands the cinematic to the hub's
    /// <paramref name="game"/>, made before them.
    /// </summary>
    public static RunObjects CreateRunObjects(Scene scene, GameManager? game)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var objectives = Instantiate<ChallengeCustomObjectives>(scene, Objectives);
        var director = Instantiate<TimelinePlayer>(scene, CompleteChallengeDirector);
        if (game is not null) game.CompleteChallengeDirector = director;
        return new RunObjects(objectives, director);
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
