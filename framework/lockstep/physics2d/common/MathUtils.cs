namespace nLoom.Lockstep.Core.Physics2D.Common;

/// <summary>Vector helpers of the physics engine; every product is rounded on its own, in the grouping written.</summary>
public static class MathUtils
{
    public static FixedPoint Cross(ref FixedVector2 a, ref FixedVector2 b) => a.x * b.y - a.y * b.x;

    public static FixedPoint Cross(FixedVector2 a, FixedVector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>The vector a turned clockwise and scaled: (s·a.y, −s·a.x).</summary>
    public static FixedVector2 Cross(FixedVector2 a, FixedPoint s) => new(s * a.y, -s * a.x);

    /// <summary>The vector a turned counter-clockwise and scaled: (−s·a.y, s·a.x).</summary>
    public static FixedVector2 Cross(FixedPoint s, FixedVector2 a) => new(-s * a.y, s * a.x);

    public static FixedVector Cross(FixedVector a, FixedVector b) => new(
        a.y * b.z - a.z * b.y,
        a.z * b.x - a.x * b.z,
        a.x * b.y - a.y * b.x);

    public static FixedPoint Dot(ref FixedVector2 a, ref FixedVector2 b) => a.x * b.x + a.y * b.y;

    public static FixedPoint Dot(FixedVector2 a, FixedVector2 b) => a.x * b.x + a.y * b.y;

    public static FixedPoint Dot(FixedVector a, FixedVector b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static FixedVector2 Abs(FixedVector2 v) => new(FixedPoint.Abs(v.x), FixedPoint.Abs(v.y));

    public static FixedPoint Clamp(FixedPoint a, FixedPoint low, FixedPoint high) => FixedMath.Max(low, FixedMath.Min(a, high));

    public static int Clamp(int a, int low, int high) => Math.Max(low, Math.Min(a, high));

    public static FixedVector2 Clamp(FixedVector2 a, FixedVector2 low, FixedVector2 high) =>
        new(Clamp(a.x, low.x, high.x), Clamp(a.y, low.y, high.y));

    public static FixedPoint Distance(FixedVector2 a, FixedVector2 b) => FixedMath.Sqrt(DistanceSquared(a, b));

    public static FixedPoint DistanceSquared(FixedVector2 a, FixedVector2 b)
    {
        FixedPoint dx = a.x - b.x, dy = a.y - b.y;
        return dx * dx + dy * dy;
    }

    public static FixedPoint LengthSquared(FixedVector2 v) => v.x * v.x + v.y * v.y;

    public static FixedPoint Length(FixedVector2 v) => FixedMath.Sqrt(v.x * v.x + v.y * v.y);

    /// <summary>Scales v to unit length and returns its former length; a vector shorter than epsilon is left alone and gives 0.</summary>
    public static FixedPoint Normalize(ref FixedVector2 v)
    {
        FixedPoint length = Length(v);
        if (length < Settings.Epsilon) return FixedPoint.Zero;
        FixedPoint invLength = FixedPoint.One / length;
        v.x *= invLength;
        v.y *= invLength;
        return length;
    }

    /// <summary>The unit vector of v, or v itself when it is shorter than epsilon.</summary>
    public static FixedVector2 Normalized(FixedVector2 v)
    {
        Normalize(ref v);
        return v;
    }

    /// <summary>The rotation applied to v.</summary>
    public static FixedVector2 Mul(ref Rot q, FixedVector2 v) => new(q.c * v.x - q.s * v.y, q.s * v.x + q.c * v.y);

    /// <summary>The inverse rotation applied to v.</summary>
    public static FixedVector2 MulT(ref Rot q, FixedVector2 v) => new(q.c * v.x + q.s * v.y, -q.s * v.x + q.c * v.y);

    /// <summary>The transform applied to v: rotation, then translation.</summary>
    public static FixedVector2 Mul(ref Transform t, FixedVector2 v) =>
        new(t.q.c * v.x - t.q.s * v.y + t.p.x, t.q.s * v.x + t.q.c * v.y + t.p.y);

    public static FixedVector2 Mul(ref Transform t, ref FixedVector2 v) => Mul(ref t, v);

    /// <summary>The inverse transform applied to v.</summary>
    public static FixedVector2 MulT(ref Transform t, FixedVector2 v)
    {
        FixedPoint px = v.x - t.p.x, py = v.y - t.p.y;
        return new FixedVector2(t.q.c * px + t.q.s * py, -t.q.s * px + t.q.c * py);
    }

    public static FixedVector2 MulT(ref Transform t, ref FixedVector2 v) => MulT(ref t, v);

    /// <summary>q·r.</summary>
    public static Rot Mul(Rot q, Rot r) => new() { s = q.s * r.c + q.c * r.s, c = q.c * r.c - q.s * r.s };

    /// <summary>qᵀ·r.</summary>
    public static Rot MulT(Rot q, Rot r) => new() { s = q.c * r.s - q.s * r.c, c = q.c * r.c + q.s * r.s };

    /// <summary>A·B.</summary>
    public static Transform Mul(ref Transform a, ref Transform b) => new() { q = Mul(a.q, b.q), p = Mul(ref a.q, b.p) + a.p };

    /// <summary>Aᵀ·B: B seen from A's frame.</summary>
    public static Transform MulT(ref Transform a, ref Transform b) =>
        new() { q = MulT(a.q, b.q), p = MulT(ref a.q, b.p - a.p) };

    public static FixedVector2 Mul(ref Mat22 a, FixedVector2 v) => new(a.ex.x * v.x + a.ey.x * v.y, a.ex.y * v.x + a.ey.y * v.y);

    public static FixedVector2 MulT(ref Mat22 a, FixedVector2 v) => new(Dot(v, a.ex), Dot(v, a.ey));

    public static FixedVector Mul(Mat33 a, FixedVector v) => v.x * a.ex + v.y * a.ey + v.z * a.ez;

    public static FixedVector2 Mul22(Mat33 a, FixedVector2 v) => new(a.ex.x * v.x + a.ey.x * v.y, a.ex.y * v.x + a.ey.y * v.y);

    /// <summary>The signed angle from p1 to p2, kept within [−π, π].</summary>
    public static FixedPoint VectorAngle(ref FixedVector2 p1, ref FixedVector2 p2)
    {
        FixedPoint theta1 = FixedMath.Atan2(p1.y, p1.x);
        FixedPoint theta2 = FixedMath.Atan2(p2.y, p2.x);
        FixedPoint dtheta = theta2 - theta1;
        FixedPoint twoPi = 2 * FixedMath.Pi;
        while (dtheta > FixedMath.Pi) dtheta -= twoPi;
        while (dtheta < -FixedMath.Pi) dtheta += twoPi;
        return dtheta;
    }

    public static FixedPoint VectorAngle(FixedVector2 p1, FixedVector2 p2) => VectorAngle(ref p1, ref p2);

    /// <summary>Twice the signed area of triangle a b c: positive when counter-clockwise.</summary>
    public static FixedPoint Area(FixedVector2 a, FixedVector2 b, FixedVector2 c) =>
        a.x * (b.y - c.y) + b.x * (c.y - a.y) + c.x * (a.y - b.y);

    public static FixedPoint Area(ref FixedVector2 a, ref FixedVector2 b, ref FixedVector2 c) => Area(a, b, c);

    public static bool IsCollinear(ref FixedVector2 a, ref FixedVector2 b, ref FixedVector2 c, FixedPoint tolerance) =>
        FloatInRange(Area(a, b, c), -tolerance, tolerance);

    /// <summary>True when a lies within [b − delta, b + delta].</summary>
    public static bool FloatEquals(FixedPoint value1, FixedPoint value2, FixedPoint delta) =>
        FloatInRange(value1, value2 - delta, value2 + delta);

    public static bool FloatInRange(FixedPoint value, FixedPoint min, FixedPoint max) => value >= min && value <= max;

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

/// <summary>Sine and cosine of an angle.</summary>
public struct Rot
{
    public FixedPoint s;
    public FixedPoint c;

    public Rot(FixedPoint angle)
    {
        s = FixedMath.Sin(angle);
        c = FixedMath.Cos(angle);
    }

    public void Set(FixedPoint angle)
    {
        s = FixedMath.Sin(angle);
        c = FixedMath.Cos(angle);
    }

    public void SetIdentity()
    {
        s = FixedPoint.Zero;
        c = FixedPoint.One;
    }

    public readonly FixedPoint GetAngle() => FixedMath.Atan2(s, c);

    public readonly FixedVector2 GetXAxis() => new(c, s);

    public readonly FixedVector2 GetYAxis() => new(-s, c);
}

/// <summary>A position and a rotation.</summary>
public struct Transform
{
    public FixedVector2 p;
    public Rot q;

    public Transform(ref FixedVector2 position, ref Rot rotation)
    {
        p = position;
        q = rotation;
    }

    public void SetIdentity()
    {
        p = FixedVector2.zero;
        q.SetIdentity();
    }

    public void Set(FixedVector2 position, FixedPoint angle)
    {
        p = position;
        q.Set(angle);
    }
}

/// <summary>
/// The motion of a body over a step: centre of mass and angle at the start (C0, A0) and the end (C, A), the fraction
/// of the step already done, and the centre of mass in body coordinates.
/// </summary>
public struct Sweep
{
    public FixedPoint A;
    public FixedPoint A0;
    public FixedPoint Alpha0;
    public FixedVector2 C;
    public FixedVector2 C0;
    public FixedVector2 LocalCenter;

    /// <summary>The body transform at the fraction beta of the step.</summary>
    public readonly void GetTransform(out Transform xf, FixedPoint beta)
    {
        FixedPoint oneMinus = FixedPoint.One - beta;
        xf.p = new FixedVector2(oneMinus * C0.x + beta * C.x, oneMinus * C0.y + beta * C.y);
        FixedPoint angle = oneMinus * A0 + beta * A;
        xf.q = new Rot(angle);
        xf.p -= MathUtils.Mul(ref xf.q, LocalCenter);
    }

    /// <summary>Moves the start of the sweep forward to the fraction alpha.</summary>
    public void Advance(FixedPoint alpha)
    {
        FixedPoint beta = (alpha - Alpha0) / (FixedPoint.One - Alpha0);
        C0 += beta * (C - C0);
        A0 += beta * (A - A0);
        Alpha0 = alpha;
    }

    /// <summary>Brings the start angle into [0, 2π) and moves the end angle by the same amount.</summary>
    public void Normalize()
    {
        FixedPoint twoPi = 2 * Settings.Pi;
        FixedPoint d = twoPi * FixedMath.Floor(A0 / twoPi);
        A0 -= d;
        A -= d;
    }
}

/// <summary>A 2×2 matrix by columns.</summary>
public struct Mat22
{
    public FixedVector2 ex;
    public FixedVector2 ey;

    public Mat22(FixedVector2 c1, FixedVector2 c2)
    {
        ex = c1;
        ey = c2;
    }

    public readonly Mat22 Inverse
    {
        get
        {
            FixedPoint a = ex.x, b = ey.x, c = ex.y, d = ey.y;
            FixedPoint det = a * d - b * c;
            if (det != FixedPoint.Zero) det = FixedPoint.One / det;
            return new Mat22(new FixedVector2(det * d, -det * c), new FixedVector2(-det * b, det * a));
        }
    }

    /// <summary>x with A·x = b; a singular matrix gives zero.</summary>
    public readonly FixedVector2 Solve(FixedVector2 b)
    {
        FixedPoint a11 = ex.x, a12 = ey.x, a21 = ex.y, a22 = ey.y;
        FixedPoint det = a11 * a22 - a12 * a21;
        if (det != FixedPoint.Zero) det = FixedPoint.One / det;
        return new FixedVector2(det * (a22 * b.x - a12 * b.y), det * (a11 * b.y - a21 * b.x));
    }
}

/// <summary>A 3×3 matrix by columns.</summary>
public struct Mat33
{
    public FixedVector ex;
    public FixedVector ey;
    public FixedVector ez;

    /// <summary>x with A·x = b; a singular matrix gives zero.</summary>
    public readonly FixedVector Solve33(FixedVector b)
    {
        FixedPoint det = MathUtils.Dot(ex, MathUtils.Cross(ey, ez));
        if (det != FixedPoint.Zero) det = FixedPoint.One / det;
        return new FixedVector(
            det * MathUtils.Dot(b, MathUtils.Cross(ey, ez)),
            det * MathUtils.Dot(ex, MathUtils.Cross(b, ez)),
            det * MathUtils.Dot(ex, MathUtils.Cross(ey, b)));
    }

    /// <summary>x with the upper 2×2 block times x = b; a singular block gives zero.</summary>
    public readonly FixedVector2 Solve22(FixedVector2 b)
    {
        FixedPoint a11 = ex.x, a12 = ey.x, a21 = ex.y, a22 = ey.y;
        FixedPoint det = a11 * a22 - a12 * a21;
        if (det != FixedPoint.Zero) det = FixedPoint.One / det;
        return new FixedVector2(det * (a22 * b.x - a12 * b.y), det * (a11 * b.y - a21 * b.x));
    }

    /// <summary>The inverse of the upper 2×2 block, in the upper block of M (the rest zero).</summary>
    public readonly void GetInverse22(ref Mat33 m)
    {
        FixedPoint a = ex.x, b = ey.x, c = ex.y, d = ey.y;
        FixedPoint det = a * d - b * c;
        if (det != FixedPoint.Zero) det = FixedPoint.One / det;
        m.ex = new FixedVector(det * d, -det * c, 0);
        m.ey = new FixedVector(-det * b, det * a, 0);
        m.ez = new FixedVector(0, 0, 0);
    }

    /// <summary>The inverse of a symmetric matrix; a singular one gives zero.</summary>
    public readonly void GetSymInverse33(ref Mat33 m)
    {
        FixedPoint det = MathUtils.Dot(ex, MathUtils.Cross(ey, ez));
        if (det != FixedPoint.Zero) det = FixedPoint.One / det;

        FixedPoint a11 = ex.x, a12 = ey.x, a13 = ez.x;
        FixedPoint a22 = ey.y, a23 = ez.y;
        FixedPoint a33 = ez.z;

        m.ex.x = det * (a22 * a33 - a23 * a23);
        m.ex.y = det * (a13 * a23 - a12 * a33);
        m.ex.z = det * (a12 * a23 - a13 * a22);

        m.ey.x = m.ex.y;
        m.ey.y = det * (a11 * a33 - a13 * a13);
        m.ey.z = det * (a13 * a12 - a11 * a23);

        m.ez.x = m.ex.z;
        m.ez.y = m.ey.z;
        m.ez.z = det * (a11 * a22 - a12 * a12);
    }
}
