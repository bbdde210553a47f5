using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Placement of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) { _owner = owner; }

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalizing here keeps rounding error from building up over repeated RotateLocal calls.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix => Compose(_localPosition, _localRotation, _localScale);

    /// <summary>The local matrix a transform placed so would have.</summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Written out instead of multiplying three matrices: the same numbers (adding 0 keeps the products'
        // signed zeros), for a fraction of the work; figures read this for every part many times a frame.
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            scale.X * r.M11 + 0f, scale.X * r.M12 + 0f, scale.X * r.M13 + 0f, 0f,
            scale.Y * r.M21 + 0f, scale.Y * r.M22 + 0f, scale.Y * r.M23 + 0f, 0f,
            scale.Z * r.M31 + 0f, scale.Z * r.M32 + 0f, scale.Z * r.M33 + 0f, 0f,
            position.X + 0f, position.Y + 0f, position.Z + 0f, 1f);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _owner.Parent; p is not null; p = p.Parent) m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        // An object's own rotation and scale do not move its origin, so only the parent's matrix
        // applies.
        get => _owner.Parent is null ? _localPosition : Vector3.Transform(_localPosition, _owner.Parent.Transform.WorldMatrix);
        set
        {
            if (_owner.Parent is null) { _localPosition = value; return; }
            Matrix4x4.Invert(_owner.Parent.Transform.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            // Quaternion products apply the right factor first, so ancestors go on the left, the
            // reverse of WorldMatrix.
            for (var p = _owner.Parent; p is not null; p = p.Parent) q = p.Transform.LocalRotation * q;
            return q;
        }
        set
        {
            var parent = _owner.Parent is null ? Quaternion.Identity : _owner.Parent.Transform.Rotation;
            // Cancels the parent's rotation, so that parent * local gives the requested value.
            LocalRotation = Quaternion.Inverse(parent) * value;
        }
    }

    /// <summary>Forward is +Z in object space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Within a millionth of a unit there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Forward parallel to up gives a zero cross product. For forward (0,1,0), Z yields right
        // (-1,0,0) and newUp (0,0,1).
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns about the object's own axis by degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
}
