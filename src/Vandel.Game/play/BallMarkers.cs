using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The faint circles on the two side positions, made at the first run and from then on faded in
/// while a run has a ball and out while it has none. Its routines run on the ball.
/// </summary>
internal sealed class BallMarkers
{
    /// <summary>The interface's default faded alpha, which the markers share.</summary>
    private const float MarkerAlpha = 0.45f;

    private const float MarkerFadeTime = 0.5f;

    private readonly PlayerManager _ball;

    private SpriteRenderer? leftCircleSprite;
    private SpriteRenderer? rightCircleSprite;

    public BallMarkers(PlayerManager ball) => _ball = ball;

    /// <summary>One circle on each side position, behind the ball; made once.</summary>
    public void CreateMarkers()
    {
        if (leftCircleSprite is not null || _ball.Prefab_PlayerPositionCircle is null) return;
        leftCircleSprite = MakeMarker(PlayerManager.GetTargetLeftPosition());
        rightCircleSprite = MakeMarker(PlayerManager.GetTargetRightPosition());
    }

    private SpriteRenderer? MakeMarker(Vector3 position)
    {
        var go = _ball.Scene.Instantiate(_ball.Prefab_PlayerPositionCircle!, position, Quaternion.Identity);
        var sprite = go.GetComponent<SpriteRenderer>() ?? go.GetComponentInChildren<SpriteRenderer>(true);
        if (sprite is not null) sprite.SortOrder = -1; // behind the ball
        return sprite;
    }

    /// <summary>Fades both markers in (to the interface's faded alpha) or out over half a second.</summary>
    public void SetPlayerPositionsCircleActivation(bool activation)
    {
        if (leftCircleSprite is null && rightCircleSprite is null) return;
        _ball.StartRoutine(FadeMarkers(activation ? MarkerAlpha : 0f));
    }

    // Fades are not tracked: two overlapping ones both write the alpha, the later one last.
    private async RoutineTask FadeMarkers(float end)
    {
        float start = leftCircleSprite?.Alpha ?? rightCircleSprite?.Alpha ?? 0f;
        float progress = 0f;
        while (true)
        {
            progress += _ball.Time.DeltaTime / MarkerFadeTime;
            if (progress >= 1f) break;
            SetMarkerAlpha(MathEx.Lerp(start, end, progress));
            await Wait.NextFrame;
        }
        SetMarkerAlpha(end);
    }

    private void SetMarkerAlpha(float alpha)
    {
        if (leftCircleSprite is not null) leftCircleSprite.Alpha = alpha;
        if (rightCircleSprite is not null) rightCircleSprite.Alpha = alpha;
    }
}
