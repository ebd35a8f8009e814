using Engine.Frame;
using Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The physics of one scene world, made on first use and stepped by the world inside every fixed
/// step after <c>FixedUpdate</c>: transforms moved by game code are read in, the simulation steps,
/// simulated poses are written out, and new contacts are delivered. The physics library stays
/// behind this class; scene code sees only the components.
/// </summary>
internal sealed partial class PhysicsWorld : IFrameSystem, IDisposable
{
    // How far a character's capsule walks (a few frames' worth) before the broadphase tree takes it in again.
    private const float CharacterRoom = 0.25f;

    private readonly JitterWorld _jitter = new();
    private readonly Scene.World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<CharacterJoint> _joints = [];
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _reattaching = [];
    private readonly ContactTracker _contacts = new();
    private readonly PairTableFitter _pairTable;
    private readonly LibraryBodyPool _libraryBodies;
    private readonly LibraryShapePool _libraryShapes = new();
    private readonly List<Constraint> _releasing = [];
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _keepPair;
    private int _lastColliderId;
    private int _lastBodyId;
    private int[] _groupParents = [];
    private int[] _groupNames = [];
    private bool _jointsDirty;
    // While a shape leaves the broadphase to gather its pairs again: every pair near it goes with it.
    private bool _keepingEveryPair;
    private bool _bodiesChanged;
    private int _sortedAtParentChanges;

    private PhysicsWorld(Scene.World world)
    {
        _world = world;
        _jitter.Gravity = new Vec3(0f, -9.81f, 0f).ToJitter();
        // Fewer passes than the library's six and four: ragdolls of a few heavy bodies hold their
        // joints and settle as well, and their falls cost the solver four tenths less.
        _jitter.SolverIterations = (4, 2);
        // One new point per touching pair and step: a box lying on the floor still gathers its corners
        // over a few steps in the kept manifold, and finding a fallen ragdoll's contacts costs a sixth less.
        _jitter.EnableAuxiliaryContactPoints = false;
        _jitter.BroadPhaseFilter = new SolidPairFilter(this);
        _keepPair = KeepPair;
        _jitter.DynamicTree.Filter = _keepPair;
        _pairTable = new PairTableFitter(_jitter.DynamicTree);
        _libraryBodies = new LibraryBodyPool(_jitter);
        LibraryRoom.Open(_jitter);
        _rayCandidate = AcceptRayCandidate;
        _rayHit = AcceptRayHit;
        _sweepCandidate = AcceptSweepCandidate;
        _sweepHit = AcceptSweepHit;
    }

    /// <summary>The library's table of broadphase pairs: its slots and the pairs in it.</summary>
    internal (int Slots, int Pairs) PairTable => _jitter.DynamicTree.HashSetInfo;

    /// <summary>Library bodies made for this world so far, and those of them parked for reuse.</summary>
    internal (int Made, int Parked) LibraryBodies => (_libraryBodies.Made, _libraryBodies.Parked);

    internal int ParkedShapes => _libraryShapes.Count;

    public Vec3 Gravity
    {
        get => _jitter.Gravity.ToEngine();
        set => _jitter.Gravity = value.ToJitter();
    }

    /// <summary>The physics of <paramref name="world"/>, made and added to its frame when first asked for.</summary>
    public static PhysicsWorld For(Scene.World world)
    {
        var existing = world.GetSystem<PhysicsWorld>();
        if (existing is not null) return existing;
        var created = new PhysicsWorld(world);
        world.AddSystem(FramePhase.Physics, created);
        return created;
    }

    public Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        // Asked for both sides of every pair the broadphase meets and keeps: a shape alone on its
        // library body (a static collider's, or a bone's) is found from the body's tag without a look-up.
        var sole = shape.RigidBody?.Tag switch
        {
            Collider alone => alone,
            Rigidbody { AttachedCount: 1, SoleCollider: var only } => only,
            _ => null,
        };
        if (sole is not null && ReferenceEquals(sole.Shape, shape)) return sole;
        return _byShape.TryGetValue(shape, out var collider) ? collider : null;
    }

    /// <summary>
    /// Pairs the broadphase keeps at all. Left out: pairs the solver never pushes apart, which would
    /// otherwise be offered to it at every step: a trigger, two bodies neither of which is dynamic (two
    /// static colliders, an animated bone against the floor or a mover), two bones of one ragdoll, a bone
    /// and its own mover. What this reads is fixed for the life of a shape except the motion types and
    /// the joint groups, after whose change the body's pairs are gathered again (<see cref="RegatherPairs"/>).
    /// The library asks again for every kept pair at every step and for every pair near a shape each time
    /// it moves: the answers come from what the library's bodies carry, cheapest first, and a shape is
    /// looked up only on a body that may have a trigger among its shapes.
    /// </summary>
    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape { RigidBody: { } bodyA } || b is not RigidBodyShape { RigidBody: { } bodyB }) return true;
        if (_keepingEveryPair) return true;
        if (ReferenceEquals(bodyA, bodyB) || (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)) return false;
        return !(PairRules.NeverTouchForGood(bodyA.Tag, bodyB.Tag) || IsTrigger(bodyA, a) || IsTrigger(bodyB, b));
    }

    /// <summary>
    /// Makes the broadphase gather the pairs of <paramref name="body"/>'s shapes again after something
    /// <see cref="KeepPair"/> reads has changed: a bone switched to dynamic meets the floor under it at the
    /// next step, and one switched back drops the pairs it no longer needs. The library takes a pair out only
    /// if its filter would keep it, so each shape leaves the tree with every pair near it, and comes back
    /// with the pairs kept now, at the same place in the tree.
    /// </summary>
    internal void RegatherPairs(JitterBody body)
    {
        var tree = _jitter.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            var active = tree.IsActive(shape);
            _keepingEveryPair = true;
            tree.RemoveProxy(shape);
            _keepingEveryPair = false;
            tree.AddProxy(shape, active);
        }
    }

    /// <summary>A static collider's body carries the collider itself; a rigid body's shapes are looked up only when one may be a trigger.</summary>
    private bool IsTrigger(RigidBody body, IDynamicTreeProxy proxy) => body.Tag switch
    {
        Collider collider => collider.IsTrigger,
        Rigidbody { MayHaveTriggerShape: false } => false,
        _ => ColliderOf(proxy) is { IsTrigger: true },
    };

    public void AddCollider(Collider collider)
    {
        collider.Simulation = this;
        collider.PhysicsId = ++_lastColliderId;
        // Enabled again elsewhere, it did not travel there: it has no way behind it to sweep.
        collider.ContactPosition = new Vec3(float.NaN);
        _colliders.Add(collider);
        _contacts.CollidersChanged();
        Attach(collider);
    }

    public void RemoveCollider(Collider collider)
    {
        Detach(collider);
        _colliders.Remove(collider);
        _contacts.CollidersChanged();
        collider.Simulation = null;
        collider.PhysicsId = 0;
    }

    /// <summary>Replaces a collider's shape after its size, scale or trigger flag changed.</summary>
    public void RebuildShape(Collider collider)
    {
        Detach(collider);
        Attach(collider);
    }

    public void AddBody(Rigidbody body)
    {
        body.Simulation = this;
        body.SimulationId = ++_lastBodyId;
        body.CreateBody(_libraryBodies.Take(forStatic: false));
        _bodies.Add(body);
        _bodiesChanged = true;
        _jointsDirty = true;
        // Static colliders on the object become the body's shape.
        CollectColliders(body.GameObject);
        foreach (var collider in _reattaching) RebuildShape(collider);
        _reattaching.Clear();
    }

    public void RemoveBody(Rigidbody body)
    {
        // The body's colliders carry on as static ones, unless their object is going out of play with it:
        // then their own removal follows at once, and a static shape made for that moment would be thrown away.
        CollectColliders(body.GameObject);
        foreach (var collider in _reattaching) Detach(collider);
        ReleaseLibraryBody(body.PhysicsBody!);
        body.PhysicsBody = null;
        body.Simulation = null;
        _bodies.Remove(body);
        _bodiesChanged = true;
        _jointsDirty = true;
        if (body.GameObject.ActiveInHierarchy)
            foreach (var collider in _reattaching) Attach(collider);
        _reattaching.Clear();
    }

    public void AddJoint(CharacterJoint joint)
    {
        joint.Simulation = this;
        _joints.Add(joint);
        _jointsDirty = true;
    }

    public void RemoveJoint(CharacterJoint joint)
    {
        joint.Release(_jitter);
        _joints.Remove(joint);
        joint.Simulation = null;
        _jointsDirty = true;
    }

    /// <summary>A joint's settings changed: it is made again at the next step.</summary>
    public void JointChanged(CharacterJoint joint)
    {
        joint.Release(_jitter);
        _jointsDirty = true;
    }

    public void Dispose() => _jitter.Dispose();

    private void Attach(Collider collider)
    {
        _staticsChanged = true;
        // An object coming into play enables its components in order: a body after the collider takes it as
        // its shape a moment later, so no static shape is made for it meanwhile.
        if (collider is not CharacterController && collider.GameObject.ActiveInHierarchy
            && collider.GetComponent<Rigidbody>() is { PhysicsBody: null, Enabled: true }) return;
        var scale = collider.Transform.LossyScale;
        var recipe = collider.ShapeAt(scale);
        var shape = _libraryShapes.Take(recipe);
        collider.Shape = shape;
        collider.ShapeRecipe = recipe;
        collider.ShapeScale = scale;
        collider.ReadTransformVersion = collider.Transform.Version;
        collider.Moved = true;
        _byShape.Add(shape, collider);
        // A character's capsule moves only by its own moves, so it never becomes part of a body beside it.
        if (collider is not CharacterController && collider.GetComponent<Rigidbody>() is { PhysicsBody: { } body } owner)
        {
            collider.Owner = owner;
            owner.SoleCollider = ++owner.AttachedCount == 1 ? collider : null;
            owner.MayHaveTriggerShape |= collider.IsTrigger;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.ApplyMass();
            return;
        }
        var proxy = _libraryBodies.Take(forStatic: true);
        proxy.Tag = collider;
        proxy.MotionType = MotionType.Static;
        // Known as static before its shape meets the broadphase, so that its pairs with other static ones are never kept.
        collider.Proxy = proxy;
        proxy.AddShape(shape, MassInertiaUpdateMode.Preserve);
        PlaceProxy(collider);
    }

    private void Detach(Collider collider)
    {
        _staticsChanged = true;
        if (collider.Shape is not { } shape) return;
        _byShape.Remove(shape);
        if (collider.Proxy is { } proxy)
        {
            proxy.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _libraryBodies.Park(proxy);
        }
        else if (collider.Owner is { } owner)
        {
            owner.AttachedCount--;
            owner.SoleCollider = null;
            if (owner.PhysicsBody is { } body)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.ApplyMass();
                if (owner.AttachedCount == 1 && body.Shapes.Count == 1) owner.SoleCollider = _byShape.GetValueOrDefault(body.Shapes[0]);
            }
        }
        _libraryShapes.Park(collider.ShapeRecipe, shape);
        collider.Shape = null;
        collider.Proxy = null;
        collider.Owner = null;
    }

    /// <summary>
    /// Parks a rigid body's library body, its shapes already gone. Its joints' constraints go first, as
    /// the library's removal of a body takes them: the joints are made again once both bodies are back.
    /// </summary>
    private void ReleaseLibraryBody(RigidBody body)
    {
        foreach (var constraint in body.Constraints) _releasing.Add(constraint);
        foreach (var constraint in _releasing) _jitter.Remove(constraint);
        _releasing.Clear();
        _libraryBodies.Park(body);
    }

    private void CollectColliders(GameObject go)
    {
        foreach (var component in go.Components)
            if (component is Collider collider && ReferenceEquals(collider.Simulation, this)) _reattaching.Add(collider);
    }

    /// <summary>Puts a static collider's body where its transform is now.</summary>
    private void PlaceProxy(Collider collider)
    {
        var proxy = collider.Proxy!;
        var transform = collider.Transform;
        collider.ProxyPosition = transform.Position;
        collider.ProxyRotation = collider.KeepsUpright ? Quat.Identity : transform.Rotation;
        collider.ReadTransformVersion = transform.Version;
        collider.Moved = true;
        // An upright capsule touching nothing that the library holds contacts for has nothing to wake.
        if (collider.Shape is CharacterShape character && proxy.Contacts.Count == 0)
        {
            PlaceCharacter(proxy, character, collider.ProxyPosition.ToJitter());
            return;
        }
        // Each setter puts the shape in the broadphase again, and the position's also wakes what touches
        // the collider: an unchanged turn (always, for an upright capsule) is not set a second time.
        proxy.Position = collider.ProxyPosition.ToJitter();
        var orientation = collider.ProxyRotation.ToJitter();
        if (proxy.Orientation != orientation) proxy.Orientation = orientation;
    }

    /// <summary>
    /// Moves a character's capsule without the library's setter: its box follows it at once, and the
    /// broadphase tree, whose box for it has <see cref="CharacterRoom"/> to spare, takes it in again
    /// only once it has walked out of that box.
    /// </summary>
    private void PlaceCharacter(JitterBody proxy, CharacterShape shape, JVector position)
    {
        proxy.Data.Position = position;
        shape.UpdateWorldBoundingBox(0f);
        var tree = _jitter.DynamicTree;
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        shape.Room = CharacterRoom;
        tree.Update(shape);
        shape.Room = 0f;
        shape.UpdateWorldBoundingBox(0f);
    }
}
