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
/// scale where it stands.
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
    private Vector3 _maxScale;
    private bool _inPopInAnim;
    private Routine _fall;
    private Wait _popInWait;
    private Wait _periodWait;
    // Made with the component and kept for its whole life, a reused one's too; the objective's
    // signals are joined at the first enable that follows them, so a pop that never does (a
    // worm's head) joins none.
    private readonly Subscriptions _objective = new();
    [KeptOnReuse] private bool _objectiveDeclared;
    private readonly Action<int> _onScoreUpdated;
    private readonly Action<int> _onTimeLeftUpdate;
    private readonly StepRoutine _rise;
    private readonly StepRoutine _falling;
    private readonly StepRoutine _fixedLoop;
    private readonly StepRoutine _rangedLoop;
    private Tween _riseTween;
    private Vector3 _fallStart;
    private float _fallLength;
    private float _fallProgress;

    /// <summary>The local scale the object had when it was made.</summary>
    public Vector3 BaseScale => _baseScale;

    /// <summary>A rise is under way.</summary>
    public bool InPopIn => _inPopInAnim;

    public DynamicScalePop()
    {
        _onScoreUpdated = OnScoreUpdated;
        _onTimeLeftUpdate = OnTimeLeftUpdate;
        _rise = new StepRoutine(Rise);
        _falling = new StepRoutine(Fall);
        _fixedLoop = new StepRoutine(FixedLoop);
        _rangedLoop = new StepRoutine(RangedLoop);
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
        StartRoutine(useFrequencyRange ? _rangedLoop : _fixedLoop);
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
    private Wait? FixedLoop(int step)
    {
        if (!(baseFrequency > 0f)) return null;
        Pop();
        return _periodWait;
    }

    // A pulse a period, each period drawn anew.
    private Wait? RangedLoop(int step)
    {
        float rate = MathF.Max(0.01f, Random.Range(baseFrequencyRange.X, baseFrequencyRange.Y));
        Pop();
        return Wait.Seconds(1f / rate);
    }

    /// <summary>One pulse; dropped while a rise is under way.</summary>
    public void Pop()
    {
        if (_inPopInAnim || !IsActiveAndEnabled) return;
        StartRoutine(_rise);
    }

    // The rise and the fall are made once and started again for every pulse, so pulsing makes no garbage.
    private Wait? Rise(int step)
    {
        if (step == 0)
        {
            float factor = scaleMultiplicator;
            if (randomizeParams)
            {
                float s = scaleMultiplicator * randomizeFactor;
                factor += Random.Range(-s, s);
            }
            StopRoutine(_fall);
            _inPopInAnim = true;
            _maxScale = _baseScale * factor;
            _riseTween = _transform.TweenLocalScale(_maxScale, popInTime);
            return _popInWait;
        }
        _riseTween.Kill();
        _transform.LocalScale = _maxScale;
        _fall = StartRoutine(_falling);
        _inPopInAnim = false;
        return null;
    }

    private Wait? Fall(int step)
    {
        if (step == 0)
        {
            _fallLength = popOutTime;
            if (randomizeParams)
            {
                float s = popOutTime * randomizeFactor;
                _fallLength += Random.Range(-s, s);
            }
            _fallStart = _transform.LocalScale;
            _fallProgress = 0f;
            return Wait.NextFrame;
        }
        _fallProgress = _fallLength > 0f ? _fallProgress + Time.DeltaTime / _fallLength : 1f;
        if (_fallProgress >= 1f)
        {
            _transform.LocalScale = _baseScale;
            return null;
        }
        _transform.LocalScale = Vector3.Lerp(_fallStart, _baseScale, _fallProgress);
        return Wait.NextFrame;
    }
}
