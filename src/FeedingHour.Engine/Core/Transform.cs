/*
 * Stores a node's local position, rotation and scale and derives its world pose from them on
 * demand. Local setters write the fields and call MarkDirty, which flags the whole subtree; world
 * setters first convert the value into the parent's space and then go through the local ones.
 * World getters call Refresh, which climbs to the parent for its world values before combining
 * them with the local ones. Parent links change in AttachTo, while SetParent goes through the
 * scene object, which also keeps scene roots and active flags in step.
 */
using System.Numerics;

namespace FeedingHour.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child
/// hierarchy itself. World values are cached and recomputed lazily after a change anywhere above.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    /// <summary>
    /// Two flags because the inverse costs extra: Refresh clears only this one, and the matrix is
    /// inverted when WorldToLocal is next read. MarkDirty sets both together.
    /// </summary>
    private bool dirty = true;
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    public SceneObject SceneObject { get; }

    /// <summary>Grows whenever this transform's world pose may have changed; caches compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Exposes the live list, not a copy, so re-parenting or reordering a child inside a foreach
    /// over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Kept at unit length because the matrix built in Refresh and the inverse used for
            // directions both assume a unit quaternion.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        // Solves parent * local = value for the local rotation, so reading Rotation afterwards
        // gives back the requested world rotation.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, exact for unrotated or uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    /// <summary>Row-vector matrix: a local point p lands at Vector3.Transform(p, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                {
                    // A zero scale collapses the space; map everything to the origin instead of NaN.
                    worldToLocal = Matrix4x4.CreateTranslation(-localToWorld.Translation);
                }

                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = GameMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter dirties the subtree by itself, so this call raises Version by two, whereas
        // SetLocalPositionAndRotation writes both fields first and raises it by one.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocal);

    /// <summary>Turns by Euler angles in degrees, in local space (the default) or about world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = GameMath.Euler(eulerDegrees);
        if (worldSpace)
        {
            // The right-hand factor of a quaternion product acts first. Putting delta on the left
            // turns the finished world pose about world axes; putting it on the right, as below,
            // turns about the object's own axes.
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = localRotation * delta;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        // A target at or almost at this position gives no usable direction, so the rotation is
        // left as it was. The threshold applies to the squared distance.
        if (direction.LengthSquared() > GameMath.Epsilon)
        {
            Rotation = GameMath.LookRotation(direction, worldUp);
        }
    }

    /// <summary>
    /// Starts at this transform itself, so t.IsChildOf(t) is true; CanTakeParent relies on that to
    /// refuse an object as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public Transform? Find(string childName)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by name anywhere below, depth first.</summary>
    public Transform? FindDeep(string descendantName)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == descendantName)
            {
                return child;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct child that comes later.
            var found = child.FindDeep(descendantName);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A root has no parent list, so its index comes from the scene; with neither a parent nor a
    /// scene the result is 0.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        // Removal comes first, so the index counts positions among the remaining siblings: moving
        // A to 1 in [A, B, C] gives [B, A, C], and int.MaxValue clamps to 2, the end.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept and
    /// the local values change; without it the local values are kept. Refuses a parent inside its own
    /// subtree.
    /// </summary>
    public bool SetParent(Transform? newParent, bool worldPositionStays = true) =>
        SceneObject.SetParent(newParent?.SceneObject, worldPositionStays);

    internal bool CanTakeParent(Transform? newParent) => newParent == null || !newParent.IsChildOf(this);

    /// <summary>
    /// Changes only the links and the pose. Callers must have ruled out cycles with CanTakeParent
    /// and must update scene roots and active flags themselves, as SceneObject.SetParent does.
    /// </summary>
    internal void AttachTo(Transform? newParent, bool worldPositionStays)
    {
        Vector3 keepPosition = default;
        Quaternion keepRotation = default;
        Vector3 keepScale = default;
        if (worldPositionStays)
        {
            // The world pose has to be read before the links change, since afterwards Refresh
            // would combine the local values with the new parent.
            keepPosition = Position;
            keepRotation = Rotation;
            keepScale = LossyScale;
        }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            // Example: world position (14, 0, 0) and scale 1, moved under an unrotated parent at
            // (10, 0, 0) with scale 2, becomes local position (2, 0, 0) and local scale 0.5.
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(keepScale.X, parentScale.X),
                SafeDivide(keepScale.Y, parentScale.Y),
                SafeDivide(keepScale.Z, parentScale.Z));
            localRotation = newParent == null ? keepRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * keepRotation);
            MarkDirty();
            localPosition = newParent == null ? keepPosition : newParent.InverseTransformPoint(keepPosition);
        }

        MarkDirty();
    }

    /// <summary>
    /// Drops the child from the list but leaves its parent field set, so Parent and Path still
    /// resolve on it, while later changes here no longer mark it dirty.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// For a parent scale near zero the world scale is kept as the local one, which avoids an
    /// infinite or NaN result.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < GameMath.Epsilon ? a : a / b;

    private void MarkDirty()
    {
        dirty = true;
        inverseDirty = true;
        Version++;
        SceneObject.World.TransformChanges++;
        // Descends even into children already dirty, because Version must grow on each change.
        // Moving an object with three descendants adds 4 to TransformChanges.
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        // Scale 2 at (5, 0, 0) without rotation takes local (1, 0, 0) to (7, 0, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Reading the parent's properties refreshes it first, so the recursion climbs as far
            // as the nearest clean ancestor or the root.
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }

        dirty = false;
    }
}
