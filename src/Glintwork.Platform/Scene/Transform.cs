/*
 * Holds each node's local pose and its place in the tree, and derives world values from them on
 * demand. A pose change marks the node and all its descendants dirty; the next read of
 * LocalToWorld rebuilds the matrix, going up until it meets a clean ancestor. SetParent moves a
 * node between a parent's child list and the engine's root list, then reports the pose, parent and
 * active changes in that order. SceneObject relies on PropagateActive for activation and on the
 * two detach methods when it is destroyed.
 */
namespace Glintwork.Platform;

/// <summary>Position, rotation and scale of a scene object relative to its parent; ordered children.</summary>
public class Transform : Component
{
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;
    Vec3 localScale = Vec3.One;
    /// <summary>
    /// Null for a root. Tests with == also treat a destroyed parent as none.
    /// </summary>
    Transform? parent;
    readonly List<Transform> children = new();
    Mat4 worldCache;
    /// <summary>
    /// Stays true until LocalToWorld is read; a change to any ancestor sets it as well.
    /// </summary>
    bool worldDirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed.</summary>
    public int Version { get; private set; }

    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public Transform? Parent { get => parent; set => SetParent(value, true); }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vec3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quat LocalRotation { get => localRotation; set { localRotation = value; Changed(); } }
    public Vec3 LocalScale { get => localScale; set { localScale = value; Changed(); } }
    public Vec3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => LocalRotation = Mathx.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// </summary>
    public Mat4 LocalMatrix => Mat4.CreateScale(localScale) * Mat4.CreateFromQuaternion(localRotation) * Mat4.CreateTranslation(localPosition);

    /// <summary>Local to world (row vectors: <c>Vector3.Transform(p, LocalToWorld)</c>).</summary>
    public Mat4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // With local x = 1 under a parent scaled by 2 and placed at x = 10, the world x is
                // 1 * 2 + 10 = 12.
                worldCache = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                worldDirty = false;
            }
            return worldCache;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix with no inverse, such as one with a zero scale on an
    /// axis, gives the identity, so points then pass through unchanged.
    /// </summary>
    public Mat4 WorldToLocal => Mat4.Invert(LocalToWorld, out var inv) ? inv : Mat4.Identity;

    public Vec3 Position
    {
        get => parent == null ? localPosition : Vec3.Transform(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent == null ? value : Vec3.Transform(value, parent.WorldToLocal);
    }

    public Quat Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        // World rotation is parent * local, so the parent's inverse goes on the left to recover
        // the local part.
        set => LocalRotation = parent == null ? value : Quat.Inverse(parent.Rotation) * value;
    }

    public Vec3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>
    /// Multiplied axis by axis without regard to rotation, so it is only approximate when a rotated
    /// child sits under an unevenly scaled parent.
    /// </summary>
    public Vec3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    public Vec3 TransformPoint(Vec3 p) => Vec3.Transform(p, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 p) => Vec3.Transform(p, WorldToLocal);
    /// <summary>
    /// Rotation only: position and scale do not affect a direction, so its length is kept.
    /// </summary>
    public Vec3 TransformDirection(Vec3 d) => Vec3.Transform(d, Rotation);
    public Vec3 InverseTransformDirection(Vec3 d) => Vec3.Transform(d, Quat.Inverse(Rotation));

    public void Translate(Vec3 delta) => LocalPosition += delta;

    /// <summary>
    /// Each assignment reports its own change, so Version rises by two and OnTransformChanged runs
    /// twice.
    /// </summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation) { Position = position; Rotation = rotation; }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A loop in the tree would make every walk to the root endless. Both checks come before
        // any change, so a refused move leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        if (newParent is not null && newParent.Engine != Engine)
            throw new InvalidOperationException($"'{Name}' cannot move under '{newParent.Name}': they belong to different engines.");
        // The old state must be read before the parent changes, as all four values depend on the
        // ancestors.
        bool wasActive = SceneObject.ActiveInHierarchy;
        Mat4 world = LocalToWorld;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;

        var roots = Engine.Objects.Roots;
        if (parent != null) RemoveFrom(parent.children, this); else RemoveFrom(roots, SceneObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this); else roots.Add(SceneObject);

        // When false, the local values stay as they are and the world pose follows the new parent.
        if (worldPositionStays)
        {
            Vec3 worldPos = world.Translation;
            // These go to the fields, not the setters, so that Changed runs once, with the whole
            // pose in place.
            localPosition = parent == null ? worldPos : Vec3.Transform(worldPos, parent.WorldToLocal);
            localRotation = parent == null ? worldRot : Quat.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vec3.One;
            // World scale 6 under a parent scale of 3 gives 2; under a parent scale of 0 the world
            // value 6 is kept, avoiding a division by zero.
            localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Changed();
        OnParentChanged();
        bool nowActive = SceneObject.ActiveInHierarchy;
        // Runs last, so behaviours are switched on or off with the move complete. Moving an active
        // object under an inactive parent deactivates its subtree.
        if (wasActive != nowActive) PropagateActive(nowActive);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return Engine.Objects.Roots.IndexOf(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            var roots = Engine.Objects.Roots;
            roots.Remove(SceneObject);
            // The index counts positions after removal: in A, B, C, moving A to 1 gives B, A, C.
            // Clamping turns int.MaxValue into an append and negatives into 0.
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
        }
        else
        {
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        }
        OnSiblingOrderChanged();
    }

    protected virtual void OnSiblingOrderChanged() { }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name, or by a path "a/b/c" of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are compared, so a single name does not reach grandchildren.
            // The first match in sibling order is final: with two children named "a", "a/b" looks
            // inside the first alone. Inactive children count too.
            foreach (var c in cur!.children) if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it is a child of itself here.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    protected void Changed()
    {
        MarkDirty(this);
        static void MarkDirty(Transform t)
        {
            // The UI is painted every frame anyway; only a move in the 3D world can change what the cameras draw.
            if (t is not RectTransform) t.Engine.DrawnChanged();
            t.worldDirty = true;
            t.Version++;
            t.OnTransformChanged();
            // Descends even into children already dirty, because their Version and hook must
            // follow every change. An OnTransformChanged override must not add or remove siblings,
            // or this loop throws.
            foreach (var c in t.children) MarkDirty(c);
        }
    }

    protected virtual void OnTransformChanged() { }

    internal void PropagateActive(bool active)
    {
        var so = SceneObject;
        if (active)
        {
            foreach (var c in so.Components.ToArray()) if (c is Behaviour b && !b.IsDestroyed) b.Activate();
            // A child whose own flag is off was inactive before and remains so, hence its whole
            // subtree is skipped. Copies are walked because callbacks may alter the lists.
            foreach (var ch in children.ToArray()) if (ch.SceneObject.ActiveSelf) ch.PropagateActive(true);
        }
        else
        {
            foreach (var c in so.Components.ToArray()) if (c is Behaviour b && !b.IsDestroyed) b.Deactivate();
            foreach (var ch in children.ToArray()) if (ch.SceneObject.ActiveSelf) ch.PropagateActive(false);
        }
    }

    internal void DetachFromParentOnDestroy()
    {
        if (parent != null) { RemoveFrom(parent.children, this); parent = null; }
    }

    /// <summary>After a subtree is destroyed: its children left with it.</summary>
    internal void DropDestroyedChildren()
    {
        if (children.Count == 0) return;
        // Clears the link upward too, so a destroyed child no longer refers to its old parent.
        foreach (var c in children) c.parent = null;
        children.Clear();
    }

    /// <summary>Removes one entry, searching from the end: children and roots usually leave newest first.</summary>
    static void RemoveFrom<T>(List<T> list, T item) where T : class
    {
        // Compares by reference, since the overloaded == is not what a generic T would use; an
        // item not in the list is ignored.
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }
}
