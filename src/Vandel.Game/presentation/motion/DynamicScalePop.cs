using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// Makes its object pulse: the scale jumps up quickly to a peak and eases back to its base size.
/// Pulses come at a fixed or a randomly varying rate and, when it follows the objective, on every
/// score change of a scoring or stage challenge and every second a timed objective counts.
///
/// A pulse asked for during a rise is dropped; one asked for during the fall rises again from
/// where the fall had got to. Enabling restarts the rhythm; disabling stops it and leaves the
/// scale where it stands. Its random rates and sizes are looks, drawn from the cosmetic stream.
/// </summary>
public sealed class DynamicScalePop : Behaviour
{
    public bool updateOnObjective = true;

    /// <summary>Periodic pulses a second; 0 or less: none.</summary>
    public float baseFrequency = 1.5f;

    public bool useFrequencyRange;

    /// <summary>Low (x) and high (y) rate, drawn for each period when <see cref="useFrequencyRange"/> is set.</summary>
    public Vector2 baseFrequencyRange;

    /// <summary>The peak scale as a multiple of the base scale.</summary>
    public float scaleMultiplicator = 1.5f;

    public float popInTime = 0.1f;
    public float popOutTime = 0.2f;
    public bool randomizeParams;
    public float randomizeFactor = 0.25f;

    private Transform _transform = null!;
    private Vector3 _baseScale;
    private bool _inPopInAnim;
    private Routine _fall;
    private Wait _popInWait;
    private Wait _periodWait;
    // Made with the component and kept for its whole life, a reused one's too; the objective's
    // signals are joined at the first enable that follows them, so a pop that never does (a
    // worm's head) joins none.
    [KeptOnReuse] private readonly Subscriptions _objective = new();
    [KeptOnReuse] private bool _objectiveDeclared;
    private readonly Action<int> _onScoreUpdated;
    private readonly Action<int> _onTimeLeftUpdate;

    /// <summary>The local scale the object had when it was made.</summary>
    public Vector3 BaseScale => _baseScale;

    /// <summary>A rise is under way.</summary>
    public bool InPopIn => _inPopInAnim;

    public DynamicScalePop()
    {
        _onScoreUpdated = OnScoreUpdated;
        _onTimeLeftUpdate = OnTimeLeftUpdate;
    }

    protected override void OnCreate()
    {
        _transform = Transform;
        _baseScale = _transform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (updateOnObjective)
        {
            if (!_objectiveDeclared)
            {
                _objectiveDeclared = true;
                var w = GameWorld.Current;
                _objective.Add(w.StatsManager.OnScoreUpdated, _onScoreUpdated);
                _objective.Add(w.ChallengeCustomObjectives.OnTimeLeftUpdate, _onTimeLeftUpdate);
            }
            _objective.Bind();
        }
        StopAllRoutines();
        _inPopInAnim = false;
        _popInWait = Wait.Seconds(popInTime);
        _periodWait = Wait.Seconds(baseFrequency > 0f ? 1f / baseFrequency : 0f);
        StartRoutine(useFrequencyRange ? RangedLoop() : FixedLoop());
    }

    protected override void OnDisable()
    {
        _objective.Unbind();
        StopAllRoutines();
    }

    // Points count in scoring and stage challenges, seconds in timed ones; scripted and endless ones never pulse.
    private void OnScoreUpdated(int points)
    {
        if (ChallengeCustomObjectives.currentChallengeType is eChallengType.Scoring or eChallengType.Stages) Pop();
    }

    private void OnTimeLeftUpdate(int secondsLeft)
    {
        if (ChallengeCustomObjectives.currentChallengeType is eChallengType.Survive or eChallengType.TimeAttack) Pop();
    }

    // A pulse a period, while the rate stays above 0; the period as it was when the behaviour was enabled.
    private async RoutineTask FixedLoop()
    {
        while (baseFrequency > 0f)
        {
            Pop();
            await _periodWait;
        }
    }

    // A pulse a period, each period drawn anew.
    private async RoutineTask RangedLoop()
    {
        while (true)
        {
            float rate = MathF.Max(0.01f, Scene.EffectsRandom.Range(baseFrequencyRange.X, baseFrequencyRange.Y));
            Pop();
            await Wait.Seconds(1f / rate);
        }
    }

    /// <summary>One pulse; dropped while a rise is under way.</summary>
    public void Pop()
    {
        if (_inPopInAnim || !IsActiveAndEnabled) return;
        StartRoutine(Rise());
    }

    // Up to the peak, from wherever the scale stands, then the fall from there.
    private async RoutineTask Rise()
    {
        float factor = scaleMultiplicator;
        if (randomizeParams)
        {
            float s = scaleMultiplicator * randomizeFactor;
            factor += Scene.EffectsRandom.Range(-s, s);
        }
        StopRoutine(_fall);
        _inPopInAnim = true;
        var maxScale = _baseScale * factor;
        var riseTween = _transform.TweenLocalScale(maxScale, popInTime);
        await _popInWait;
        riseTween.Kill();
        _transform.LocalScale = maxScale;
        _fall = StartRoutine(Fall());
        _inPopInAnim = false;
    }

    // Back to the base scale, in a straight line, over the fall's length.
    private async RoutineTask Fall()
    {
        float length = popOutTime;
        if (randomizeParams)
        {
            float s = popOutTime * randomizeFactor;
            length += Scene.EffectsRandom.Range(-s, s);
        }
        var start = _transform.LocalScale;
        float progress = 0f;
        while (true)
        {
            await Wait.NextFrame;
            progress = length > 0f ? progress + Time.DeltaTime / length : 1f;
            if (progress >= 1f)
            {
                _transform.LocalScale = _baseScale;
                return;
            }
            _transform.LocalScale = Vector3.Lerp(start, _baseScale, progress);
        }
    }
}
