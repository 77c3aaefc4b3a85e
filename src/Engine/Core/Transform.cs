using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Position, rotation and scale of a scene object within the hierarchy.
/// Axes are left-handed: +X right, +Y up, +Z forward; right = Cross(up, forward).
/// Euler angles are in degrees and applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;
    private Transform? parent;
    // Made with the first child: most objects of a scene are leaves, and each list is one more
    // object for the collector to copy and mark while a big scene is built.
    private List<Transform>? children;
    /// <summary>What a transform without a list reads as its children; nothing ever adds to it.</summary>
    private static readonly List<Transform> NoChildren = new(0);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => parent;
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) => (children ?? NoChildren)[index];
    public IReadOnlyList<Transform> Children => children ?? NoChildren;
    /// <summary>The list itself, for the engine's own walks (no interface call per child); read only.</summary>
    internal List<Transform> ChildList => children ?? NoChildren;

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

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Worked out when read rather than kept with the matrix: it is read far less often than a big
        // scene has transforms, and each kept copy made every transform larger for the collector.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew a rotated parent may introduce.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world = Vector3.Transform(local, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves along the object's own axes (the default) or along world axes.</summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false)
    {
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);
    }

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        Rotation = inWorldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        parent?.children?.Remove(this);
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>()).Add(this);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>The pose and links of a new transform (its object is being reused; the child list keeps its capacity).</summary>
    internal void ResetForReuse()
    {
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        localToWorld = Matrix4x4.Identity;
        dirty = true;
        parent = null;
        children?.Clear();
        PoseVersion = 0;
    }

    /// <summary>Room for this many children, made once (a build knows how many each object gets).</summary>
    internal void ReserveChildren(int count)
    {
        if (children == null) children = new List<Transform>(count);
        else children.EnsureCapacity(count);
    }

    /// <summary>Drops the destroyed children at once, at the end of this object's teardown.</summary>
    internal void DetachDestroyedChildren()
    {
        if (children == null) return;
        int kept = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.SceneObject.IsDestroyed) { children[kept++] = c; continue; }
            c.parent = null;
            c.MarkDirty();
        }
        children.RemoveRange(kept, children.Count - kept);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("LadyPos/3").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            if (segment.Length == 0) next = current;
            else
                foreach (var c in current.ChildList)
                    if (segment.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public int SiblingIndex => parent?.children?.IndexOf(this) ?? -1;

    /// <summary>
    /// Grows each time the world pose goes stale (this transform or an ancestor changed since the pose was
    /// last read), so systems can keep what they derived from an unchanged pose.
    /// </summary>
    internal int PoseVersion;

    /// <summary>Its object's <see cref="SceneObject.IsDestroyed"/>, kept here for those that write many transforms a frame (an animator's pose) and would otherwise read each object too.</summary>
    internal bool ObjectDestroyed;

    /// <summary>True while the world pose has not been worked out since a change (<see cref="PoseVersion"/> may have been reset with the object).</summary>
    internal bool PoseStale => dirty;

    /// <summary>The enabled mesh renderers of this object, linked through <see cref="MeshRenderer.NextOnTransform"/>.</summary>
    private MeshRenderer? renderers;

    internal void AddRenderer(MeshRenderer r)
    {
        r.NextOnTransform = renderers;
        renderers = r;
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (renderers == r) renderers = r.NextOnTransform;
        else
            for (var p = renderers; p != null; p = p.NextOnTransform)
                if (p.NextOnTransform == r) { p.NextOnTransform = r.NextOnTransform; break; }
        r.NextOnTransform = null;
    }

    /// <summary>The colliders of this object taking part in contacts, linked through <see cref="Collider.NextOnTransform"/>.</summary>
    private Collider? colliders;

    internal void AddCollider(Collider c)
    {
        c.NextOnTransform = colliders;
        colliders = c;
    }

    internal void RemoveCollider(Collider c)
    {
        if (colliders == c) colliders = c.NextOnTransform;
        else
            for (var p = colliders; p != null; p = p.NextOnTransform)
                if (p.NextOnTransform == c) { p.NextOnTransform = c.NextOnTransform; break; }
        c.NextOnTransform = null;
    }

    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        PoseVersion++;
        // A pose goes stale only from clean (the read that cleans it re-arms this), so each renderer and
        // collider hears once per change; a clean pose has clean ancestors, so no change goes unheard.
        for (var r = renderers; r != null; r = r.NextOnTransform) r.PoseChanged();
        for (var c = colliders; c != null; c = c.NextOnTransform) c.PoseChanged();
        if (children != null) foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Scale, rotate, translate: the rotation's rows scaled and the position put in, without the two
        // matrix products (a build refreshes hundreds of transforms at once, and early code calls each
        // matrix operation instead of inlining it). Adding 0 makes a negative zero positive as the
        // products' sums did, so every element is bit for bit what the three-matrix product gave.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        float sx = localScale.X, sy = localScale.Y, sz = localScale.Z;
        local.M11 = local.M11 * sx + 0f; local.M12 = local.M12 * sx + 0f; local.M13 = local.M13 * sx + 0f;
        local.M21 = local.M21 * sy + 0f; local.M22 = local.M22 * sy + 0f; local.M23 = local.M23 * sy + 0f;
        local.M31 = local.M31 * sz + 0f; local.M32 = local.M32 * sz + 0f; local.M33 = local.M33 * sz + 0f;
        local.M41 = localPosition.X + 0f; local.M42 = localPosition.Y + 0f; local.M43 = localPosition.Z + 0f;
        localToWorld = parent != null ? local * parent.LocalToWorld : local;
        dirty = false;
    }
}
