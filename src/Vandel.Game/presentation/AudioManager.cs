using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The sound-effect service on the hub object, handed out by <see cref="GameManager.GetAudioManager"/>.
/// It plays nothing yet.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>The player's sounds; the touch feedback reads its drag sounds and their volume curve.</summary>
    public PlayerSFXData playerSFXData = new();

    /// <summary>The rule-changing challenges' own sounds; the leak effect reads its hiss here.</summary>
    public CustomChallengesSFXData customChallengesSFXData = new();
}
