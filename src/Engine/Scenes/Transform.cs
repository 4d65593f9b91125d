/*
 * Keeps a tree of local poses and works out world poses only when they are read. Setters store
 * local values and call MarkDirty, which flags the subtree; reading a world matrix or rotation
 * runs Refresh, which brings the ancestors up to date first. World setters convert into the
 * parent's space and then go through the local ones. Each link is held on two sides, as Parent and
 * in the parent's child list, or in the scene's root list when Parent is null, so SetParent
 * changes both.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale relative to a parent, and the ordered list of children. Sibling
/// order is draw order for UI. World values are cached and recomputed when something above changes.
/// </summary>
public class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Must run before anything that needs the owner, such as SetParent or the sibling order of a
    /// root.
    /// </summary>
    internal void Attach(GameObject owner) => GameObject = owner;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, as with a zero scale on an axis, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as local 2.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplied axis by axis up the chain on each read, not cached. Rotation is left out, so
    /// under a rotated, unevenly scaled chain it only approximates the real world scale.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation alone, so position and scale do not affect the result and its length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public int SiblingIndex
    {
        // The fallback to the root list applies only when Parent is null; a failed IndexOf gives
        // -1, not null.
        get => Parent?.children.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);
        set => MoveToSiblingIndex(value);
    }

    public void SetAsFirstSibling() => MoveToSiblingIndex(0);

    public void SetAsLastSibling() => MoveToSiblingIndex(int.MaxValue);

    /// <summary>Re-parents this transform; by default the world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // A destroyed object made a root would stay in its scene's root list, and unloading the scene would never end.
        if (GameObject.IsDestroyed)
            throw new InvalidOperationException($"'{GameObject.Name}' is destroyed and cannot be re-parented.");
        // Starts at the new parent itself, so passing this transform is refused too. A cycle would
        // make the walks up and down the tree endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read while the old parent is still linked, because these values are computed through
        // Parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (Parent != null)
            Parent.children.Remove(this);
        else
            GameObject.Scene.RemoveRoot(GameObject);

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            // Parent is already set, so MoveToScene leaves the root lists alone and only rewrites
            // Scene on this object and its descendants.
            if (parent.GameObject.Scene != GameObject.Scene)
                GameObject.Runtime.Scenes.MoveToScene(GameObject, parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Solves the world formulas for the local values under the new parent: a world scale
            // of 6 under a parent scale of 2 becomes 3. The fields are written directly, so the
            // MarkDirty below covers them all.
            localScale = SafeDivide(worldScale, parentScale);
            localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
        }

        MarkDirty();
        OnParentChanged();
        GameObject.Runtime.Lifecycle.RefreshActive(GameObject);
    }

    /// <summary>Depth-first search of the children by name; a path "a/b" walks down by names.</summary>
    public Transform? Find(string path)
    {
        // Each part is compared with direct children only, and the first match in sibling order is
        // taken without backtracking: for "a/b" with two children named "a", only the first is
        // searched for "b".
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Does nothing for a root, whose entry in the scene's list has to be removed separately.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
    }

    protected void MarkDirty()
    {
        // Stopping here relies on a dirty transform having only dirty descendants. Refresh keeps
        // that true by cleaning the parent before the child, and SetParent by marking the moved
        // transform.
        if (worldDirty)
            return;
        worldDirty = true;
        foreach (var child in children)
            child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty)
            return;
        // Vectors are rows, so the leftmost matrix applies first: a point at x = 1 with scale 2,
        // no rotation and translation 5 lands at 7. The parent's matrix therefore goes on the
        // right, while quaternions compose the other way round, parent first.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    private void MoveToSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        var list = Parent.children;
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C, and
        // int.MaxValue clamps to the end. Order does not affect the pose, so nothing is marked
        // dirty.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// A zero parent axis gives a local scale of 0 instead of infinity or NaN, which would spread
    /// into the matrices below.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
