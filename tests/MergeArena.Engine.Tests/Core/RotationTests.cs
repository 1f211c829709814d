using System.Numerics;

namespace MergeArena.Engine.Tests.Core;

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Same rotation to about 0.01 degrees, judged by where it takes the axes.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string what)
    {
        foreach (var axis in new[] { Q.Forward, Q.Up, Q.Right })
            Assert.True(Vector3.Distance(Q.Rotate(expected, axis), Q.Rotate(actual, axis)) < 2e-4f, what);
    }

    [Fact]
    public void Mul_applies_the_right_operand_first()
    {
        var yaw = Q.AngleAxis(90, Q.Up);
        var pitch = Q.AngleAxis(90, Q.Right);
        // pitch takes up to forward, yaw then takes forward to right
        Near(V(1, 0, 0), Q.Rotate(Q.Mul(yaw, pitch), Q.Up));
        Near(V(0, 0, 1), Q.Rotate(Q.Mul(pitch, yaw), Q.Up));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw right turns forward to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll turns right to up
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]   // z, then x, then y
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Euler_rotates_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(V(ex, ey, ez), Q.Rotate(Q.Euler(x, y, z), V(vx, vy, vz)));
    }

    // A pitch a fraction of a degree off the pole was snapped onto it, losing yaw and roll.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 10, 200)]
    [InlineData(45, 135, 270)]
    [InlineData(300, 359, 1)]
    [InlineData(89, 30, 40)]
    [InlineData(89.9f, 30, 40)]
    [InlineData(89.8f, 10, 300)]
    [InlineData(270.2f, 45, 45)]
    [InlineData(271, 200, 100)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 0, 180)]
    public void ToEuler_gives_back_the_angles_of_Euler(float x, float y, float z)
    {
        var e = Q.ToEuler(Q.Euler(x, y, z));
        SameRotation(Q.Euler(x, y, z), Q.Euler(e), $"({x},{y},{z}) came back as {e}");
        Assert.Equal(x, e.X, 0.05f);
        Assert.Equal(y, e.Y, 0.05f);
        Assert.Equal(z, e.Z, 0.05f);
    }

    // At x = ±90 yaw and roll turn about the same axis; any split of them is the same rotation.
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 45)]
    [InlineData(90, 120, 250)]
    [InlineData(270, 30, 0)]
    [InlineData(-90, 10, 80)]
    [InlineData(180, 0, 0)]
    [InlineData(180, 90, 45)]
    [InlineData(-30, -45, -60)]
    [InlineData(720, 400, -370)]
    [InlineData(89.99f, 30, 40)]
    [InlineData(90.01f, 30, 40)]
    public void ToEuler_of_any_rotation_rebuilds_the_same_rotation(float x, float y, float z)
    {
        var q = Q.Euler(x, y, z);
        var e = Q.ToEuler(q);
        SameRotation(q, Q.Euler(e), $"({x},{y},{z}) came back as {e}");
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0.3f, -0.2f, -0.9f)]
    [InlineData(-0.01f, 0, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_upright(float x, float y, float z)
    {
        var dir = Vector3.Normalize(V(x, y, z));
        var q = Q.LookRotation(V(x, y, z), Q.Up);
        Near(dir, Q.Rotate(q, Q.Forward));
        var up = Q.Rotate(q, Q.Up);
        var right = Q.Rotate(q, Q.Right);
        Assert.Equal(1f, up.Length(), 1e-4f);
        Assert.Equal(0f, Vector3.Dot(up, dir), 1e-4f);
        Near(Vector3.Cross(up, dir), right);
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.Equal(0f, right.Y, 1e-4f);
            Assert.True(up.Y > 0f, $"up {up} is upside down");
        }
    }

    [Fact]
    public void LookRotation_along_forward_is_the_identity()
    {
        Assert.True(Q.Angle(Quaternion.Identity, Q.LookRotation(Q.Forward)) < 0.01f);
    }
}
