/*
 * Checks the binary messages that FrameEncoder writes for the page by decoding them with
 * PageState, the test-side reader, and comparing the result with what went in. Most tests build a
 * frame with Frame, add items to it, pass it through Send and assert on the PageFrame that comes
 * back. Encoder and page both remember things between messages (strings, globals, emitter
 * descriptors, clips), so a test about that memory keeps one pair for all its frames, while the
 * others take a fresh pair. The last tests hold the encoder to a byte budget and to zero
 * allocations once it has been warmed up.
 */
using System.Numerics;
using Vandel.Engine;
using Vandel.Protocol;
using Vandel.Web.Tests.Support;

namespace Vandel.Web.Tests;

/// <summary>The frame messages, encoded by the host and read back as docs/protocol.md says the page reads them.</summary>
public sealed class ProtocolTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// One step of an 8-bit colour channel plus a little float slack. An alpha of 0.45 is 114.75
    /// steps, so it comes back as 114 or 115 of 255, and either is within this.
    /// </summary>
    private const float ColourStep = 1f / 255f + 1e-4f;

    /// <summary>
    /// Writes one frame and reads it straight back. Both arguments carry state from one call to the
    /// next, so successive frames must go through the same encoder and page: a page that missed a
    /// frame would lack the strings later frames refer to.
    /// </summary>
    private static PageFrame Send(FrameEncoder encoder, PageState page, FrameOutput frame)
    {
        // A new writer for each call, so that the written span holds this one message and nothing
        // from the frame before.
        var w = new ByteWriter();
        encoder.WriteFrame(w, frame, frame.Audio);
        return page.Read(w.WrittenSpan) ?? throw new InvalidDataException("not a frame");
    }

    /// <summary>
    /// The common starting frame, with no items. Its numbers are what the header test expects to
    /// read back, so a change here must be made there too.
    /// </summary>
    private static FrameOutput Frame()
    {
        var f = new FrameOutput { ScreenWidth = 1280, ScreenHeight = 720, TimeScale = 0.5f, DeltaTime = 1 / 60f, FrameNumber = 42 };
        // These values are exact in binary and differ from each other, so the header test can
        // compare without a tolerance and would notice two fields swapped.
        f.View = new CameraView { X = 0.25f, Y = -1.5f, OrthographicSize = 5f, BackgroundRole = ColorRole.Inverse };
        return f;
    }

    /// <summary>
    /// Each name selects a case in the test's first switch, which throws on a name it doesn't know.
    /// The second switch has no case for the mirrored role shape, whose checks are all among the
    /// shared ones.
    /// </summary>
    public static TheoryData<string> ItemKinds => new()
    {
        "world shape", "mirrored role shape", "screen shape with clip", "text", "line", "points", "mesh", "emitter",
    };

    /// <summary>
    /// Builds one item of the named kind, sends it alone, then checks in three passes: what all
    /// kinds share, what placed kinds share, and what is particular to the one kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemKinds))]
    public void Every_item_kind_reads_back_as_it_was_drawn(string kind)
    {
        // The frame must exist before the item, because clips, strings, points and emitter
        // descriptors are stored in the frame's own lists and the item holds just an index into
        // them.
        var f = Frame();
        var item = kind switch
        {
            "world shape" => new DrawItem
            {
                Kind = DrawKind.Shape, Shape = ShapeKind.SpikedBall, X = 3.5f, Y = -2.25f, Rotation = 33.3f, ScaleX = 1.5f, ScaleY = 0.75f,
                Color = new Color(0.2f, 0.4f, 0.6f, 0.8f), Alpha = 0.5f, Param = 12f,
            },
            "mirrored role shape" => new DrawItem
            {
                Kind = DrawKind.Shape, Shape = ShapeKind.Arrow, Role = ColorRole.Accent, X = -1f, Y = 1f, Rotation = -90f,
                ScaleX = -2f, ScaleY = 1f, Color = new Color(0f, 0f, 0f, 0.45f), Alpha = 1f,
            },
            "screen shape with clip" => new DrawItem
            {
                Kind = DrawKind.Shape, Space = DrawSpace.Screen, Shape = ShapeKind.RoundedRect, X = 640.5f, Y = 200.25f,
                ScaleX = 1234.5f, ScaleY = 80f, Color = Color.White, Alpha = 0.3f, Clip = f.AddClip(new ClipRect(10, 20, 300, 400, 8)),
            },
            "text" => new DrawItem
            {
                Kind = DrawKind.Text, Space = DrawSpace.Screen, X = 100, Y = 50, ScaleX = 400, ScaleY = 60, Color = Color.Black, Alpha = 1f,
                DataIndex = f.AddString("Şampiyon · ğüışçö · Größe · ¡Éxito!"), DataCount = 36, Align = 9,
            },
            "line" => Line(f),
            "points" => Points(f),
            "mesh" => new DrawItem
            {
                Kind = DrawKind.Mesh, DataIndex = (int)MeshPattern.Dissolve, X = 0, Y = 0, ScaleX = 20, ScaleY = 12,
                Color = new Color(1f, 0.5f, 0f), Alpha = 1f, Param = 0.55f, OffsetU = 0.25f, OffsetV = 0.75f,
            },
            "emitter" => Emitter(f),
            _ => throw new ArgumentException(kind),
        };
        f.Items.Add(item);

        var page = new PageState();
        // Single also asserts that exactly one item came back, so an item dropped or read twice
        // fails here.
        var got = Send(new FrameEncoder(), page, f).Items.Single();

        Assert.Equal(item.Kind, got.Kind);
        Assert.Equal(item.Space == DrawSpace.Screen, got.Screen);
        Assert.Equal(item.Role, got.Role);
        // Lines, point sets and emitters skip this block: the first two are placed by their point
        // lists, and an emitter's position is checked in its own case below.
        switch (item.Kind)
        {
            case DrawKind.Shape or DrawKind.Mesh or DrawKind.Text:
                Assert.Equal(item.X, got.X);
                Assert.Equal(item.Y, got.Y);
                // The angle arrives within one turn, so the mirrored shape's -90° is expected as
                // 270°. The 0.01° leaves room for rounding on the wire.
                Assert.Equal(MathEx.Wrap360(item.Rotation), got.Rotation, 0.01f);
                // World sizes travel in half precision, pixels in single.
                float tolerance = item.Space == DrawSpace.Screen ? 0f : MathF.Abs(item.ScaleX) * 1e-3f;
                // The screen shape's width of 1234.5 shows the difference: between 1024 and 2048
                // half precision steps by whole numbers and would lose the .5, so a zero tolerance
                // demands single precision there.
                Assert.Equal(item.ScaleX, got.ScaleX, tolerance);
                // The height is allowed a relative error in both spaces. Half precision is off by
                // at most about one part in 2048, which a thousandth covers: 0.00075 for the world
                // shape's 0.75.
                Assert.Equal(item.ScaleY, got.ScaleY, MathF.Abs(item.ScaleY) * 1e-3f);
                break;
        }
        // Colour alpha and item alpha cross as one product: the world shape's 0.8 and 0.5 must
        // read back as 0.4.
        if (item.Kind != DrawKind.Emitter) Assert.Equal(item.Color.A * item.Alpha, got.Color.A, ColourStep);
        // Red, green and blue are compared just for explicit colours. An item with a role is
        // judged by the role and its alpha, as with the mirrored shape's black at 0.45.
        if (item.Role == ColorRole.Explicit && item.Kind != DrawKind.Emitter)
        {
            Assert.Equal(item.Color.R, got.Color.R, ColourStep);
            Assert.Equal(item.Color.G, got.Color.G, ColourStep);
            Assert.Equal(item.Color.B, got.Color.B, ColourStep);
        }
        switch (kind)
        {
            case "world shape":
                Assert.Equal((int)ShapeKind.SpikedBall, got.Shape);
                Assert.Equal(12f, got.Param);
                break;
            case "screen shape with clip":
                Assert.Equal(new ClipRect(10, 20, 300, 400, 8), got.Clip);
                break;
            case "text":
                Assert.Equal("Şampiyon · ğüışçö · Größe · ¡Éxito!", got.Text);
                // The item's DataCount holds the font size for a text, not a length. The same
                // field is a point count for lines and point sets, and the number of births for an
                // emitter.
                Assert.Equal(36, got.FontSize);
                Assert.Equal(9, got.Align);
                break;
            case "line":
                // The coordinates are exact in binary, so the points are compared without
                // tolerance, and in order. The widths below are not exact and need one.
                Assert.Equal(new[] { (0f, 0f), (1f, 2f), (-3.5f, 4.25f) }, got.Points);
                Assert.Equal(0.3f, got.Param, 1e-3f);
                Assert.Equal(0.05f, got.Param2, 1e-4f);
                Assert.Equal(0f, got.Color2.A, ColourStep);
                // A line's Align field is read back as flags, as an emitter's is below.
                Assert.Equal(1, got.Flags);
                break;
            case "points":
                Assert.Equal(new[] { (5f, 5f), (-5f, 0.5f) }, got.Points);
                Assert.Equal(0.2f, got.Param, 1e-3f);
                break;
            case "mesh":
                // A mesh has no shape of its own: its pattern travels from DataIndex and comes out
                // in the field that holds the shape number for shapes.
                Assert.Equal((int)MeshPattern.Dissolve, got.Shape);
                Assert.Equal(0.55f, got.Param, 1e-3f);
                Assert.Equal(0.25f, got.OffsetU, 1e-4f);
                Assert.Equal(0.75f, got.OffsetV, 1e-4f);
                break;
            case "emitter":
                Assert.Equal(77, got.Id);
                Assert.Equal(25, got.Births);
                Assert.Equal((int)(EmitterFlags.Emitting | EmitterFlags.Restarted), got.Flags);
                Assert.Equal(1.25f, got.X);
                break;
        }
    }

    /// <summary>
    /// A line of three points that fades from opaque white to clear white, so that the second
    /// colour's zero alpha can be told from the first's.
    /// </summary>
    private static DrawItem Line(FrameOutput f)
    {
        // Taken before the points are added, so that the index is right even when the frame
        // already holds other points.
        int first = f.Points.Count;
        f.Points.Add(new Vector2(0, 0));
        f.Points.Add(new Vector2(1, 2));
        f.Points.Add(new Vector2(-3.5f, 4.25f));
        return new DrawItem
        {
            Kind = DrawKind.Line, Id = 9, Color = new Color(1, 1, 1, 1), Color2 = new Color(1, 1, 1, 0), Alpha = 1f, Param = 0.3f, Param2 = 0.05f,
            DataIndex = first, DataCount = 3, Align = 1,
        };
    }

    private static DrawItem Points(FrameOutput f)
    {
        int first = f.Points.Count;
        f.Points.Add(new Vector2(5, 5));
        f.Points.Add(new Vector2(-5, 0.5f));
        return new DrawItem { Kind = DrawKind.Points, Shape = ShapeKind.Circle, Role = ColorRole.Normal, Color = Color.White, Alpha = 1f, Param = 0.2f, DataIndex = first, DataCount = 2 };
    }

    /// <summary>
    /// Adds a default descriptor and returns an item that points to index 0. It therefore has to be
    /// the first emitter put into the frame.
    /// </summary>
    private static DrawItem Emitter(FrameOutput f)
    {
        f.Emitters.Add(EmitterDescriptor.Default);
        return new DrawItem
        {
            Kind = DrawKind.Emitter, Id = 77, X = 1.25f, Y = 2f, DataIndex = 0, DataCount = 25,
            Align = (byte)(EmitterFlags.Emitting | EmitterFlags.Restarted), Color = Color.White, Alpha = 1f,
        };
    }

    // Angles wound back past zero, by a hair, by nearly a turn, by a turn and beyond; and forward past a turn.
    [Theory]
    [InlineData(-1e-6f)]
    [InlineData(-0.001f)]
    [InlineData(-90f)]
    [InlineData(-179.99f)]
    [InlineData(-359.99997f)]
    [InlineData(-360f)]
    [InlineData(-725.5f)]
    [InlineData(365.25f)]
    public void An_angle_goes_as_the_same_turn_however_far_it_is_wound(float degrees)
    {
        // Uses a new encoder and page for each angle, so that neither result can depend on the one
        // sent before.
        float Sent(float rotation)
        {
            var f = Frame();
            f.Items.Add(new DrawItem { Kind = DrawKind.Shape, Shape = ShapeKind.Circle, Rotation = rotation, ScaleX = 1f, ScaleY = 1f, Color = Color.White, Alpha = 1f });
            return Send(new FrameEncoder(), new PageState(), f).Items.Single().Rotation;
        }
        // Both forms must arrive as exactly the same number, with no tolerance: -725.5° as 354.5°,
        // 365.25° as 5.25°. The hair below zero is the hard case, since 360 - 1e-6 rounds to 360
        // itself in single precision.
        float wound = Sent(degrees);
        float within = Sent(MathEx.Wrap360(degrees));
        Assert.True(wound == within, $"{degrees}° went as {wound}°, but the same turn within one as {within}°");
    }

    /// <summary>
    /// Param goes in as the outline's strength and comes out multiplied by the text's alpha:
    /// 2.2222223 × 0.45 is 1, and half that alpha gives 0.5. A faded-out text must therefore lose
    /// its outline as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(2.2222223f, 0.45f, 1f)]
    [InlineData(2.2222223f, 0.225f, 0.5f)]
    [InlineData(2.2222223f, 0f, 0f)]
    public void A_text_carries_its_outline_as_its_alpha_times_its_strength_at_most_opaque(float strength, float alpha, float expected)
    {
        var f = Frame();
        f.Items.Add(new DrawItem
        {
            Kind = DrawKind.Text, Space = DrawSpace.Screen, X = 10, Y = 20, ScaleX = 300, ScaleY = 80, Role = ColorRole.Inverse,
            Color = Color.Black, Alpha = alpha, Param = strength, DataIndex = f.AddString("07"), DataCount = 120, Align = 5,
        });
        // The item after it must still read right: the outline's byte is where the page expects it.
        f.Items.Add(new DrawItem { Kind = DrawKind.Shape, Shape = ShapeKind.Circle, X = 1, Y = 2, ScaleX = 1, ScaleY = 1, Color = Color.White, Alpha = 1f });

        var got = Send(new FrameEncoder(), new PageState(), f).Items;

        Assert.Equal("07", got[0].Text);
        Assert.Equal(120, got[0].FontSize);
        Assert.Equal(5, got[0].Align);
        // The last argument is a number of decimals, not a tolerance. Half strength can't be held
        // exactly in a byte, but 127/255 and 128/255 both round to 0.50.
        Assert.Equal(expected, got[0].Param, 2);
        Assert.Equal(DrawKind.Shape, got[1].Kind);
        Assert.Equal(1f, got[1].X);
    }

    /// <summary>
    /// ReadOn packs two roles and Param2 carries the tint's alpha. An explicit ground stands for no
    /// ground at all, so those rows expect zeros throughout.
    /// </summary>
    [Theory]
    [InlineData(DrawKind.Text, ColorRole.Normal, ColorRole.Explicit, 0f)]
    [InlineData(DrawKind.Text, ColorRole.Accent, ColorRole.Inverse, 0.14f)]
    [InlineData(DrawKind.Shape, ColorRole.Normal, ColorRole.Explicit, 0f)]
    [InlineData(DrawKind.Shape, ColorRole.Normal, ColorRole.Inverse, 0.14f)]
    [InlineData(DrawKind.Shape, ColorRole.Explicit, ColorRole.Explicit, 0f)]
    public void What_a_text_or_shape_reads_on_crosses_with_its_tint(DrawKind kind, ColorRole ground, ColorRole tint, float tintAlpha)
    {
        var f = Frame();
        f.Items.Add(new DrawItem
        {
            Kind = kind, Space = DrawSpace.Screen, Shape = kind == DrawKind.Shape ? ShapeKind.RoundedRect : ShapeKind.None,
            X = 10, Y = 20, ScaleX = 300, ScaleY = 80, Role = ColorRole.Inverse, Color = Color.Black, Alpha = 1f, Param = kind == DrawKind.Text ? 2f : 0.15f,
            DataIndex = kind == DrawKind.Text ? f.AddString("Quit") : 0, DataCount = 40, Align = 4,
            ReadOn = ReadOnGround.Pack(ground, tint), Param2 = tintAlpha,
        });
        // The item after it must still read right: what it reads on takes only its own bytes.
        f.Items.Add(new DrawItem { Kind = DrawKind.Shape, Shape = ShapeKind.Circle, X = 1, Y = 2, ScaleX = 1, ScaleY = 1, Color = Color.White, Alpha = 1f });

        var got = Send(new FrameEncoder(), new PageState(), f).Items;

        // The ground sits in the lowest two bits and the tint in the next two. With an explicit
        // ground the tint is expected as zero too, whatever its own number is.
        Assert.Equal(ground == ColorRole.Explicit ? 0 : (int)ground, got[0].ReadOn & 3);
        Assert.Equal(ground == ColorRole.Explicit ? 0 : (int)tint, (got[0].ReadOn >> 2) & 3);
        Assert.Equal(tintAlpha, got[0].TintAlpha, 2);
        // The kind's own field must come through unchanged beside the ground: the alignment for a
        // text, the shape number for a shape.
        if (kind == DrawKind.Text) Assert.Equal(4, got[0].Align);
        else Assert.Equal((int)ShapeKind.RoundedRect, got[0].Shape);
        Assert.Equal(DrawKind.Shape, got[1].Kind);
        Assert.Equal((int)ShapeKind.Circle, got[1].Shape);
        Assert.Equal(1f, got[1].X);
        // The second item names no ground and must read as having none, so nothing may carry over
        // from the item before it.
        Assert.Equal(0, got[1].ReadOn);
    }

    /// <summary>
    /// The header's floats are compared exactly, even the 1/60 s step, so they have to cross in
    /// full single precision. The video's name is looked up on the page rather than on the frame,
    /// because the reader keeps it as state.
    /// </summary>
    [Fact]
    public void The_header_carries_the_view_the_screen_the_clock_and_a_video_shown()
    {
        var f = Frame();
        f.Video = new VideoView { Clip = "Trailer", Playing = true, Loop = true, Time = 3f };
        var page = new PageState();
        var got = Send(new FrameEncoder(), page, f);
        Assert.Equal("Trailer", page.Video);
        Assert.Equal(42u, got.Number);
        Assert.Equal((1280, 720), (got.Width, got.Height));
        Assert.Equal((0.25f, -1.5f, 5f), (got.ViewX, got.ViewY, got.ViewSize));
        Assert.Equal(ColorRole.Inverse, got.BackgroundRole);
        Assert.Equal(0.5f, got.TimeScale);
        Assert.Equal(1 / 60f, got.Dt);
    }

    [Theory]
    [InlineData(CursorKind.Default, 0)]
    [InlineData(CursorKind.Pointer, Wire.FramePointerCursor)]
    public void The_header_asks_for_a_pointing_cursor_while_the_frame_does(CursorKind cursor, int flag)
    {
        var f = Frame();
        f.Cursor = cursor;

        var got = Send(new FrameEncoder(), new PageState(), f);

        // The mask leaves out the header's other flags, such as the one that resets the string
        // table.
        Assert.Equal(flag, got.Flags & Wire.FramePointerCursor);
    }

    [Fact]
    public void Strings_are_sent_once_then_referred_to()
    {
        var encoder = new FrameEncoder();
        var page = new PageState();
        // Sends a frame of texts through the shared encoder and page, which is what lets a later
        // call find the strings of an earlier one.
        PageFrame Texts(params string[] texts)
        {
            var f = Frame();
            foreach (var t in texts) f.Items.Add(new DrawItem { Kind = DrawKind.Text, Space = DrawSpace.Screen, DataIndex = f.AddString(t), Alpha = 1 });
            return Send(encoder, page, f);
        }

        Assert.Equal(new[] { "Score", "12" }, Texts("Score", "12").NewStrings);
        var second = Texts("Score", "12");
        Assert.Empty(second.NewStrings);
        // The second frame brings no strings, so these texts can come just from the table the page
        // kept from the first.
        Assert.Equal(new[] { "Score", "12" }, second.Items.Select(i => i.Text));
        // "13" is new and used twice in one frame: it must be sent once, with both items referring
        // to it.
        var third = Texts("Score", "13", "13");
        Assert.Equal(new[] { "13" }, third.NewStrings);
        Assert.Equal(new[] { "Score", "13", "13" }, third.Items.Select(i => i.Text));
    }

    [Fact]
    public void The_string_table_starts_afresh_once_it_is_full()
    {
        var encoder = new FrameEncoder();
        var page = new PageState();
        // The loop runs up to and including the limit, so one string more than the limit is sent,
        // each in its own frame, before the frame that is checked.
        for (int i = 0; i <= FrameEncoder.StringTableLimit; i++)
        {
            var f = Frame();
            f.Items.Add(new DrawItem { Kind = DrawKind.Text, DataIndex = f.AddString("n" + i), Alpha = 1 });
            Send(encoder, page, f);
        }
        var last = Frame();
        last.Items.Add(new DrawItem { Kind = DrawKind.Text, DataIndex = last.AddString("after"), Alpha = 1 });
        var got = Send(encoder, page, last);

        Assert.NotEqual(0, got.Flags & Wire.FrameResetStrings);
        // A table holding nothing but the last string shows that the reset came with this very
        // frame. Had it come one frame sooner, the last \"n\" string would be here as well.
        Assert.Equal(new[] { "after" }, page.Strings);
        Assert.Equal("after", got.Items.Single().Text);
    }

    /// <summary>
    /// One frame object is sent three times: with new globals, unchanged, then with a distance and
    /// the keywords altered. The page should see globals in the first and third, hence a count of
    /// two.
    /// </summary>
    [Fact]
    public void Globals_are_sent_when_they_change_and_only_then()
    {
        var encoder = new FrameEncoder();
        var page = new PageState();
        var f = Frame();
        f.Globals.SetColor("NormalColor", new Color(1, 0, 0));
        f.Globals.SetFloat("TransitionDistance", 2.5f);
        f.Globals.SetVector("TransitionCenter", new Vector4(1, 2, 0, 0));
        f.Globals.EnableKeyword("TRANSITION_ON");

        Send(encoder, page, f);
        Send(encoder, page, f);
        f.Globals.SetFloat("TransitionDistance", 3f);
        f.Globals.DisableKeyword("TRANSITION_ON");
        f.Globals.EnableKeyword("TRANSITION_OFF");
        Send(encoder, page, f);

        Assert.Equal(2, page.GlobalsSeen);
        Assert.Equal(new Color(1, 0, 0), page.Colors["NormalColor"]);
        Assert.Equal(3f, page.Floats["TransitionDistance"]);
        Assert.Equal(new Vector4(1, 2, 0, 0), page.Vectors["TransitionCenter"]);
        // The keyword switched off must be gone from the page, so a message with globals has to
        // replace the set of keywords rather than add to it.
        Assert.Equal(new[] { "TRANSITION_OFF" }, page.Keywords);
    }

    /// <summary>
    /// The emitter keeps id 5 through all three frames. Its descriptor is expected with the first,
    /// left out of the second, and sent again once version and shape have changed.
    /// </summary>
    [Fact]
    public void An_emitter_s_descriptor_is_sent_when_new_or_changed()
    {
        var encoder = new FrameEncoder();
        var page = new PageState();
        var d = EmitterDescriptor.Default;
        PageFrame With(EmitterDescriptor descriptor)
        {
            var f = Frame();
            f.Emitters.Add(descriptor);
            f.Items.Add(new DrawItem { Kind = DrawKind.Emitter, Id = 5, DataIndex = 0 });
            return Send(encoder, page, f);
        }

        Assert.Single(With(d).Descriptors);
        Assert.Empty(With(d).Descriptors);
        d.Version++;
        d.Shape = ShapeKind.Star;
        // The page files descriptors under the emitter's id, here 5, and keeps the shape's number
        // as the value.
        Assert.Equal((int)ShapeKind.Star, With(d).Descriptors[5]);
    }

    /// <summary>
    /// A fresh page knows none of what the encoder has already sent. Without the reset, the second
    /// message would refer to a string, globals and a descriptor which that page has not received.
    /// </summary>
    [Fact]
    public void After_a_reset_the_encoder_describes_everything_again()
    {
        var encoder = new FrameEncoder();
        var page = new PageState();
        var f = Frame();
        f.Globals.SetColor("NormalColor", Color.White);
        f.Emitters.Add(EmitterDescriptor.Default);
        f.Items.Add(new DrawItem { Kind = DrawKind.Emitter, Id = 5, DataIndex = 0 });
        f.Items.Add(new DrawItem { Kind = DrawKind.Text, DataIndex = f.AddString("hi"), Alpha = 1 });
        Send(encoder, page, f);

        encoder.Reset();
        var fresh = new PageState();
        var again = Send(encoder, fresh, f);

        Assert.NotEqual(0, again.Flags & Wire.FrameResetStrings);
        Assert.Equal(1, fresh.GlobalsSeen);
        Assert.Single(again.Descriptors);
        Assert.Equal("hi", again.Items[1].Text);
    }

    /// <summary>
    /// Each row sets the fields its kind uses and leaves the others at their defaults. Voice 300 is
    /// too large for one byte, so it also tests how larger numbers are written.
    /// </summary>
    public static TheoryData<AudioCommand> AudioCommands => new()
    {
        new AudioCommand { Kind = AudioCommandKind.Play, Voice = 3, Clip = 7, Group = 2, Priority = 126, Loop = true, Volume = 0.5f, Pitch = -1.5f, Pan = -0.25f, Value = 12.5f },
        new AudioCommand { Kind = AudioCommandKind.PlayOneShot, Voice = 300, Clip = 2, Group = 1, Priority = 128, Volume = 1f, Pitch = 2f, Pan = 1f, Value = 0.75f },
        new AudioCommand { Kind = AudioCommandKind.Stop, Voice = 129 },
        new AudioCommand { Kind = AudioCommandKind.Pause, Voice = 1 },
        new AudioCommand { Kind = AudioCommandKind.Resume, Voice = 1 },
        new AudioCommand { Kind = AudioCommandKind.SetVolume, Voice = 4, Volume = 0.125f },
        new AudioCommand { Kind = AudioCommandKind.SetPitch, Voice = 4, Pitch = 1.05f },
        new AudioCommand { Kind = AudioCommandKind.SetPan, Voice = 4, Pan = 0.87f },
        new AudioCommand { Kind = AudioCommandKind.SetMixerParameter, Clip = 6, Value = -17.5f },
    };

    /// <summary>
    /// Floats are compared exactly. Values such as 1.05 and 0.87 would not survive half precision,
    /// so this holds the audio fields to single precision.
    /// </summary>
    [Theory]
    [MemberData(nameof(AudioCommands))]
    public void Audio_commands_read_back_whole(AudioCommand command)
    {
        var f = Frame();
        f.Audio.Add(command);
        var got = Send(new FrameEncoder(), new PageState(), f).Audio.Single();

        Assert.Equal(command.Kind, got.Kind);
        switch (command.Kind)
        {
            case AudioCommandKind.SetMixerParameter:
                Assert.Equal((command.Clip, command.Value), (got.Clip, got.Value));
                break;
            case AudioCommandKind.Play or AudioCommandKind.PlayOneShot:
                Assert.Equal(
                    (command.Voice, command.Clip, (int)command.Group, (int)command.Priority, command.Loop, command.Volume, command.Pitch, command.Pan, command.Value),
                    (got.Voice, got.Clip, got.Group, got.Priority, got.Loop, got.Volume, got.Pitch, got.Pan, got.Value));
                break;
            // All three sound values are compared, though a command such as SetVolume uses one.
            // The reader must therefore fill what is not set with the same defaults that
            // AudioCommand has.
            default:
                Assert.Equal(command.Voice, got.Voice);
                Assert.Equal(command.Volume, got.Volume);
                Assert.Equal(command.Pitch, got.Pitch);
                Assert.Equal(command.Pan, got.Pan);
                break;
        }
    }

    /// <summary>
    /// Sends two messages that are not frames, so Read's result is ignored and the checks look at
    /// what the page has stored.
    /// </summary>
    [Fact]
    public void The_catalogue_and_the_mixer_read_back_with_names_and_values()
    {
        var scene = new Scene();
        var clip = scene.Audio.Clips.Add("Tap", new ClipRecipe(0.25f, new[] { new SynthNote(0, 0.2f, Waveform.Triangle, 880, 660, 0.4f) }));
        var backwards = scene.Audio.Clips.AddReversed("Tap reversed", clip);
        var music = scene.Audio.Mixer.AddGroup("Music");
        scene.Audio.Mixer.ExposeVolume("MusicVolume", music, -6f);
        scene.Audio.Mixer.ExposeLowPass("MasterCutoffFreq", scene.Audio.Mixer.Master, 5000f);
        var encoder = new FrameEncoder();
        var page = new PageState();
        var w = new ByteWriter();

        encoder.WriteCatalogue(w, scene.Audio.Clips);
        page.Read(w.WrittenSpan);
        // The writer is reused, and without this the mixer's message would follow the catalogue's
        // in the same span.
        w.Clear();
        encoder.WriteMixer(w, scene.Audio.Mixer);
        page.Read(w.WrittenSpan);

        // A clip is kept as its name, its length in seconds and its number of notes.
        Assert.Equal(("Tap", 0.25f, 1), page.Clips[clip.Id]);
        // The reversal carries no notes of its own: the page renders it from the forward clip.
        Assert.Equal(("Tap reversed", 0.25f, 0), page.Clips[backwards.Id]);
        Assert.Equal(clip.Id, Assert.Single(page.Reversals, r => r.Key == backwards.Id).Value);
        Assert.Equal(new[] { (0, 255, "Master"), (1, 0, "Music") }, page.Groups);
        // Each parameter reads as its index, its group, its kind, its value and its name.
        // MusicVolume belongs to group 1, Music, and the low-pass cutoff to group 0, Master.
        Assert.Equal(new[] { (0, 1, 0, -6f, "MusicVolume"), (1, 0, 1, 5000f, "MasterCutoffFreq") }, page.Params);
        // Writing a message also marks its content as known to this encoder, so nothing counts as
        // changed until a clip is added below.
        Assert.False(encoder.CatalogueChanged(scene.Audio.Clips));
        Assert.False(encoder.MixerChanged(scene.Audio.Mixer));
        scene.Audio.Clips.Add("Pop", new ClipRecipe(0.1f, Array.Empty<SynthNote>()));
        Assert.True(encoder.CatalogueChanged(scene.Audio.Clips));
    }

    /// <summary>
    /// Several encoders share one CatalogueMessage. Each result is compared byte for byte with what
    /// a new encoder writes without it.
    /// </summary>
    [Fact]
    public void The_catalogue_encoded_once_is_the_encoder_s_own_message_for_every_page_and_follows_new_clips()
    {
        var scene = new Scene();
        var clip = scene.Audio.Clips.Add("Tap", new ClipRecipe(0.25f, new[] { new SynthNote(0, 0.2f, Waveform.Triangle, 880, 660, 0.4f) }));
        scene.Audio.Clips.AddReversed("Tap reversed", clip);
        var encoded = new CatalogueMessage();
        byte[] Direct()
        {
            var w = new ByteWriter();
            new FrameEncoder().WriteCatalogue(w, scene.Audio.Clips);
            return w.ToArray();
        }
        byte[] Cached(FrameEncoder page)
        {
            var w = new ByteWriter();
            page.WriteCatalogue(w, scene.Audio.Clips, encoded);
            return w.ToArray();
        }

        var first = new FrameEncoder();
        Assert.Equal(Direct(), Cached(first));
        // Writing from the shared message must still record in this encoder that its page is up to
        // date, or the catalogue would keep being reported as changed.
        Assert.False(first.CatalogueChanged(scene.Audio.Clips));
        var second = new FrameEncoder();
        Assert.Equal(Direct(), Cached(second));

        // A new clip makes the shared message out of date. The next write has to encode it again,
        // or the page would receive two clips instead of three.
        scene.Audio.Clips.Add("Pop", new ClipRecipe(0.1f, Array.Empty<SynthNote>()));
        Assert.True(first.CatalogueChanged(scene.Audio.Clips));
        var grown = Cached(first);
        Assert.Equal(Direct(), grown);
        var page = new PageState();
        page.Read(grown);
        Assert.Equal(3, page.Clips.Count);
    }

    /// <summary>The measure the wire is held to: a busy frame of 300 shapes fits in 8 KB and encodes without allocating.</summary>
    [Fact]
    public void A_frame_of_300_shapes_fits_in_8_KB_and_a_warm_encoder_allocates_nothing()
    {
        var f = Frame();
        f.Globals.SetColor("NormalColor", Color.White);
        // The remainders spread the items over shape numbers 1 to 18, four role values and three
        // Params, so the size is not that of one repeated simple case.
        for (int i = 0; i < 300; i++)
        {
            f.Items.Add(new DrawItem
            {
                Kind = DrawKind.Shape, Shape = (ShapeKind)(1 + i % 18), Role = (ColorRole)(i % 4), X = i * 0.01f - 1.5f, Y = i * 0.02f - 3f,
                Rotation = i, ScaleX = 0.5f, ScaleY = 0.5f, Color = new Color(0.1f, 0.5f, 0.9f, 1f), Alpha = 0.8f, Param = i % 3,
            });
        }
        f.Items.Add(new DrawItem { Kind = DrawKind.Text, Space = DrawSpace.Screen, DataIndex = f.AddString("1234"), Alpha = 1 });
        var encoder = new FrameEncoder();
        var w = new ByteWriter(16 * 1024);
        // Two unmeasured writes come first, so that the string and the colour are already sent and
        // the buffers have grown to size. The measured write is thus the size and cost of a frame
        // in steady play.
        encoder.WriteFrame(w, f, f.Audio);
        w.Clear();
        encoder.WriteFrame(w, f, f.Audio);

        w.Clear();
        // This counter covers the current thread alone, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        encoder.WriteFrame(w, f, f.Audio);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Reporting comes after the measurement, since building the line allocates.
        output.WriteLine($"A frame of {f.Items.Count} draw items: {w.Length} bytes.");
        // The text makes 301 items, so 8192 bytes leave about 27 for each.
        Assert.InRange(w.Length, 1, 8 * 1024);
        Assert.Equal(0, allocated);
    }

    /// <summary>A game sends texts all session long (scores, clocks, banners): remembering each new one, and starting the table afresh past its limit, makes no garbage.</summary>
    [Fact]
    public void A_warm_encoder_remembers_new_strings_without_garbage()
    {
        // A thousand more than the limit, so that the table fills and starts afresh inside the
        // measured loop. The strings are made beforehand to keep their own memory out of the
        // count.
        var texts = new string[FrameEncoder.StringTableLimit + 1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = "text " + i;
        var f = Frame();
        int text = f.AddString("warm");
        f.Items.Add(new DrawItem { Kind = DrawKind.Text, Space = DrawSpace.Screen, DataIndex = text, Alpha = 1 });
        var encoder = new FrameEncoder();
        var w = new ByteWriter(16 * 1024);
        encoder.WriteFrame(w, f, f.Audio);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < texts.Length; i++)
        {
            // Replaces the string in its slot instead of adding one, so the frame itself does not
            // grow while the encoder is measured.
            f.Strings[text] = texts[i];
            w.Clear();
            encoder.WriteFrame(w, f, f.Audio);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        // The same frames read by a page: each shows its own text, across the table's fresh start too.
        var reader = new FrameEncoder();
        // The new page needs a new encoder as well: the measured one has already sent these
        // strings and could refer to some the page has not seen. Copying each message allocates,
        // which is why this is a separate pass.
        var page = new PageState();
        for (int i = 0; i < texts.Length; i++)
        {
            f.Strings[text] = texts[i];
            w.Clear();
            reader.WriteFrame(w, f, f.Audio);
            var shown = page.Read(w.ToArray())!;
            Assert.Equal(texts[i], shown.Items[^1].Text);
        }
    }

    /// <summary>A scene's emitters are met one by one as they first draw, hundreds over a session: remembering them makes no garbage.</summary>
    [Fact]
    public void A_warm_encoder_meets_a_scenes_emitters_without_garbage()
    {
        var f = Frame();
        var emitter = Emitter(f);
        f.Items.Add(emitter);
        var encoder = new FrameEncoder();
        var w = new ByteWriter(16 * 1024);
        encoder.WriteFrame(w, f, f.Audio);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each id counts as a new emitter, except 77, which the warming write has already used.
        // All of them share the single descriptor at index 0.
        for (int id = 1; id <= 1000; id++)
        {
            // The item is copied with another id and put back in place, so the list keeps its
            // length. The zero below also depends on this copy being a value and not an object on
            // the heap.
            f.Items[^1] = emitter with { Id = id };
            w.Clear();
            encoder.WriteFrame(w, f, f.Audio);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
