using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The paths the bosses and the enemies they send follow: the middle boss's swoops and runs round the ball, and the worm's figure of eight.</summary>
internal static class BossPaths
{
    /// <summary>Creates the paths, as tagged objects the bosses look up.</summary>
    internal static void Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var path in All) scene.Instantiate(path);
    }

    private static Template Path(string tag, bool closed, params BezierPoint[] points) => Template.Create(tag).Tag(tag)
        .With<BezierPath>(p => p.SetPoints(points, closed))
        .Build();

    // The middle boss's ends: (0, 4.5) at the top and (0, -3.85) at the bottom; the ball's side positions.
    private static readonly Vector3 MiddleTop = new(0f, 4.5f, 0f);
    private static readonly Vector3 MiddleBottom = new(0f, -3.85f, 0f);
    private static readonly Vector3 SideRight = new(3.5f, 0f, 0f);
    private static readonly Vector3 SideLeft = new(-3.5f, 0f, 0f);

    private static readonly ImmutableArray<Template> All =
    [
        // Swipe enemies leave the boss sideways and swoop down (or up) onto a side position from
        // the outside, so they cross the player's view rather than the ball's line.
        Path(Boss_Middle.PathTopRightTag, false,
            new BezierPoint(MiddleTop, Vector3.Zero, new Vector3(4.5f, 0f, 0f)),
            new BezierPoint(SideRight, new Vector3(1.5f, 3f, 0f), Vector3.Zero)),
        Path(Boss_Middle.PathTopLeftTag, false,
            new BezierPoint(MiddleTop, Vector3.Zero, new Vector3(-4.5f, 0f, 0f)),
            new BezierPoint(SideLeft, new Vector3(-1.5f, 3f, 0f), Vector3.Zero)),
        Path(Boss_Middle.PathBotRightTag, false,
            new BezierPoint(MiddleBottom, Vector3.Zero, new Vector3(4.5f, 0f, 0f)),
            new BezierPoint(SideRight, new Vector3(1.5f, -3f, 0f), Vector3.Zero)),
        Path(Boss_Middle.PathBotLeftTag, false,
            new BezierPoint(MiddleBottom, Vector3.Zero, new Vector3(-4.5f, 0f, 0f)),
            new BezierPoint(SideLeft, new Vector3(-1.5f, -3f, 0f), Vector3.Zero)),
        // The run round the ball's side: from the bottom end out past the side position (2.7
        // beyond it, so the boss never touches the ball) and back in to the top end.
        Path(Boss_Middle.PathMoveAroundRightTag, false,
            new BezierPoint(MiddleBottom, Vector3.Zero, new Vector3(3.5f, 0f, 0f)),
            BezierPoint.Smooth(new Vector3(6.2f, 0.3f, 0f), new Vector3(0f, 2.6f, 0f)),
            new BezierPoint(MiddleTop, new Vector3(3.5f, 0f, 0f), Vector3.Zero)),
        Path(Boss_Middle.PathMoveAroundLeftTag, false,
            new BezierPoint(MiddleBottom, Vector3.Zero, new Vector3(-3.5f, 0f, 0f)),
            BezierPoint.Smooth(new Vector3(-6.2f, 0.3f, 0f), new Vector3(0f, 2.6f, 0f)),
            new BezierPoint(MiddleTop, new Vector3(-3.5f, 0f, 0f), Vector3.Zero)),
        // The worm's figure of eight: a loop round each side position (3 units from it), crossing
        // at the centre. Eight points a part's length apart: 0 and 4 at the centre, 1 and 5 above the
        // side positions, 2 and 6 beyond them, 3 and 7 below them, where the parts send enemies.
        Path(Boss_Worm.PathTag, true,
            BezierPoint.Smooth(Vector3.Zero, new Vector3(1.4f, 1.4f, 0f)),
            BezierPoint.Smooth(new Vector3(3.5f, 3f, 0f), new Vector3(1.7f, 0f, 0f)),
            BezierPoint.Smooth(new Vector3(6.5f, 0f, 0f), new Vector3(0f, -1.7f, 0f)),
            BezierPoint.Smooth(new Vector3(3.5f, -3f, 0f), new Vector3(-1.7f, 0f, 0f)),
            BezierPoint.Smooth(Vector3.Zero, new Vector3(-1.4f, 1.4f, 0f)),
            BezierPoint.Smooth(new Vector3(-3.5f, 3f, 0f), new Vector3(-1.7f, 0f, 0f)),
            BezierPoint.Smooth(new Vector3(-6.5f, 0f, 0f), new Vector3(0f, -1.7f, 0f)),
            BezierPoint.Smooth(new Vector3(-3.5f, -3f, 0f), new Vector3(1.7f, 0f, 0f))),
    ];
}
