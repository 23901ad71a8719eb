/*
 * Keeps the tree of parents and children and converts points between local and world space.
 * SetParent alone adds links, updating the parent reference and the child list together and then
 * staling the kept active answers. Reading a world value walks up the Parent chain from the
 * object; turning a world point back into a local one recurses to the root first and undoes each
 * level on the way down.
 */
using System.Numerics;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Objects;

/// <summary>
/// Where an object stands: a local position, scale and z rotation relative to its parent.
/// World values are composed on demand; the trees are shallow, so nothing is cached.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Local values stay as they are, so the object's world position shifts with its new parent.
    /// Null makes it a root.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        if (parent == Parent) return;
        // Checked before any link changes, so a refused move leaves the tree intact; a cycle would
        // make each walk up the parents endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.HierarchyChanged();
    }

    internal void DetachChild(Transform child)
    {
        _children.Remove(child);
        GameObject.HierarchyChanged();
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public float WorldRotation
    {
        get
        {
            var r = LocalRotation;
            // A plain sum, not wrapped: 350 under a parent at 20 gives 370.
            for (var p = Parent; p != null; p = p.Parent) r += p.LocalRotation;
            return r;
        }
    }

    /// <summary>World position: each parent scales, rotates and then offsets its child's local position.</summary>
    public Vector3 Position
    {
        get
        {
            var pos = LocalPosition;
            // Nearest parent first, since each result is expressed in the next parent's space.
            for (var p = Parent; p != null; p = p.Parent) pos = p.Apply(pos);
            return pos;
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            // Only the parents are undone: an object's own scale and rotation do not affect where
            // it stands.
            LocalPosition = Parent.Unapply(value, out _);
        }
    }

    /// <summary>
    /// With scale 2, rotation 90 and position (5, 0, 0), the point (1, 0, 0) becomes (2, 0, 0),
    /// then (0, 2, 0), then (5, 2, 0).
    /// </summary>
    Vector3 Apply(Vector3 local)
    {
        var scaled = local * LocalScale;
        if (LocalRotation != 0f)
        {
            var rad = LocalRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            scaled = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        }
        return scaled + LocalPosition;
    }

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => UnapplySelf(Parent == null ? world : Parent.Unapply(world, out _));

    Vector3 Unapply(Vector3 world, out bool ok)
    {
        ok = true;
        var inParent = Parent == null ? world : Parent.Unapply(world, out ok);
        return UnapplySelf(inParent);
    }

    /// <summary>
    /// Reverses Apply's steps in opposite order: offset, rotation, scale.
    /// </summary>
    Vector3 UnapplySelf(Vector3 inParent)
    {
        var local = inParent - LocalPosition;
        if (LocalRotation != 0f)
        {
            var rad = -LocalRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            local = new Vector3(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos, local.Z);
        }
        return new Vector3(Divide(local.X, LocalScale.X), Divide(local.Y, LocalScale.Y), Divide(local.Z, LocalScale.Z));
    }

    /// <summary>
    /// An axis scaled to zero has lost its coordinate, so 0 stands in for an infinity or NaN.
    /// </summary>
    static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
