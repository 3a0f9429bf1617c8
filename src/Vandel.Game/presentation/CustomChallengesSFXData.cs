using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The sounds of the rule-changing challenges that their own objects play; the leak effect reads its hiss here.</summary>
public sealed class CustomChallengesSFXData
{
    /// <summary>The looping sound of an open leak.</summary>
    public AudioClip? LeaksSFX;

    /// <summary>Each leak plays at one of these pitches, drawn evenly, so two open leaks do not sound as one.</summary>
    public float[] LeaksSFXPossiblePitches = [0.85f, 1f, 1.15f];
}
