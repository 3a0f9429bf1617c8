using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;

namespace Vandel.Game;

/// <summary>
/// What shows over the menu and the play alike: the unlock banner on a canvas of its own, above the
/// in-game display and below the pause screen (a pause holds the banner, and the pause screen covers
/// it), and the idle trailer with its video player.
/// </summary>
internal static class OverlayBuilder
{
    /// <summary>
    /// How far the banner's card hangs from its rectangle's top, and how tall it is: two short
    /// lines, in the strip above the in-game number's digits, so an unlock in play never hides the score.
    /// </summary>
    private const float BannerGap = 10f;
    private const float BannerHeight = 150f;

    internal static GameObject BuildNotifications(Scene scene)
    {
        var root = scene.CreateObject(InterfaceBuilder.NotificationCanvasName);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = InterfaceBuilder.NotificationSortOrder;
        var manager = root.AddComponent<NotificationPopupManager>();

        var popup = Node(scene, "Popup", root.Transform);
        var rect = popup.GetComponent<UiRect>()!;
        // Resting at the hidden anchors, just above the top edge, until the first banner.
        rect.AnchorMin = new(0.275f, manager.yPosHidden - manager.yHeight);
        rect.AnchorMax = new(0.725f, manager.yPosHidden);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        manager.PopupTransform = rect;

        // The card hangs from the rectangle's top: a banner, not a fifth of a tall screen. On a
        // short screen it shrinks to stay inside the rectangle, so hidden it is wholly off screen.
        var hanger = Node(scene, "Hanger", popup.Transform);
        var h = hanger.GetComponent<UiRect>()!;
        h.AnchorMin = new(0f, 1f);
        h.AnchorMax = new(1f, 1f);
        h.Pivot = new(0.5f, 1f);
        h.SizeDelta = new(0f, BannerGap + BannerHeight);
        h.AnchoredPosition = Vector2.Zero;
        hanger.AddComponent<ScaleToFit>();
        var card = Node(scene, "Card", hanger.Transform);
        var c = card.GetComponent<UiRect>()!;
        c.Stretch(Vector2.Zero, new(0f, -BannerGap));
        var pad = Picture(card, ShapeKind.RoundedRect);
        pad.Alpha = 1f;
        // The palette's two main colours against each other read on every palette.
        Paint(card, eColorType.inverse);
        var stripe = Node(scene, "Stripe", card.Transform);
        var s = stripe.GetComponent<UiRect>()!;
        s.AnchorMin = new(0.1f, 0f);
        s.AnchorMax = new(0.9f, 0f);
        s.SizeDelta = new(0f, 6f);
        s.AnchoredPosition = new(0f, 10f);
        var bar = Picture(stripe, ShapeKind.RoundedRect);
        Paint(stripe, eColorType.accent);
        var text = Label(scene, "Text", card.Transform, Vector2.Zero, Vector2.Zero, 42, "", eColorType.normal);
        text.GetComponent<UiRect>()!.Stretch(new(24f, 18f), new(-24f, -6f));
        return root;
    }

    /// <summary>The idle trailer: a looping attract sequence the game draws itself, played by a video player.</summary>
    internal static GameObject BuildTrailer(Scene scene)
    {
        var go = scene.CreateObject(InterfaceBuilder.TrailerName);
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        var trailer = go.AddComponent<TrailerIdlePlayer>();
        trailer.player = player;
        trailer.LowResClip = new VideoClip(TrailerClip.Id, TrailerClip.LengthSeconds, new TrailerClip());
        trailer.mainMixer = scene.Audio.Mixer;
        var catcher = scene.CreateObject("TapCatcher", go.Transform);
        catcher.AddComponent<Canvas>().SortOrder = InterfaceBuilder.TrailerSortOrder;
        trailer.tapCatcher = catcher.AddComponent<InputBlocker>();
        trailer.tapCatcher.Enabled = false;
        return go;
    }
}
