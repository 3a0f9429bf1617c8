using Vandel.Engine;

namespace Vandel.Sim.Bot;

/// <summary>
/// How well the bot plays, from 0 (it never touches the screen) to 1 (a strong player). Every
/// human limit scales with it: how soon a new enemy is noticed, how far a tap lands from where it
/// was meant, how often each thumb can touch down, how early the ball is sent away from danger and
/// how fast a swiping finger travels.
/// </summary>
public sealed class BotSkill
{
    public BotSkill(double level)
    {
        if (!double.IsFinite(level) || level < 0 || level > 1)
            throw new ArgumentOutOfRangeException(nameof(level), level, "A skill runs from 0 to 1.");
        Level = level;
    }

    public double Level { get; }

    /// <summary>Whether the bot touches the screen at all during play.</summary>
    public bool Acts => Level > 0;

    private float L(float atZero, float atOne) => atZero + (atOne - atZero) * (float)Level;

    /// <summary>Average real seconds between an enemy appearing and the bot noticing it.</summary>
    public float Reaction => L(0.6f, 0.14f);

    /// <summary>Spread of the reaction time around its average, as a share of it.</summary>
    public const float ReactionSpread = 0.35f;

    /// <summary>Typical distance, in world units, between where a tap lands and where it was meant.</summary>
    public float AimError => L(0.55f, 0.05f);

    /// <summary>Real seconds a thumb needs between two touches.</summary>
    public float ThumbInterval => L(0.4f, 0.085f);

    /// <summary>Game seconds before a danger reaches the ball at which the bot sends the ball away.</summary>
    public float EscapeLead => L(0.2f, 0.4f);

    /// <summary>With nothing else to do, the bot moves away from a danger that comes within this many game seconds.</summary>
    public float EarlyMoveLead => L(0.4f, 1.4f);

    /// <summary>How fast a swiping finger can travel, in world units per real second.</summary>
    public float FingerSpeed => L(10f, 45f);

    /// <summary>A reaction time drawn for a newly seen enemy.</summary>
    public double DrawReaction(IRandomSource random) =>
        Reaction * (1f + ReactionSpread * (2f * random.Value - 1f));

    /// <summary>An aiming error drawn for one touch: a direction at random and a roughly normal distance.</summary>
    public System.Numerics.Vector2 DrawAimError(IRandomSource random)
    {
        // Box-Muller, on a u kept off 0 so the logarithm stays finite.
        float u = MathF.Max(1e-6f, random.Value);
        float r = AimError * MathF.Sqrt(-2f * MathF.Log(u));
        float a = 2f * MathF.PI * random.Value;
        return new System.Numerics.Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
