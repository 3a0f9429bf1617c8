using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The small two-ball burst of a single-tap death: both balls grow out of nothing, the second a
/// little later, while the burst sinks back in depth. Deliberately played once in the object's
/// life: a pooled effect shown again keeps its balls at their end size.
/// </summary>
public sealed class Animation_SingleClickDeath : Behaviour
{
    public Transform? FirstBall;
    public Transform? SecondBall;
    public float _firstBallEndScale = 0.5f;
    public float _secondBallEndScale = 0.75f;

    private bool _played;

    protected override void OnFirstFrame()
    {
        if (_played) return;
        _played = true;
        FirstBall = Transform.Find("FirstBall");
        SecondBall = Transform.Find("SecondBall");
        if (FirstBall is not null) FirstBall.LocalScale = System.Numerics.Vector3.Zero;
        if (SecondBall is not null) SecondBall.LocalScale = System.Numerics.Vector3.Zero;

        Transform.TweenPositionZ(10f, 5f);
        if (FirstBall is not null)
            Sequence.Create(this).Append(FirstBall.TweenLocalScale(_firstBallEndScale, 0.55f).SetEase(Ease.InCubic));
        if (SecondBall is not null)
            Sequence.Create(this).AppendInterval(0.2f).Append(SecondBall.TweenLocalScale(_secondBallEndScale, 0.4f).SetEase(Ease.InCubic));
    }
}
