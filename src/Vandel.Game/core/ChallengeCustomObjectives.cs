using Vandel.Engine;

namespace Vandel.Game;

/// <summary>The challenges' objectives. For now only the share of progress a death in the continuous mode keeps.</summary>
public sealed class ChallengeCustomObjectives : Behaviour
{
    /// <summary>The share of progress kept after a death in the continuous mode; the score is halved by it too.</summary>
    public static float ContinuousResetMultiplier = 0.5f;
}
