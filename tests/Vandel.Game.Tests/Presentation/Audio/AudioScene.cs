using System.Numerics;
using System.Reflection;
using Vandel.Engine;
using Vandel.Game.Tests.Hub;
using Vandel.Game.Tests.Support;

namespace Vandel.Game.Tests.Presentation.Audio;

/// <summary>One sound the page was asked to play: what, into which group, how.</summary>
internal readonly record struct Heard(string Slot, string Clip, string Group, int Priority, float Pitch, float Pan, float Volume, long Frame);

/// <summary>
/// The hub with its audio and music, initialised (a second and a bit of frames), and a recorder of
/// every audio command since. Sounds are read back by slot: a clip named "SFXPlayerTap 2" is a
/// variant of the slot "SFXPlayerTap".
/// </summary>
internal sealed class AudioScene : IDisposable
{
    public const double Dt = 1 / 60.0;
    private readonly HubScene _hub;

    public AudioScene(bool initialise = true, eChallenges challenge = eChallenges.Stage1)
    {
        _hub = new HubScene();
        Recorder = new AudioRecorder(Scene);
        if (initialise) Step(70);
        Challenge = challenge;
        Recorder.Clear();
    }

    public Scene Scene => _hub.Scene;
    public HubScene Hub => _hub;
    public AudioRecorder Recorder { get; }
    public AudioManager Audio => GameManager.instance!.GetAudioManager()!;
    public MusicManager Music => Audio.GetMusicManager()!;
    public AudioMixer Mixer => Scene.Audio.Mixer;

    public eChallenges Challenge
    {
        get => ChallengeManager.instance!.GetCurrentChallenge();
        set => ChallengeManager.instance!.challengeData.currentChallenge = (int)value;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Dt);
    }

    public void StepBy(double seconds) => Scene.Step(seconds);

    /// <summary>The one-clip play operation, as a handler calls it.</summary>
    public void Play(AudioClip? clip, AudioManager.eSoundType type, MixerGroup? group = null, float pitch = 1f, bool muteOnDeath = false,
        bool noCooldown = false, float volume = 1f)
    {
        var m = typeof(AudioManager).GetMethod("PlaySoundEffect", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(AudioClip), typeof(float), typeof(float), typeof(MixerGroup), typeof(AudioManager.eSoundType), typeof(bool), typeof(bool), typeof(float)])!;
        m.Invoke(Audio, [clip, pitch, 0f, group, type, muteOnDeath, noCooldown, volume]);
    }

    /// <summary>The clip-set play operation, with its no-repeat pick.</summary>
    public void PlaySet(AudioClip[] clips, AudioManager.eSoundType type, bool noCooldown = true)
    {
        var m = typeof(AudioManager).GetMethod("PlaySoundEffect", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(AudioClip[]), typeof(float), typeof(float), typeof(MixerGroup), typeof(AudioManager.eSoundType), typeof(bool), typeof(bool), typeof(float)])!;
        m.Invoke(Audio, [clips, 1f, 0f, null, type, false, noCooldown, 1f]);
    }

    /// <summary>The positioned play operation.</summary>
    public void PlayAt(AudioClip clip, Vector2 position, bool usePitchChange)
    {
        var m = typeof(AudioManager).GetMethod("PlaySoundEffectWithPosition", BindingFlags.Instance | BindingFlags.NonPublic,
            [typeof(AudioClip), typeof(Vector2), typeof(MixerGroup), typeof(AudioManager.eSoundType), typeof(bool), typeof(bool), typeof(float)])!;
        m.Invoke(Audio, [clip, position, null, AudioManager.eSoundType.normal, usePitchChange, true, 1f]);
    }

    /// <summary>A clip of its own, <paramref name="seconds"/> long.</summary>
    public AudioClip NewClip(string name, float seconds = 0.5f) =>
        Scene.Audio.Clips.Add(name, new ClipRecipe(seconds, [new SynthNote(0f, seconds, Waveform.Sine, 440f, 440f, 0.3f)]));

    /// <summary>Raises another class's event as its owner would.</summary>
    public void Raise(Type owner, string name, params object?[] args) => TestWorld.Raise(owner, name, args);

    /// <summary>
    /// Plays the sound table's row named <paramref name="handler"/> as its event would, for an event that
    /// tells the row nothing; else calls the audio service's handler of that name.
    /// </summary>
    public void Handle(string handler, params object?[] args)
    {
        if (args.Length == 0 && SoundTable.Rows.Any(r => r.Name == handler)) Audio.PlayRow(SoundTable.Row(handler), default);
        else Call(Audio, handler, args);
    }

    public static object? Call(object target, string method, params object?[] args)
    {
        var m = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Single(x => x.Name == method && x.GetParameters().Length == args.Length);
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static T Field<T>(object target, string name) =>
        (T)target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(target)!;

    /// <summary>The one-shot sounds heard since the recorder was last cleared (the commands of frames stepped since).</summary>
    public List<Heard> Heard()
    {
        var list = new List<Heard>();
        foreach (var rc in Recorder.Commands)
        {
            var c = rc.Command;
            if (c.Kind != AudioCommandKind.PlayOneShot) continue;
            var clip = Scene.Audio.Clips.Get(c.Clip)!;
            var group = Mixer.Groups.First(g => g.Id == c.Group).Name;
            list.Add(new Heard(SlotOf(clip.Name), clip.Name, group, c.Priority, c.Pitch, c.Pan, c.Volume * c.Value, rc.Frame));
        }
        return list;
    }

    /// <summary>Steps one frame and returns what it made heard.</summary>
    public List<Heard> HeardNow()
    {
        Recorder.Clear();
        Step();
        return Heard();
    }

    public static string SlotOf(string clipName)
    {
        int space = clipName.LastIndexOf(' ');
        return space > 0 && int.TryParse(clipName.AsSpan(space + 1), out _) ? clipName[..space] : clipName;
    }

    public float Param(string name)
    {
        Assert.True(Mixer.GetFloat(name, out float v), name);
        return v;
    }

    public static readonly Vector2 AboveRight = new(3.5f, 5f);

    public void Dispose()
    {
        Recorder.Dispose();
        _hub.Dispose();
    }
}
