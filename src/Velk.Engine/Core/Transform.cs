/*
 * Keeps each object's pose relative to its parent and derives world matrices, positions and
 * rotations from it on demand. Setters write local values and mark the cached world matrix stale,
 * here and below; the next read of LocalToWorldMatrix rebuilds it, asking the parent for its
 * matrix first. World-space setters convert through the parent and end in the local setters.
 * SetParent also keeps the scene's root list and the activation state in step with the tree, while
 * SetParentRaw changes only the links.
 */
using System.Numerics;

namespace Velk.Engine.Core;

/// <summary>Position, rotation and scale of a game object, and its place in the hierarchy.</summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    public Transform? Parent => _parent;

    internal override void DestroyNow() => Destruction.DestroyObject(GameObject);
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so reparenting a child inside a foreach over it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // With row vectors the leftmost matrix applies first: scale, rotation,
                // translation, then the parent. Reading the parent's property also refreshes stale
                // ancestors, so a clean transform has only clean ancestors.
                _world = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, gives identity.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Under an unrotated, unscaled parent at x = 10, a world x of 12 is stored as local 2.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's;
        // the setter undoes the parent's turn from the left.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales per axis and ignores rotations, so it is only approximate when a
            // rotated child sits under a non-uniformly scaled parent.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions take rotation only, so unlike points they keep their length and ignore position
    /// and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis toward a world point, keeping up as close to +y as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, and normalizing a zero
        // vector would yield NaN, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(dir), worldUp);
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> in our left-handed space.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes and another right axis is
        // needed. Looking along +y with up +y takes z cross y, giving right = -x and up = +z; if
        // forward lies along z as well, +x serves.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f).LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.UnitZ, f) : Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // rows are the images of the x, y and z axes (row-vector convention)
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and "/" returns this transform. The
            // first child with a matching name is taken, with no return to a later namesake if the
            // rest of the path fails.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? GameObject.scene?.roots.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list is null) return;
        list.Remove(this);
        // The count is taken after the removal: of three siblings two remain, so int.MaxValue
        // clamps to 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse self-parenting.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform under its own child");
        var go = GameObject;
        if (parent is not null && parent.GameObject.world != go.world && !(parent.GameObject.IsTemplate && go.IsTemplate))
            throw new InvalidOperationException("cannot parent across a template and the world");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // The world pose must be read before relinking, because these getters go through the
        // current parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var w = go.world;
        if (_parent is null) w?.RemoveRoot(go);
        else _parent.children.Remove(this);
        _parent = parent;
        if (parent is null)
        {
            // A child linked by SetParent had its scene cleared, so on becoming a root it joins
            // the active scene.
            w?.AddRoot(go, go.scene ?? w.ActiveScene);
        }
        else
        {
            parent.children.Add(this);
            go.scene = null;
        }
        if (worldPositionStays)
        {
            // Needed before the pose is restored, since the cached matrix still reflects the old
            // parent.
            MarkDirty();
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        if (w is not null)
        {
            // A root counts as having an active parent, so only its own state decides.
            bool parentActive = parent is null || parent.GameObject.activeInHierarchy;
            w.Activation.Propagate(go, parentActive);
        }
    }

    /// <summary>
    /// Makes no cycle or world check and leaves root lists, activation and local values alone, so
    /// the caller must handle those and the world pose may change.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent?.children.Remove(this);
        _parent = parent;
        parent?.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// World scale 6 under a parent scale of 2 gives 3; a parent scale near zero returns the world
    /// value undivided.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MarkDirty()
    {
        // Stopping here is valid only because a stale transform has no clean descendants. Code
        // that relinks or writes fields directly must therefore call MarkDirty afterwards.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}
