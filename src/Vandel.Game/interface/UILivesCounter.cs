using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The lives of the continuous mode as a row of icons. The life in play is the ball itself: each
/// time the ball is given a life, one icon empties with a pop and a copy of the life flies from it
/// to the ball's side, taking on the ball's colour, and the ball respawns there. Shown only in the
/// continuous mode and never in the intro, the tutorial or the finale.
/// </summary>
public sealed class UILivesCounter : Behaviour
{
    // What this class keeps per game: held by the world, reached through the static front doors below.
    internal sealed class Shared
    {
        public readonly Signal OnPlayerRespawnSequenceAnimation = new();
    }

    private static Shared S => GameWorld.Current.UILivesCounter;

    private const float RefillStagger = 0.125f;
    private static readonly Vector3 ParkedPosition = new(1000f, 1000f, 1000f);

    public ShapeKind _fullLifeSprite = ShapeKind.Circle;
    public ShapeKind _emptyLifeSprite = ShapeKind.Ring;
    /// <summary>The icons in order; at least as many as lives per challenge.</summary>
    public Image[] _lifeSpritesRenderers = [];
    /// <summary>The copy that flies to the ball.</summary>
    public Image? _playerRespawnSprite;

    private int _lastHp = 5;
    private bool _shown;
    private Action? _resetPlayerRespawnSprite;

    /// <summary>A life sets off towards the respawning ball.</summary>
    public static event Action? OnPlayerRespawnSequenceAnimation { add => S.OnPlayerRespawnSequenceAnimation.Add(value); remove => S.OnPlayerRespawnSequenceAnimation.Remove(value); }

    public int LastHp => _lastHp;
    public bool Shown => _shown;

    protected override void OnCreate()
    {
        _resetPlayerRespawnSprite = ResetPlayerRespawnSprite;
    }

    protected override void OnSubscribe()
    {
        var w = GameWorld.Current;
        Listen(w.GameManager.OnSeemlessLivesUpdated, UpdateLivesVisualUp);
        Listen(w.GameManager.OnSeemlessLivesUpdatedAnim, UpdateLivesVisualDown);
        Listen(w.GameManager.OnGameStarted, _ => ShowLives());
        Listen(w.GameManager.OnGameEnded, HideLives);
    }

    protected override void OnEnable()
    {
        // Deliberate: enabling always starts from hidden icons.
        _shown = true;
        HideLives();
    }

    // ---------------------------------------------------------------- visibility

    public bool ShowShowLivesInCurrentChallenge()
    {
        var challenges = GameManager.instance?.GetChallengeManager();
        if (challenges is null) return false;
        return challenges.CurrentRow.ShowsLives;
    }

    private bool IsVisible() => GameManager.instance?.IsSeemlessMode == true && ShowShowLivesInCurrentChallenge();

    public void ShowLives()
    {
        if (!IsVisible())
        {
            HideLives();
            return;
        }
        if (_shown) return;
        foreach (var icon in _lifeSpritesRenderers) icon.Enabled = true;
        _shown = true;
    }

    public void HideLives()
    {
        if (!_shown) return;
        foreach (var icon in _lifeSpritesRenderers) icon.Enabled = false;
        _shown = false;
    }

    // ---------------------------------------------------------------- lives count

    /// <summary>The lives count changed: the icons below it are full; a refill after running out pops them one by one.</summary>
    public void UpdateLivesVisualUp(int amt)
    {
        if (!IsVisible())
        {
            HideLives();
            return;
        }
        ShowLives();
        // More lives than icons: the icons there are show full, the rest are not drawn.
        int n = Math.Min(amt, _lifeSpritesRenderers.Length);
        for (int i = 0; i < n; i++)
        {
            var icon = _lifeSpritesRenderers[i];
            icon.Shape = _fullLifeSprite;
            if (_lastHp == 0) PopSequence(icon, i * RefillStagger);
        }
        _lastHp = amt;
    }

    /// <summary>A life goes to the ball: its icon empties and, while the ball is not yet back, a copy flies to it.</summary>
    public void UpdateLivesVisualDown(int amt, float animTime, float delay)
    {
        if (!IsVisible())
        {
            HideLives();
            return;
        }
        ShowLives();
        int index = amt - 1;
        if (amt != 0 && GameManager.instance?.GetIsGameStarted() == true && index >= 0 && index < _lifeSpritesRenderers.Length)
        {
            var icon = _lifeSpritesRenderers[index];
            icon.Shape = _emptyLifeSprite;
            PopSequence(icon, 0f);
            GoToPlayerRespawnSequence(icon.Transform.Position, animTime, delay);
        }
        _lastHp = amt;
    }

    private static void PopSequence(Image img, float delay)
    {
        var t = img.Transform;
        Sequence.Create(img.GameObject)
            .Insert(0f, t.TweenLocalScale(Vector3.One * 1.75f, 0.25f))
            .Insert(0f, img.TweenAlpha(200f / 255f, 0.25f))
            .Insert(0.25f, img.TweenAlpha(140f / 255f, 1.25f))
            .Insert(0.25f, t.TweenLocalScale(Vector3.One, 1.25f))
            .SetDelay(delay);
    }

    // ---------------------------------------------------------------- the flight

    private void GoToPlayerRespawnSequence(Vector3 position, float animTime, float delay)
    {
        if (PlayerManager.instance?.IsAlive == true) return;
        S.OnPlayerRespawnSequenceAnimation.Raise();
        var image = _playerRespawnSprite;
        var palettes = PaletteManager.instance;
        if (image is null || palettes is null) return;

        var palette = palettes.GetColorPalette();
        bool left = PlayerManager.isLeft;
        Vector3 destination = left ? PlayerManager.GetTargetLeftPosition() : PlayerManager.GetTargetRightPosition();
        // The ball wears the inverse colour on the left and the normal one on the right.
        Color destinationColor = left ? palettes.GetSecondaryColor(palette) : palettes.GetPrimaryColor(palette);

        var t = image.Transform;
        image.Shape = _fullLifeSprite;
        image.Color = palettes.GetAccentColor(palette).WithAlpha(140f / 255f);
        t.Position = position;
        t.LocalScale = Vector3.One;

        Sequence.Create(image.GameObject)
            .Insert(delay, t.TweenPosition(destination, 0.8f * animTime).SetEase(Ease.InOutCubic))
            .Insert(delay, image.TweenColor(destinationColor, 0.75f * animTime))
            .Insert(delay, t.TweenLocalScale(Vector3.One * 2f, 0.15f * animTime).SetEase(Ease.OutCubic))
            .Insert(delay + 0.15f * animTime, t.TweenLocalScale(Vector3.One, 0.35f * animTime).SetEase(Ease.InCubic))
            .Insert(delay + 0.8f * animTime, t.TweenLocalScale(Vector3.Zero, 0.2f * animTime).SetEase(Ease.InCubic))
            .OnComplete(_resetPlayerRespawnSprite!);
    }

    private void ResetPlayerRespawnSprite()
    {
        if (_playerRespawnSprite is not null) _playerRespawnSprite.Transform.Position = ParkedPosition;
    }

}
