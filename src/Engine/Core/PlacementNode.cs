// The placement node of a scene object: its place in the hierarchy (parent, ordered children) and its
// local position, rotation and scale. World placement is derived and cached until something above changes.
using System.Numerics;

namespace Engine;

public class PlacementNode : Component
{
    private PlacementNode? _parent;
    private readonly List<PlacementNode> _children = new();
    private protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>The parent node, or null for a root; assigning keeps the world placement.</summary>
    public PlacementNode? Parent { get => _parent; set => SetParent(value, true); }

    /// <summary>The topmost ancestor (this node when it is a root).</summary>
    public PlacementNode Root { get { var n = this; while (n._parent is not null) n = n._parent; return n; } }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children, in order.</summary>
    public IReadOnlyList<PlacementNode> Children => _children;

    /// <summary>Direct child number <paramref name="index"/>.</summary>
    public PlacementNode GetChild(int index) => _children[index];

    /// <summary>Increases whenever this node's world placement may have changed; drawing code compares it.</summary>
    public int Revision { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public virtual Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return Vector3.From(_localToWorld.Translation); }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.From(System.Numerics.Vector3.Transform(value.ToNumerics(), inv));
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : _parent.Rotation.Inverse * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>Approximate world scale: the product of the scales on the way up.</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    /// <summary>The matrix that takes local points to world points (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return _localToWorld; } }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.From(System.Numerics.Vector3.Transform(local.ToNumerics(), LocalToWorld));

    /// <summary>A world point in this node's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.From(System.Numerics.Vector3.Transform(world.ToNumerics(), inv));
    }

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Rotation * local;

    /// <summary>Moves the node by <paramref name="delta"/>, in world space unless <paramref name="local"/> is true.</summary>
    public void Translate(Vector3 delta, bool local = false)
    {
        if (local) Position += Rotation * delta; else Position += delta;
    }

    /// <summary>Rotates the node by Euler angles in degrees, about its own axes.</summary>
    public void Rotate(Vector3 eulerAngles) => LocalRotation = LocalRotation * Quaternion.Euler(eulerAngles);

    /// <summary>Attaches the node under <paramref name="parent"/> (null: a root). With <paramref name="worldPositionStays"/> the world placement is
    /// kept and the local one recomputed; otherwise the local placement is kept.</summary>
    public void SetParent(PlacementNode? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsDestroyed) throw new InvalidOperationException($"cannot put '{Name}' under a destroyed node");
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot put '{Name}' under its own descendant '{parent.Name}'");
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var so = SceneObject;
        if (_parent is not null) _parent._children.Remove(this);
        else so.Scene?.RemoveRoot(so);
        _parent = parent;
        SceneChanges.NoteHierarchy();
        if (parent is not null)
        {
            parent._children.Add(this);
            if (so.Scene != parent.SceneObject.Scene) so.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else (so.Scene ?? World.Current.Scenes.Active).AddRoot(so);
        MarkDirty();

        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        so.RefreshActivity();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>True when <paramref name="ancestor"/> is this node's parent, grandparent and so on.</summary>
    public bool IsChildOf(PlacementNode ancestor)
    {
        for (var n = _parent; n is not null; n = n._parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>The descendant at a slash-separated relative path of child names ("Panel/Title"), or null.</summary>
    public PlacementNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..") { node = node._parent; if (node is null) return null; continue; }
            PlacementNode? next = null;
            foreach (var c in node._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);

    /// <summary>Moves the node to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        MarkDirty();
    }

    /// <summary>Moves the node before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>This node and every descendant, depth first, parents before children.</summary>
    public IEnumerable<PlacementNode> SelfAndDescendants()
    {
        var stack = new Stack<PlacementNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    internal PlacementNode[] ChildrenSnapshot() => _children.ToArray();

    internal void RemoveChild(PlacementNode child)
    {
        _children.Remove(child);
        child._parent = null;
        SceneChanges.NoteHierarchy();
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy, with its placement and children.</summary>
    internal virtual void TakeOver(PlacementNode old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        SceneChanges.NoteHierarchy();
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        MarkDirty();
    }

    /// <summary>Marks this node and everything under it as needing a new world placement.</summary>
    protected internal void MarkDirty()
    {
        SceneChanges.Note();
        Revision++;
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var lp = LocalPosition;
        // Most nodes (UI ones above all) are neither turned nor scaled: a translation is their whole placement.
        var local = _localRotation == Quaternion.Identity && _localScale == Vector3.One
            ? Matrix4x4.CreateTranslation(lp.ToNumerics())
            : Matrix4x4.CreateScale(_localScale.ToNumerics())
              * Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
              * Matrix4x4.CreateTranslation(lp.ToNumerics());
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = _parent.Rotation * _localRotation;
            _lossyScale = Vector3.Scale(_parent.LossyScale, _localScale);
        }
        _worldDirty = false;
    }

    private protected override void OnDestroying() =>
        throw new InvalidOperationException("a placement node cannot be destroyed on its own; destroy its scene object");
}
