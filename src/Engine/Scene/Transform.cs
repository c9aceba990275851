using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered children.
/// Matrices use row vectors: world = local * parent's world.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // Children whose world matrix may be clean, so invalidating walks those rather than every child.
    private List<Transform>? _cleanChildren;
    private bool _inParentsClean;
    // Children moved or shown or hidden since the parent last asked; kept only once it has asked.
    private List<Transform>? _changedChildren;
    private bool _inParentsChanged;

    private int _stamp;

    /// <summary>Bumped whenever this transform or an ancestor moves; widgets compare it to skip work.</summary>
    public int ChangeStamp => _stamp + (_parent?.ChangeStamp ?? 0);

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;

    /// <summary>Bumped whenever a child is added, removed or moved to another place among its siblings.</summary>
    public int ChildrenVersion { get; private set; }
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
            NoteChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
                if (_parent is not null && !_inParentsClean)
                {
                    (_parent._cleanChildren ??= new List<Transform>()).Add(this);
                    _inParentsClean = true;
                }
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => InvertPlanar(WorldMatrix);

    /// <summary>
    /// The inverse; for a matrix that flattens an axis (a z scale of 0, as interface scale tweens
    /// give), the inverse of its x-y part with z passed through, so interface points still map.
    /// Identity only when the x-y part is singular too.
    /// </summary>
    public static Matrix4x4 InvertPlanar(Matrix4x4 m)
    {
        if (Matrix4x4.Invert(m, out var inv)) return inv;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0 || !float.IsFinite(det)) return Matrix4x4.Identity;
        var r = Matrix4x4.Identity;
        r.M11 = m.M22 / det;
        r.M12 = -m.M12 / det;
        r.M21 = -m.M21 / det;
        r.M22 = m.M11 / det;
        r.M41 = -(m.M41 * r.M11 + m.M42 * r.M21);
        r.M42 = -(m.M41 * r.M12 + m.M42 * r.M22);
        r.M43 = -m.M43;
        return r;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // System.Numerics multiplies right to left: a * b turns by b first, then by a.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    public Transform GetChild(int index) => ChildList[index];

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.ChildrenVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the object keeps its world pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot become its own descendant");

        Matrix4x4 world = WorldMatrix;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        int stamp = ChangeStamp;
        var obj = SceneObject;
        var oldScene = obj.Scene;
        var oldParent = _parent;

        if (_parent is null) oldScene?.RemoveRoot(obj);
        else
        {
            _parent.DetachChild(this);
            if (_inParentsClean) _parent._cleanChildren?.Remove(this);
        }
        _inParentsClean = false;

        _parent = parent;
        if (parent is null) (oldScene ?? Engine.Scenes.ActiveScene).AddRoot(obj);
        else
        {
            parent.ChildList.Add(this);
            parent.ChildrenVersion++;
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? world.Translation : Vector3.Transform(world.Translation, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // The stamp goes on from where it was, whatever the new parent's.
        _stamp = stamp - (parent?.ChangeStamp ?? 0);
        MarkDirty();
        Engine.NoteHierarchyChange(this, oldParent);
        obj.OnParentChanged();
    }

    /// <summary>Takes a child out of the list (it is leaving or destroyed).</summary>
    internal void DetachChild(Transform child)
    {
        if (!ChildList.Remove(child)) return;
        ChildrenVersion++;
        if (child._inParentsChanged) _changedChildren?.Remove(child);
        child._inParentsChanged = false;
    }

    /// <summary>
    /// The children whose local position or active flag changed since the last call, each once,
    /// in the order they first changed. For the one component that keeps something derived from
    /// its object's children's places (a culled list): it need not read every child to learn what
    /// moved. Changes are kept from the first call on; the first call gives nothing.
    /// </summary>
    public void TakeChangedChildren(List<Transform> into)
    {
        into.Clear();
        if (_changedChildren is not { } changed)
        {
            _changedChildren = new List<Transform>();
            return;
        }
        foreach (var c in changed) c._inParentsChanged = false;
        into.AddRange(changed);
        changed.Clear();
    }

    /// <summary>Tells a parent that keeps changes that this child moved or was shown or hidden.</summary>
    internal void NoteChanged()
    {
        if (_inParentsChanged || _parent?._changedChildren is not { } list) return;
        _inParentsChanged = true;
        list.Add(this);
    }

    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t!.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>The path of names from the root, e.g. "UIRoot/Camera/Panel".</summary>
    public string Path => _parent is null ? SceneObject.Name : _parent.Path + "/" + SceneObject.Name;

    private void MarkDirty()
    {
        _stamp++;
        Invalidate();
    }

    // Only children whose world matrix was computed since they were last invalidated can be clean:
    // moving a long list's panel touches what was drawn, not every row.
    private void Invalidate()
    {
        _worldDirty = true;
        if (_cleanChildren is not { Count: > 0 } clean) return;
        foreach (var c in clean)
        {
            c._inParentsClean = false;
            if (!c._worldDirty && ReferenceEquals(c._parent, this)) c.Invalidate();
        }
        clean.Clear();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        const float k = 180f / MathF.PI;
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.99999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        return new Vector3(Wrap(pitch * k), Wrap(yaw * k), Wrap(roll * k));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg > 359.9995f) deg = 0;
        return deg;
    }
}
