/*
 * Drives scenes of randomly placed sprites through many frames and checks the order of the world
 * items, the first WorldItemCount entries of the output. Each frame changes some sprites, steps
 * the scene once and only then reads the output. One test also makes, destroys, hides and moves
 * sprites, and checks neighbouring items with Compare; the other changes order keys alone and
 * compares the whole list with a LINQ sort. The seed fixes the sequence of changes, so a failing
 * case can be run again.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Rendering;

/// <summary>The world items keep the order a full sort gives, however the order keys change from frame to frame.</summary>
public sealed class DrawOrderTests
{
    /// <summary>
    /// Negative when a must be drawn before b. With equal orders the larger Z wins before the id is
    /// looked at: order 0, z 1, id 9 comes before order 0, z 0, id 3. Zero is left for items equal
    /// in all three.
    /// </summary>
    private static int Compare(in DrawItem a, in DrawItem b)
    {
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1;
        return a.Id.CompareTo(b.Id);
    }

    [Theory]
    [InlineData(1UL, 0)]
    [InlineData(2UL, 3)]
    [InlineData(3UL, 40)]
    [InlineData(4UL, 400)]
    public void World_items_are_in_sort_order_then_far_z_first_then_id_every_frame(ulong seed, int changesPerFrame)
    {
        var scene = TestScenes.Create();
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var random = new RandomSource(seed);
        var sprites = new List<SpriteRenderer>();
        SpriteRenderer Make()
        {
            var s = scene.CreateObject("S").AddComponent<SpriteRenderer>();
            s.SortOrder = random.Range(-2, 3);
            // The depth is drawn as a whole number, -1, 0 or 1, so many sprites share both keys
            // and fall to the id.
            s.Transform.LocalPosition = new Vector3(random.Range(-6f, 6f), random.Range(-4f, 4f), random.Range(-1, 2));
            return s;
        }
        for (int i = 0; i < 300; i++) sprites.Add(Make());

        for (int frame = 0; frame < 120; frame++)
        {
            for (int c = 0; c < changesPerFrame; c++)
            {
                var s = sprites[random.Range(0, sprites.Count)];
                switch (random.Range(0, 7))
                {
                    case 0: s.SortOrder = random.Range(-2, 3); break;
                    case 1: s.Transform.LocalPosition = s.Transform.LocalPosition with { Z = random.Range(-1, 2) }; break;
                    case 2: s.Enabled = !s.Enabled; break;
                    case 3: s.Transform.LocalPosition = s.Transform.LocalPosition with { X = random.Range(-20f, 20f) }; break;
                    case 4:
                        // The destroyed sprite leaves the list at once, so later picks and the
                        // expected ids below never touch it; its replacement keeps the count
                        // level.
                        s.GameObject.Destroy();
                        sprites.Remove(s);
                        sprites.Add(Make());
                        break;
                    case 5: sprites.Add(Make()); break;
                    // A tiny sideways move changes no order key, so the sprite must hold its
                    // place.
                    default: s.Transform.LocalPosition += new Vector3(0.01f, 0, 0); break;
                }
            }
            scene.Step(1 / 60.0);

            var output = scene.Output;
            var items = output.Items.Take(output.WorldItemCount).ToList();
            // Checking neighbours is enough because the order is transitive, and the strict
            // comparison also fails on an item listed twice.
            for (int i = 1; i < items.Count; i++)
                Assert.True(Compare(items[i - 1], items[i]) < 0, $"frame {frame}: item {i - 1} and item {i} out of order");
            // A unit shape is left out once its bounding circle is wholly outside the view.
            float reach = camera.OrthographicSize * camera.Aspect + 0.76f;
            // Only X is tested against the view, since Y stays within 4 of the centre. Both id
            // lists are sorted because this check is about which sprites are drawn, not their
            // order.
            var drawn = sprites.Where(s => s.IsVisible && !(MathF.Abs(s.Transform.Position.X) > reach)).Select(s => s.RenderId).Order();
            Assert.Equal(drawn, items.Select(i => i.Id).Order());
        }
    }

    [Theory]
    // seed; sort orders or depths changed a frame, while the same sprites stay drawn in the same places
    [InlineData(5UL, 1)]
    [InlineData(6UL, 12)]
    [InlineData(7UL, 150)]
    public void Items_follow_their_changed_keys_while_the_same_sprites_stay_drawn(ulong seed, int changesPerFrame)
    {
        var scene = TestScenes.Create();
        scene.CreateObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var random = new RandomSource(seed);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 200; i++)
        {
            var s = scene.CreateObject("S").AddComponent<SpriteRenderer>();
            // Few keys, so many ties fall to the id.
            s.SortOrder = random.Range(0, 2);
            s.Transform.LocalPosition = new Vector3(random.Range(-4f, 4f), random.Range(-3f, 3f), random.Range(0, 2));
            sprites.Add(s);
        }

        for (int frame = 0; frame < 60; frame++)
        {
            for (int c = 0; c < changesPerFrame; c++)
            {
                var s = sprites[random.Range(0, sprites.Count)];
                // Only keys change here, never X, Y or visibility, so all 200 sprites are expected
                // in each frame.
                if (random.Range(0, 2) == 0) s.SortOrder = random.Range(0, 2);
                else s.Transform.LocalPosition = s.Transform.LocalPosition with { Z = random.Range(0, 2) };
            }
            scene.Step(1 / 60.0);

            var items = scene.Output.Items.Take(scene.Output.WorldItemCount).ToList();
            var expected = sprites.OrderBy(s => s.SortOrder).ThenByDescending(s => s.Transform.Position.Z).ThenBy(s => s.RenderId)
                .Select(s => (s.RenderId, s.SortOrder, s.Transform.Position.Z));
            // The keys are compared along with the ids, so an item in the right place that carries
            // an old order or depth still fails.
            Assert.True(expected.SequenceEqual(items.Select(i => (i.Id, (int)i.Order, i.Z))),
                $"frame {frame}: the items are not in sort order, then far z first, then id, each with its own sprite's keys");
        }
    }
}
