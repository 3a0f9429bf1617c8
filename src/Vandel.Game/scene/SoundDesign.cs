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

/// <summary>A clip slot of a sound record and the clips that fill it (one or more variants).</summary>
public sealed record SoundSlot(string Name, SoundKind Kind, ImmutableArray<ClipRecipe> Clips);

/// <summary>
/// Every sound effect of the game, made from recipes: one slot per clip slot of the sound records,
/// each with its variants. Each variant is levelled to its kind's loudness and peak when the table
/// is made, so a tap never jumps out over a kill, nor a spawn over a hit.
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

    public static SoundSlot Slot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        throw new KeyNotFoundException($"No sound slot '{name}'.");
    }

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
        // The player.
        new("SFXPlayerTap", SoundKind.Tap, Each([1700f, 1900f, 2150f], Tick)),
        new("SFXPlayerSwipe", SoundKind.Long, Variants(Drag(1400f), Drag(1900f))),
        new("SFXPlayerMoveStart", SoundKind.Move, Each([Note(57), Note(60)], Dash)),
        new("SFXPlayerMovePreEnd", SoundKind.Move, Each([Note(69), Note(72)], Land)),
        new("SFXPlayerDeath", SoundKind.Death, Each([Note(33), Note(31)], Death)),
        new("SFXPlayerSpawn", SoundKind.Cue, Variants(Arpeggio(Midi(69, 72, 76, 81), 0.06f, 0.4f))),
        new("SFXPlayerSpawnLivesAnimationUI", SoundKind.Cue, Variants(Arpeggio(Midi(76, 81), 0.08f, 0.35f, 0.15f))),
        new("SFXChallengeComplete", SoundKind.Cue, Variants(Arpeggio(Midi(69, 73, 76, 81, 85), 0.07f, 0.6f))),

        // Enemies that are tapped: spawns pitched by height, hits and kills.
        new("SFXSingleClickEnemySpawn", SoundKind.Spawn, Each([Note(57), Note(60)], Bloop)),
        new("SFXSingleClickEnemyDie", SoundKind.Kill, Each([Note(76), Note(79), Note(81)], Pop)),
        new("SFXMultiClickEnemySpawn", SoundKind.Spawn, Variants(TwinBloop(Note(52)))),
        // By taps still to come, less one: the hit just before the kill rings highest.
        new("SFXMultiClickEnemyHit", SoundKind.Hit, Each([Note(76), Note(72), Note(69), Note(67), Note(64), Note(62)], Knock)),
        new("SFXMultiClickEnemyDie", SoundKind.Kill, Each([Note(69), Note(72)], BigPop)),
        new("SFXPushbackMultiClickEnemySpawn", SoundKind.Spawn, Variants(SoftGong(Note(45)))),
        new("SFXPushbackMultiClickEnemyHit", SoundKind.Hit, Each([Note(52), Note(55)], Thump)),
        new("SFXPushbackMultiClickEnemyDie", SoundKind.Kill, Variants(Heavy(Note(45)))),
        new("SFXPushbackMultiClickEnemyInvulnerable", SoundKind.Hit, Variants(Tonk(Note(50)))),
        new("SFXSwapClickEnemySpawn", SoundKind.Spawn, Variants(Flip(Note(55)))),
        new("SFXSwapClickEnemyHit", SoundKind.Hit, Each([Note(69), Note(74)], Zip)),
        new("SFXSwapClickEnemyDie", SoundKind.Kill, Each([Note(74), Note(77)], Pop)),

        // Rings, swipes and bounce balls.
        new("SFXRingEnemySpawn", SoundKind.Long, Variants(RingClose(Note(45)))),
        new("SFXRingEnemyDie", SoundKind.Spawn, Each([Note(57), Note(62)], Puff)),
        new("SFXSwipeEnemySpawn", SoundKind.Spawn, Variants(Breeze(Note(57)))),
        new("SFXSwipeEnemyDie", SoundKind.Kill, Each([Note(69), Note(72)], Slice)),
        new("SFXBounceBallEnemySpawn", SoundKind.Spawn, Variants(Boing(Note(45)))),
        new("SFXBounceBallEnemyBounced", SoundKind.Spawn, Each([Note(64), Note(67)], Tock)),
        new("SFXBounceBallEnemyHit", SoundKind.Hit, Each([Note(84), Note(88)], Ping)),

        // The combo chain: a start note, then a climb up the pentatonic scale.
        new("SFXComboStart", SoundKind.Combo, Variants(Arpeggio(Midi(74), 0f, 0.35f, 0f))),
        new("SFXComboChain", SoundKind.Combo, Midi(74, 77, 79, 81, 84, 86, 89, 91, 93).Select(n => Arpeggio(Midi(n), 0f, 0.35f, 0f)).ToImmutableArray()),

        // Bosses.
        new("SFXBossWormSpawn", SoundKind.Boss, Variants(Rumble(1.6f, 40f))),
        new("SFXBossWormHit", SoundKind.Hit, Each([Note(48), Note(50)], Thump)),
        new("SFXBossWormDead", SoundKind.Kill, Each([Note(64), Note(67)], BigPop)),
        new("SFXBossWormInvulnerable", SoundKind.Hit, Variants(Tonk(Note(45)))),
        new("SFXBossMiddleSpawn", SoundKind.Boss, Variants(Rumble(2f, 33f))),
        new("SFXBossMiddleHit", SoundKind.Boss, Each([Note(40), Note(43)], Heavy)),
        new("SFXBossMiddleDead", SoundKind.Boss, Variants(Explosion(2.2f, 55f))),
        new("SFXBossMiddleMove", SoundKind.Move, Variants(Dash(Note(45)))),
        new("SFXBossMiddleMoveAround", SoundKind.Move, Variants(Swirl(Note(50)))),
        new("SFXBossMiddleFakeMove", SoundKind.Move, Variants(Dash(Note(52)))),
        new("SFXBossMiddleInvulnerable", SoundKind.Hit, Variants(Tonk(Note(43)))),
        new("SFXBossOrbSpawned", SoundKind.Boss, Variants(Arpeggio(Midi(81, 88, 93, 100), 0.05f, 0.9f, 0.35f))),
        new("SFXBossOrbHit", SoundKind.Hit, Each([Note(81), Note(84)], Ping)),
        // By shield hits since the last crossing: each rings higher.
        new("SFXBossOrbHitShield", SoundKind.Hit, Each([Note(76), Note(79), Note(81), Note(84)], Ping)),
        new("SFXBossOrbBreakShield", SoundKind.Boss, Variants(Shatter())),
        new("SFXBossOrbMove", SoundKind.Move, Variants(Swirl(Note(57)))),
        new("SFXBossOrbDead", SoundKind.Boss, Variants(Explosion(1.6f, 80f))),

        // Menus.
        new("SFXSubMenuOpen", SoundKind.Menu, Variants(MenuStep(Note(72), Note(76)))),
        new("SFXSubMenuClose", SoundKind.Menu, Variants(MenuStep(Note(76), Note(72)))),
        new("SFXMenuOpen", SoundKind.Menu, Variants(MenuStep(Note(69), Note(76)))),
        new("SFXMenuClose", SoundKind.Menu, Variants(MenuStep(Note(76), Note(81)))),
        new("SFXSelectionChanged", SoundKind.Menu, Each([Note(79), Note(81)], Tock)),
        new("SFXSelectionChangedApply", SoundKind.Menu, Variants(Arpeggio(Midi(76, 81), 0.07f, 0.3f, 0.1f))),
        new("SFXSelectionChangedAccessDenied", SoundKind.Menu, Variants(Denied(Note(50)))),

        // Challenges with sounds of their own.
        new("LeaksSFX", SoundKind.Spawn, Variants(Drip(Note(74)))),
        new("HoopsRingEnemyDieSFX", SoundKind.Hit, Each([Note(84), Note(86)], Ping)),
        new("DuetSpikeBallSpawnSFX", SoundKind.Spawn, Variants(Ping(Note(69)))),
        new("DuetPlayerMoveSFX", SoundKind.Move, Variants(Dash(Note(64)))),
        new("FogPlayerMoveSFX", SoundKind.Move, Variants(Puff(Note(50)))),
        new("PredatorPlayerCannotMoveSFX", SoundKind.Move, Variants(Denied(Note(45)))),

        // Cinematics and the moves between challenges.
        new("IntroStart", SoundKind.Cue, Variants(Swell(2.5f, Midi(57, 64, 69, 72), 1800f))),
        new("IntroOrbReleased", SoundKind.Cue, Variants(Ping(Note(76)))),
        new("FinaleFailStart", SoundKind.Cue, Variants(Swell(2.5f, Midi(50, 57, 62, 65), 900f))),
        new("FinaleSuccessStart", SoundKind.Cue, Variants(Swell(2.5f, Midi(57, 64, 69, 73), 2500f))),
        new("FinaleOrbSpawn", SoundKind.Cue, Variants(Ping(Note(81)))),
        new("FinaleMissingOrbSpawn", SoundKind.Cue, Variants(Tonk(Note(57)))),
        // Played backwards, faster and faster: a bell swelling into the centre.
        new("FinaleOrbFusion", SoundKind.Cue, Variants(Ping(Note(69)))),
        new("ChallengeSuccessStart", SoundKind.Cue, Variants(Arpeggio(Midi(57, 64, 69, 73, 76, 81), 0.09f, 0.8f))),
        new("ChallengeChangeStart", SoundKind.Cue, Variants(Swell(1.2f, Midi(57, 64, 69), 2200f))),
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
