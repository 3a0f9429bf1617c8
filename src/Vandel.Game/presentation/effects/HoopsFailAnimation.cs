using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// When a ring kills the ball in the hoops challenge, a mark pops up at the ball's position on the
/// ring's side, shakes and shrinks away: 2.5 s in all, after which the mark is hidden again.
/// </summary>
public sealed class HoopsFailAnimation : Behaviour
{
    /// <summary>The mark that pops up; a child of this object, hidden between animations.</summary>
    public Transform? objectTransform;
    public SpriteRenderer? objectRenderer;

    private Sequence _sequence;
    private Action _hideVisuals = null!;

    protected override void OnCreate() => _hideVisuals = HideVisuals;

    protected override void OnSubscribe() =>
        Listen(GameWorld.Current.Enemy_Ring.OnPlayerDeath_RingEnemyHoops, OnPlayerDeath_RingEnemyHoops);

    private void OnPlayerDeath_RingEnemyHoops(bool isLeft)
    {
        Transform.Position = isLeft ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        if (objectTransform is null || objectRenderer is null) return;
        // A second failure starts the mark over rather than letting the first one's end hide it.
        _sequence.Kill();
        objectTransform.GameObject.SetActive(true);
        objectTransform.LocalScale = System.Numerics.Vector3.Zero;
        objectRenderer.Alpha = 0f;
        _sequence = Sequence.Create(this)
            .Insert(0f, objectTransform.TweenLocalScale(0.75f, 0.5f).SetEase(Ease.OutQuint))
            .Insert(0f, objectRenderer.TweenAlpha(1f, 0.5f).SetEase(Ease.OutQuint))
            .Insert(0f, Transform.ShakeRotation(2.5f, 50f, 4, 90f, fadeOut: true))
            .Insert(1.5f, objectTransform.TweenLocalScale(0f, 1f).SetEase(Ease.InCubic))
            .Insert(1.5f, objectRenderer.TweenAlpha(0f, 1f).SetEase(Ease.InCubic))
            .OnComplete(_hideVisuals);
    }

    private void HideVisuals()
    {
        if (objectTransform is null) return;
        objectTransform.GameObject.SetActive(false);
        objectTransform.SetParent(Transform);
        if (objectRenderer is not null) objectRenderer.Alpha = 0f;
    }
}
