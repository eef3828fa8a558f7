/*
 * Keeps a node's local pose and its parent and child links, and derives matrices from them on
 * demand. Setters store the new value and mark the local matrix stale, along with the world
 * matrices of this node and its descendants. Reading WorldMatrix then rebuilds only what is stale,
 * pulling in ancestors as needed. Rotation is stored as Euler angles, and quaternions are
 * converted on the way in and out. Changes of parent go through SceneObject and the engine, while
 * AttachTo edits the links and can recompute the local pose.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Core;

/// <summary>
/// Position, Euler rotation (degrees, applied Z then X then Y) and scale relative to the parent.
/// Matrices use the row-vector convention of System.Numerics: world = local × parent world.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    /// <summary>
    /// The stored form of the rotation. LocalEulerAngles keeps angles as given, so 450 stays 450,
    /// while setting LocalRotation stores angles wrapped below 360.
    /// </summary>
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _localDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Set on every change of this transform or an ancestor; cleared by whoever reads it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkLocalDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkLocalDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkLocalDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(_localEuler);
        set => LocalEulerAngles = QuaternionToEuler(value);
    }

    /// <summary>Scale, then rotation, then translation; kept until the local pose changes.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _local = ComputeLocalMatrix();
                _localDirty = false;
            }
            return _local;
        }
    }

    private Matrix4x4 ComputeLocalMatrix()
    {
        var s = _localScale;
        var p = _localPosition;
        // The exact comparison with zero works for poses set from quaternions too, because Wrap360
        // snaps tiny angles to 0.
        if (_localEuler.X == 0f && _localEuler.Y == 0f)
        {
            // A turn about z alone (everything in 2D): the matrix directly, without a quaternion.
            var (sin, cos) = MathF.SinCos(_localEuler.Z * Deg2Rad);
            // Rows are the scaled local axes, then the position. With Z = 90 and scale (2, 1, 1),
            // the first row is about (0, 2, 0): local X points up at twice the length.
            return new Matrix4x4(
                cos * s.X, sin * s.X, 0f, 0f,
                -sin * s.Y, cos * s.Y, 0f, 0f,
                0f, 0f, s.Z, 0f,
                p.X, p.Y, p.Z, 1f);
        }
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(EulerToQuaternion(_localEuler)) * Matrix4x4.CreateTranslation(p);
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // The recursion also refreshes stale ancestors, so a node with a current world
                // matrix has current ancestors. MarkDirty must reach every descendant to keep this
                // true.
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            // A root's local and world positions are the same. Otherwise the value is taken back
            // through the parent's matrix: under a parent at (10, 0, 0) with scale 2, world (14,
            // 0, 0) becomes local (2, 0, 0).
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : LocalRotation * _parent.Rotation;
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            LocalRotation = value * Quaternion.Inverse(_parent.Rotation);
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations, so it cannot express the
    /// skew that a rotated child gets under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// TransformNormal leaves out the translation, and normalizing removes the scale. An axis
    /// scaled to zero gives a zero vector.
    /// </summary>
    public Vector3 Right => Vector3.TransformNormal(Vector3.UnitX, WorldMatrix).Normalized();
    public Vector3 Up => Vector3.TransformNormal(Vector3.UnitY, WorldMatrix).Normalized();

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Roots have no parent list to search, so their index comes from the engine.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index is clamped after the removal, so it counts among the remaining siblings. For
        // A, B, C, moving A to 5 clamps to 2 and gives B, C, A. Order does not affect matrices, so
        // nothing is marked stale.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    internal void AttachTo(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything changes. A loop in the tree would make the
        // world matrix and dirty marking recurse without end.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        // Must be read before the links change, since it depends on the old parent.
        Matrix4x4 world = WorldMatrix;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Matrix4x4 local = world;
            if (parent is not null)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                // Solves world = local × parent world for the local matrix.
                local = world * inv;
            }
            if (Matrix4x4.Decompose(local, out var scale, out var rot, out var pos))
            {
                _localScale = scale;
                _localEuler = QuaternionToEuler(rot);
                _localPosition = pos;
            }
            else
            {
                // A skewed matrix cannot be split into scale, rotation and translation. Only the
                // position is carried over then, and the previous local rotation and scale stay.
                _localPosition = local.Translation;
            }
        }
        // Needed even when the local pose is kept, because the new parent alone changes the world
        // matrix of this whole branch.
        MarkLocalDirty();
    }

    private void MarkLocalDirty()
    {
        _localDirty = true;
        MarkDirty();
    }

    private void MarkDirty()
    {
        HasChanged = true;
        // A stale node without children has nothing left to mark. One with children still goes on,
        // so that HasChanged is set again on descendants whose readers have cleared it.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion EulerToQuaternion(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), for the Z-X-Y order above.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Rotation matrix elements for q (row-vector convention).
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m32 = 2f * (yz - wx);
        // Rounding can push the value slightly past 1, where Asin would return NaN.
        float sinX = Math.Clamp(-m32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2f * (xz + wy), 1f - 2f * (xx + yy));
            z = MathF.Atan2(2f * (xy + wz), 1f - 2f * (xx + zz));
        }
        else
        {
            // With X near 90 or 270 degrees, Y and Z turn about the same axis and cannot be told
            // apart. Z is set to 0 and Y takes the whole turn.
            y = MathF.Atan2(-2f * (xz - wy), 1f - 2f * (yy + zz));
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 becomes 270. Values within 1e-4 of 0
        // or 360 become exactly 0, so rounding noise such as -0.00001 does not come out as almost
        // 360.
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f - 1e-4f) r = 0f;
        if (MathF.Abs(r) < 1e-4f) r = 0f;
        return r;
    }
}

/// <summary>
/// Gives a zero vector for lengths up to 1e-12, where a plain division could produce NaN.
/// </summary>
internal static class VectorExtensions
{
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
