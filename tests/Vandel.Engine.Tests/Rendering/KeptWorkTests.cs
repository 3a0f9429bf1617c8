/*
 * Compares two identical scenes, one that may reuse work from earlier frames and one told to make
 * its items afresh at each step. Stage builds a scene and turns a change's name into the change
 * itself, so both scenes get the same calls in the same order. The tests let both settle for two
 * frames, make changes, step both and compare the outputs with AssertSameItems. The comparison
 * means something only while the two stages have had equal histories, so a call made on one must
 * be made on the other.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Rendering;

/// <summary>
/// Renderers keep what they worked out between frames (their placement, whether a canvas draws them).
/// Every kind of change must show in the very next frame: the frame's whole draw list, every field to
/// the bit, is that of a twin scene whose renderers work everything out afresh.
/// </summary>
public sealed class KeptWorkTests
{
    /// <summary>
    /// Reusable, so a destroyed copy can be handed out again by a later Instantiate; the reuse test
    /// depends on getting the same object back.
    /// </summary>
    private static readonly Template Spark = Template.Create("Spark")
        .With<SpriteRenderer>(s => { s.Shape = ShapeKind.Star; s.Size = new Vector2(0.5f, 0.5f); })
        .Reusable(ready: 1)
        .Build();

    /// <summary>One of the two scenes: the same objects, made in the same order, so the ids match.</summary>
    private sealed class Stage
    {
        public readonly Scene Scene = TestScenes.Create();
        public readonly Camera Camera;
        public readonly Transform Grandparent, Parent, Other;
        public readonly SpriteRenderer Sprite, Neighbour;
        public readonly ParticleSystem Emitter;
        public readonly Canvas Canvas;
        public readonly Text Label;
        /// <summary>
        /// Null until a change makes it, as are Twin and SpriteCanvas. A run must therefore name
        /// \"copy made\", \"twin added\" or \"sprite canvas made\" before any change that uses the
        /// result.
        /// </summary>
        public GameObject? Copy;
        public SpriteRenderer? Twin;
        public Canvas? SpriteCanvas;
        // Each move goes somewhere new, the same in both scenes.
        private int _moves;

        /// <summary>
        /// Both stages run this same constructor, and the order of creation matters: the ids are
        /// part of what is compared, so an object made in one stage only would shift them.
        /// </summary>
        public Stage()
        {
            Scene.Input.SetScreenSize(1080, 1920);
            Camera = Scene.CreateObject("Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 0, -10);
            Grandparent = Scene.CreateObject("Grandparent").Transform;
            Grandparent.LocalPosition = new Vector3(0.25f, -0.5f, 0);
            // The Sprite hangs two parents deep, so a change to either must reach it. With the
            // Grandparent unturned, this parent starts at (0.25 + 1, -0.5 + 0.5) = (1.25, 0) in
            // the world.
            Parent = Scene.CreateObject("Parent", Grandparent).Transform;
            Parent.LocalPosition = new Vector3(1, 0.5f, 0);
            Parent.LocalEulerAngles = new Vector3(0, 0, 20);
            // A root with a place and turn unlike Parent's, so that moving the Sprite under it
            // without keeping its world placement shows on screen.
            Other = Scene.CreateObject("Other").Transform;
            Other.LocalPosition = new Vector3(-1, 1, 0);
            Other.LocalEulerAngles = new Vector3(0, 0, -35);
            Sprite = Scene.CreateObject("Sprite", Parent).AddComponent<SpriteRenderer>();
            Sprite.Shape = ShapeKind.Ring;
            // Unequal sides make a wrong turn or swapped axes show in the item's scale.
            Sprite.Size = new Vector2(1.5f, 0.5f);
            Sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            Sprite.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 1);
            Neighbour = Scene.CreateObject("Neighbour").AddComponent<SpriteRenderer>();
            Neighbour.Shape = ShapeKind.Square;
            // Lies between the orders 0 and 5 that the Sprite is given by \"sort order back\" and
            // \"sort order\", so those changes move the Sprite across this item in the list and
            // not only change a number.
            Neighbour.SortOrder = 1;
            // Also under Parent, so moves of the parents must reach a renderer of another kind
            // than the sprites.
            Emitter = Scene.CreateObject("Emitter", Parent).AddComponent<ParticleSystem>();
            Emitter.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
            Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
            Canvas.ReferenceResolution = new Vector2(1080, 1920);
            var rect = Scene.CreateObject("Label", Canvas.Transform).AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(400, 100);
            Label = rect.GameObject.AddComponent<Text>();
            Label.Value = "120";
            Scene.Prepare(Spark);
        }

        public void Step(bool afresh)
        {
            // The only difference between the two scenes. It is set again before each step, so a
            // caller must keep passing false for the kept stage and true for its twin.
            Scene.Rendering.MakeItemsAfresh = afresh;
            Scene.Step(1 / 60.0);
        }

        /// <summary>
        /// Makes one named change and does not step the scene. Most cases set fixed values, so
        /// repeating them in a run changes nothing further; those that use _moves go to a new place
        /// each time.
        /// </summary>
        public void Apply(string change)
        {
            switch (change)
            {
                case "shape": Sprite.Shape = ShapeKind.Hexagon; break;
                case "size": Sprite.Size = new Vector2(2f, 3f); break;
                case "flip x": Sprite.FlipX = true; break;
                case "flip y": Sprite.FlipY = true; break;
                case "shape parameter": Sprite.ShapeParam = 0.4f; break;
                case "colour": Sprite.Color = new Color(1f, 0.5f, 0.25f, 0.8f); break;
                case "alpha": Sprite.Alpha = 0.3f; break;
                case "role": Sprite.Role = ColorRole.Accent; break;
                case "sort order": Sprite.SortOrder = 5; break;
                case "own move": Sprite.Transform.LocalPosition = new Vector3(-0.5f, 0.75f, 1); break;
                case "own turn": Sprite.Transform.LocalEulerAngles = new Vector3(0, 0, 70); break;
                // The negative Y mirrors the sprite as well as stretching it, so the sign of the
                // axis must be followed too.
                case "own scale": Sprite.Transform.LocalScale = new Vector3(2, -1, 1); break;
                case "parent's move": Parent.LocalPosition = new Vector3(-1, 2, 0); break;
                case "grandparent's turn": Grandparent.LocalEulerAngles = new Vector3(0, 0, 90); break;
                case "grandparent's scale": Grandparent.LocalScale = new Vector3(0.5f, 2f, 1); break;
                // With keepWorld false the local placement stays and is read under the new parent,
                // so the sprite jumps on screen.
                case "new parent": Sprite.Transform.SetParent(Other, keepWorld: false); break;
                case "camera back": Camera.Transform.Position = new Vector3(0, 0, -10); break;
                // A tenth of the size that \"zoom back\" sets, so objects away from the middle can
                // drop out of view and must return correctly later.
                case "camera zoom": Camera.OrthographicSize = 0.5f; break;
                case "zoom back": Camera.OrthographicSize = 5f; break;
                case "screen narrowed": Scene.Input.SetScreenSize(100, 1920); break;
                case "screen widened back": Scene.Input.SetScreenSize(1080, 1920); break;
                case "emitter's turn": Emitter.Transform.LocalEulerAngles = new Vector3(0, 0, 55); break;
                // Half a turn about y mirrors the emitter, while its turn about z stays at the
                // first 10 degrees.
                case "emitter's tilt": Emitter.Transform.LocalEulerAngles = new Vector3(0, 180, 10); break;
                // Far to the side of the objects, which lie within a few units of the origin, so
                // they leave the view without changing themselves.
                case "camera move": Camera.Transform.Position = new Vector3(30, 0, -10); break;
                case "disabled": Sprite.Enabled = false; break;
                case "object hidden": Sprite.GameObject.SetActive(false); break;
                case "canvas hidden": Canvas.GameObject.SetActive(false); break;
                case "text changed": Label.Value = "125"; break;
                case "copy destroyed": Copy!.Destroy(); break;
                // Changes of several frames' runs (see the runs below).
                case "root move": Neighbour.Transform.LocalPosition = new Vector3(0.3f * ++_moves, -0.2f * _moves, 0); break;
                case "root turn": Neighbour.Transform.LocalEulerAngles = new Vector3(0, 0, 15f * ++_moves); break;
                case "other's move": Other.LocalPosition = new Vector3(-1, 1 + 0.25f * ++_moves, 0); break;
                case "enabled": Sprite.Enabled = true; break;
                case "object shown": Sprite.GameObject.SetActive(true); break;
                case "sort order back": Sprite.SortOrder = 0; break;
                case "size back": Sprite.Size = new Vector2(1.5f, 0.5f); break;
                case "neighbour destroyed": Neighbour.GameObject.Destroy(); break;
                // The counter is shared by all the moving changes. In \"copy made, copy moved\"
                // the copy starts at (1, -1.5) with the counter at 1 and goes to (-1, 2) with it
                // at 2.
                case "copy made": Copy = Scene.Instantiate(Spark, new Vector3(1, -1 - 0.5f * ++_moves, 0), Quaternion.Identity); break;
                case "copy moved": Copy!.Transform.LocalPosition = new Vector3(-2 + 0.5f * ++_moves, 2, 0); break;
                case "copy shape": Copy!.GetComponent<SpriteRenderer>()!.Shape = ShapeKind.Diamond; break;
                case "copy hidden": Copy!.SetActive(false); break;
                case "copy shown": Copy!.SetActive(true); break;
                case "twin added":
                    // A second renderer on the Neighbour's own object: one transform now places
                    // two items, so a \"root move\" must show in both, and destroying the
                    // Neighbour takes both away.
                    Twin = Neighbour.GameObject.AddComponent<SpriteRenderer>();
                    Twin.Shape = ShapeKind.Triangle;
                    Twin.Size = new Vector2(0.7f, 0.3f);
                    Twin.SortOrder = -1;
                    break;
                case "twin flipped": Twin!.FlipY = true; break;
                // Destroys the component alone; the Neighbour's object stays and can still be
                // moved later in the run.
                case "twin destroyed": Twin!.Destroy(); break;
                case "sprite canvas made":
                    SpriteCanvas = Scene.CreateObject("Sprite canvas").AddComponent<Canvas>();
                    SpriteCanvas.ReferenceResolution = new Vector2(1080, 1920);
                    SpriteCanvas.DrawsSprites = true;
                    break;
                case "into the sprite canvas": Sprite.Transform.SetParent(SpriteCanvas!.Transform, keepWorld: false); break;
                case "out of the sprite canvas": Sprite.Transform.SetParent(Parent, keepWorld: false); break;
                case "sprite canvas stops drawing sprites": SpriteCanvas!.DrawsSprites = false; break;
                // Made in Prepare or Undo, or nothing at all.
                case "nothing" or "enabled again" or "object shown again" or "canvas shown again" or "reused copy": break;
                // A misspelt name in the test data fails here; otherwise it would pass as a change
                // that does nothing.
                default: throw new ArgumentException($"no change is called '{change}'", nameof(change));
            }
        }

        /// <summary>What changes before the change is made, a frame ahead, where the change undoes it.</summary>
        public void Prepare(string change)
        {
            // Names without a case need no preparation and fall through, so a new change that
            // relies on an earlier state must be added here by hand.
            switch (change)
            {
                case "enabled again": Sprite.Enabled = false; break;
                case "object shown again": Sprite.GameObject.SetActive(false); break;
                case "canvas shown again": Canvas.GameObject.SetActive(false); break;
                case "reused copy":
                case "copy destroyed":
                    Copy = Scene.Instantiate(Spark, new Vector3(1, 1, 0), Quaternion.Identity);
                    break;
            }
        }

        /// <summary>
        /// Switches back on what Prepare switched off. It runs after the settling frames, so the
        /// renderers have by then been through frames in the hidden or disabled state.
        /// </summary>
        public void Undo(string change)
        {
            switch (change)
            {
                case "enabled again": Sprite.Enabled = true; break;
                case "object shown again": Sprite.GameObject.SetActive(true); break;
                case "canvas shown again": Canvas.GameObject.SetActive(true); break;
            }
        }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("shape")]
    [InlineData("size")]
    [InlineData("flip x")]
    [InlineData("flip y")]
    [InlineData("shape parameter")]
    [InlineData("colour")]
    [InlineData("alpha")]
    [InlineData("role")]
    [InlineData("sort order")]
    [InlineData("own move")]
    [InlineData("own turn")]
    [InlineData("own scale")]
    [InlineData("parent's move")]
    [InlineData("grandparent's turn")]
    [InlineData("grandparent's scale")]
    [InlineData("new parent")]
    [InlineData("camera move")]
    [InlineData("emitter's turn")]
    [InlineData("emitter's tilt")]
    [InlineData("disabled")]
    [InlineData("enabled again")]
    [InlineData("object hidden")]
    [InlineData("object shown again")]
    [InlineData("canvas hidden")]
    [InlineData("canvas shown again")]
    [InlineData("text changed")]
    [InlineData("copy destroyed")]
    public void A_change_of_any_kind_shows_in_the_next_frame_exactly_as_made_afresh(string change)
    {
        var kept = new Stage();
        var twin = new Stage();
        // Two steps come before the change: the first works everything out, the second is a frame
        // at rest in which kept work can be used. Undo and Apply follow with no step between, so
        // the next frame is the first to see the change.
        foreach (var (stage, afresh) in new[] { (kept, false), (twin, true) })
        {
            stage.Prepare(change);
            stage.Step(afresh);
            stage.Step(afresh);
            stage.Undo(change);
            stage.Apply(change);
        }
        // Frame 0 must show the change; frame 1 has no change of its own and catches anything
        // wrongly kept from frame 0.
        for (int frame = 0; frame < 2; frame++)
        {
            kept.Step(afresh: false);
            twin.Step(afresh: true);
            AssertSameItems(twin.Scene.Output, kept.Scene.Output, $"after '{change}', frame {frame}");
        }
    }

    /// <summary>
    /// Runs of changes, one a frame: what is kept from a frame must follow each change however the
    /// changes come after one another (a move after a frame at rest, a move after a new look, a
    /// renderer taking another's place in the render system's list when one before it goes, an object
    /// with two sprites, a copy put back in its pool and handed out again).
    /// </summary>
    [Theory]
    [InlineData("root move, root move, nothing, root move, nothing, nothing, root move")]
    [InlineData("root turn, nothing, root move, root turn")]
    [InlineData("own move, nothing, parent's move, nothing, grandparent's turn, own move")]
    [InlineData("own move, colour, nothing, own move, size, nothing, size back, own move")]
    [InlineData("flip x, own move, nothing, shape, grandparent's scale")]
    [InlineData("new parent, parent's move, nothing, other's move, nothing, other's move")]
    [InlineData("disabled, own move, nothing, enabled, nothing, own move")]
    [InlineData("object hidden, parent's move, object shown, nothing, parent's move")]
    [InlineData("sort order, nothing, own move, sort order back, nothing")]
    [InlineData("copy made, nothing, neighbour destroyed, nothing, copy moved, nothing, copy moved")]
    [InlineData("copy made, nothing, copy moved, copy hidden, copy moved, copy shown, nothing, copy shape")]
    [InlineData("copy made, copy moved, nothing, copy destroyed, nothing, nothing, copy made, nothing, copy moved")]
    [InlineData("twin added, nothing, root move, twin flipped, nothing, twin destroyed, nothing, root move")]
    [InlineData("twin added, nothing, neighbour destroyed, nothing, copy made, copy moved")]
    [InlineData("sprite canvas made, nothing, into the sprite canvas, nothing, own move, out of the sprite canvas, nothing, own move")]
    [InlineData("sprite canvas made, into the sprite canvas, nothing, sprite canvas stops drawing sprites, nothing, own move")]
    [InlineData("camera move, nothing, own move, nothing, camera move")]
    // Items left out of the view: what shows when the view comes back to them.
    [InlineData("camera move, nothing, nothing, camera back, nothing, camera move, nothing")]
    [InlineData("camera move, nothing, colour, nothing, camera back, nothing")]
    [InlineData("camera move, nothing, own move, nothing, camera back")]
    [InlineData("camera zoom, nothing, zoom back, nothing, camera zoom, own move, zoom back")]
    [InlineData("screen narrowed, nothing, nothing, screen widened back, nothing")]
    [InlineData("emitter's turn, nothing, parent's move, grandparent's turn, nothing, emitter's tilt, new parent")]
    public void Each_change_of_a_run_shows_in_the_next_frame_exactly_as_made_afresh(string run)
    {
        var kept = new Stage();
        var twin = new Stage();
        kept.Step(afresh: false);
        kept.Step(afresh: false);
        twin.Step(afresh: true);
        twin.Step(afresh: true);
        int frame = 0;
        // Changes are compared one by one, and their effects pile up through the run. \"root turn,
        // nothing, root move, root turn\" gives 15 degrees, a frame at rest, a move to (0.6,
        // -0.4), then 45 degrees. The names are split at a comma and space, so no name may contain
        // that pair.
        foreach (var change in run.Split(", "))
        {
            kept.Apply(change);
            twin.Apply(change);
            kept.Step(afresh: false);
            twin.Step(afresh: true);
            // The message is built on each call, even when the check passes, so the frame counter
            // goes up once per change.
            AssertSameItems(twin.Scene.Output, kept.Scene.Output, $"frame {frame++}, after '{change}' of '{run}'");
        }
    }

    [Fact]
    public void A_reused_copy_is_drawn_where_and_as_it_is_now_not_as_its_last_life_was()
    {
        var kept = new Stage();
        var twin = new Stage();
        foreach (var (stage, afresh) in new[] { (kept, false), (twin, true) })
        {
            stage.Prepare("reused copy");
            stage.Step(afresh);
            stage.Step(afresh);
            // The copy is destroyed after two drawn frames, and two more pass without it, so its
            // first life has been drawn and has ended before the template is used again.
            stage.Copy!.Destroy();
            stage.Step(afresh);
            stage.Step(afresh);
        }
        // Held by reference before the second Instantiate, to be compared with what that call
        // returns.
        var first = kept.Copy!;
        GameObject? again = null;
        foreach (var (stage, afresh) in new[] { (kept, false), (twin, true) })
        {
            var copy = stage.Scene.Instantiate(Spark, new Vector3(1, 1, 0), Quaternion.Identity);
            if (stage == kept) again = copy;
            stage.Step(afresh);
        }
        // Shows that the object really was reused. With a brand new copy the item comparison below
        // could pass without testing reuse at all.
        Assert.Same(first, again);
        AssertSameItems(twin.Scene.Output, kept.Scene.Output, "after the copy came back");
    }

    private static void AssertSameItems(FrameOutput expected, FrameOutput actual, string when)
    {
        // The counts are checked first, so the loop below cannot run past the end of the shorter
        // list.
        Assert.True(expected.Items.Count == actual.Items.Count, $"{when}: {actual.Items.Count} items where a fresh frame has {expected.Items.Count}");
        Assert.Equal(expected.WorldItemCount, actual.WorldItemCount);
        for (int i = 0; i < expected.Items.Count; i++)
        {
            string e = Bits(expected.Items[i]), a = Bits(actual.Items[i]);
            Assert.True(e == a, $"{when}: item {i} is\n  {a}\nwhere a fresh frame has\n  {e}");
        }
        // Compared apart from the items, which hold only an index and a count for their data. A
        // label going from \"120\" to \"125\" keeps its length, so the difference may show only
        // here.
        Assert.Equal(expected.Strings, actual.Strings);
    }

    /// <summary>
    /// Writes an item as text, with each float given by its bits, so that one string comparison
    /// covers the listed fields and a failure prints both items in full. A field missing from this
    /// text is not compared.
    /// </summary>
    private static string Bits(in DrawItem i) =>
        $"id {i.Id} {i.Kind} {i.Space} {i.Shape} {i.Role} layer {i.Layer} order {i.Order} at {B(i.X)} {B(i.Y)} {B(i.Z)} turn {B(i.Rotation)} " +
        $"scale {B(i.ScaleX)} {B(i.ScaleY)} colour {B(i.Color.R)} {B(i.Color.G)} {B(i.Color.B)} {B(i.Color.A)} " +
        $"{B(i.Color2.R)} {B(i.Color2.G)} {B(i.Color2.B)} {B(i.Color2.A)} alpha {B(i.Alpha)} param {B(i.Param)} {B(i.Param2)} " +
        $"offset {B(i.OffsetU)} {B(i.OffsetV)} data {i.DataIndex} {i.DataCount} align {i.Align} clip {i.Clip}";

    /// <summary>
    /// Stricter than ==, which treats 0 and -0 as equal: here they give 00000000 and 80000000. Two
    /// NaNs with the same bits count as the same, which == would deny.
    /// </summary>
    private static string B(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
}
