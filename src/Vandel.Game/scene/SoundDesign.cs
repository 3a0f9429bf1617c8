using System.Collections.Immutable;
using Vandel.Engine;
using static Vandel.Engine.SoundPresets;

namespace Vandel.Game;

/// <summary>What a sound is for, which sets its level: sounds of one kind sit at one loudness.</summary>
public enum SoundKind
{
    /// <summary>The tap under a finger: a light tick (its group is raised in the menu and lowered in play).</summary>
    Tap,
    /// <summary>An enemy appearing: soft, frequent, never in the way.</summary>
    Spawn,
    /// <summary>The ball moving, landing or refused.</summary>
    Move,
    /// <summary>A hit that does not kill.</summary>
    Hit,
    /// <summary>A kill: bright and satisfying.</summary>
    Kill,
    /// <summary>The combo notes over the kills.</summary>
    Combo,
    /// <summary>The ball's death: the heaviest sound of a run.</summary>
    Death,
    /// <summary>Menu moves and choices.</summary>
    Menu,
    /// <summary>Bosses: arrivals, hits and deaths.</summary>
    Boss,
    /// <summary>Cues between challenges, rewards and the cinematics.</summary>
    Cue,
    /// <summary>Sounds that last: the ring's closing tone and the drag loop.</summary>
    Long,
}

/// <summary>
/// A clip slot of the audio manager's sound records: its name (that of the record's field), what it is
/// for, the recipes of its clips (one or more variants), and how it fills the field.
/// </summary>
public sealed record SoundSlot(string Name, SoundKind Kind, ImmutableArray<ClipRecipe> Clips, Action<AudioManager, AudioClip[]> Fill);

/// <summary>
/// Every sound effect of the game, made from recipes: one slot per clip slot of the sound records,
/// each with its variants, named after the record field it fills, which the sound table
/// (<see cref="SoundTable"/>) plays. Each variant is levelled to its kind's loudness and peak when the
/// table is made, so a tap never jumps out over a kill, nor a spawn over a hit.
/// </summary>
public static class SoundDesign
{
    /// <summary>Loudness of each kind: the loudest 50 ms of a clip, RMS, in dB of full scale.</summary>
    public static float LevelOf(SoundKind kind) => kind switch
    {
        SoundKind.Tap => -20f,
        SoundKind.Spawn => -27f,
        SoundKind.Move => -25f,
        SoundKind.Hit => -20f,
        SoundKind.Kill => -17f,
        SoundKind.Combo => -22f,
        SoundKind.Death => -13f,
        SoundKind.Menu => -20f,
        SoundKind.Boss => -15f,
        SoundKind.Cue => -18f,
        SoundKind.Long => -24f,
        _ => -20f,
    };

    /// <summary>No levelled clip peaks above this, leaving the mix room before the page's limiter.</summary>
    public const float PeakCeiling = 0.7f;

    /// <summary>Seconds of the ring's closing tone at pitch 1: it is pitched to last each ring's lifetime.</summary>
    public const float RingSpawnLength = 2f;

    /// <summary>The pitches the leak drip picks from.</summary>
    public static readonly ImmutableArray<float> LeakPitches = ImmutableArray.Create(0.8f, 0.9f, 1f, 1.12f, 1.25f);

    /// <summary>Every slot, levelled.</summary>
    public static readonly ImmutableArray<SoundSlot> Slots = Level(Raw());


    // ---------------------------------------------------------------- building blocks

    private static SynthNote Sine(float start, float length, float from, float to, float gain, float attack = 0.004f, float decay = 0f, float release = 0.03f, float pan = 0f) =>
        new(start, length, Waveform.Sine, from, to, gain, attack, decay, release, pan);

    private static SynthNote Tri(float start, float length, float from, float to, float gain, float attack = 0.004f, float decay = 0f, float release = 0.03f, float lowPass = 0f, float pan = 0f) =>
        new(start, length, Waveform.Triangle, from, to, gain, attack, decay, release, pan, lowPass);

    private static SynthNote Buzz(Waveform wave, float start, float length, float from, float to, float gain, float lowPass, float attack = 0.004f, float decay = 0f, float release = 0.03f) =>
        new(start, length, wave, from, to, gain, attack, decay, release, 0f, lowPass);

    private static SynthNote Noise(float start, float length, float gain, float lowPass, float attack = 0.002f, float decay = 0f, float release = 0.03f, float pan = 0f) =>
        new(start, length, Waveform.Noise, 1f, 1f, gain, attack, decay, release, pan, lowPass);

    /// <summary>A struck bell: the tone, its bright partial and a touch of the octave.</summary>
    private static IEnumerable<SynthNote> Bell(float start, float f, float ring, float gain, float pan = 0f)
    {
        yield return Sine(start, ring, f, f, gain, 0.003f, ring * 0.3f, ring * 0.3f, pan);
        yield return Sine(start, ring * 0.6f, f * 2.76f, f * 2.76f, gain * 0.18f, 0.002f, ring * 0.1f, ring * 0.2f, -pan);
        yield return Sine(start, ring * 0.8f, f * 2f, f * 2f, gain * 0.12f, 0.003f, ring * 0.2f, ring * 0.3f, pan);
    }

    private static ClipRecipe Clip(float length, params IEnumerable<SynthNote>[] parts) =>
        new(length, parts.SelectMany(p => p));

    private static ClipRecipe Clip(float length, float echoDelay, float echoFeedback, params IEnumerable<SynthNote>[] parts) =>
        new(length, parts.SelectMany(p => p), echoDelay, echoFeedback);

    private static SynthNote[] One(params SynthNote[] notes) => notes;

    private static ImmutableArray<ClipRecipe> Variants(params ClipRecipe[] clips) => ImmutableArray.Create(clips);

    private static ImmutableArray<ClipRecipe> Each(IEnumerable<float> values, Func<float, ClipRecipe> make) => values.Select(make).ToImmutableArray();

    private static int[] Midi(params int[] notes) => notes;

    // ---------------------------------------------------------------- the sounds

    /// <summary>A light tick for a touch: short, high and dry.</summary>
    private static ClipRecipe Tick(float f) => Clip(0.08f,
        One(Tri(0f, 0.06f, f, f * 0.8f, 0.5f, 0.001f, 0.012f, 0.02f, f * 3f),
            Noise(0f, 0.012f, 0.15f, 6000f, 0.0005f, 0.003f, 0.006f)));

    // Spawns are pitched by height around 1.5: written a fifth low so they land in key.
    private static ClipRecipe Bloop(float f) => Clip(0.2f, One(Sine(0f, 0.18f, f * 0.8f, f, 0.5f, 0.006f, 0.06f, 0.06f)));

    private static ClipRecipe TwinBloop(float f) => Clip(0.26f,
        One(Sine(0f, 0.12f, f, f, 0.45f, 0.006f, 0.04f, 0.05f), Sine(0.08f, 0.17f, f * 1.5f, f * 1.5f, 0.4f, 0.006f, 0.05f, 0.06f)));

    private static ClipRecipe SoftGong(float f) => Clip(0.32f,
        One(Tri(0f, 0.3f, f, f, 0.45f, 0.01f, 0.1f, 0.1f, f * 4f), Sine(0f, 0.25f, f * 2f, f * 2f, 0.12f, 0.01f, 0.06f, 0.08f)));

    private static ClipRecipe Flip(float f) => Clip(0.22f,
        One(Sine(0f, 0.09f, f * 1.25f, f * 1.25f, 0.4f, 0.004f, 0.03f, 0.03f, -0.3f), Sine(0.1f, 0.11f, f, f, 0.4f, 0.004f, 0.03f, 0.04f, 0.3f)));

    private static ClipRecipe Breeze(float f) => Clip(0.3f,
        One(Noise(0f, 0.28f, 0.35f, 1500f, 0.1f, 0f, 0.15f), Sine(0f, 0.28f, f, f * 1.5f, 0.15f, 0.08f, 0f, 0.15f)));

    private static ClipRecipe Boing(float f) => Clip(0.35f, One(Sine(0f, 0.33f, f, f * 2f, 0.5f, 0.004f, 0.12f, 0.1f), Tri(0f, 0.2f, f * 2f, f * 3f, 0.1f, 0.004f, 0.05f, 0.08f, 2000f)));

    /// <summary>A kill: a falling pop with a bright pluck in key and a crack of noise.</summary>
    private static ClipRecipe Pop(float f) => Clip(0.3f,
        One(Sine(0f, 0.14f, f * 2.2f, f * 0.9f, 0.55f, 0.002f, 0.05f, 0.04f),
            Tri(0f, 0.28f, f, f, 0.35f, 0.002f, 0.09f, 0.08f, f * 5f),
            Noise(0f, 0.03f, 0.3f, 5000f, 0.001f, 0.008f, 0.015f)));

    private static ClipRecipe BigPop(float f) => Clip(0.42f,
        One(Sine(0f, 0.2f, f * 2f, f * 0.6f, 0.55f, 0.002f, 0.07f, 0.05f),
            Tri(0f, 0.4f, f, f, 0.3f, 0.002f, 0.12f, 0.1f, f * 5f),
            Tri(0.02f, 0.38f, f * 1.5f, f * 1.5f, 0.22f, 0.002f, 0.12f, 0.1f, f * 5f),
            Noise(0f, 0.05f, 0.35f, 4000f, 0.001f, 0.015f, 0.02f)));

    private static ClipRecipe Knock(float f) => Clip(0.18f,
        One(Sine(0f, 0.16f, f * 1.6f, f, 0.55f, 0.002f, 0.04f, 0.05f), Noise(0f, 0.02f, 0.25f, 3000f, 0.001f, 0.006f, 0.01f)));

    private static ClipRecipe Thump(float f) => Clip(0.3f,
        One(Sine(0f, 0.28f, f * 2f, f * 0.7f, 0.6f, 0.002f, 0.08f, 0.06f), Noise(0f, 0.05f, 0.3f, 1500f, 0.001f, 0.015f, 0.02f)));

    private static ClipRecipe Heavy(float f) => Clip(0.55f,
        One(Sine(0f, 0.5f, f * 2f, f * 0.5f, 0.6f, 0.002f, 0.15f, 0.1f),
            Tri(0f, 0.45f, f * 2f, f * 2f, 0.2f, 0.002f, 0.12f, 0.1f, 1500f),
            Noise(0f, 0.1f, 0.35f, 2500f, 0.001f, 0.03f, 0.04f)));

    /// <summary>A dull, refused knock: the enemy cannot be hurt now.</summary>
    private static ClipRecipe Tonk(float f) => Clip(0.2f,
        One(Buzz(Waveform.Square, 0f, 0.18f, f, f * 0.97f, 0.35f, f * 2.5f, 0.002f, 0.05f, 0.05f), Noise(0f, 0.015f, 0.15f, 2000f, 0.001f, 0.005f, 0.008f)));

    private static ClipRecipe Zip(float f) => Clip(0.16f, One(Tri(0f, 0.14f, f, f * 2f, 0.45f, 0.002f, 0.05f, 0.04f, f * 4f)));

    private static ClipRecipe Slice(float f) => Clip(0.3f,
        One(Noise(0f, 0.25f, 0.45f, 7000f, 0.002f, 0.07f, 0.08f), Sine(0f, 0.2f, f * 2f, f, 0.3f, 0.002f, 0.06f, 0.06f), Tri(0.01f, 0.25f, f, f, 0.2f, 0.002f, 0.08f, 0.08f, f * 4f)));

    private static ClipRecipe Tock(float f) => Clip(0.1f, One(Sine(0f, 0.08f, f * 1.3f, f, 0.5f, 0.001f, 0.018f, 0.03f), Noise(0f, 0.01f, 0.2f, 3000f, 0.0005f, 0.003f, 0.005f)));

    private static ClipRecipe Ping(float f) => Clip(0.4f, Bell(0f, f, 0.38f, 0.45f));

    /// <summary>The ring closes in: a tone rising over its lifetime, swelling towards the ball.</summary>
    private static ClipRecipe RingClose(float f) => Clip(RingSpawnLength,
        One(Tri(0f, RingSpawnLength - 0.01f, f, f * 2f, 0.4f, 1.2f, 0f, 0.25f, f * 4f),
            Sine(0f, RingSpawnLength - 0.01f, f * 2f, f * 4f, 0.12f, 1.4f, 0f, 0.25f)));

    private static ClipRecipe Puff(float f) => Clip(0.4f,
        One(Noise(0f, 0.38f, 0.4f, 1200f, 0.01f, 0.1f, 0.15f), Sine(0f, 0.3f, f, f * 0.7f, 0.25f, 0.01f, 0.08f, 0.1f)));

    private static ClipRecipe Dash(float f) => Clip(0.2f,
        One(Noise(0f, 0.18f, 0.35f, 2200f, 0.05f, 0f, 0.1f), Sine(0f, 0.18f, f, f * 1.6f, 0.18f, 0.04f, 0f, 0.1f)));

    private static ClipRecipe Land(float f) => Clip(0.1f, One(Sine(0f, 0.09f, f, f * 0.8f, 0.45f, 0.002f, 0.025f, 0.04f)));

    private static ClipRecipe Death(float f) => Clip(1.2f,
        One(Sine(0f, 1.1f, f * 4f, f * 0.6f, 0.7f, 0.002f, 0.35f, 0.3f),
            Noise(0f, 0.6f, 0.45f, 900f, 0.001f, 0.15f, 0.3f),
            Tri(0.05f, 0.5f, f * 4f, f * 4f, 0.2f, 0.005f, 0.2f, 0.2f, 1500f),
            Tri(0.2f, 0.5f, f * 3.56f, f * 3.56f, 0.18f, 0.005f, 0.2f, 0.2f, 1500f),
            Tri(0.38f, 0.8f, f * 3f, f * 3f, 0.16f, 0.005f, 0.3f, 0.3f, 1500f)));

    /// <summary>Notes one after another, each a bell.</summary>
    private static ClipRecipe Arpeggio(IEnumerable<int> notes, float spacing, float ring, float echo = 0.25f)
    {
        var list = notes.ToArray();
        var parts = list.Select((n, i) => Bell(i * spacing, Note(n), ring, 0.4f, i % 2 == 0 ? -0.15f : 0.15f)).ToArray();
        float length = (list.Length - 1) * spacing + ring + 0.2f;
        return Clip(length, 0.12f, echo, parts);
    }

    private static ClipRecipe Swell(float length, IEnumerable<int> chord, float brightness)
    {
        var notes = chord.SelectMany(n => new[]
        {
            Tri(0f, length, Note(n), Note(n), 0.25f, length * 0.5f, 0f, length * 0.4f, brightness),
            Sine(0f, length, Note(n) * 2f, Note(n) * 2f, 0.06f, length * 0.6f, 0f, length * 0.35f),
        });
        return Clip(length, One(notes.ToArray()), One(Noise(0f, length, 0.08f, brightness * 0.5f, length * 0.7f, 0f, length * 0.3f)));
    }

    private static ClipRecipe Rumble(float length, float f) => Clip(length,
        One(Buzz(Waveform.Saw, 0f, length, f, f * 2f, 0.5f, 400f, length * 0.3f, 0f, length * 0.3f),
            Noise(0f, length, 0.4f, 500f, length * 0.3f, 0f, length * 0.4f),
            Sine(0f, length, f * 0.5f, f, 0.4f, length * 0.2f, 0f, length * 0.3f)));

    private static ClipRecipe Explosion(float length, float f) => Clip(length,
        One(Noise(0f, length, 0.6f, 1800f, 0.002f, length * 0.25f, length * 0.3f),
            Sine(0f, length, f * 3f, f * 0.5f, 0.6f, 0.002f, length * 0.3f, length * 0.3f),
            Noise(0f, 0.08f, 0.4f, 6000f, 0.001f, 0.02f, 0.04f)));

    private static ClipRecipe Shatter() => Clip(0.7f,
        One(Noise(0f, 0.5f, 0.45f, 9000f, 0.001f, 0.1f, 0.2f)),
        Bell(0f, Note(88), 0.5f, 0.2f, -0.4f), Bell(0.03f, Note(93), 0.45f, 0.18f, 0.4f), Bell(0.07f, Note(91), 0.5f, 0.15f, -0.2f), Bell(0.1f, Note(96), 0.5f, 0.12f, 0.2f));

    private static ClipRecipe Swirl(float f) => Clip(0.5f,
        One(Sine(0f, 0.25f, f, f * 1.8f, 0.35f, 0.1f, 0f, 0.05f), Sine(0.24f, 0.25f, f * 1.8f, f, 0.35f, 0.02f, 0f, 0.12f),
            Noise(0f, 0.48f, 0.25f, 1500f, 0.15f, 0f, 0.2f)));

    private static ClipRecipe Drip(float f) => Clip(0.22f, One(Sine(0f, 0.2f, f, f * 2f, 0.5f, 0.002f, 0.05f, 0.08f)));

    private static ClipRecipe Denied(float f) => Clip(0.3f,
        One(Buzz(Waveform.Square, 0f, 0.12f, f, f, 0.3f, f * 3f, 0.004f, 0.04f, 0.04f),
            Buzz(Waveform.Square, 0.14f, 0.15f, f * 0.94f, f * 0.94f, 0.3f, f * 3f, 0.004f, 0.05f, 0.05f)));

    private static ClipRecipe MenuStep(float from, float to) => Clip(0.22f,
        One(Tri(0f, 0.1f, from, from, 0.4f, 0.003f, 0.035f, 0.04f, from * 4f), Tri(0.07f, 0.14f, to, to, 0.4f, 0.003f, 0.05f, 0.05f, to * 4f)));

    /// <summary>The drag's loop: soft filtered air, its ends barely faded, so the loop's seam is not heard.</summary>
    private static ClipRecipe Drag(float lowPass) => Clip(2f,
        One(Noise(0f, 2f, 0.4f, lowPass, 0.003f, 0f, 0.003f)));

    private static ImmutableArray<SoundSlot> Raw() =>
    [
        // The player (PlayerSFXData).
        new(nameof(PlayerSFXData.SFXPlayerSpawn), SoundKind.Cue, Variants(Arpeggio(Midi(69, 72, 76, 81), 0.06f, 0.4f)),
            static (a, c) => a.playerSFXData.SFXPlayerSpawn = c),
        new(nameof(PlayerSFXData.SFXPlayerSpawnLivesAnimationUI), SoundKind.Cue, Variants(Arpeggio(Midi(76, 81), 0.08f, 0.35f, 0.15f)),
            static (a, c) => a.playerSFXData.SFXPlayerSpawnLivesAnimationUI = c),
        new(nameof(PlayerSFXData.SFXPlayerMoveStart), SoundKind.Move, Each([Note(57), Note(60)], Dash),
            static (a, c) => a.playerSFXData.SFXPlayerMoveStart = c),
        new(nameof(PlayerSFXData.SFXPlayerMovePreEnd), SoundKind.Move, Each([Note(69), Note(72)], Land),
            static (a, c) => a.playerSFXData.SFXPlayerMovePreEnd = c),
        new(nameof(PlayerSFXData.SFXPlayerDeath), SoundKind.Death, Each([Note(33), Note(31)], Death),
            static (a, c) => a.playerSFXData.SFXPlayerDeath = c),
        new(nameof(PlayerSFXData.SFXChallengeComplete), SoundKind.Cue, Variants(Arpeggio(Midi(69, 73, 76, 81, 85), 0.07f, 0.6f)),
            static (a, c) => a.playerSFXData.SFXChallengeComplete = c),
        new(nameof(PlayerSFXData.SFXPlayerTap), SoundKind.Tap, Each([1700f, 1900f, 2150f], Tick),
            static (a, c) => a.playerSFXData.SFXPlayerTap = c),
        new(nameof(PlayerSFXData.SFXPlayerSwipe), SoundKind.Long, Variants(Drag(1400f), Drag(1900f)),
            static (a, c) => a.playerSFXData.SFXPlayerSwipe = c),

        // Rings, swipes and bounce balls (EnemiesSFXData).
        new(nameof(EnemiesSFXData.SFXRingEnemySpawn), SoundKind.Long, Variants(RingClose(Note(45))),
            static (a, c) => a.enemiesSFXData.SFXRingEnemySpawn = c),
        new(nameof(EnemiesSFXData.SFXRingEnemyDie), SoundKind.Spawn, Each([Note(57), Note(62)], Puff),
            static (a, c) => a.enemiesSFXData.SFXRingEnemyDie = c),
        new(nameof(EnemiesSFXData.SFXSwipeEnemySpawn), SoundKind.Spawn, Variants(Breeze(Note(57))),
            static (a, c) => a.enemiesSFXData.SFXSwipeEnemySpawn = c),
        new(nameof(EnemiesSFXData.SFXSwipeEnemyDie), SoundKind.Kill, Each([Note(69), Note(72)], Slice),
            static (a, c) => a.enemiesSFXData.SFXSwipeEnemyDie = c),
        new(nameof(EnemiesSFXData.SFXBounceBallEnemySpawn), SoundKind.Spawn, Variants(Boing(Note(45))),
            static (a, c) => a.enemiesSFXData.SFXBounceBallEnemySpawn = c),
        new(nameof(EnemiesSFXData.SFXBounceBallEnemyBounced), SoundKind.Spawn, Each([Note(64), Note(67)], Tock),
            static (a, c) => a.enemiesSFXData.SFXBounceBallEnemyBounced = c),
        new(nameof(EnemiesSFXData.SFXBounceBallEnemyHit), SoundKind.Hit, Each([Note(84), Note(88)], Ping),
            static (a, c) => a.enemiesSFXData.SFXBounceBallEnemyHit = c),

        // Enemies that are tapped: spawns pitched by height, hits and kills (TapEnemySFXData).
        new(nameof(TapEnemySFXData.SFXSingleClickEnemySpawn), SoundKind.Spawn, Each([Note(57), Note(60)], Bloop),
            static (a, c) => a.tapEnemySFXData.SFXSingleClickEnemySpawn = c),
        new(nameof(TapEnemySFXData.SFXSingleClickEnemyDie), SoundKind.Kill, Each([Note(76), Note(79), Note(81)], Pop),
            static (a, c) => a.tapEnemySFXData.SFXSingleClickEnemyDie = c),
        new(nameof(TapEnemySFXData.SFXMultiClickEnemySpawn), SoundKind.Spawn, Variants(TwinBloop(Note(52))),
            static (a, c) => a.tapEnemySFXData.SFXMultiClickEnemySpawn = c),
        // By taps still to come, less one: the hit just before the kill rings highest.
        new(nameof(TapEnemySFXData.SFXMultiClickEnemyHit), SoundKind.Hit, Each([Note(76), Note(72), Note(69), Note(67), Note(64), Note(62)], Knock),
            static (a, c) => a.tapEnemySFXData.SFXMultiClickEnemyHit = c),
        new(nameof(TapEnemySFXData.SFXMultiClickEnemyDie), SoundKind.Kill, Each([Note(69), Note(72)], BigPop),
            static (a, c) => a.tapEnemySFXData.SFXMultiClickEnemyDie = c),
        new(nameof(TapEnemySFXData.SFXPushbackMultiClickEnemySpawn), SoundKind.Spawn, Variants(SoftGong(Note(45))),
            static (a, c) => a.tapEnemySFXData.SFXPushbackMultiClickEnemySpawn = c),
        new(nameof(TapEnemySFXData.SFXPushbackMultiClickEnemyHit), SoundKind.Hit, Each([Note(52), Note(55)], Thump),
            static (a, c) => a.tapEnemySFXData.SFXPushbackMultiClickEnemyHit = c),
        new(nameof(TapEnemySFXData.SFXPushbackMultiClickEnemyDie), SoundKind.Kill, Variants(Heavy(Note(45))),
            static (a, c) => a.tapEnemySFXData.SFXPushbackMultiClickEnemyDie = c),
        new(nameof(TapEnemySFXData.SFXPushbackMultiClickEnemyInvulnerable), SoundKind.Hit, Variants(Tonk(Note(50))),
            static (a, c) => a.tapEnemySFXData.SFXPushbackMultiClickEnemyInvulnerable = c),
        new(nameof(TapEnemySFXData.SFXSwapClickEnemySpawn), SoundKind.Spawn, Variants(Flip(Note(55))),
            static (a, c) => a.tapEnemySFXData.SFXSwapClickEnemySpawn = c),
        new(nameof(TapEnemySFXData.SFXSwapClickEnemyHit), SoundKind.Hit, Each([Note(69), Note(74)], Zip),
            static (a, c) => a.tapEnemySFXData.SFXSwapClickEnemyHit = c),
        new(nameof(TapEnemySFXData.SFXSwapClickEnemyDie), SoundKind.Kill, Each([Note(74), Note(77)], Pop),
            static (a, c) => a.tapEnemySFXData.SFXSwapClickEnemyDie = c),

        // The worm boss (WormBossSFXData).
        new(nameof(WormBossSFXData.SFXBossWormSpawn), SoundKind.Boss, Variants(Rumble(1.6f, 40f)),
            static (a, c) => a.wormBossSFXData.SFXBossWormSpawn = c),
        new(nameof(WormBossSFXData.SFXBossWormHit), SoundKind.Hit, Each([Note(48), Note(50)], Thump),
            static (a, c) => a.wormBossSFXData.SFXBossWormHit = c),
        new(nameof(WormBossSFXData.SFXBossWormDead), SoundKind.Kill, Each([Note(64), Note(67)], BigPop),
            static (a, c) => a.wormBossSFXData.SFXBossWormDead = c),
        new(nameof(WormBossSFXData.SFXBossWormInvulnerable), SoundKind.Hit, Variants(Tonk(Note(45))),
            static (a, c) => a.wormBossSFXData.SFXBossWormInvulnerable = c),

        // The middle boss (MiddleBossSFXData).
        new(nameof(MiddleBossSFXData.SFXBossMiddleSpawn), SoundKind.Boss, Variants(Rumble(2f, 33f)),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleSpawn = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleHit), SoundKind.Boss, Each([Note(40), Note(43)], Heavy),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleHit = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleDead), SoundKind.Boss, Variants(Explosion(2.2f, 55f)),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleDead = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleMove), SoundKind.Move, Variants(Dash(Note(45))),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleMove = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleMoveAround), SoundKind.Move, Variants(Swirl(Note(50))),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleMoveAround = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleFakeMove), SoundKind.Move, Variants(Dash(Note(52))),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleFakeMove = c),
        new(nameof(MiddleBossSFXData.SFXBossMiddleInvulnerable), SoundKind.Hit, Variants(Tonk(Note(43))),
            static (a, c) => a.middleBossSFXData.SFXBossMiddleInvulnerable = c),

        // The orb boss (OrbBossSFXData).
        new(nameof(OrbBossSFXData.SFXBossOrbSpawned), SoundKind.Boss, Variants(Arpeggio(Midi(81, 88, 93, 100), 0.05f, 0.9f, 0.35f)),
            static (a, c) => a.orbBossSFXData.SFXBossOrbSpawned = c),
        new(nameof(OrbBossSFXData.SFXBossOrbHit), SoundKind.Hit, Each([Note(81), Note(84)], Ping),
            static (a, c) => a.orbBossSFXData.SFXBossOrbHit = c),
        // By shield hits since the last crossing: each rings higher.
        new(nameof(OrbBossSFXData.SFXBossOrbHitShield), SoundKind.Hit, Each([Note(76), Note(79), Note(81), Note(84)], Ping),
            static (a, c) => a.orbBossSFXData.SFXBossOrbHitShield = c),
        new(nameof(OrbBossSFXData.SFXBossOrbBreakShield), SoundKind.Boss, Variants(Shatter()),
            static (a, c) => a.orbBossSFXData.SFXBossOrbBreakShield = c),
        new(nameof(OrbBossSFXData.SFXBossOrbMove), SoundKind.Move, Variants(Swirl(Note(57))),
            static (a, c) => a.orbBossSFXData.SFXBossOrbMove = c),
        new(nameof(OrbBossSFXData.SFXBossOrbDead), SoundKind.Boss, Variants(Explosion(1.6f, 80f)),
            static (a, c) => a.orbBossSFXData.SFXBossOrbDead = c),

        // The combo chain: a start note, then a climb up the pentatonic scale (ComboData).
        new(nameof(ComboData.SFXComboStart), SoundKind.Combo, Variants(Arpeggio(Midi(74), 0f, 0.35f, 0f)),
            static (a, c) => a.comboData.SFXComboStart = c),
        new(nameof(ComboData.SFXComboChain), SoundKind.Combo, Midi(74, 77, 79, 81, 84, 86, 89, 91, 93).Select(n => Arpeggio(Midi(n), 0f, 0.35f, 0f)).ToImmutableArray(),
            static (a, c) => a.comboData.SFXComboChain = c),

        // Menus (MenuSFXData).
        new(nameof(MenuSFXData.SFXSubMenuOpen), SoundKind.Menu, Variants(MenuStep(Note(72), Note(76))),
            static (a, c) => a.MenuSFXData.SFXSubMenuOpen = c[0]),
        new(nameof(MenuSFXData.SFXSubMenuClose), SoundKind.Menu, Variants(MenuStep(Note(76), Note(72))),
            static (a, c) => a.MenuSFXData.SFXSubMenuClose = c[0]),
        new(nameof(MenuSFXData.SFXMenuOpen), SoundKind.Menu, Variants(MenuStep(Note(69), Note(76))),
            static (a, c) => a.MenuSFXData.SFXMenuOpen = c[0]),
        new(nameof(MenuSFXData.SFXMenuClose), SoundKind.Menu, Variants(MenuStep(Note(76), Note(81))),
            static (a, c) => a.MenuSFXData.SFXMenuClose = c[0]),
        new(nameof(MenuSFXData.SFXSelectionChanged), SoundKind.Menu, Each([Note(79), Note(81)], Tock),
            static (a, c) => a.MenuSFXData.SFXSelectionChanged = c),
        new(nameof(MenuSFXData.SFXSelectionChangedApply), SoundKind.Menu, Variants(Arpeggio(Midi(76, 81), 0.07f, 0.3f, 0.1f)),
            static (a, c) => a.MenuSFXData.SFXSelectionChangedApply = c),
        new(nameof(MenuSFXData.SFXSelectionChangedAccessDenied), SoundKind.Menu, Variants(Denied(Note(50))),
            static (a, c) => a.MenuSFXData.SFXSelectionChangedAccessDenied = c),

        // Challenges with sounds of their own (CustomChallengesSFXData).
        new(nameof(CustomChallengesSFXData.LeaksSFX), SoundKind.Spawn, Variants(Drip(Note(74))),
            static (a, c) => a.customChallengesSFXData.LeaksSFX = c[0]),
        new(nameof(CustomChallengesSFXData.HoopsRingEnemyDieSFX), SoundKind.Hit, Each([Note(84), Note(86)], Ping),
            static (a, c) => a.customChallengesSFXData.HoopsRingEnemyDieSFX = c),
        new(nameof(CustomChallengesSFXData.DuetSpikeBallSpawnSFX), SoundKind.Spawn, Variants(Ping(Note(69))),
            static (a, c) => a.customChallengesSFXData.DuetSpikeBallSpawnSFX = c),
        new(nameof(CustomChallengesSFXData.DuetPlayerMoveSFX), SoundKind.Move, Variants(Dash(Note(64))),
            static (a, c) => a.customChallengesSFXData.DuetPlayerMoveSFX = c[0]),
        new(nameof(CustomChallengesSFXData.FogPlayerMoveSFX), SoundKind.Move, Variants(Puff(Note(50))),
            static (a, c) => a.customChallengesSFXData.FogPlayerMoveSFX = c[0]),
        new(nameof(CustomChallengesSFXData.PredatorPlayerCannotMoveSFX), SoundKind.Move, Variants(Denied(Note(45))),
            static (a, c) => a.customChallengesSFXData.PredatorPlayerCannotMoveSFX = c[0]),

        // Cinematics and the moves between challenges (CinematicsData).
        new(nameof(CinematicsData.IntroStart), SoundKind.Cue, Variants(Swell(2.5f, Midi(57, 64, 69, 72), 1800f)),
            static (a, c) => a.cinematicsData.IntroStart = c[0]),
        new(nameof(CinematicsData.IntroOrbReleased), SoundKind.Cue, Variants(Ping(Note(76))),
            static (a, c) => a.cinematicsData.IntroOrbReleased = c),
        new(nameof(CinematicsData.FinaleFailStart), SoundKind.Cue, Variants(Swell(2.5f, Midi(50, 57, 62, 65), 900f)),
            static (a, c) => a.cinematicsData.FinaleFailStart = c[0]),
        new(nameof(CinematicsData.FinaleSuccessStart), SoundKind.Cue, Variants(Swell(2.5f, Midi(57, 64, 69, 73), 2500f)),
            static (a, c) => a.cinematicsData.FinaleSuccessStart = c[0]),
        new(nameof(CinematicsData.FinaleOrbSpawn), SoundKind.Cue, Variants(Ping(Note(81))),
            static (a, c) => a.cinematicsData.FinaleOrbSpawn = c),
        new(nameof(CinematicsData.FinaleMissingOrbSpawn), SoundKind.Cue, Variants(Tonk(Note(57))),
            static (a, c) => a.cinematicsData.FinaleMissingOrbSpawn = c),
        // Played backwards, faster and faster: a bell swelling into the centre.
        new(nameof(CinematicsData.FinaleOrbFusion), SoundKind.Cue, Variants(Ping(Note(69))),
            static (a, c) => a.cinematicsData.FinaleOrbFusion = c),
        new(nameof(CinematicsData.ChallengeSuccessStart), SoundKind.Cue, Variants(Arpeggio(Midi(57, 64, 69, 73, 76, 81), 0.09f, 0.8f)),
            static (a, c) => a.cinematicsData.ChallengeSuccessStart = c[0]),
        new(nameof(CinematicsData.ChallengeChangeStart), SoundKind.Cue, Variants(Swell(1.2f, Midi(57, 64, 69), 2200f)),
            static (a, c) => a.cinematicsData.ChallengeChangeStart = c[0]),
    ];

    // ---------------------------------------------------------------- levelling

    private static ImmutableArray<SoundSlot> Level(ImmutableArray<SoundSlot> slots) =>
        slots.Select(s => s with { Clips = s.Clips.Select(c => Leveled(c, LevelOf(s.Kind))).ToImmutableArray() }).ToImmutableArray();

    /// <summary>How far above its loudness a sound's peak is meant to sit, in dB.</summary>
    public const float Crest = 12f;

    /// <summary>
    /// Scales a recipe halfway between <paramref name="db"/> of loudness and a peak <see cref="Crest"/>
    /// above it, so neither a spiky nor a smooth sound stands out from its kind, and never past
    /// <see cref="PeakCeiling"/>.
    /// </summary>
    public static ClipRecipe Leveled(ClipRecipe recipe, float db)
    {
        var r = ClipRenderer.Render(recipe, 1, 22050);
        float rms = r.LoudestRms(), peak = r.MixPeak;
        if (rms <= 0f || peak <= 0f) return recipe;
        float byLoudness = MathF.Pow(10f, db / 20f) / rms, byPeak = MathF.Pow(10f, (db + Crest) / 20f) / peak;
        float factor = MathF.Min(MathF.Sqrt(byLoudness * byPeak), PeakCeiling / peak);
        return recipe.Scaled(factor);
    }
}
