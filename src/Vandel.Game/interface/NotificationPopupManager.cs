using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The unlock banner: when a challenge or a palette becomes unlocked, a banner reading
/// "Unlocked : name" slides down from above the top edge over 3 s, stays 5 s and slides back up over
/// 3 s. Unlocks that come while one shows wait in line and follow it without a gap, oldest first.
/// Its text is made when the unlock happens, so a waiting banner keeps the language of that moment;
/// it runs on game time, so a pause holds it where it is.
/// </summary>
public sealed class NotificationPopupManager : Behaviour
{
    public UiRect? PopupTransform;
    public float yPosHidden = 1.2f;
    public float yPosShown = 1f;
    public float yHeight = 0.2f;

    public Vector2 AnchorMinHidden, AnchorMaxHidden, AnchorMinShown, AnchorMaxShown;
    public bool isPlaying;
    public List<string> pendingRequests = null!;

    public const float animTime = 3f;
    public const float showTime = 5f;

    // Made once for the class: a banner creates no waits of its own.
    private static readonly Wait AnimWait = Wait.Seconds(animTime);
    private static readonly Wait ShowWait = Wait.Seconds(showTime);

    private readonly List<Text> _texts = new(2);

    // The banner's text for each challenge and palette, made the first time and again only when
    // the words it is made of change (another language): an unlock makes no new string.
    private readonly BannerText[] _challengeBanners = new BannerText[(int)eChallenges.Count + 2];
    private readonly BannerText[] _paletteBanners = new BannerText[(int)eColorPalettes.Count + 1];

    private struct BannerText
    {
        public string? Prefix, Name, Text;
    }

    protected override void OnCreate()
    {
        pendingRequests = new List<string>(4);
        AnchorMinHidden = new Vector2(0.275f, yPosHidden - yHeight);
        AnchorMaxHidden = new Vector2(0.725f, yPosHidden);
        AnchorMinShown = new Vector2(0.275f, yPosShown - yHeight);
        AnchorMaxShown = new Vector2(0.725f, yPosShown);
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.PaletteManager.OnColorUnlocked, OnColorUnlocked);
        Listen(w.ChallengeManager.OnChallengeUnlocked, OnChallengeUnlocked);
    }

    private void OnColorUnlocked(eColorPalettes unlockedPalette) =>
        ShowNotification(Banner(_paletteBanners, (int)unlockedPalette, PaletteManager.instance?.GetPaletteName(unlockedPalette)));

    private void OnChallengeUnlocked(eChallenges unlockedChallenge) =>
        ShowNotification(Banner(_challengeBanners, (int)unlockedChallenge, ChallengeManager.instance?.GetChallengeName(unlockedChallenge)));

    private static string Banner(BannerText[] cache, int index, string? name)
    {
        string prefix = LocalizationManager.instance?.GetLocalizedValue(eLocalizedValues.LOC_MENU_UNLOCKED) ?? string.Empty;
        name ??= string.Empty;
        if ((uint)index >= (uint)cache.Length) return Format(prefix, name);
        ref BannerText banner = ref cache[index];
        if (banner.Text is null || !string.Equals(banner.Prefix, prefix, StringComparison.Ordinal) || !string.Equals(banner.Name, name, StringComparison.Ordinal))
            banner = new BannerText { Prefix = prefix, Name = name, Text = Format(prefix, name) };
        return banner.Text!;
    }

    private static string Format(string prefix, string name) => string.Format("{0} : {1}", prefix, name);

    /// <summary>Shows the banner with <paramref name="notifText"/>, or queues it while another one shows.</summary>
    public void ShowNotification(string notifText)
    {
        if (isPlaying)
        {
            pendingRequests.Add(notifText);
            return;
        }
        if (PopupTransform is not null)
        {
            // A banner may layer several texts (a shadow under the text, say).
            _texts.Clear();
            PopupTransform.GameObject.GetComponentsInChildren(_texts, includeInactive: true);
            foreach (var text in _texts) text.Value = notifText;
        }
        StartRoutine(ShowAnimation());
    }

    /// <summary>Shows the oldest waiting banner, if any.</summary>
    public void CheckForPendingRequest()
    {
        if (pendingRequests.Count == 0) return;
        string next = pendingRequests[0];
        pendingRequests.RemoveAt(0);
        ShowNotification(next);
    }

    // A run of its own for each banner: the next one starts from the last step of the one before.
    private async RoutineTask ShowAnimation()
    {
        isPlaying = true;
        Slide(AnchorMinShown, AnchorMaxShown);
        await AnimWait;
        await ShowWait;
        Slide(AnchorMinHidden, AnchorMaxHidden);
        await AnimWait;
        isPlaying = false;
        CheckForPendingRequest();
    }

    private void Slide(Vector2 min, Vector2 max)
    {
        if (PopupTransform is null) return;
        PopupTransform.TweenAnchorMin(min, animTime);
        PopupTransform.TweenAnchorMax(max, animTime);
    }
}
