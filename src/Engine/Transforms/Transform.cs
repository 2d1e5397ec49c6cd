using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/>, relative to its parent, and the object's
/// place in the hierarchy. Every object has exactly one; it cannot be destroyed on its own.
/// A subclass (for example a UI rectangle) replaces the plain transform when it is added with
/// <see cref="GameObject.AddComponent{T}()"/>: local values, parent and children carry over.
/// </summary>
/// <remarks>
/// Matrices follow System.Numerics (row vectors): a point maps to the world as
/// <c>Vector3.Transform(p, localToWorldMatrix)</c>, and <c>local = scale * rotation * translation</c>.
/// </remarks>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The local-to-world matrix, kept until this transform or an ancestor changes. A valid world
    // implies a valid parent world, so marking stops at a transform that is stale already.
    private Matrix4x4 _world;
    private bool _worldValid;

    /// <summary>The parent transform, or null for a root. Setting it keeps the world placement, like <c>SetParent(value)</c>.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} is out of range: '{OwnerName}' has {_children.Count} children");
        return _children[index];
    }

    internal List<Transform> Children => _children;

    /// <summary>This transform's index among its parent's children (or among its scene's roots).</summary>
    public int GetSiblingIndex() => Siblings()?.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped); sibling order is drawing order in UI.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings();
        if (siblings is null) return;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnTransformChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform>? Siblings() => _parent?._children ?? (IsAttached ? gameObject.scene?.RootTransforms : null);

    /// <summary>Finds a descendant by name, or by a path of names separated by "/" ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && child.OwnerName == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor) return true;
        }
        return false;
    }

    /// <summary>Makes <paramref name="newParent"/> the parent, keeping the world placement.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Makes <paramref name="newParent"/> the parent (null: a root of the object's scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept and the local
    /// values change; without it the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
                throw new ArgumentException($"cannot parent '{OwnerName}' to '{newParent.OwnerName}': that object is destroyed", nameof(newParent));
            // Only a transform with children can have the new parent below it: building a chain stays linear.
            if (newParent == this || (_children.Count > 0 && newParent.IsChildOf(this)))
                throw new InvalidOperationException(
                    $"cannot parent '{OwnerName}' to '{newParent.OwnerName}': it lies below '{OwnerName}'; move it out first");
        }
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        var owner = gameObject;
        if (_parent is not null) _parent._children.Remove(this);
        else owner.scene?.RootTransforms.Remove(this);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            if (owner.scene != newParent.gameObject.scene) owner.MoveToScene(newParent.gameObject.scene);
        }
        else
        {
            owner.scene?.RootTransforms.Add(this);
        }

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            _localRotation = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            _localScale = newParent is null ? worldScale : SafeDivide(worldScale, newParent.lossyScale);
        }
        WorldChanged();
        owner.RefreshActiveInHierarchy();
    }

    /// <summary>Position relative to the parent.</summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            WorldChanged();
        }
    }

    /// <summary>Rotation relative to the parent. A zero quaternion is stored as identity; others are normalised.</summary>
    public virtual Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeRotation(value);
            WorldChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public virtual Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            WorldChanged();
        }
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (applied Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Turns the transform about its own axes by Euler angles in degrees (applied Z, then X, then Y).</summary>
    public void Rotate(float xAngle, float yAngle, float zAngle) =>
        localRotation = Quaternion.Normalize(localRotation * EulerAngles.ToQuaternion(new Vector3(xAngle, yAngle, zAngle)));

    /// <summary>Moves the transform by <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> in world space.</summary>
    public void Translate(float x, float y, float z) => position += new Vector3(x, y, z);

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            if (_parent is null) return localRotation;
            // From the root down, as the product reads: root first.
            var chain = Ancestors();
            var r = chain[^1].localRotation;
            for (var i = chain.Count - 2; i >= 0; i--) r *= chain[i].localRotation;
            ListPool<Transform>.Return(chain);
            return r * localRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (applied Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, as the product of the local scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return localScale;
            var chain = Ancestors();
            var s = chain[^1].localScale;
            for (var i = chain.Count - 2; i >= 0; i--) s *= chain[i].localScale;
            ListPool<Transform>.Return(chain);
            return s * localScale;
        }
    }

    /// <summary>The parent, its parent and so on up to the root, in a pooled list the caller returns.</summary>
    private List<Transform> Ancestors()
    {
        var chain = ListPool<Transform>.Rent();
        for (var t = _parent; t is not null; t = t._parent) chain.Add(t);
        return chain;
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The local y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The local z axis in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Maps local points to the parent's space: scale, then rotation, then translation.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!_worldValid)
            {
                if (_parent is null || _parent._worldValid) UpdateWorld();
                else UpdateStaleChain();
            }
            return _world;
        }
    }

    private void UpdateWorld()
    {
        var local = LocalMatrixFromParts();
        _world = _parent is null ? local : local * _parent._world;
        _worldValid = true;
    }

    /// <summary>Brings a stale chain up to date from its highest stale transform down, without recursion.</summary>
    private void UpdateStaleChain()
    {
        var stale = ListPool<Transform>.Rent();
        for (var t = this; t is not null && !t._worldValid; t = t._parent) stale.Add(t);
        for (var i = stale.Count - 1; i >= 0; i--) stale[i].UpdateWorld();
        ListPool<Transform>.Return(stale);
    }

    /// <summary>
    /// <see cref="localMatrix"/> without its two products: the rotation's rows scaled, the position as
    /// the translation (what multiplying by a scale and a translation matrix gives).
    /// </summary>
    private Matrix4x4 LocalMatrixFromParts()
    {
        var rotation = localRotation;
        var scale = localScale;
        var m = rotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.Translation = localPosition;
        return m;
    }

    /// <summary>Changes each time the world placement goes stale: a drawing made at one stamp holds while the stamp stays.</summary>
    internal int WorldStamp { get; private set; }

    /// <summary>True while <see cref="localToWorldMatrix"/> holds from the last time it was computed.</summary>
    internal bool WorldIsCurrent => _worldValid;

    private void WorldChanged()
    {
        MarkWorldStale();
        OnTransformChanged();
    }

    private void MarkWorldStale()
    {
        if (!_worldValid) return;
        _worldValid = false;
        WorldStamp++;
        if (_children.Count > 0) MarkSubtreeStale();
    }

    private void MarkSubtreeStale()
    {
        // A valid world implies a valid parent world, so the walk stops below stale transforms.
        var pending = ListPool<Transform>.Rent();
        pending.AddRange(_children);
        while (pending.Count > 0)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (!t._worldValid) continue;
            t._worldValid = false;
            t.WorldStamp++;
            pending.AddRange(t._children);
        }
        ListPool<Transform>.Return(pending);
    }

    /// <summary>Maps world points to local points (zero when a scale on the way is zero).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : default;

    /// <summary>Maps a point from this transform's space to world space.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        for (var t = this; t is not null; t = t._parent) point = Vector3.Transform(point * t.localScale, t.localRotation) + t.localPosition;
        return point;
    }

    /// <summary>Maps a world point into this transform's space. A zero scale component maps to 0 on that axis.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        if (_parent is not null)
        {
            var chain = Ancestors();
            for (var i = chain.Count - 1; i >= 0; i--) point = chain[i].IntoLocal(point);
            ListPool<Transform>.Return(chain);
        }
        return IntoLocal(point);
    }

    private Vector3 IntoLocal(Vector3 inParent) =>
        SafeDivide(Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation)), localScale);

    /// <summary>Rotates a direction from this transform's space to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>Rotates a world direction into this transform's space (scale is ignored).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>
    /// Called after the local values, the parent or the sibling order changed. Subclasses that cache
    /// layout mark it stale here; keep it cheap, it runs on every assignment.
    /// </summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Takes over <paramref name="replaced"/>'s place: local values, parent link and children.</summary>
    internal void TakePlaceOf(Transform replaced)
    {
        _localPosition = replaced._localPosition;
        _localRotation = replaced._localRotation;
        _localScale = replaced._localScale;
        _parent = replaced._parent;
        var siblings = replaced.Siblings();
        if (siblings is not null)
        {
            var index = siblings.IndexOf(replaced);
            if (index >= 0) siblings[index] = this;
        }
        _children.AddRange(replaced._children);
        foreach (var child in _children)
        {
            child._parent = this;
            child.MarkWorldStale();
        }
        replaced._children.Clear();
        replaced._parent = null;
    }

    /// <summary>Unlinks this transform from its parent or scene when its object is destroyed.</summary>
    internal void Detach()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else if (IsAttached) gameObject.scene?.RootTransforms.Remove(this);
        _parent = null;
        MarkWorldStale();
    }

    /// <summary>Links a new root into its scene's root list.</summary>
    internal void AttachAsRoot(Scene scene) => scene.RootTransforms.Add(this);

    private static Quaternion NormalizeRotation(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f || !float.IsFinite(lengthSquared)) return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 divisor) => new(
        divisor.X == 0 ? 0 : value.X / divisor.X,
        divisor.Y == 0 ? 0 : value.Y / divisor.Y,
        divisor.Z == 0 ? 0 : value.Z / divisor.Z);
}
