/*
 * Keeps the local position, rotation and scale of a scene object and derives its world placement
 * by combining them with those of its parents. The world matrix is cached: a local setter calls
 * MarkDirty, which flags the subtree, and the next read of LocalToWorld rebuilds what it needs
 * from the parent downward. World setters convert into the parent's space and store local values,
 * so local values are the only source of truth. SetParent changes both ends of the parent link,
 * then dirties the cache, restores the world placement if asked, and tells the object about its
 * new active state and hierarchy.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Scenes;

/// <summary>
/// Placement of a scene object relative to its parent. World values are derived from the chain of
/// parents and cached until a local value somewhere above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _worldDirty is false.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing keeps repeated products, such as those from Rotate, from drifting away
            // from unit length, which would leak scale into LocalMatrix.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// With scale 2 and position (1,0,0), the local point (1,0,0) becomes (3,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix (System.Numerics convention) from local to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's property cleans the parent before this transform, which is
                // the order MarkDirty's early return depends on.
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that can't be inverted, for example because one scale axis is zero, yields
    /// identity, so world values then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // The world point is taken into the parent's space, since that is where local positions
        // live. Under an unrotated parent at (10,0,0) with scale 2, setting (14,0,0) stores
        // (2,0,0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Hamilton products: the right-hand rotation applies first.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // Solves world = parent * local for local; the inverse has to stand on the left because
        // quaternion products don't commute.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, exact when no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// Uses the rotation alone, so the axis keeps unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Applies neither scale nor translation, unlike TransformPoint, so the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns the object so that its forward (+Z) axis points at the target.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => Rotation = MathUtil.LookRotation(worldTarget - Position, worldUp);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the object about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>The child with this name, or with this slash-separated path of names ("Body/Arm").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name wins and the search never backtracks: if two
            // children are named "Body" and only the second has an "Arm", "Body/Arm" gives null.
            foreach (var child in current._children)
            {
                if (child.Object.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself; SetParent relies
        // on that to refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public int SiblingIndex => Parent is null ? Object.Scene.IndexOfRoot(Object) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Object.Scene.MoveRoot(Object, index);
            return;
        }
        Parent._children.Remove(this);
        // Clamped against the count after removal, so a too large index means last: with three
        // children, index 5 becomes 2. Placement doesn't depend on sibling order, so nothing is
        // marked dirty.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Object.NotifyHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (none: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // The same parent again is a no-op: the sibling order stays and no notification goes out.
        if (parent == Parent)
        {
            return;
        }
        // A cycle would make the recursive walks up the parents, such as Root and LocalToWorld,
        // run without end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent.Object.Name}'.");
        }
        // The world values and active state must be read before the link changes, because
        // afterwards they would be computed through the new parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = Object.ActiveInHierarchy;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Object.Scene.RemoveRoot(Object);
        }
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The whole subtree has to follow into the new parent's scene, since each object holds
            // its own scene reference.
            if (parent.Object.Scene != Object.Scene)
            {
                Object.MoveToSceneRecursive(parent.Object.Scene);
            }
        }
        else
        {
            Object.Scene.AddRoot(Object);
        }

        // The local values are unchanged but the parent is not, so the cached matrix is stale.
        // This also keeps the rule that nothing below a dirty transform is clean.
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 3 under a parent scale of 2
            // gives local 1.5.
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        // Runs after relinking, so the active state is computed from the new parent, and after the
        // placement is restored, so behaviours woken here see the final values.
        Object.OnParentChanged(wasActive);
        Object.NotifyHierarchyChanged();
    }

    internal void MarkDirty()
    {
        if (_worldDirty)
        {
            // Descendants of a dirty transform are already dirty: every path that cleans a child cleans its parent first.
            return;
        }
        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is dirtied once; parent and children are left
    /// alone.
    /// </summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Changes only this list; the child's Parent reference stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// A divisor of almost zero returns the dividend, which keeps infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
