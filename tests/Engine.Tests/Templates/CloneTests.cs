/*
 * Tests how Instantiate copies a tree of objects with their components, and how TemplateRegistry
 * builds the templates such copies are made from. The nested classes are sample components, each
 * with a kind of field that is awkward to copy: cycles, structs holding references, private base
 * fields, events. The tests build a source tree, clone it, and check that references to objects
 * inside the tree now point to their counterparts in the clone while references to outside objects
 * stay as they were. Others check that templates stay asleep and unchanged, and that a failed copy
 * or build leaves nothing behind.
 */
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Engine.Templates;

namespace Engine.Tests.Templates;

public sealed class CloneTests : IDisposable
{
    private readonly ManualHost _host = new();

    /// <summary>
    /// The registry and the list of recorded calls are static and outlive a test, so each test
    /// starts by emptying them. The host field is initialised before this body runs.
    /// </summary>
    public CloneTests()
    {
        TemplateRegistry.Reset();
        CallRecorder.Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Serializable]
    public sealed class Settings : ISerializationCallbackReceiver
    {
        public int Speed = 3;
        public List<string> Names = [];
        /// <summary>
        /// Not copied but worked out again in OnAfterDeserialize. A clone with two names shows 2
        /// here only if the callback ran after Names was filled.
        /// </summary>
        [NonSerialized] public int Rebuilt;

        public void OnBeforeSerialize() { }

        public void OnAfterDeserialize() => Rebuilt = Names.Count;
    }

    public sealed class Linker : Behaviour
    {
        public GameObject? Other;
        public Transform? OtherTransform;
        public Linker? Peer;
        public CallRecorder[] Recorders = [];
        public List<GameObject> Objects = [];
        public GameObject? Outside;
        public Settings Settings = new();
        /// <summary>
        /// Private, but marked SerializeField, so its value has to reach the clone just as a public
        /// field's does.
        /// </summary>
        [SerializeField] private float _secret;
        /// <summary>
        /// The compiler keeps the handlers in a private field without SerializeField, so a clone
        /// must start with no listeners. Otherwise it would call into whatever had subscribed to
        /// the source.
        /// </summary>
        public event Action? Poked;
        /// <summary>
        /// Records what Awake found in Settings. In a clone of a template with speed 7, a 3 here
        /// would mean that Awake ran before the fields were copied, and -1 that it did not run at
        /// all.
        /// </summary>
        public int AwakeSawSpeed = -1;

        public float Secret { get => _secret; set => _secret = value; }

        public bool HasPokeListeners => Poked is not null;

        protected override void Awake() => AwakeSawSpeed = Settings.Speed;
    }

    [Serializable]
    public sealed class Waypoint
    {
        /// <summary>
        /// Lets waypoints form a cycle, which a copier that does not remember the objects it has
        /// already copied would follow without end.
        /// </summary>
        public Waypoint? Next;
        public Transform? Marker;
    }

    public sealed class Route : Behaviour
    {
        public Waypoint? First;
        public List<Waypoint> Stops = [];
    }

    /// <summary>
    /// Cannot be created without an argument, so a copy that meets it must fail; Unclonable uses it
    /// to break a clone midway.
    /// </summary>
    [Serializable]
    public sealed class NoDefaultConstructor(int value)
    {
        public int Value = value;
    }

    public sealed class Unclonable : Behaviour
    {
        public NoDefaultConstructor Data = new(1);
    }

    /// <summary>
    /// A struct is copied by assignment, which would bring the source's Marker along. The copier
    /// has to look inside it, in a plain field, an array, a list, a nullable or a box.
    /// </summary>
    public struct Leg
    {
        public Transform? Marker;
        public float Length;
    }

    public sealed class Legs : Behaviour
    {
        public Leg Home;
        public Leg[] All = [];
        /// <summary>
        /// A tuple is a struct too, so its Marker needs the same treatment as the one in Leg.
        /// </summary>
        public (Transform? Marker, int Index) Pair;
    }

    public abstract class BoneHolder : Behaviour
    {
        /// <summary>
        /// Private to the base class, so listing the fields of Kinds by reflection does not return
        /// it; the copy has to visit the base type as well.
        /// </summary>
        [SerializeField] private Transform? _baseBone;

        public Transform? BaseBone { get => _baseBone; set => _baseBone = value; }
    }

    public sealed class Kinds : BoneHolder
    {
        public Vec3[] Points = [];
        public Vec3[] SamePoints = [];
        public string[] Words = [];
        public Transform[] Bones = [];
        public List<Vec3> Path = [];
        public List<Leg> Steps = [];
        /// <summary>
        /// The declared types of this field and the next do not tell that they hold a list and an
        /// array, so the copy must go by the type of the value itself.
        /// </summary>
        public object? Boxed;
        public IReadOnlyList<Transform>? Listed;
        public Leg? MaybeLeg;
        public Material Look = new();
    }

    /// <summary>
    /// Turns a value into text in which each transform is named by its role and not by its
    /// identity, so that source and clone can be compared. Bones gives "[inside, outside]" for both
    /// when the clone's own child is passed as inside. A reference left pointing at the source's
    /// bone would read "elsewhere". Strings are matched before IEnumerable because a string is also
    /// a sequence of chars.
    /// </summary>
    private static string Describe(object? value, Transform inside, Transform outside) => value switch
    {
        null => "null",
        Transform t => ReferenceEquals(t, inside) ? "inside" : ReferenceEquals(t, outside) ? "outside" : "elsewhere",
        Leg leg => $"leg({Describe(leg.Marker, inside, outside)}, {leg.Length})",
        string text => text,
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(i => Describe(i, inside, outside))) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// "copied" demands a new object and "shared" the same one. "value" makes no identity check:
    /// reflection boxes the struct afresh on each read, and the description alone shows whether
    /// BaseBone was remapped.
    /// </summary>
    [Theory]
    [InlineData(nameof(Kinds.Points), "copied")]
    [InlineData(nameof(Kinds.Words), "copied")]
    [InlineData(nameof(Kinds.Bones), "copied")]
    [InlineData(nameof(Kinds.Path), "copied")]
    [InlineData(nameof(Kinds.Steps), "copied")]
    [InlineData(nameof(Kinds.Boxed), "copied")]
    [InlineData(nameof(Kinds.Listed), "copied")]
    [InlineData(nameof(Kinds.MaybeLeg), "value")]
    [InlineData(nameof(Kinds.BaseBone), "value")]
    [InlineData(nameof(Kinds.Look), "shared")]
    public void Each_kind_of_field_is_copied_with_references_inside_the_tree_remapped(string field, string expected)
    {
        var source = new GameObject("Rig");
        var bone = new GameObject("Bone").Transform;
        bone.SetParent(source.Transform);
        var outside = new GameObject("Outside").Transform;
        var kinds = source.AddComponent<Kinds>();
        kinds.Points = [new Vec3(1, 2, 3), Vec3.One];
        // Two fields with one array. The last assert requires the clone to have one array in both
        // fields as well, not two equal ones.
        kinds.SamePoints = kinds.Points;
        kinds.Words = ["left", "right"];
        kinds.Bones = [bone, outside];
        kinds.Path = [Vec3.UnitX, Vec3.UnitY];
        kinds.Steps = [new Leg { Marker = bone, Length = 1f }, new Leg { Marker = outside, Length = 2f }];
        kinds.Boxed = new List<Transform> { outside, bone };
        kinds.Listed = new[] { bone };
        kinds.MaybeLeg = new Leg { Marker = bone, Length = 3f };
        kinds.BaseBone = bone;

        // Cloning a component copies the whole object it sits on, children included, and returns
        // the matching component of the copy.
        var clone = EngineObject.Instantiate(kinds);

        // BaseBone is a property over a private field, so GetField would find nothing under that
        // name and it needs a case of its own.
        object? Read(Kinds k) => field == nameof(Kinds.BaseBone) ? k.BaseBone : typeof(Kinds).GetField(field)!.GetValue(k);
        var (before, after) = (Read(kinds), Read(clone));
        Assert.Equal(Describe(before, bone, outside), Describe(after, clone.Transform.GetChild(0), outside));
        if (expected == "copied") Assert.NotSame(before, after);
        if (expected == "shared") Assert.Same(before, after);
        Assert.Same(clone.Points, clone.SamePoints);
    }

    /// <summary>Makes a copy of its own while being copied, as a load callback may.</summary>
    public sealed class Spawner : Behaviour, ISerializationCallbackReceiver
    {
        public GameObject? Prefab;
        public Spawner? Self;
        [NonSerialized] public GameObject? Spawned;

        public void OnBeforeSerialize() { }

        public void OnAfterDeserialize()
        {
            // The copy of Prefab runs this callback too, but its own Prefab is null, so the
            // nesting stops after one level.
            if (Prefab is not null && World.Current!.IsLive) Spawned = Instantiate(Prefab);
        }
    }

    [Fact]
    public void A_copy_made_while_another_is_under_way_leaves_the_outer_copy_intact()
    {
        var prefab = new GameObject("Ball");
        prefab.AddComponent<Spawner>();
        var source = new GameObject("Thrower");
        var spawner = source.AddComponent<Spawner>();
        spawner.Prefab = prefab;
        // Acts as the probe: if the nested copy disturbed the outer copy's record of which object
        // became which, Self would not end up pointing to the clone.
        spawner.Self = spawner;

        var clone = EngineObject.Instantiate(spawner);

        Assert.Same(clone, clone.Self);
        Assert.Equal("Ball(Clone)", clone.Spawned?.Name);
        // A further copy after the nested one must also work, so nothing of the first may linger.
        var second = EngineObject.Instantiate(source).GetComponent<Spawner>()!;
        Assert.Same(second, second.Self);
    }

    /// <summary>
    /// Builds one tree that holds everything the clone tests look at: an inactive grandchild,
    /// references to the child and to the linker itself, and one object the caller made outside the
    /// tree, which clones must share.
    /// </summary>
    private static GameObject BuildTree(GameObject outside)
    {
        var root = new GameObject("Level");
        var linker = root.AddComponent<Linker>();
        var child = new GameObject("Child") { Tag = "Opponent", Layer = 8 };
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vec3(1, 2, 3);
        var recorder = child.AddComponent<CallRecorder>();
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(child.Transform);
        hidden.SetActive(false);
        linker.Other = child;
        linker.OtherTransform = child.Transform;
        linker.Peer = linker;
        linker.Recorders = [recorder];
        linker.Objects = [child, outside];
        linker.Outside = outside;
        linker.Settings = new Settings { Speed = 7, Names = ["a", "b"] };
        linker.Secret = 2.5f;
        linker.Poked += () => { };
        return root;
    }

    [Fact]
    public void Cloning_copies_fields_and_remaps_references_inside_the_tree()
    {
        var outside = new GameObject("Outside");
        TemplateRegistry.Register("Levels/Level_1", () => BuildTree(outside));
        var template = TemplateRegistry.Load("Levels/Level_1")!;
        // Loading builds the template without waking it, so the recorder on the child has logged
        // nothing yet.
        Assert.Empty(CallRecorder.Calls);

        var clone = EngineObject.Instantiate(template);
        var linker = clone.GetComponent<Linker>()!;
        var child = clone.Transform.GetChild(0).GameObject;

        Assert.Equal("Level(Clone)", clone.Name);
        Assert.Same(child, linker.Other);
        Assert.Same(child.Transform, linker.OtherTransform);
        Assert.Same(linker, linker.Peer);
        Assert.Same(child.GetComponent<CallRecorder>(), Assert.Single(linker.Recorders));
        Assert.Equal([child, outside], linker.Objects);
        Assert.Same(outside, linker.Outside);
        Assert.Equal(("Opponent", 8), (child.Tag, child.Layer));
        Assert.Equal(new Vec3(1, 2, 3), child.Transform.LocalPosition);
        Assert.False(child.Transform.GetChild(0).GameObject.ActiveSelf);

        Assert.NotSame(template.GetComponent<Linker>()!.Settings, linker.Settings);
        Assert.Equal(7, linker.Settings.Speed);
        Assert.Equal(2, linker.Settings.Rebuilt);
        Assert.Equal(2.5f, linker.Secret);
        Assert.False(linker.HasPokeListeners);
        Assert.Equal(7, linker.AwakeSawSpeed);
        // The list is exact: the child of the clone wakes once and is enabled once, and the
        // template's own recorder adds nothing.
        Assert.Equal(["Child:Awake", "Child:OnEnable"], CallRecorder.Calls);
    }

    [Fact]
    public void A_cycle_of_serializable_objects_is_cloned_once_with_its_references_remapped()
    {
        var source = new GameObject("Track");
        var marker = new GameObject("Marker");
        marker.Transform.SetParent(source.Transform);
        var a = new Waypoint { Marker = marker.Transform };
        var b = new Waypoint { Next = a, Marker = marker.Transform };
        // Closes the cycle a to b to a. Stops reaches the same two objects by a second route, so
        // each must be copied once and reused.
        a.Next = b;
        var route = source.AddComponent<Route>();
        route.First = a;
        route.Stops = [a, b];

        var clone = EngineObject.Instantiate(source).GetComponent<Route>()!;

        var start = clone.First!;
        Assert.NotSame(a, start);
        // Two steps lead back to the start, so the clone has its own cycle of two and does not
        // lead back into the source's waypoints.
        Assert.Same(start, start.Next!.Next);
        Assert.Equal([start, start.Next], clone.Stops);
        Assert.Same(clone.Transform.GetChild(0), start.Marker);
        Assert.Same(marker.Transform, a.Marker);
    }

    [Fact]
    public void References_held_in_structs_are_remapped_too()
    {
        var source = new GameObject("Body");
        var marker = new GameObject("Marker").Transform;
        marker.SetParent(source.Transform);
        var legs = source.AddComponent<Legs>();
        legs.Home = new Leg { Marker = marker, Length = 2f };
        // The array element is a separate copy of the struct, so its Marker has to be remapped on
        // its own.
        legs.All = [legs.Home];
        legs.Pair = (marker, 3);

        var clone = EngineObject.Instantiate(legs);

        var cloneMarker = clone.Transform.GetChild(0);
        Assert.Equal((cloneMarker, 2f), (clone.Home.Marker, clone.Home.Length));
        Assert.Same(cloneMarker, Assert.Single(clone.All).Marker);
        Assert.Equal((cloneMarker, 3), clone.Pair);
        // Remapping must write to the clone's copy of the struct and leave the source's as it was.
        Assert.Same(marker, legs.Home.Marker);
    }

    [Fact]
    public void The_template_is_untouched_by_its_clones()
    {
        var outside = new GameObject("Outside");
        TemplateRegistry.Register("t", () => BuildTree(outside));
        var template = TemplateRegistry.Load("t")!;
        var clone = EngineObject.Instantiate(template);
        clone.GetComponent<Linker>()!.Settings.Names.Add("c");
        clone.Transform.GetChild(0).Name = "Renamed";
        // Gives the host a chance to start whatever lives in its world. The template must still be
        // at Created afterwards, since it is not among that world's objects.
        _host.Advance();

        var original = template.GetComponent<Linker>()!;
        Assert.Equal(["a", "b"], original.Settings.Names);
        Assert.Equal("Child", template.Transform.GetChild(0).Name);
        Assert.Equal(LifeStage.Created, original.Stage);
        Assert.DoesNotContain(template, _host.World.Objects);

        var error = Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(template));
        Assert.Contains("template", error.Message);
        // The refused Destroy must also leave the registry's entry in place, with the same
        // instance.
        Assert.Same(template, TemplateRegistry.Load("t"));
    }

    [Fact]
    public void Instantiate_at_a_pose_under_a_parent_and_from_a_live_object()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vec3(0, 10, 0);
        var source = new GameObject("Ball");
        source.Transform.Position = new Vec3(5, 0, 0);
        var recorder = source.AddComponent<CallRecorder>();

        // The pose is in world space: under a parent at (0, 10, 0) the clone stands at (1, 1, 1),
        // not at (1, 11, 1).
        var placed = EngineObject.Instantiate(source, new Vec3(1, 1, 1), Quat.Identity, parent);
        Assert.Same(parent, placed.Transform.Parent);
        Assert.Equal(new Vec3(1, 1, 1), placed.Transform.Position);

        // Without a pose the clone keeps its local position, so (5, 0, 0) under a parent at (0,
        // 10, 0) gives (5, 10, 0) in the world.
        var underParent = EngineObject.Instantiate(source, parent);
        Assert.Equal(new Vec3(5, 10, 0), underParent.Transform.Position);

        var componentClone = EngineObject.Instantiate(recorder);
        Assert.NotSame(recorder, componentClone);
        Assert.Equal("Ball(Clone)", componentClone.GameObject.Name);

        // A nested original without a new parent: the clone stands at the root where the original stands.
        source.Transform.SetParent(parent);
        source.Transform.LocalScale = new Vec3(2, 2, 2);
        var fromNested = EngineObject.Instantiate(source).Transform;
        Assert.Null(fromNested.Parent);
        Assert.Equal(source.Transform.Position, fromNested.Position);
        Assert.Equal(new Vec3(2, 2, 2), fromNested.LocalScale);
    }

    [Theory]
    [InlineData("throws", "no such ball colour")]
    [InlineData("returns nothing", "must return an object it created")]
    [InlineData("returns a live object", "must return an object it created")]
    public void A_broken_template_is_reported_and_missing_and_leaves_nothing_half_made(string builder, string reason)
    {
        // The first two builders make an object before they fail, so there is something to clean
        // up. The third returns an object created in the host's live world and not in the template
        // store, which must be refused for the same reason as null.
        TemplateRegistry.Register("Levels/Level_Broken", builder switch
        {
            "throws" => () =>
            {
                new GameObject("court");
                throw new FormatException("no such ball colour");
            },
            "returns nothing" => () =>
            {
                new GameObject("court");
                return null!;
            },
            _ => () => new GameObject("live", _host.World),
        });
        var errors = new List<string>();
        void Collect(LogChannel channel, string text)
        {
            if (channel == LogChannel.Error) errors.Add(text);
        }

        PlatformLog.Logged += Collect;
        try
        {
            Assert.Null(TemplateRegistry.Load("Levels/Level_Broken"));
        }
        finally
        {
            PlatformLog.Logged -= Collect;
        }

        // Exactly one error per failed load, and it names both the template and the reason.
        var error = Assert.Single(errors);
        Assert.Contains("'Levels/Level_Broken'", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The half-built "court" must be gone from the template store.
        Assert.Empty(TemplateRegistry.Store.Roots);

        // Registering the name again replaces the builder, and the earlier failure must not be
        // remembered against it.
        TemplateRegistry.Register("Levels/Level_Broken", () => new GameObject("court"));
        Assert.Equal("court", TemplateRegistry.Load("Levels/Level_Broken")?.Name);
    }

    [Fact]
    public void Bad_instantiation_is_refused_with_a_clear_message()
    {
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate<GameObject>(null!));
        // An unknown name gives null, not an exception, unlike the bad arguments to Instantiate
        // around it.
        Assert.Null(TemplateRegistry.Load("Levels/Level_Missing"));
        var dead = new GameObject("dead");
        _host.World.DestroyNow(dead);
        var error = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(new GameObject("x"), dead.Transform));
        Assert.Contains("destroyed", error.Message);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(dead));

        // A copy that fails half-way leaves nothing behind and wakes nothing.
        var tree = new GameObject("tree");
        new GameObject("leaf").Transform.SetParent(tree.Transform);
        tree.Transform.GetChild(0).GameObject.AddComponent<CallRecorder>();
        // The component that cannot be copied sits on the child next to a recorder, so the
        // recorder would tell if any part of the failed copy had been woken.
        tree.Transform.GetChild(0).GameObject.AddComponent<Unclonable>();
        var objects = _host.World.Objects.Count;
        // Building the source in the live world may itself have recorded calls; only those of the
        // failed copy are of interest.
        CallRecorder.Calls.Clear();
        error = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(tree));
        Assert.Contains("parameterless constructor", error.Message);
        Assert.Equal(objects, _host.World.Objects.Count);
        Assert.Empty(CallRecorder.Calls);

        var elsewhere = new GameObject("elsewhere", World.CreateTemplateWorld()).Transform;
        var before = _host.World.Objects.Count;
        error = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(new GameObject("y"), elsewhere));
        Assert.Contains("another world", error.Message);
        // The one extra object is "y", created for the argument after the count was taken. A
        // second one would be a clone left behind by the refused call.
        Assert.Equal(before + 1, _host.World.Objects.Count);
    }
}
