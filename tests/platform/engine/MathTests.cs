/*
 * Pins the numeric conventions of the engine's math types: left-handed axes with y up, angles in
 * degrees, and Euler rotations applied z, then x, then y. The rotation tests take their rows from
 * tables of plain float arrays, and the others state their values inline. The tests share no state
 * and start no engine, so their order is free. Rounded results are compared through the Near
 * helpers, exact ones with Assert.Equal.
 */
namespace RunaEngine.Tests;

public class MathTests
{
    /// <summary>
    /// The tolerance is inclusive. A NaN result fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");

    /// <summary>
    /// Euler angles (x, y, z) → quaternion Ry(y)·Rx(x)·Rz(z) (x, y, z, w), the rotated +z, and the angles read
    /// back in [0, 360). The first five rows are the battle camera's presets: behind the field, pitched down by
    /// a positive x, looking towards +z. Reference values are the product of the three axis rotations in double.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[]> EulerRows() => new()
    {
        { [74.394f, 0, 0], [0.6045574f, 0, 0, 0.7965616f], [0, -0.963134f, 0.269021f], [74.394f, 0, 0] },
        { [50, 0, 0], [0.4226183f, 0, 0, 0.9063078f], [0, -0.766044f, 0.642788f], [50, 0, 0] },
        { [21.301f, 0, 0], [0.1848176f, 0, 0, 0.9827728f], [0, -0.363267f, 0.931685f], [21.301f, 0, 0] },
        { [21.301f, -5.44f, -1.97f], [0.1853839f, -0.0434572f, -0.0081062f, 0.9816713f], [-0.088327f, -0.363267f, 0.927489f], [21.301f, 354.56f, 358.03f] },
        { [21.301f, 5.544f, 2.011f], [0.1854070f, 0.0442817f, 0.0082892f, 0.9816286f], [0.090010f, -0.363267f, 0.927327f], [21.301f, 5.544f, 2.011f] },
        { [30, 45, 60], [0.3919038f, 0.2005621f, 0.3604234f, 0.8223632f], [0.612372f, -0.5f, 0.612372f], [30, 45, 60] },
        // A positive yaw turns +z towards +x (left-handed, y up).
        { [0, 90, 0], [0, 0.7071068f, 0, 0.7071068f], [1, 0, 0], [0, 90, 0] },
        // Looking straight down, yaw and roll turn about the same axis: read back as yaw − roll with roll 0.
        { [90, 30, 20], [0.7044160f, 0.0616284f, -0.0616284f, 0.7044160f], [0, -1, 0], [90, 10, 0] },
        { [-30, 200, 370], [-0.1276794f, -0.9437144f, -0.2392983f, 0.1893079f], [-0.296198f, 0.5f, -0.813798f], [330, 200, 10] },
    };

    [Theory]
    [MemberData(nameof(EulerRows))]
    public void Euler_angles_turn_into_quaternions_z_then_x_then_y_and_back(float[] euler, float[] quaternion, float[] forward, float[] back)
    {
        // The row (-30, 200, 370) shows the wrapping: it reads back as (330, 200, 10), as -30 +
        // 360 = 330 and 370 - 360 = 10.
        Quaternion q = Quaternion.Euler(euler[0], euler[1], euler[2]);
        // Comparing components also pins the sign. The negated quaternion is the same rotation but
        // would fail here.
        for (int i = 0; i < 4; i++) Near(quaternion[i], i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W }, 2e-7f);
        Near(new Vector3(forward[0], forward[1], forward[2]), q * Vector3.Forward);

        Vector3 angles = q.EulerAngles;
        for (int i = 0; i < 3; i++)
        {
            // 359.99998f is stored as the largest float below 360, so this inclusive range means
            // [0, 360).
            Assert.InRange(angles[i], 0f, 359.99998f);
            Near(back[i], angles[i], 2e-3f);
        }
        // Compares rotations, not angles, because different angles can describe one rotation: (90,
        // 30, 20) reads back as (90, 10, 0).
        Quaternion again = Quaternion.Euler(angles);
        Assert.True(Quaternion.Angle(q, again) < 0.01f);
    }

    [Fact]
    public void Composition_applies_the_right_hand_rotation_first()
    {
        // In yaw * pitch, pitch first turns +z to -y, which a turn about y leaves alone. In pitch
        // * yaw, yaw first turns +z to +x, which a turn about x leaves alone. The two products
        // thus tell the orders apart.
        Quaternion yaw = Quaternion.AngleAxis(90, Vector3.Up), pitch = Quaternion.AngleAxis(90, Vector3.Right);
        Near(new Vector3(0, -1, 0), (yaw * pitch) * Vector3.Forward);
        Near(new Vector3(1, 0, 0), (pitch * yaw) * Vector3.Forward);
        Near(Vector3.Forward, Quaternion.Inverse(yaw) * (yaw * Vector3.Forward));
    }

    /// <summary>
    /// Directions need not have unit length: (3, 0, 3) is a plain 45 degree yaw. A downward look
    /// gives a positive x angle.
    /// </summary>
    public static TheoryData<float[], float[]> LookRows() => new()
    {
        { [0, 0, 1], [0, 0, 0] },
        { [1, 0, 0], [0, 90, 0] },
        { [0, 0, -1], [0, 180, 0] },
        { [0, -1, 1], [45, 0, 0] },
        { [3, 0, 3], [0, 45, 0] },
    };

    [Theory]
    [MemberData(nameof(LookRows))]
    public void LookRotation_turns_plus_z_onto_the_direction_with_y_up(float[] direction, float[] euler)
    {
        var d = new Vector3(direction[0], direction[1], direction[2]);
        Quaternion q = Quaternion.LookRotation(d);
        Near(d.Normalized, q * Vector3.Forward);
        Assert.True(Quaternion.Angle(Quaternion.Euler(euler[0], euler[1], euler[2]), q) < 0.01f);
        // Matching the forward axis alone would leave the roll free, so up is checked as well.
        Assert.True((q * Vector3.Up).Y >= 0, "up stays on the upper side");
    }

    [Fact]
    public void LookRotation_straight_up_and_of_nothing_still_gives_a_rotation()
    {
        // Straight up is parallel to the default up axis, which then cannot fix the roll, so only
        // the forward axis is checked. A zero vector has no direction and gives the identity.
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Up) * Vector3.Forward);
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
    }

    /// <summary>Rectangles as (x, y, width, height) and whether they overlap: touching edges and corners do not.</summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 1, 1, 2, 2, true)]
    [InlineData(0, 0, 2, 2, 2, 0, 2, 2, false)]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 2, false)]
    [InlineData(0, 0, 2, 2, 2, 2, 1, 1, false)]
    [InlineData(0, 0, 2, 2, -1, -1, 1, 1, false)]
    [InlineData(0, 0, 4, 4, 1, 1, 1, 1, true)]
    [InlineData(0, 0, 2, 2, 1.999f, 1.999f, 1, 1, true)]
    [InlineData(2, 2, -2, -2, 1, 1, 2, 2, true)]
    [InlineData(0, 0, 0, 0, 0, 0, 1, 1, false)]
    public void Rectangles_overlap_strictly(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool overlap)
    {
        // Each pair is tested both ways, as overlap must be symmetric. A negative size is still an
        // area: (2, 2, -2, -2) covers 0 to 2 on both axes and overlaps a square starting at 1. An
        // empty rectangle overlaps nothing.
        var a = new Rect(ax, ay, aw, ah);
        var b = new Rect(bx, by, bw, bh);
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
    }

    [Fact]
    public void A_rectangle_holds_its_lower_left_edges_but_not_its_upper_right_ones()
    {
        // The square spans 1 to 3 on both axes, so x = 3 or y = 3 is already outside, and
        // neighbouring rectangles never share a point.
        var r = new Rect(1, 1, 2, 2);
        Assert.True(r.Contains(new Vector2(1, 1)));
        Assert.False(r.Contains(new Vector2(3, 2)));
        Assert.False(r.Contains(new Vector2(2, 3)));
        Assert.Equal(new Vector2(2, 2), r.Center);
    }

    [Fact]
    public void A_transform_matrix_and_its_inverse_undo_each_other()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, -2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 0.5f, 3));
        Matrix4x4 i = m * m.Inverse;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++) Near(r == c ? 1 : 0, i[r, c]);
        }
        var p = new Vector3(0.3f, 4, -5);
        Near(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)), 1e-4f);
        // Rotation and translation leave the determinant alone, so it is the product of the
        // scales: 2 * 0.5 * 3 = 3.
        Near(3f, m.Determinant, 1e-4f);
        // A scale of 0 on one axis cannot be undone. The inverse is then the zero matrix, not an
        // exception.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).Inverse);
    }

    [Fact]
    public void Bounds_grow_to_hold_points_and_planes_cast_rays()
    {
        // The second argument is the full size, so the box starts at -0.5 to 0.5. The point (2,
        // -1, 0) moves only the x maximum and the y minimum.
        var b = new Bounds(Vector3.Zero, Vector3.One);
        b.Encapsulate(new Vector3(2, -1, 0));
        Assert.Equal(new Vector3(-0.5f, -1, -0.5f), b.Min);
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), b.Max);
        // The upper face belongs to the bounds, unlike the upper edges of a Rect.
        Assert.True(b.Contains(new Vector3(2, 0, 0)));

        var ground = new Plane(Vector3.Up, Vector3.Zero);
        // The ray direction has length 2, yet the hit is at 5 and not 2.5: the result is a
        // distance, not a multiple of the given vector. A ray parallel to the plane misses.
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -2, 0)), out float enter));
        Assert.Equal(5f, enter);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.Right), out _));
        Assert.Equal(-3f, ground.GetDistanceToPoint(new Vector3(7, -3, 1)));
    }

    [Fact]
    public void Angle_helpers_wrap_into_their_ranges()
    {
        // Worked values: -1.5 + 2 = 0.5; 350 - 10 = 340, which wraps to -20; a half turn stays
        // +180; 3 runs up to 2 and back to 1; (3 - 2) / (6 - 2) = 0.25.
        Assert.Equal(0.5f, EngineMath.Repeat(-1.5f, 2));
        Assert.Equal(-20f, EngineMath.DeltaAngle(10, 350));
        Assert.Equal(180f, EngineMath.DeltaAngle(0, 180));
        Assert.Equal(1f, EngineMath.PingPong(3, 2));
        Assert.Equal(0.25f, EngineMath.InverseLerp(2, 6, 3));
    }
}
