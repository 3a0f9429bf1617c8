using Vandel.Engine;

namespace Vandel.Game;

/// <summary>
/// The mark of a leak in the Leaking challenge: particles spraying from the leak's point and a
/// looping hiss, for as long as the leak sends swipes. It stops by itself when its time is up and
/// is gone 1.5 s later, once its last particles have faded.
/// </summary>
public sealed class LeaksSpawnFX : Behaviour
{
    private static readonly Wait RemoveDelay = Wait.Seconds(1.5f);

    /// <summary>The first particle system on the object or below it, taken at the start.</summary>
    public ParticleSystem? ps;

    /// <summary>The object's own source, taken at the start.</summary>
    public AudioSource? audioSource;

    /// <summary>From the start until the stop.</summary>
    public bool active;

    public void StartFX(float duration)
    {
        ps = GameObject.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        audioSource = GetComponent<AudioSource>();
        if (ps is not null)
        {
            ps.EmissionEnabled = true;
            ps.Play();
        }
        active = true;
        var data = GameManager.instance?.GetAudioManager()?.customChallengesSFXData;
        if (audioSource is not null && data is not null)
        {
            audioSource.Clip = data.LeaksSFX;
            var pitches = data.LeaksSFXPossiblePitches;
            if (pitches.Length > 0) audioSource.Pitch = pitches[Scene.EffectsRandom.Range(0, pitches.Length)]; // looks: the cosmetic stream
            if (audioSource.Clip is not null) audioSource.Play();
        }
        StartRoutine(Animation(duration));
    }

    private async RoutineTask Animation(float duration)
    {
        await Wait.Seconds(duration);
        StopFX();
    }

    /// <summary>Stops the spray and the sound; the object goes 1.5 s later. A second call does nothing.</summary>
    public void StopFX()
    {
        if (!active) return;
        active = false;
        StartRoutine(RemoveAnimation());
        audioSource?.Stop();
    }

    private async RoutineTask RemoveAnimation()
    {
        if (ps is not null)
        {
            ps.Stop();
            ps.EmissionEnabled = false;
        }
        await RemoveDelay;
        GameObject.Destroy();
    }
}
