using System.Numerics;
using System.Runtime.CompilerServices;
using Contrail.Engine.Mathematics;

namespace Contrail.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived on demand. Changing a transform marks it and everything below it as moved, which is
/// how sprites know to re-enter the culling index.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _dirty;

    internal Transform(GameObject owner)
    {
        Bind(owner);
    }

    /// <summary>Set by the owner's sprite so a move can flag it for re-indexing.</summary>
    internal Action? Moved { get; set; }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.Registry.RootIndex(GameObject);

    public void SetAsLastSibling()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
        }
    }

    public void SetAsFirstSibling()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._children.Insert(0, this);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkMoved();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }

        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
                return;
            }

            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>The scale of the object in the world (the product of the local scales above it).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Forward
    {
        get => Rotations.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Up => Rotations.Rotate(Rotation, Vector3.UnitY);

    public Vector3 Right => Rotations.Rotate(Rotation, Vector3.UnitX);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation *= Rotations.Euler(x, y, z);

    /// <summary>Rotates about <paramref name="axis"/> given in the object's own axes.</summary>
    public void Rotate(Vector3 axis, float degrees) => LocalRotation *= Rotations.AngleAxis(degrees, axis);

    public void LookAt(Vector3 worldPoint) => Forward = worldPoint - Position;

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Rotations.Rotate(_worldRotation, local * _worldScale);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var local = Rotations.Rotate(Quaternion.Inverse(_worldRotation), world - _worldPosition);
        return new Vector3(
            SafeDivide(local.X, _worldScale.X),
            SafeDivide(local.Y, _worldScale.Y),
            SafeDivide(local.Z, _worldScale.Z));
    }

    /// <summary>
    /// <see cref="InverseTransformPoint"/> of every point of <paramref name="points"/>, in place:
    /// the same arithmetic per point, with the transform brought up to date and its rotation
    /// inverted once for the whole run instead of once a point.
    /// </summary>
    // Compiled fully optimised at its first call: it places a whole cloud field inside the first
    // frame, when the vector code it calls would still run unoptimised for tens of thousands of points.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InverseTransformPoints(Span<Vector3> points)
    {
        Refresh();
        var inverse = Quaternion.Inverse(_worldRotation);
        var position = _worldPosition;
        var scale = _worldScale;
        for (var i = 0; i < points.Length; i++)
        {
            var local = Rotations.Rotate(inverse, points[i] - position);
            points[i] = new Vector3(SafeDivide(local.X, scale.X), SafeDivide(local.Y, scale.Y), SafeDivide(local.Z, scale.Z));
        }
    }

    public Vector3 TransformDirection(Vector3 direction) => Rotations.Rotate(Rotation, direction);

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene's root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        if (parent is not null && !ReferenceEquals(parent.World, World))
        {
            throw new InvalidOperationException("A transform cannot have a parent from another world.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is null)
        {
            World.Registry.RemoveRoot(GameObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            World.Registry.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
        }

        GameObject.IsTemplate = parent?.GameObject.IsTemplate ?? GameObject.IsTemplate;

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            _dirty = true;
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
        }

        MarkMoved(force: true);
        GameObject.RefreshActiveInHierarchy();
    }

    internal void AddChildForClone(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkMoved(force: true);
    }

    internal void SetParentForClone(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkMoved(force: true);
    }

    internal void DetachFromParentForDestruction()
    {
        if (_parent is null)
        {
            World.Registry.RemoveRoot(GameObject);
        }
        else
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkMoved(force: true);
    }

    private void MarkMoved(bool force = false)
    {
        // Invariant: a dirty transform has only dirty descendants, so an already dirty one needs no walk.
        if (_dirty && !force)
        {
            return;
        }

        _dirty = true;
        Moved?.Invoke();
        foreach (var child in _children)
        {
            child.MarkMoved(force);
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Rotations.Rotate(_parent._worldRotation, _localPosition * _parent._worldScale);
        }

        _dirty = false;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
