using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Shows <see cref="goToActivate"/> in normal quality and hides it in low quality, or the other way
/// round with <see cref="EnableInstead"/>: the object is active exactly when
/// <see cref="EnableInstead"/> equals the low-quality option.
/// </summary>
public sealed class DisableOnHighPerf : Behaviour
{
    public GameObject? goToActivate;
    public bool EnableInstead;

    protected override void OnSubscribe() => Listen(GameWorld.Current.GameManager.OnOptionsHighPerf, OnOptionsHighPerf);

    protected override void OnFirstFrame() => Apply();

    private void OnOptionsHighPerf(bool lowQuality) => Apply();

    // Reads the option itself, not the event's value, so it also holds on the first frame.
    private void Apply()
    {
        bool lowQuality = GameManager.instance?.optionsData.low_quality ?? false;
        goToActivate?.SetActive(EnableInstead == lowQuality);
    }
}
