using System.Numerics;

namespace Plumpfin.Platform;

/// <summary>Rotation helpers in the scene's axes (x right, y up, z forward into the screen).</summary>
public static class Rotations
{
    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and +y as close to <paramref name="up"/> as it
    /// can stay square to forward. An up along forward (or zero) keeps only the forward turn.
    /// </summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // no usable up: the shortest turn from +z to forward
            var axis = Vector3.Cross(Vector3.UnitZ, f);
            float dot = Math.Clamp(Vector3.Dot(Vector3.UnitZ, f), -1f, 1f);
            if (axis.LengthSquared() < 1e-12f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), StableMath.Acos(dot));
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
