using System.Collections.Immutable;
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Game;

/// <summary>What an event tells its row: where it happened, and a number it carries (a lifetime, hits left, a sub-menu, a challenge).</summary>
internal readonly record struct SoundEvent(Vector2 Position = default, float Value = 0f, int Number = 0);

/// <summary>The mixer group a row's sound plays into; <see cref="None"/> names none, which the player takes as the other effects'.</summary>
internal enum SoundGroup
{
    None,
    Other,
    PlayerInteraction,
    PlayerInteractionFeedback,
    Menu,
    Combo,
    MusicMaster,
}

/// <summary>
/// One row of the sound table: the events it answers, the clip or clip set it plays, into which group
/// and in which class, at which pitch and level, and what it does before or after. Read by
/// <see cref="AudioManager"/>'s one handler of the table. Unless a row says otherwise: pitch 1, level 1,
/// panned by the event's position (centred when it has none), with the cooldowns, not silenced by the
/// ball's death.
/// </summary>
internal sealed class SoundRow(string name, params SoundTrigger[] on)
{
    /// <summary>The row's name: that of the handler it stands for.</summary>
    public string Name { get; } = name;

    /// <summary>The events it answers.</summary>
    public ImmutableArray<SoundTrigger> On { get; } = [.. on];

    public required SoundChoice Sound { get; init; }
    public SoundGroup Group { get; init; }
    public AudioManager.eSoundType Class { get; init; }

    /// <summary>Skips the cooldowns, and is not counted (N).</summary>
    public bool NoCooldown { get; init; }

    /// <summary>Falls silent when the ball dies (M).</summary>
    public bool MuteOnDeath { get; init; }

    /// <summary>Played at the event's position: panned by it, a set's clip picked freely, pitched by it with <see cref="PitchByPosition"/>.</summary>
    public bool Placed { get; init; }

    /// <summary>A placed sound climbs above its side of the ball and falls below it.</summary>
    public bool PitchByPosition { get; init; }

    /// <summary>The pitch of a row not placed; 1 when none is given.</summary>
    public Func<AudioManager, SoundEvent, float>? Pitch { get; init; }

    /// <summary>The level, as the challenge being played sets it; 1 when none is given.</summary>
    public Func<ChallengeSounds, float>? Volume { get; init; }

    /// <summary>Plays only when this holds.</summary>
    public Func<AudioManager, SoundEvent, bool>? When { get; init; }

    /// <summary>Done before the sound is asked for.</summary>
    public Action<AudioManager, SoundEvent>? Before { get; init; }

    /// <summary>Done after the sound is asked for, whether or not it was refused.</summary>
    public Action<AudioManager, SoundEvent>? After { get; init; }

    public override string ToString() => Name;
}

/// <summary>The clip a row plays, or the clip set it picks from; neither plays nothing.</summary>
internal readonly struct SoundPick
{
    public readonly AudioClip[]? Set;
    public readonly AudioClip? One;

    private SoundPick(AudioClip[]? set, AudioClip? one)
    {
        Set = set;
        One = one;
    }

    public bool IsSet => Set is not null;

    public static SoundPick Of(AudioClip[] set) => new(set, null);
    public static SoundPick Of(AudioClip? one) => new(null, one);
}

/// <summary>
/// Which clip or clip set a row plays, read from the audio manager's records when its event comes (so a
/// changed record is heard at once): a set, one clip, one clip of a set by a number of the event's, one
/// of two choices, or the challenge's own in place of the usual.
/// </summary>
internal sealed class SoundChoice
{
    private readonly Func<AudioManager, ChallengeSounds, SoundEvent, SoundPick> _pick;

    private SoundChoice(Func<AudioManager, ChallengeSounds, SoundEvent, SoundPick> pick) => _pick = pick;

    public SoundPick Pick(AudioManager audio, ChallengeSounds challenge, SoundEvent e) => _pick(audio, challenge, e);

    /// <summary>A clip set, picked from as the row plays.</summary>
    public static SoundChoice Set(Func<AudioManager, AudioClip[]> set) => new((a, _, _) => SoundPick.Of(set(a)));

    /// <summary>One clip.</summary>
    public static SoundChoice One(Func<AudioManager, AudioClip?> one) => new((a, _, _) => SoundPick.Of(one(a)));

    /// <summary>One clip of a set, at the index the event gives, kept within the set (the last clip beyond its end).</summary>
    public static SoundChoice OneOf(Func<AudioManager, AudioClip[]> set, Func<AudioManager, SoundEvent, int> index) => new((a, _, e) =>
    {
        var clips = set(a);
        return SoundPick.Of(clips.Length == 0 ? null : clips[Math.Clamp(index(a, e), 0, clips.Length - 1)]);
    });

    /// <summary><paramref name="yes"/> when <paramref name="test"/> holds, else <paramref name="no"/>.</summary>
    public static SoundChoice Either(Func<AudioManager, SoundEvent, bool> test, SoundChoice yes, SoundChoice no) =>
        new((a, c, e) => (test(a, e) ? yes : no).Pick(a, c, e));

    /// <summary>The challenge's own clip, when it has one, in place of <paramref name="usual"/>.</summary>
    public static SoundChoice ChallengesOwn(Func<ChallengeSounds, Func<CustomChallengesSFXData, AudioClip?>?> own, SoundChoice usual) =>
        new((a, c, e) => own(c) is { } one ? SoundPick.Of(one(a.customChallengesSFXData)) : usual.Pick(a, c, e));

    /// <summary>The challenge's own clip set, when it has one, in place of <paramref name="usual"/>.</summary>
    public static SoundChoice ChallengesOwn(Func<ChallengeSounds, Func<CustomChallengesSFXData, AudioClip[]>?> own, SoundChoice usual) =>
        new((a, c, e) => own(c) is { } set ? SoundPick.Of(set(a.customChallengesSFXData)) : usual.Pick(a, c, e));
}

/// <summary>
/// An event a row answers, and what the row reads of it. Bound through the audio manager, once, when it
/// declares what it listens to; the handler made for it calls the table's one handler with the row.
/// </summary>
internal sealed class SoundTrigger
{
    private readonly Action<AudioManager, SoundRow> _bind;

    private SoundTrigger(Action<AudioManager, SoundRow> bind) => _bind = bind;

    public void Bind(AudioManager audio, SoundRow row) => _bind(audio, row);

    /// <summary>An event that tells nothing: a sound at the centre.</summary>
    public static SoundTrigger On(Func<GameWorld, Signal> signal) =>
        new((audio, row) => audio.ListenFor(signal(GameWorld.Current), () => audio.PlayRow(row, default)));

    /// <summary>An event that tells nothing, with what the row reads when it comes (a side of the ball, say).</summary>
    public static SoundTrigger On(Func<GameWorld, Signal> signal, Func<SoundEvent> read) =>
        new((audio, row) => audio.ListenFor(signal(GameWorld.Current), () => audio.PlayRow(row, read())));

    public static SoundTrigger On<T>(Func<GameWorld, Signal<T>> signal, Func<T, SoundEvent> read) =>
        new((audio, row) => audio.ListenFor(signal(GameWorld.Current), (T x) => audio.PlayRow(row, read(x))));

    public static SoundTrigger On<T1, T2>(Func<GameWorld, Signal<T1, T2>> signal, Func<T1, T2, SoundEvent> read) =>
        new((audio, row) => audio.ListenFor(signal(GameWorld.Current), (T1 x, T2 y) => audio.PlayRow(row, read(x, y))));

    /// <summary>A finger down, as the taps are heard (<see cref="PlayerManager.RegisterTapCallbacks"/>), at its screen position.</summary>
    public static SoundTrigger FingerDown { get; } = new((audio, row) => audio.TapHandler = f => audio.PlayRow(row, new SoundEvent(f.ScreenPosition)));

    /// <summary>
    /// The spawner's completion event of each time attack: its boss's death meets its objective, which
    /// for the others an objective's own event tells.
    /// </summary>
    public static SoundTrigger TimeAttacksCompleted { get; } = new((audio, row) =>
    {
        Action handler = () => audio.PlayRow(row, default);
        foreach (var info in ChallengeCatalogue.All)
            if (info.Objective.Kind == eChallengType.TimeAttack) audio.ListenFor(EnemySpawner.CompletionEvent(info.Challenge), handler);
    });
}
