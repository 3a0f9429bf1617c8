/*
 * Checks how a scene hands out copies of a template: reusable ones that return after being
 * destroyed, and ones made ahead that are handed out once. The usual path is to build a template,
 * instantiate it, change or destroy the copy, run frames so that it can return, then instantiate
 * again and compare identity and state. Keeper and KeeperTemplate are the common fixture, while
 * the smaller behaviours each carry one kind of field that reuse must put back, keep or refuse.
 * Allocation tests warm the same path before they read the thread's byte counter. Static counters
 * and lists in the behaviours outlive a single scene.
 */
using System.Numerics;
using Vandel.Engine.Tests.Support;

namespace Vandel.Engine.Tests.Scenes;

/// <summary>Reusable templates: a destroyed copy comes back as a new one would, from a later frame on, and only whole.</summary>
[Collection(AllocationCounting.Name)]
public sealed class TemplateReuseTests
{
    /// <summary>
    /// Each check lists just the entries written since the previous one, so the calls have to
    /// follow the order of events in a test.
    /// </summary>
    private static void Expect(Journal journal, params string[] entries) => Assert.Equal(entries, journal.Take());

    /// <summary>State of every kind a behaviour keeps, designer values included.</summary>
    private sealed class Keeper : Behaviour
    {
        public int Hits;
        public float Speed = 1f;
        public string Label = "fresh";
        public Vector3 Target;
        public Template? Effect;
        public GameObject? Seen;
        public Action? Callback;
        /// <summary>
        /// Marked, so its contents carry over from one life to the next, unlike the unmarked fields
        /// around it.
        /// </summary>
        [KeptOnReuse] public readonly List<int> Log = new();
        [KeptOnReuse] public Transform? Model;
        /// <summary>
        /// Unmarked, so both counters return to zero between lives. Creations therefore reads 1 in
        /// a second life too, and 2 would mean that the reset was missed or the hook ran twice.
        /// </summary>
        public int Creations, Heard;
        // Counts declarations, which a component makes once whatever its lives.
        [KeptOnReuse] public int Subscribed;
        public Signal? Topic;

        protected internal override void OnCreate()
        {
            Creations++;
            // In a second life Model is still set, so no look-up is made. That holds because a
            // copy whose children changed is not reused, and the kept reference still points at
            // its own child.
            Model ??= Transform.Find("Model");
        }

        protected internal override void OnSubscribe()
        {
            Subscribed++;
            // Topic has to be set by the template before this hook runs. Templates that leave it
            // null declare no listener.
            if (Topic is not null) Listen(Topic, () => Heard++);
        }
    }

    /// <summary>
    /// One shared instance, so tests can check by reference that a reused Keeper got its designer
    /// value back.
    /// </summary>
    private static readonly Template Effect = Template.Create("Effect").Build();

    /// <summary>
    /// Tests rely on this exact shape: two components on the root, then the children Model and
    /// Hidden in that order. It returns the builder, so the caller still has to call Build.
    /// </summary>
    private static Template.TemplateBuilder KeeperTemplate(int ready = 0) => Template.Create("Thing").Tag("Enemy").At(1f, 2f)
        .With<Keeper>(k => { k.Speed = 3f; k.Effect = Effect; })
        .With<SpriteRenderer>(s => { s.Shape = ShapeKind.Ring; s.Role = ColorRole.Accent; s.SortOrder = 4; })
        .Child(Template.Create("Model").Scaled(0.5f).With<Probe>())
        .Child(Template.Create("Hidden").Inactive())
        .Reusable(ready);

    private static T Only<T>(GameObject go) where T : class => go.GetComponentInChildren<T>(includeInactive: true)!;

    [Theory]
    [MemberData(nameof(TestScenes.Steps), MemberType = typeof(TestScenes))]
    public void A_reused_copy_runs_every_hook_as_a_new_one_and_joins_the_scene_last(double dt)
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var template = KeeperTemplate().Build();
        scene.Prepare(template);
        var first = scene.Instantiate(template);
        Expect(journal, "Model.Create", "Model.Enable");
        scene.Step(dt);
        Expect(journal, "Model.FirstFrame", "Model.Frame", "Model.EndOfFrame");

        first.Destroy();
        // Created after the destroy call and before the copy returns, which gives the order check
        // below something the reused copy must come after.
        var other = scene.CreateObject("Other");
        scene.Step(dt);
        Expect(journal, "Model.Disable", "Model.Destroy");
        // One more frame, because a copy is not handed out again in the frame that destroyed it.
        scene.Step(dt);

        var again = scene.Instantiate(template);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Expect(journal, "Model.Create", "Model.Enable");
        // The same component ran OnCreate in both lives, so without the reset this would be 2.
        Assert.Equal(1, again.GetComponent<Keeper>()!.Creations);
        scene.Step(dt);
        Expect(journal, "Model.FirstFrame", "Model.Frame", "Model.EndOfFrame");
        // Made after "Other", so it comes after it, as a new copy would.
        Assert.Equal([other, again, again.Transform.GetChild(0).GameObject, again.Transform.GetChild(1).GameObject], scene.Objects);
        Assert.Same(again, scene.FindWithTag("Enemy"));
    }

    [Fact]
    public void Its_fields_and_objects_are_a_fresh_copys_except_what_its_components_keep()
    {
        var scene = TestScenes.Create();
        var template = KeeperTemplate().Build();
        // Placed away from the template's own (1, 2), so the position check after reuse cannot
        // pass on a leftover value.
        var copy = scene.Instantiate(template, new Vector3(5f, 5f, 0f), Quaternion.Identity);
        var keeper = copy.GetComponent<Keeper>()!;
        var sprite = copy.GetComponent<SpriteRenderer>()!;
        var model = copy.Transform.Find("Model")!;
        Assert.Same(model, keeper.Model);
        scene.Step(1 / 60.0);

        // A whole life's worth of changes.
        keeper.Hits = 7; keeper.Speed = 9f; keeper.Label = "used"; keeper.Target = Vector3.One;
        keeper.Effect = null; keeper.Seen = copy; keeper.Callback = () => { };
        keeper.Log.Add(1);
        sprite.Shape = ShapeKind.Cross; sprite.Role = ColorRole.Normal; sprite.Alpha = 0.2f; sprite.SortOrder = -1; sprite.FlipX = true;
        copy.Name = "Renamed"; copy.Tag = "Untagged"; copy.SurvivesSceneLoads = true;
        model.LocalPosition = new Vector3(3f, 0f, 0f); model.LocalScale = Vector3.One; model.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        model.GameObject.GetComponent<Probe>()!.Enabled = false;
        copy.Transform.Find("Hidden")!.GameObject.SetActive(true);
        copy.Transform.LocalScale = new Vector3(2f);
        copy.Destroy();
        scene.Run(2);

        var again = scene.Instantiate(template);
        Assert.Same(copy, again);
        // Supplies the initialiser's Label, which the template does not set. Speed and Effect are
        // expected at the template's values instead, as a fresh copy would have them.
        var fresh = new Keeper();
        Assert.Equal((0, 3f, fresh.Label, Vector3.Zero, (object?)Effect, (object?)null, (object?)null),
            (keeper.Hits, keeper.Speed, keeper.Label, keeper.Target, (object?)keeper.Effect, (object?)keeper.Seen, (object?)keeper.Callback));
        Assert.Equal((ShapeKind.Ring, ColorRole.Accent, 1f, 4, false), (sprite.Shape, sprite.Role, sprite.Alpha, sprite.SortOrder, sprite.FlipX));
        Assert.True(sprite.IsVisible);
        Assert.Equal(("Thing", "Enemy", false), (again.Name, again.Tag, again.SurvivesSceneLoads));
        // The second Instantiate gives no position, so the template's (1, 2, 0) applies and not
        // the (5, 5, 0) of the first life.
        Assert.Equal((new Vector3(1f, 2f, 0f), Vector3.One, (Transform?)null), (again.Transform.Position, again.Transform.LocalScale, again.Transform.Parent));
        Assert.Equal((Vector3.Zero, new Vector3(0.5f), Quaternion.Identity), (model.LocalPosition, model.LocalScale, model.LocalRotation));
        Assert.True(model.GameObject.GetComponent<Probe>()!.Enabled);
        Assert.False(again.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        // Kept: the component's own list (its content is its own business) and its look-up of its child.
        Assert.Equal([1], keeper.Log);
        Assert.Same(model, keeper.Model);
        Assert.Equal(1, keeper.Creations);
    }

    /// <summary>
    /// Asks for a copy at three moments: at the end of the frame that destroyed it, between that
    /// frame and the next, and inside the next frame. The first two must build another copy and the
    /// third must get the old one.
    /// </summary>
    [Fact]
    public void It_is_not_handed_out_in_the_frame_it_was_destroyed_only_from_the_next_one_on()
    {
        var scene = TestScenes.Create();
        var template = KeeperTemplate(ready: 0).Build();
        scene.Prepare(template);
        var copy = scene.Instantiate(template);
        scene.Step(1 / 60.0);

        GameObject? madeAfterDestroyPhase = null;
        void MakeOne() => madeAfterDestroyPhase = scene.Instantiate(template);
        // Subscribed for one step only. Left in place, the handler would instantiate again at the
        // end of the later step.
        scene.FrameFinished += MakeOne;
        copy.Destroy();
        scene.Step(1 / 60.0);
        scene.FrameFinished -= MakeOne;
        var between = scene.Instantiate(template);

        Assert.NotSame(copy, madeAfterDestroyPhase);
        Assert.NotSame(copy, between);
        // The destroyed copy is already counted as reusable here, although the call just above was
        // not given it.
        Assert.Equal(1, scene.ReusableCount(template));

        GameObject? inNextFrame = null;
        var maker = scene.CreateObject("Maker").AddComponent<Host>();
        async RoutineTask MakeInNextFrame()
        {
            // Puts the Instantiate call inside the next Step, where the new frame has begun, and
            // not at StartRoutine.
            await Wait.NextFrame;
            inNextFrame = scene.Instantiate(template);
        }
        maker.StartRoutine(MakeInNextFrame());
        scene.Step(1 / 60.0);
        Assert.Same(copy, inNextFrame);
    }

    public static readonly TheoryData<string> HeldParts = new() { "root", "child" };

    [Theory]
    [MemberData(nameof(HeldParts))]
    public void A_holder_of_a_destroyed_copy_sees_it_gone_even_once_the_copy_is_handed_out_again(string part)
    {
        var scene = TestScenes.Create();
        var template = KeeperTemplate().Build();
        scene.Prepare(template);
        // Looks the part up afresh from the copy, so the same test covers a component on the root
        // and one on a child.
        static Component Part(GameObject copy, string part) =>
            part == "root" ? copy.GetComponent<Keeper>()! : copy.Transform.Find("Model")!.GameObject.GetComponent<Probe>()!;

        var copy = scene.Instantiate(template);
        var held = new Held<Component>(Part(copy, part));
        scene.Step(1 / 60.0);
        Assert.Same(Part(copy, part), held.Live);

        copy.Destroy();
        // Gone as soon as Destroy is called, before any frame has run.
        Assert.True(held.IsGone);
        scene.Run(2);
        var again = scene.Instantiate(template);
        Assert.Same(copy, again);
        // The component itself reads as live again, so IsDestroyed on a plain reference cannot
        // tell the two lives apart. The held reference has to.
        Assert.False(Part(again, part).IsDestroyed);
        // The old life stays gone, however many lives come after; the new life is held anew.
        Assert.True(held.IsGone);
        Assert.Null(held.Live);
        var heldAgain = new Held<Component>(Part(again, part));
        again.Destroy();
        scene.Run(2);
        // Starts a third life. The references held in the first and the second must both stay
        // gone, while one taken now is live.
        Assert.Same(copy, scene.Instantiate(template));
        Assert.True(held.IsGone);
        Assert.True(heldAgain.IsGone);
        Assert.False(new Held<Component>(Part(copy, part)).IsGone);
        Assert.True(default(Held<Component>).IsGone);
    }

    /// <summary>Writes its declarations and enables to a list its template shares with every copy.</summary>
    private sealed class Declarer : Behaviour
    {
        public List<string>? Calls;
        public Signal? Topic;
        public int Heard;

        protected internal override void OnSubscribe()
        {
            // Calls and Topic must already hold the template's values, as both are used here
            // without a null check. Wiring ahead therefore has to set the fields before it
            // declares.
            Calls!.Add("Subscribe");
            Listen(Topic!, () => Heard++);
        }

        protected internal override void OnEnable() => Calls!.Add("Enable");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_wired_ahead_declare_as_they_are_made_and_listen_only_while_enabled(bool reusable)
    {
        var scene = TestScenes.Create();
        var calls = new List<string>();
        var signal = new Signal();
        var builder = Template.Create("Wired").With<Declarer>(d => { d.Calls = calls; d.Topic = signal; });
        var template = (reusable ? builder.Reusable(ready: 2) : builder.MadeAhead(2)).WiredAhead().Build();
        scene.Prepare(template);
        // Two entries for the two copies made by Prepare, before either has been handed out.
        Assert.Equal(["Subscribe", "Subscribe"], calls);
        // Reaches declared listeners of copies that have no life yet, and must not be counted by
        // them.
        signal.Raise();

        var first = scene.Instantiate(template).GetComponent<Declarer>()!;
        signal.Raise();
        var second = scene.Instantiate(template).GetComponent<Declarer>()!;
        signal.Raise();
        first.GameObject.SetActive(false);
        signal.Raise();

        // Declared once each, before any life; heard only from each enable to the disable.
        Assert.Equal(["Subscribe", "Subscribe", "Enable", "Enable"], calls);
        // The second raise reaches first alone, the third reaches both, and the fourth reaches
        // second alone because first is inactive. That makes two each.
        Assert.Equal((2, 2), (first.Heard, second.Heard));
    }

    [Fact]
    public void A_copy_with_room_for_children_takes_them_without_allocating()
    {
        var scene = TestScenes.Create();
        // Room for five is the template's own child plus the four guests attached below.
        var template = Template.Create("Holder").Child(Template.Create("Own")).RoomForChildren(5).Reusable(ready: 1).Build();
        scene.Prepare(template);
        var copy = scene.Instantiate(template);
        // The guests are made before the counter is read, so the measured part is the SetParent
        // calls alone.
        var guests = Enumerable.Range(0, 4).Select(i => scene.CreateObject("Guest" + i).Transform).ToArray();
        scene.Step(1 / 60.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var g in guests) g.SetParent(copy.Transform, keepWorld: false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, copy.Transform.ChildCount);
    }

    /// <summary>
    /// Each name selects one change in the switch below, so a new entry needs its own case there.
    /// Without one, the copy would stay whole and be reused.
    /// </summary>
    public static readonly TheoryData<string> ShapeChanges = new()
    {
        "component added", "component destroyed", "child added", "child destroyed", "child moved out", "children reordered",
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_copy_whose_shape_changed_while_it_lived_is_not_reused(string change)
    {
        var scene = TestScenes.Create();
        var template = KeeperTemplate().Build();
        var copy = scene.Instantiate(template);
        var model = copy.Transform.Find("Model")!;
        switch (change)
        {
            case "component added": copy.AddComponent<Host>(); break;
            case "component destroyed": copy.GetComponent<SpriteRenderer>()!.Destroy(); break;
            case "child added": scene.CreateObject("Extra", copy.Transform); break;
            case "child destroyed": model.GameObject.Destroy(); break;
            case "child moved out": model.SetParent(null); break;
            // Same children, other order: Model leaves and comes back behind Hidden. A check that
            // merely counted children would miss it.
            case "children reordered": model.SetParent(null); model.SetParent(copy.Transform); break;
        }
        scene.Step(1 / 60.0);
        copy.Destroy();
        scene.Run(2);

        Assert.Equal(0, scene.ReusableCount(template));
        var next = scene.Instantiate(template);
        Assert.NotSame(copy, next);
        // The replacement has the template's shape, so the change made to the old copy did not
        // reach the template.
        Assert.Equal(["Model", "Hidden"], next.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(2, next.Components.Count);
    }

    [Fact]
    public void A_copy_made_under_a_destroyed_parent_comes_back_at_the_root_and_the_parent_copy_stays_whole()
    {
        var scene = TestScenes.Create();
        var inner = Template.Create("Trail").With<Host>().Reusable().Build();
        var outer = KeeperTemplate().Build();
        var parent = scene.Instantiate(outer);
        // Gives the parent a third child that its template does not know, but which is itself a
        // copy of a reusable template.
        var child = scene.Instantiate(inner, parent.Transform);
        // Takes the child down too. Each must return to its own template: the parent with its two
        // children, the child without a parent.
        parent.Destroy();
        scene.Run(2);

        Assert.Same(parent, scene.Instantiate(outer));
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Same(child, scene.Instantiate(inner));
        Assert.Null(child.Transform.Parent);
    }

    [Fact]
    public void A_reused_copy_listens_once_with_what_it_declared_and_nothing_left_over_acts_on_it()
    {
        var scene = TestScenes.Create();
        var signal = new Signal();
        var template = Template.Create("Listener").With<Keeper>(k => k.Topic = signal).Child(Template.Create("Model")).Reusable().Build();
        var copy = scene.Instantiate(template);
        var keeper = copy.GetComponent<Keeper>()!;
        // Another object's sequence moves the copy's child for a long while.
        var mover = scene.CreateObject("Mover");
        // Owned by Mover, not by the copy, so destroying the copy does not end the sequence. The
        // tween must let go of the child by itself.
        Sequence.Create(mover).AppendInterval(0.1f).Append(copy.Transform.GetChild(0).TweenLocalPositionX(10f, 5f));
        scene.Run(10);
        copy.Destroy();
        scene.Run(2);
        signal.Raise();
        // Raised while the copy waits for reuse, when it must not be listening.
        Assert.Equal(0, keeper.Heard);

        Assert.Same(copy, scene.Instantiate(template));
        scene.Run(30);
        signal.Raise();
        // A second subscription made on reuse would give 2 here.
        Assert.Equal(1, keeper.Heard);
        // Subscribed is kept between lives, so 1 means that a single declaration served both.
        Assert.Equal(1, keeper.Subscribed);
        // Had the tween from the first life gone on, the child would have moved towards x = 10
        // during these frames.
        Assert.Equal(Vector3.Zero, copy.Transform.GetChild(0).LocalPosition);
    }

    // Mutable and unmarked: a reset would hand every copy the blank's one list.
    private sealed class Hoarder : Behaviour
    {
        public List<int> Items = new();
    }

    /// <summary>What each copy is built with, held in readonly fields that carry no mark, and filled in its enable hook.</summary>
    private sealed class Builder : Behaviour
    {
        private static int _built;
        private static readonly List<int> Shared = [];
        public readonly List<int> Made = new(4);
        public readonly int[] Counts = new int[3];
        public readonly HashSet<int> Seen = new();
        public readonly Dictionary<int, string> Names = new();
        public readonly Queue<int> Next = new();
        /// <summary>
        /// Refers to the one static list, so unlike Made it is the same object in each Builder.
        /// </summary>
        public readonly List<int> Everyones = Shared;
        public readonly string Label = "built";
        public readonly Action Callback;
        /// <summary>
        /// Takes a new number at each construction, so an unchanged value after reuse shows that
        /// the same instance was kept and not constructed again.
        /// </summary>
        public readonly int Serial = ++_built;
        public int Hits;

        /// <summary>
        /// Set in the constructor because a field initialiser cannot refer to the instance, and
        /// this delegate captures it.
        /// </summary>
        public Builder() => Callback = () => Hits++;

        /// <summary>
        /// What is added depends on what is already there, so leftovers show. Had Made kept [0, 7]
        /// from the first life, this would leave [0, 7, 2] and not [0].
        /// </summary>
        protected internal override void OnEnable()
        {
            Made.Add(Made.Count);
            Counts[Counts.Length - 1]++;
            Seen.Add(Seen.Count);
            Names.Add(Names.Count, "one");
            Next.Enqueue(Next.Count);
        }
    }

    [Fact]
    public void A_readonly_collection_is_put_back_to_a_fresh_copys_contents_in_place_and_other_readonly_fields_are_kept()
    {
        var scene = TestScenes.Create();
        var template = Template.Create("Built").With<Builder>().Reusable().Build();
        scene.Prepare(template);
        var copy = scene.Instantiate(template);
        var builder = copy.GetComponent<Builder>()!;
        // Remembers the objects themselves, so the checks after reuse can tell a collection
        // refilled in place from a replaced one with equal contents.
        var (made, counts, serial, callback, everyones) = (builder.Made, builder.Counts, builder.Serial, builder.Callback, builder.Everyones);
        builder.Made.Add(7);
        // Writes to the static list, which lasts as long as the process. The later check for
        // exactly [1] depends on nothing else adding to it.
        builder.Everyones.Add(1);
        builder.Hits = 5;
        scene.Step(1 / 60.0);
        copy.Destroy();
        scene.Run(2);

        Assert.Same(copy, scene.Instantiate(template));
        // Its second life's enable hook filled each as its first did: one item, as in a fresh copy.
        Assert.Equal([0], builder.Made);
        // The enable hook adds one to the last slot, so a count left from the first life would
        // give 2 there.
        Assert.Equal([0, 0, 1], builder.Counts);
        Assert.Equal([0], builder.Seen);
        Assert.Equal([0], builder.Names.Keys);
        Assert.Equal([0], builder.Next);
        Assert.True(ReferenceEquals(made, builder.Made) && ReferenceEquals(counts, builder.Counts), "a readonly collection is put back where it is");
        // What every copy shares, a delegate, a string and a value are left as they are.
        Assert.True(ReferenceEquals(everyones, builder.Everyones) && builder.Everyones is [1], "an object every copy shares is nobody's to put back");
        Assert.True(ReferenceEquals(callback, builder.Callback) && builder.Serial == serial && builder.Label == "built");
        Assert.Equal(0, builder.Hits);
    }

    [Fact]
    public void Putting_a_readonly_list_back_allocates_nothing()
    {
        var scene = TestScenes.Create();
        var template = Template.Create("Built").With<Builder>().Reusable().Build();
        scene.Prepare(template);
        // One whole life, with the two frames after Destroy that let the copy come back before the
        // next call.
        void Life()
        {
            var copy = scene.Instantiate(template);
            scene.Step(1 / 60.0);
            copy.Destroy();
            scene.Run(2);
        }
        // The set, dictionary and queue get their storage when first added to. These lives take
        // that cost, along with other first-time work, before the count begins.
        for (int i = 0; i < 3; i++) Life();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Life();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // A readonly object made for each copy that reuse cannot put back; and a readonly list whose fresh contents are the copy's own.
    private sealed class Writer : Behaviour
    {
        public readonly System.Text.StringBuilder Text = new();
    }

    private sealed class Numbered : Behaviour
    {
        private static int _made;
        /// <summary>
        /// Each instance starts with a different number, [1] then [2] for example, so there is no
        /// single fresh content that a used copy could be put back to.
        /// </summary>
        public readonly List<int> Mine = [++_made];
    }

    private sealed class MarkedWriter : Behaviour
    {
        [KeptOnReuse] public readonly System.Text.StringBuilder Text = new();
        /// <summary>
        /// Also starts with contents taken at construction, but the mark exempts the field and
        /// Prepare accepts the template.
        /// </summary>
        [KeptOnReuse] public readonly List<int> Mine = [Environment.TickCount];
    }

    /// <summary>
    /// The first string picks the template in the test, and the second must appear in the
    /// exception's message.
    /// </summary>
    public static readonly TheoryData<string, string> Refusals = new()
    {
        { "a list made for each copy", "Hoarder.Items" },
        { "interface parts", "interface parts" },
        { "a readonly object made for each copy", "Writer.Text" },
        { "a readonly list whose fresh contents differ", "Numbered.Mine" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Preparing_refuses_a_template_whose_copies_could_not_be_told_from_fresh_ones(string what, string named)
    {
        var scene = TestScenes.Create();
        // The list case has no arm of its own and falls to the last one, so a new row without an
        // arm would be tested against Hoarder.
        var template = (what switch
        {
            "interface parts" => Template.Create("Widget").With<UiRect>(),
            "a readonly object made for each copy" => Template.Create("Writing").With<Writer>(),
            "a readonly list whose fresh contents differ" => Template.Create("Numbers").With<Numbered>(),
            _ => Template.Create("Hoard").With<Hoarder>(),
        }).Reusable().Build();

        // Build accepts such a template. The refusal comes from Prepare, before any copy is handed
        // out.
        var e = Assert.Throws<InvalidOperationException>(() => scene.Prepare(template));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_marked_readonly_object_or_list_is_kept_as_it_is()
    {
        var scene = TestScenes.Create();
        var template = Template.Create("Kept").With<MarkedWriter>().Reusable().Build();
        scene.Prepare(template);
        var copy = scene.Instantiate(template);
        var writer = copy.GetComponent<MarkedWriter>()!;
        writer.Text.Append("first life");
        writer.Mine.Add(2);
        copy.Destroy();
        scene.Run(2);

        Assert.Same(copy, scene.Instantiate(template));
        Assert.Equal("first life", writer.Text.ToString());
        // The item from construction plus the 2 added above. A list put back to its fresh contents
        // would hold one.
        Assert.Equal(2, writer.Mine.Count);
    }

    /// <summary>A short-lived effect: it draws, moves and removes itself, with no garbage of its own.</summary>
    private sealed class Spark : Behaviour
    {
        public float Life = 0.05f;
        /// <summary>
        /// Has to return to zero between lives. A leftover age of 0.05 or more would make the next
        /// life remove itself in its first frame.
        /// </summary>
        private float _age;

        protected internal override void OnFrame()
        {
            _age += Time.DeltaTime;
            Transform.LocalPosition += new Vector3(Time.DeltaTime, 0f, 0f);
            if (_age >= Life) GameObject.Destroy();
        }
    }

    private static Template SparkTemplate(string name, int ready) => Template.Create(name)
        .With<SpriteRenderer>(s => s.Shape = ShapeKind.Circle)
        .With<Spark>()
        .Child(Template.Create("Glow").With<SpriteRenderer>(s => s.Alpha = 0.5f))
        .Reusable(ready)
        .Build();

    [Fact]
    public void Copies_of_a_prepared_template_are_never_built_in_play_and_cost_no_allocation()
    {
        var scene = TestScenes.Create();
        // Same make-up as the measured template but a pool of its own, so warming the code uses up
        // none of the copies made ahead for Spark.
        var warm = SparkTemplate("Warm", ready: 8);
        var sparks = SparkTemplate("Spark", ready: 8);
        scene.Prepare(warm);
        // Everything but the template itself warmed: code paths and the scene's own lists.
        for (int i = 0; i < 60; i++)
        {
            if (i % 2 == 0) scene.Instantiate(warm, new Vector3(i, 0f, 0f), Quaternion.Identity);
            scene.Step(1 / 60.0);
        }
        // Lets the last warm sparks finish, so their removal does not fall in a measured round.
        scene.Run(10);
        scene.Prepare(sparks);

        // Three rounds: a copy that costs anything costs it in every round, while a one-off of the
        // process (seen once in many runs) cannot fail all three. The first copies are the ones
        // made ahead, which the count of copies built in play tells.
        var rounds = new long[3];
        for (int round = 0; round < rounds.Length; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++)
            {
                // A new copy every second frame makes 120 a round. Each lives for about 0.05 s, or
                // three to four frames, so a few are out at once and eight ready copies are
                // enough.
                if (i % 2 == 0) scene.Instantiate(sparks, new Vector3(i, 0f, 0f), Quaternion.Identity);
                scene.Step(1 / 60.0);
            }
            rounds[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Entered only when all three rounds allocated. It repeats the same load with a probe
        // attached, so that the failure can report where the bytes came from.
        if (rounds.Min() > 0)
        {
            var log = new AllocationLog();
            scene.AllocationProbe = log;
            for (int i = 0; i < 240; i++)
            {
                if (i % 2 == 0) scene.Instantiate(sparks, new Vector3(i, 0f, 0f), Quaternion.Identity);
                scene.Step(1 / 60.0);
            }
            throw new Xunit.Sdk.XunitException($"Rounds allocated {string.Join(", ", rounds)} B.\n" + log.Report(3, 5));
        }
        // Over all rounds no copy had to be built past the eight made ahead, so the zero did not
        // depend on a pool that grew in play.
        Assert.Equal(0, scene.BuiltBeyondReady(sparks));
        Assert.InRange(scene.ReusableCount(sparks), 1, 8);
    }

    [Fact]
    public void Copies_made_ahead_are_handed_out_as_new_ones_once_each_and_never_taken_back()
    {
        var scene = TestScenes.Create();
        var journal = scene.Journal();
        var template = Template.Create("Pooled").At(0f, 1f).With<Keeper>(k => k.Speed = 2f)
            .Child(Template.Create("Model").With<Probe>()).MadeAhead(2).Build();
        scene.Prepare(template);
        Assert.Equal(2, scene.ReusableCount(template));
        // The copies made ahead wait outside the scene and do not appear among its objects until
        // they are handed out.
        Assert.Empty(scene.Objects);

        var first = scene.Instantiate(template);
        Expect(journal, "Model.Create", "Model.Enable");
        Assert.Equal((2f, 1, new Vector3(0f, 1f, 0f)), (first.GetComponent<Keeper>()!.Speed, first.GetComponent<Keeper>()!.Creations, first.Transform.Position));
        Assert.Equal([first, first.Transform.GetChild(0).GameObject], scene.Objects);
        var second = scene.Instantiate(template);
        // Frees a copy while none is left in waiting. A reusable template would hand this one out
        // again for third.
        first.Destroy();
        scene.Run(2);

        var third = scene.Instantiate(template);
        Assert.Equal(3, new HashSet<GameObject> { first, second, third }.Count);
        // Both copies made ahead are used up and the destroyed one was not taken back, so third
        // had to be built when it was asked for.
        Assert.Equal(0, scene.ReusableCount(template));
    }
}
