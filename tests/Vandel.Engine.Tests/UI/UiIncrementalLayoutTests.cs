/*
 * Compares the layout that skips unchanged rectangles with one that redoes all of them, and
 * demands equal results. The first test runs two Worlds through the same random changes, one with
 * LayOutEverythingEachFrame set, and compares positions, sizes and draw items after each frame.
 * The second plays short scripted cases in both modes, where a rectangle is moved through its
 * Transform at an awkward moment. The Worlds stay comparable only while their Rects and Canvases
 * lists hold matching entries in the same order.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.UI;

/// <summary>Laying out only what changed must give what laying out everything every frame gives, to the bit.</summary>
public sealed class UiIncrementalLayoutTests
{
    /// <summary>
    /// One of the two scenes under comparison. Construction uses no randomness and Change draws
    /// only from the source it is given, so equal seeds and equal call counts give equal scenes.
    /// </summary>
    private sealed class World
    {
        public readonly Scene Scene;
        public readonly List<Canvas> Canvases = new();
        public readonly List<UiRect> Rects = new();

        public World(bool everything)
        {
            Scene = TestScenes.Create();
            Scene.Ui.LayOutEverythingEachFrame = everything;
            Scene.Input.SetScreenSize(1080, 1920);
            for (int c = 0; c < 3; c++)
            {
                var canvas = Scene.CreateObject("Canvas" + c).AddComponent<Canvas>();
                canvas.SortOrder = c;
                Canvases.Add(canvas);
                Rects.Add(canvas.Rect);
            }
            // A canvas nested under a panel of the first.
            var panel = Add(Canvases[0].Transform, 0);
            var nested = Scene.CreateObject("Nested", panel.Transform).AddComponent<Canvas>();
            Canvases.Add(nested);
            Rects.Add(nested.Rect);
            // A plain object between rectangles: what lies below it sits in an empty parent rectangle.
            var plain = Scene.CreateObject("Plain", Canvases[1].Transform);
            Add(plain.Transform, 1);
            // The parent is picked before Add lengthens the list, which holds six entries at the
            // start. So i = 0 and i = 1 go under the first canvas (0 % 6 and 7 % 7), and i = 2
            // goes under entry 14 % 8 = 6, the first rectangle made by this loop. That gives a
            // fixed tree with nested rectangles.
            for (int i = 0; i < 40; i++) Add(Rects[(i * 7) % Rects.Count].Transform, i);
        }

        public UiRect Add(Transform parent, int i)
        {
            var rect = Scene.CreateObject("R" + Rects.Count, parent).AddComponent<UiRect>();
            // The remainders mix point anchors with stretched ones. For i = 7 both anchors are
            // (0.25, 0.5), the pivot is (1, 0.5), the position (21, -35) and the size 110 x 60.
            // For i = 0 the anchors run from (0, 0) to (0.5, 0.5), so the size adds to the
            // parent's share.
            rect.AnchorMin = new Vector2(i % 3 * 0.25f, i % 2 * 0.5f);
            // AnchorMin never exceeds 0.5 and at most 0.5 is added, which keeps the anchors within
            // 0..1.
            rect.AnchorMax = rect.AnchorMin + new Vector2(i % 4 == 0 ? 0.5f : 0f, i % 5 == 0 ? 0.5f : 0f);
            rect.Pivot = new Vector2(i % 2, 0.5f);
            rect.AnchoredPosition = new Vector2(i * 3 % 50, -i * 5 % 70);
            rect.SizeDelta = new Vector2(40 + i % 9 * 10, 30 + i % 4 * 10);
            rect.GameObject.AddComponent<Image>();
            Rects.Add(rect);
            return rect;
        }

        /// <summary>
        /// Makes one random change. Both worlds must take the same branches, because some cases
        /// draw further numbers only when a condition holds; one differing branch would put the two
        /// random sequences out of step.
        /// </summary>
        public void Change(RandomSource random)
        {
            var rect = Rects[random.Range(0, Rects.Count)];
            var t = rect.Transform;
            switch (random.Range(0, 13))
            {
                case 0: Scene.Input.Queue.Resize(random.Range(400, 2000), random.Range(400, 2000)); break;
                case 1: rect.SizeDelta = new Vector2(random.Range(10f, 300f), random.Range(10f, 300f)); break;
                case 2: rect.AnchorMin = new Vector2(random.Range(0f, 0.5f), random.Range(0f, 0.5f)); break;
                case 3: rect.Pivot = new Vector2(random.Range(0f, 1f), random.Range(0f, 1f)); break;
                case 4: t.LocalPosition = new Vector3(random.Range(-300f, 300f), random.Range(-300f, 300f), 0); break;
                // Reads back a world position the layout produced and writes it again slightly
                // moved, so a small difference between the worlds would carry on into later
                // frames.
                case 5: t.Position += new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), 0); break;
                case 6:
                    var to = Rects[random.Range(0, Rects.Count)].Transform;
                    // A rectangle must not go under its own descendant, which would make a loop,
                    // and canvases keep their place in the tree.
                    if (!to.IsChildOf(t) && rect.GetComponent<Canvas>() is null) t.SetParent(to, keepWorld: random.Range(0, 2) == 0);
                    break;
                // Two draws in three switch the canvas on, so canvases go off at times but tend to
                // come back.
                case 7: Canvases[random.Range(0, Canvases.Count)].GameObject.SetActive(random.Range(0, 3) > 0); break;
                case 8: Canvases[random.Range(0, Canvases.Count)].Enabled = random.Range(0, 3) > 0; break;
                case 9: Add(t, random.Range(0, 100)); break;
                case 10:
                    // Canvases are not picked for destruction, and destroying stops at ten
                    // rectangles so that there is enough left to change.
                    if (rect.GetComponent<Canvas>() is null && Rects.Count > 10)
                    {
                        rect.GameObject.Destroy();
                        // Filters by IsDestroyed instead of removing just this one, since its
                        // children go with it.
                        Rects.RemoveAll(r => r.IsDestroyed);
                    }
                    break;
                case 11: Canvases[random.Range(0, Canvases.Count)].MatchWidthOrHeight = random.Range(0f, 1f); break;
                default: rect.OffsetMax = rect.OffsetMax + new Vector2(random.Range(-5f, 5f), 0); break;
            }
        }
    }

    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(2UL, 1)]
    [InlineData(3UL, 4)]
    [InlineData(4UL, 0)]
    public void Laying_out_what_changed_matches_laying_out_everything(ulong seed, int changesPerFrame)
    {
        var incremental = new World(everything: false);
        var whole = new World(everything: true);
        // One source per world with the same seed: sharing a single source would hand the two
        // worlds different numbers.
        var randomA = new RandomSource(seed);
        var randomB = new RandomSource(seed);

        for (int frame = 0; frame < 300; frame++)
        {
            // Some frames change nothing, so the incremental side has nothing to do.
            int changes = frame % 3 == 0 ? 0 : changesPerFrame;
            for (int c = 0; c < changes; c++)
            {
                incremental.Change(randomA);
                whole.Change(randomB);
            }
            incremental.Scene.Step(1 / 60.0);
            whole.Scene.Step(1 / 60.0);

            Assert.Equal(whole.Rects.Count, incremental.Rects.Count);
            for (int i = 0; i < whole.Rects.Count; i++)
            {
                // Exact equality without a tolerance: skipping work may not even shift a rounding.
                Assert.Equal(whole.Rects[i].Transform.LocalPosition, incremental.Rects[i].Transform.LocalPosition);
                Assert.Equal(whole.Rects[i].Size, incremental.Rects[i].Size);
            }
            var expected = whole.Scene.Output.Items.Select(i => (i.Id, i.X, i.Y, i.ScaleX, i.ScaleY, i.Rotation));
            var actual = incremental.Scene.Output.Items.Select(i => (i.Id, i.X, i.Y, i.ScaleX, i.ScaleY, i.Rotation));
            // Compares the items as a sequence, so drawing order counts as well as placement.
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData("moved while its canvas was off")]
    [InlineData("moved while its canvas was disabled")]
    [InlineData("moved while under a plain object")]
    [InlineData("moved and its parent resized")]
    public void A_rectangle_moved_through_its_transform_is_laid_out_again_as_a_whole_layout_would(string how)
    {
        // Plays the whole script in a new scene for one mode. Only the mode differs between the
        // two calls, so a difference in the result comes from the skipping.
        Vector3 Run(bool everything)
        {
            var scene = TestScenes.Create();
            scene.Ui.LayOutEverythingEachFrame = everything;
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var holder = how == "moved while under a plain object" ? scene.CreateObject("Plain", canvas.Transform).Transform : canvas.Transform;
            var panel = scene.CreateObject("Panel", holder).AddComponent<UiRect>();
            // Fractions that floats cannot hold exactly make a different order of arithmetic
            // likely to show up in the result.
            panel.SizeDelta = new Vector2(333.3f, 777.7f);
            panel.AnchoredPosition = new Vector2(101.1f, -13.3f);
            var box = scene.CreateObject("Box", panel.Transform).AddComponent<UiRect>();
            box.AnchorMin = box.AnchorMax = new Vector2(0.3f, 0.9f);
            scene.Run(2);

            if (how == "moved while its canvas was off") canvas.GameObject.SetActive(false);
            if (how == "moved while its canvas was disabled") canvas.Enabled = false;
            scene.Run(1);
            // Written through the Transform and not through the rectangle's own properties, so the
            // layout has to notice a move it did not make. In the first two cases the canvas is
            // off at this moment.
            box.Transform.LocalPosition = new Vector3(0.1f, 0.7f, 0);
            if (how == "moved and its parent resized") panel.SizeDelta = new Vector2(50.5f, 60.6f);
            scene.Run(1);
            // Does nothing in the cases that left the canvas on. In the others the move must
            // survive until the canvas returns, and two more frames let the layout settle.
            canvas.GameObject.SetActive(true);
            canvas.Enabled = true;
            scene.Run(2);
            return box.Transform.LocalPosition;
        }

        Assert.Equal(Run(everything: true), Run(everything: false));
    }
}
