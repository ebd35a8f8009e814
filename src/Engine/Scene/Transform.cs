using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed
/// with Y up: <see cref="Forward"/> is +Z, <see cref="Right"/> is +X, and a positive turn about Y
/// swings forward toward right. World values (matrix, rotation, scale) are cached and recomputed only
/// after a change above.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quat _rotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private bool _dirty = true;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// Goes up when a change leaves the world values stale. A count taken after reading a world value
    /// and found the same later means the world pose, rotation and scale have not changed since.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>Goes up whenever any transform changes parent or place among its siblings, so that orders by depth or by hierarchy know when to look again.</summary>
    internal static int ParentChanges { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    internal List<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so that children joining later, in a busy frame, grow no list.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index) =>
        (uint)index < (uint)_children.Count ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    /// <summary>Sets a local rotation the caller has normalised already, as the setter of <see cref="LocalRotation"/> would store it, without normalising it again.</summary>
    internal void SetNormalizedLocalRotation(Quat rotation)
    {
        _localRotation = rotation;
        MarkDirty();
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vec3 LocalEulerAngles
    {
        get => Scene.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Scene.EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _localToWorld;
        }
    }

    public Vec3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Quat.Inverse(Parent.Rotation) * value;
    }

    public Vec3 EulerAngles
    {
        get => Scene.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Scene.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vec3 LossyScale
    {
        get
        {
            if (_dirty) Recompute();
            return _lossyScale;
        }
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vec3.UnitY);
    }

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);

    public Vec3 InverseTransformPoint(Vec3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vec3.Transform(world, inverse) : world - Position;

    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);

    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    public void Translate(Vec3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Scene.EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns the object about a world axis through a world point, moving it along the arc.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vec3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    public void LookAt(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, Vec3.UnitY);
    }

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.UnitY);

    public void LookAt(Vec3 worldPoint, Vec3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(direction, worldUp);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.999f ? Vec3.UnitY : Vec3.UnitX, f);
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        var basis = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(basis));
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the root), keeping its world pose or its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        GameObject.ThrowIfDestroyed();
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.GameObject.IsDestroyed)
                throw new InvalidOperationException($"Cannot move '{Name}' under '{parent.Name}': that object has been destroyed.");
            if (parent.GameObject.World != GameObject.World)
                throw new InvalidOperationException($"Cannot move '{Name}' under '{parent.Name}': they belong to different worlds.");
            for (var t = parent; t is not null; t = t.Parent)
                if (t == this) throw new InvalidOperationException($"Cannot move '{Name}' under its own descendant '{parent.Name}'.");
        }
        if (ReferenceEquals(Parent, parent)) return;

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        DetachFromParent();
        Parent = parent;
        ParentChanges++;
        MarkDirty();
        if (parent is null) GameObject.World.AddRoot(GameObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        GameObject.World.RefreshActivation(GameObject);
    }

    /// <summary>Hangs a new transform, never placed anywhere yet, under <paramref name="parent"/> (same world, alive).</summary>
    internal void PlaceUnder(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;

    internal void DetachFromParent()
    {
        if (Parent is null) GameObject.World.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        GameObject.ThrowIfDestroyed();
        var siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        ParentChanges++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform> Siblings => Parent?._children ?? GameObject.World.RootTransforms;

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        Version++;
        foreach (var child in _children) child.MarkDirty();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _rotation = Quat.Normalize(Parent.Rotation * _localRotation);
            _lossyScale = Parent.LossyScale * _localScale;
        }
        _dirty = false;
    }
}
