/*
 * Runs a scene one step at a time and checks the draw items, line points and video state that the
 * step leaves in its output. The constructor gives the scene a tagged camera and a screen size. A
 * test then adds renderers, calls Frame to step and copy the items, and compares ids or fields.
 * xUnit makes a new instance for each test case, so the scene isn't shared between cases, and
 * Dispose shuts it down. Changes to objects reach the output only through a step, so setup has to
 * come before Frame.
 */
using System.Numerics;
using Vandel.Engine;

namespace Vandel.Web.Tests.Models;

/// <summary>What the output phase puts in the frame: which renderers, where, in which order.</summary>
public sealed class DrawListTests : IDisposable
{
    private readonly Scene _scene = new(new SceneOptions { Seed = 1, StrictExceptions = true });

    public DrawListTests()
    {
        var cam = _scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        // At the default orthographic size of 5 this makes the view 16 × 10 units, with x from -8
        // to 8. The off-screen test counts on that right edge.
        _scene.Input.SetScreenSize(1600, 1000);
    }

    public void Dispose() => _scene.Shutdown();

    private SpriteRenderer Sprite(string name, Vector3 at, int order = 0, Transform? parent = null)
    {
        var go = _scene.CreateObject(name, parent);
        // This is a world position even under a parent. A test that wants a local offset sets
        // LocalPosition afterwards, which replaces it.
        go.Transform.Position = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SortOrder = order;
        return s;
    }

    private List<DrawItem> Frame()
    {
        _scene.Step(1 / 60.0);
        // The copy keeps a test's items unchanged by later steps.
        return _scene.Output.Items.ToList();
    }

    [Fact]
    public void World_items_go_by_sort_order_then_far_z_first_then_creation()
    {
        var a = Sprite("a", new Vector3(0, 0, 0), order: 1);
        var b = Sprite("b", new Vector3(0, 0, 5), order: 0);
        var c = Sprite("c", new Vector3(0, 0, -8), order: 0);
        var d = Sprite("d", new Vector3(0, 0, 5), order: 0);
        var e = Sprite("e", new Vector3(0, 0, 0), order: -1);

        var ids = Frame().Select(i => i.Id).ToArray();

        // Sort order decides first: e (-1), then the three at 0, then a (1). Among the three, z 5
        // is farther from the camera at z -10 than z -8, so b and d precede c. They tie on z, and
        // b was created first.
        Assert.Equal(new[] { e.RenderId, b.RenderId, d.RenderId, c.RenderId, a.RenderId }, ids);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_live_objects_are_drawn()
    {
        var shown = Sprite("shown", Vector3.Zero);
        Sprite("disabled", Vector3.Zero).Enabled = false;
        Sprite("hidden", Vector3.Zero).GameObject.SetActive(false);
        var parent = _scene.CreateObject("parent");
        // The child stays active and enabled itself; only its parent's state hides it.
        Sprite("under a hidden parent", Vector3.Zero, parent: parent.Transform);
        parent.SetActive(false);
        var doomed = Sprite("destroyed this frame", Vector3.Zero);
        doomed.GameObject.Destroy();
        Sprite("swapped to none", Vector3.Zero).Shape = ShapeKind.None;

        Assert.Equal(new[] { shown.RenderId }, Frame().Select(i => i.Id));
    }

    [Fact]
    public void Shapes_wholly_off_screen_are_left_out_but_lines_are_not()
    {
        Sprite("parked", new Vector3(5000, 5000, 5000));
        // The centre is 0.2 past the right edge at x = 8, but a sprite of the default width 1
        // reaches back to 7.7, so part of it shows.
        var edge = Sprite("over the edge", new Vector3(8.2f, 0, 0));
        var line = _scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(100, 100, 0), new Vector3(101, 100, 0) });

        var items = Frame();

        // Sorting the ids makes this a check of membership, not of draw order. It needs the
        // sprite, created first, to have the lower id.
        Assert.Equal(new[] { edge.RenderId, line.RenderId }, items.Select(i => i.Id).Order());
    }

    [Fact]
    public void A_sprite_is_placed_at_its_world_position_size_and_turn()
    {
        var parent = _scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(2f);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var s = Sprite("child", Vector3.Zero, parent: parent.Transform);
        s.Transform.LocalPosition = new Vector3(1, 0, 0);
        s.Size = new Vector2(1.5f, 0.5f);
        s.Role = ColorRole.Inverse;
        s.Alpha = 0.45f;

        var item = Frame().Single();

        // The child's local (1, 0) is doubled to (2, 0), turned 90° to (0, 2) and moved by (1, 2),
        // giving (1, 4). Its size is doubled too, from 1.5 × 0.5 to 3 × 1.
        Assert.Equal(1f, item.X, 1e-5f);
        Assert.Equal(4f, item.Y, 1e-5f);
        Assert.Equal(90f, item.Rotation, 1e-3f);
        Assert.Equal(3f, item.ScaleX, 1e-5f);
        Assert.Equal(1f, item.ScaleY, 1e-5f);
        Assert.Equal(ColorRole.Inverse, item.Role);
        // Only the product is checked, so opacity may be split between the two fields in any way.
        Assert.Equal(0.45f, item.Color.A * item.Alpha, 1e-6f);
    }

    public static TheoryData<bool, bool, float, float> Mirrors => new()
    {
        { false, false, 1f, 1f },
        { true, false, -1f, 1f },
        { false, true, 1f, -1f },
        { true, true, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Flips_mirror_the_shape(bool flipX, bool flipY, float sx, float sy)
    {
        var s = Sprite("s", Vector3.Zero);
        s.FlipX = flipX;
        s.FlipY = flipY;

        var item = Frame().Single();

        Assert.Equal((sx, sy), (item.ScaleX, item.ScaleY));
    }

    [Fact]
    public void A_negative_scale_mirrors_as_a_flip_does()
    {
        var s = Sprite("s", Vector3.Zero);
        s.Transform.LocalScale = new Vector3(1f, -1f, 1f);

        var item = Frame().Single();

        // A mirror in y equals a mirror in x plus a half turn, so only the sign of the product is
        // fixed, not which factor is negative.
        Assert.True(item.ScaleX * item.ScaleY < 0f);
    }

    /// <summary>
    /// Mirroring negates the x part of a direction, so an angle t becomes 180 - t: 135 gives 45 and
    /// 30 gives 150.
    /// </summary>
    public static TheoryData<float, float, float> MirroredParents => new()
    {
        // the child's own turn, the parent's x scale, where the child's +x then points (degrees)
        { 135f, 1f, 135f },
        { 135f, -1f, 45f },     // mirrored left to right: up-left becomes up-right
        { 30f, -1f, 150f },
        { -90f, -1f, -90f },    // straight down stays down
    };

    [Theory]
    [MemberData(nameof(MirroredParents))]
    public void A_turned_child_under_a_mirrored_parent_points_where_the_mirror_puts_it(float turn, float parentScaleX, float expected)
    {
        var parent = _scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(parentScaleX, 1f, 1f);
        var s = Sprite("arrow", Vector3.Zero, parent: parent.Transform);
        s.Size = new Vector2(2f, 1f);
        s.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        // Where the arrow's tip is placed in the world: the renderer must draw the shape there.
        var tip = s.Transform.TransformPoint(new Vector3(1f, 0f, 0f)) - s.Transform.Position;

        var item = Frame().Single();

        // The drawn +x axis: the item's rotation, reversed when its x size is negative.
        float drawn = item.Rotation + (item.ScaleX < 0f ? 180f : 0f);
        // Taken from the transform itself, so the drawn angle is checked against the hierarchy's
        // own result as well as the table's.
        float wanted = MathF.Atan2(tip.Y, tip.X) * 180f / MathF.PI;
        Assert.Equal(0f, Wrap(drawn - wanted), 1e-2f);
        Assert.Equal(0f, Wrap(drawn - expected), 1e-2f);
        Assert.Equal(2f, MathF.Abs(item.ScaleX), 1e-4f);
        // Mirrored once, so the shape's handedness flips.
        Assert.Equal(parentScaleX < 0f, item.ScaleX * item.ScaleY < 0f);
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so that equal directions differ by 0.
    /// Adding 540 keeps the value positive, since % keeps the sign in C#: -270 becomes 270, then
    /// 90.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void A_sprite_sent_to_nowhere_by_a_bad_value_is_not_drawn_and_the_frame_goes_on()
    {
        Sprite("lost", new Vector3(float.NaN, 0, 0));
        var fine = Sprite("fine", Vector3.Zero);

        Assert.Equal(new[] { fine.RenderId }, Frame().Select(i => i.Id));
    }

    [Fact]
    public void A_mesh_carries_its_material_s_tint_scroll_and_slice()
    {
        var go = _scene.CreateObject("mesh");
        var m = go.AddComponent<MeshRenderer>();
        m.Pattern = MeshPattern.Dissolve;
        m.Mesh.Size = new Vector2(4, 2);
        m.Material.SetColor("_TintColor", new Color(1, 0.5f, 0.25f, 1));
        m.Material.SetTextureOffset("_SliceGuide", new Vector2(2.25f, -0.25f));
        m.Material.SetFloat("_SliceAmount", 0.55f);

        var item = Frame().Single();

        Assert.Equal(DrawKind.Mesh, item.Kind);
        // For a mesh DataIndex holds the pattern, while for a line it is a start index into the
        // output's points.
        Assert.Equal((int)MeshPattern.Dissolve, item.DataIndex);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), item.Color);
        // Offsets only show their fraction.
        Assert.Equal(0.25f, item.OffsetU, 1e-5f);
        // The fraction counts up from the next lower whole number, so -0.25 shows as 0.75.
        Assert.Equal(0.75f, item.OffsetV, 1e-5f);
        Assert.Equal(0.55f, item.Param);
        Assert.True(m.Material.HasProperty("_SliceAmount"));
        Assert.False(m.Material.HasProperty("_BumpMap"));
    }

    [Fact]
    public void Moving_texture_coordinates_scroll_the_pattern_like_an_offset()
    {
        var m = _scene.CreateObject("mesh").AddComponent<MeshRenderer>();
        m.Pattern = MeshPattern.Stripes;
        var uv = m.Mesh.Uv;
        // The same shift goes to each coordinate, which moves the pattern without stretching it.
        // Both amounts are exact in binary, so the check below needs no tolerance.
        for (int i = 0; i < uv.Length; i++) uv[i] += new Vector2(0.5f, 0.125f);
        m.Mesh.Uv = uv;

        var item = Frame().Single();

        Assert.Equal((0.5f, 0.125f), (item.OffsetU, item.OffsetV));
    }

    [Fact]
    public void A_line_renderer_draws_its_points_in_world_or_local_space()
    {
        var go = _scene.CreateObject("line");
        go.Transform.Position = new Vector3(1, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(2, 0, 0) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;

        // Called only to step; the item is read from the output because its points are stored
        // there, outside the item.
        Frame();
        var output = _scene.Output;
        var item = output.Items.Single();

        Assert.Equal(DrawKind.Line, item.Kind);
        // The item names a range of the shared point list. Local (0, 0) and (2, 0) are moved by
        // the object's (1, 1).
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(3, 1) }, output.Points.Skip(item.DataIndex).Take(item.DataCount));
        Assert.Equal((0.2f, 0.1f), (item.Param, item.Param2));
    }

    [Fact]
    public void A_video_playing_on_the_main_camera_goes_out_with_the_frame()
    {
        var player = _scene.CreateObject("trailer").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("Trailer", 30);
        player.IsLooping = true;
        player.Target = VideoTarget.MainCamera;
        player.Play();
        Frame();
        Assert.Equal("Trailer", _scene.Output.Video.Clip);
        Assert.True(_scene.Output.Video.Loop);

        // Stopping shows in the output only after the next step, when the clip name becomes null.
        player.Stop();
        Frame();
        Assert.Null(_scene.Output.Video.Clip);
    }

    [Fact]
    public void Frames_of_three_hundred_sprites_allocate_nothing_once_warm()
    {
        for (int i = 0; i < 300; i++)
        {
            // Integer division lays out 15 rows of 20, half a unit apart: x from -5 to 4.5 and y
            // from -3.5 to 3.5. That is inside the view, so no sprite is culled and the final
            // count holds.
            var s = Sprite("s" + i, new Vector3(i % 20 - 10, i / 20 - 7, 0) * 0.5f, order: i % 7);
            s.Shape = (ShapeKind)(1 + i % 18);
            s.Role = (ColorRole)(i % 4);
        }
        var trail = _scene.CreateObject("trail").AddComponent<TrailRenderer>();
        var ps = _scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30;
        // Warm-up frames come before the measurement so that one-time allocations aren't counted.
        for (int i = 0; i < 30; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            // Steps directly, because Frame's ToList would allocate and spoil the count.
            _scene.Step(1 / 60.0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 300 sprites, the trail and the emitter.
        Assert.Equal(302, _scene.Output.Items.Count);
    }
}
