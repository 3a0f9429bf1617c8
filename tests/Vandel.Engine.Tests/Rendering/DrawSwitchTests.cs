/*
 * Steps two scenes built from one seed side by side, one drawing throughout and the other with
 * Draws off for frames 20 to 59. Field builds each scene with its own random source, and Shuffle
 * makes the same changes in both as long as it is called equally often on each. Undrawn frames are
 * checked for frame number, empty lists and the sound command; drawn ones are compared item by
 * item with the scene that always drew.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Rendering;

/// <summary>A scene that is not drawn still plays and counts its frames, and draws as before once drawing is back.</summary>
public sealed class DrawSwitchTests
{
    private static (Scene Scene, List<SpriteRenderer> Sprites, RandomSource Random) Field(ulong seed)
    {
        var scene = TestScenes.Create(seed);
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var random = new RandomSource(seed);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 120; i++)
        {
            var s = scene.CreateObject("S").AddComponent<SpriteRenderer>();
            s.SortOrder = random.Range(-2, 3);
            s.Transform.LocalPosition = new Vector3(random.Range(-6f, 6f), random.Range(-4f, 4f), random.Range(-1, 2));
            sprites.Add(s);
        }
        // The source is returned part-used; both scenes have drawn the same numbers from it, so
        // their later changes match.
        return (scene, sprites, random);
    }

    // The same changes each frame in both scenes: order keys move, sprites come and go.
    private static void Shuffle(List<SpriteRenderer> sprites, RandomSource random)
    {
        for (int c = 0; c < 6; c++)
        {
            var s = sprites[random.Range(0, sprites.Count)];
            switch (random.Range(0, 4))
            {
                case 0: s.SortOrder = random.Range(-2, 3); break;
                case 1: s.Transform.LocalPosition = s.Transform.LocalPosition with { Z = random.Range(-1, 2) }; break;
                case 2: s.Enabled = !s.Enabled; break;
                default: s.Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            }
        }
    }

    [Fact]
    public void An_undrawn_frame_has_its_header_and_sounds_and_no_items_and_drawing_again_matches_a_scene_that_always_drew()
    {
        var (drawn, drawnSprites, drawnRandom) = Field(3);
        var (switched, switchedSprites, switchedRandom) = Field(3);
        // The sound objects exist only in the switched scene and are made after its sprites, so
        // the sprites are still created in the same order in both.
        var clip = switched.Audio.Clips.Add("tone", new ClipRecipe(0.2f, [new SynthNote(0f, 0.2f, Waveform.Sine, 440f, 440f, 0.5f, 0f, 0f, 0f)], 0f, 0f));
        var source = switched.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;

        for (int frame = 0; frame < 90; frame++)
        {
            Shuffle(drawnSprites, drawnRandom);
            Shuffle(switchedSprites, switchedRandom);
            switched.Draws = frame is < 20 or >= 60;
            // Frame 40 lies inside the undrawn stretch, so the play command has to come out of a
            // frame without items.
            if (frame == 40) source.Play();
            drawn.Step(1 / 60.0);
            switched.Step(1 / 60.0);

            var output = switched.Output;
            Assert.Equal(drawn.Clock.FrameCount, output.FrameNumber);
            if (!switched.Draws)
            {
                Assert.Empty(output.Items);
                Assert.Empty(output.Points);
                Assert.Equal(frame == 40, output.Audio.Any(a => a.Kind == AudioCommandKind.Play));
                continue;
            }
            // Frame 60 is the hardest case: 41 shuffles of 6 changes, 246 in all, have passed
            // since the last drawn frame.
            Assert.Equal(drawn.Output.Items.Select(i => (i.Id, i.X, i.Order, i.Z)), output.Items.Select(i => (i.Id, i.X, i.Order, i.Z)));
        }
    }
}
