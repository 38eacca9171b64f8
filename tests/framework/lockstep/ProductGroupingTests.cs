/*
 * Compares raw fixed-point results of rotation, matrix, interpolation and scalar formulas with
 * stored integers, without a tolerance. One table maps a case name to a delegate that computes the
 * value, the other pairs the same name with the expected text, and the theory looks up each
 * expected row by name. The operands are shared static fields, and small helpers turn results into
 * raw integers joined by a bar. A raw value is the number times 4294967296, so a difference of one
 * in the last bit fails the case.
 */
using nLoom.Lockstep.Core;

namespace nLoom.Lockstep.Tests;

/// <summary>
/// Every product in the rotation, matrix and interpolation formulas is rounded on its own, so the grouping of
/// the products decides the last bits of the result and with it a replay. The other tests check these
/// formulas only to within a tolerance; this table pins their raw values, worked out from the formulas with
/// exact integer arithmetic outside this code base. Fractional inputs make every rounding count.
/// </summary>
public class ProductGroupingTests
{
    /// <summary>
    /// Static initializers run from top to bottom, so this field has to stay above those that use
    /// it; read earlier, it would be zero. One third has no exact binary form, so products with it
    /// have to be rounded.
    /// </summary>
    private static readonly FixedPoint Third = FixedPoint.One / 3;
    private static readonly FixedPoint FourThirds = FixedPoint.One + Third;
    private static readonly FixedVector V = new(Third + 2, new FixedPoint(-7) / 5, new FixedPoint(11) / 7);
    private static readonly FixedVector U = new(Third, FixedPoint.One, -(FixedPoint.One / 7));
    private static readonly FixedVector W = new(-2, new FixedPoint(5) / 3, FixedPoint.One);
    private static readonly FixedQuaternion Q = FixedQuaternion.Euler(10, 35, -20);
    private static readonly FixedQuaternion Q2 = FixedQuaternion.Euler(-50, 120, 5);

    private static readonly FixedMatrix M3 = new(
        Third + 2, new FixedPoint(-1) / 7, 1,
        new FixedPoint(3) / 5, 4, -Third,
        -1, new FixedPoint(2) / 9, new FixedPoint(5) / 2);

    /// <summary>
    /// Neither the last row nor the last column is 0, 0, 0, 1, so the general inverse and
    /// determinant are put to work, not a shortcut for affine matrices. The determinant is about
    /// 34.3, well away from the singular case.
    /// </summary>
    private static readonly FixedMatrix4x4 M4 = new(
        Third + 2, new FixedPoint(-1) / 7, 1, 3,
        new FixedPoint(3) / 5, 4, -Third, 0,
        -1, new FixedPoint(2) / 9, new FixedPoint(5) / 2, 1,
        0, 4, new FixedPoint(1) / 11, 1);

    /// <summary>
    /// RawValue is the stored integer, so the text shows differences that a rounded decimal would
    /// hide. FixedPoint.One prints as 4294967296.
    /// </summary>
    private static string Raws(params FixedPoint[] values) => string.Join("|", values.Select(v => v.RawValue));
    private static string Raws(FixedVector v) => Raws(v.x, v.y, v.z);
    private static string Raws(FixedQuaternion q) => Raws(q.x, q.y, q.z, q.w);

    /// <summary>
    /// Joins both out results in one string: the three axis components first, then the angle in
    /// radians.
    /// </summary>
    private static string AxisAngle(FixedQuaternion q)
    {
        FixedQuaternion.ToAxisAngleRad(q, out FixedVector axis, out FixedPoint angle);
        return Raws(axis) + "|" + angle.RawValue;
    }

    private static string Invert(FixedMatrix m)
    {
        FixedMatrix.Invert(m, out FixedMatrix result);
        return result.ToString();
    }

    private static string SmoothDamp()
    {
        // SmoothDamp returns a value and also updates the velocity, so both are pinned, output
        // first. The local is needed because a readonly field cannot be passed by ref here.
        FixedPoint velocity = Third;
        FixedPoint output = FixedMath.SmoothDamp(Third, 10, ref velocity, new FixedPoint(7) / 10, 8, FixedPoint.One / 30);
        return Raws(output, velocity);
    }

    /// <summary>
    /// Goes from angles to a quaternion, to a matrix and back. With 170 degrees or more on one
    /// axis, w is small (raw 372870515, about 0.087, in the x case), which makes the matrix trace
    /// negative and that axis's diagonal entry the largest. The letter in brackets in a case name
    /// gives this axis, so the three cases cover the three choices of largest entry.
    /// </summary>
    private static FixedQuaternion ThroughMatrix(int x, int y, int z) =>
        FixedQuaternion.CreateFromMatrix(FixedMatrix.CreateFromQuaternion(FixedQuaternion.Euler(x, y, z)));

    /// <summary>
    /// Delegates put off the work until a case runs, so an exception in one formula fails that case
    /// and not the initialization of the class. Angles go in as degrees for the quaternion calls
    /// and as radians for the matrix rotations. The quaternion AngleAxis gets V at its full length,
    /// while the matrix form gets it normalized.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Actual = new()
    {
        ["Euler(10, 35, -20)"] = () => Raws(Q),
        ["q * v"] = () => Raws(Q * V),
        ["q * q2"] = () => Raws(Q * Q2),
        ["Inverse(q * 1.5)"] = () => Raws(FixedQuaternion.Inverse(FixedQuaternion.Multiply(Q, new FixedPoint(3) / 2))),
        ["LookRotation(v, up)"] = () => Raws(FixedQuaternion.LookRotation(V)),
        ["LookRotation(v, u)"] = () => Raws(FixedQuaternion.LookRotation(V, U)),
        ["CreateFromMatrix(Euler(170, 10, 0)) [x]"] = () => Raws(ThroughMatrix(170, 10, 0)),
        ["CreateFromMatrix(Euler(10, 170, 5)) [y]"] = () => Raws(ThroughMatrix(10, 170, 5)),
        ["CreateFromMatrix(Euler(0, 10, 175)) [z]"] = () => Raws(ThroughMatrix(0, 10, 175)),
        ["Slerp(q, q2, 0.3)"] = () => Raws(FixedQuaternion.Slerp(Q, Q2, new FixedPoint(3) / 10)),
        ["RotateTowards(q, q2, 25)"] = () => Raws(FixedQuaternion.RotateTowards(Q, Q2, 25)),
        ["Lerp(q, q2, 2/3)"] = () => Raws(FixedQuaternion.Lerp(Q, Q2, new FixedPoint(2) / 3)),
        ["Angle(q, q2)"] = () => Raws(FixedQuaternion.Angle(Q, Q2)),
        ["q2.eulerAngles"] = () => Raws(Q2.eulerAngles),
        ["AngleAxis(73, v)"] = () => Raws(FixedQuaternion.AngleAxis(73, V)),
        ["FromToRotation(v, w)"] = () => Raws(FixedQuaternion.FromToRotation(V, W)),
        ["ToAxisAngleRad(q)"] = () => AxisAngle(Q),
        ["FixedMatrix.Inverse(m)"] = () => FixedMatrix.Inverse(M3).ToString(),
        ["FixedMatrix.Invert(m)"] = () => Invert(M3),
        ["m.Determinant()"] = () => Raws(M3.Determinant()),
        ["CreateFromQuaternion(q)"] = () => FixedMatrix.CreateFromQuaternion(Q).ToString(),
        ["CreateFromQuaternion(q).eulerAngles"] = () => Raws(FixedMatrix.CreateFromQuaternion(Q).eulerAngles),
        ["FixedMatrix.AngleAxis(4/3, v.normalized)"] = () => FixedMatrix.AngleAxis(FourThirds, V.normalized).ToString(),
        ["FixedMatrix4x4.Inverse(M)"] = () => FixedMatrix4x4.Inverse(M4).ToString(),
        ["M.determinant"] = () => Raws(M4.determinant),
        ["TRS(v, q, s)"] = () => FixedMatrix4x4.TRS(V, Q, new FixedVector(2, Third, new FixedPoint(5) / 7)).ToString(),
        ["RotateX(4/3, v)"] = () => FixedMatrix4x4.RotateX(FourThirds, V).ToString(),
        ["RotateY(4/3, v)"] = () => FixedMatrix4x4.RotateY(FourThirds, V).ToString(),
        ["RotateZ(4/3, v)"] = () => FixedMatrix4x4.RotateZ(FourThirds, V).ToString(),
        ["SmoothDamp(1/3, 10, ref 1/3, 0.7, 8, 1/30)"] = SmoothDamp,
        ["Hermite(1/3, -7/5, 11/7, 2, 0.3)"] = () => Raws(FixedMath.Hermite(Third, new FixedPoint(-7) / 5, new FixedPoint(11) / 7, 2, new FixedPoint(3) / 10)),
        ["CatmullRom(1/3, -7/5, 11/7, 2, 0.3)"] = () => Raws(FixedMath.CatmullRom(Third, new FixedPoint(-7) / 5, new FixedPoint(11) / 7, 2, new FixedPoint(3) / 10)),
        ["Atan(11/7)"] = () => Raws(FixedPoint.Atan(new FixedPoint(11) / 7)),
        ["Pow(11/7, -7/5)"] = () => Raws(FixedMath.Pow(new FixedPoint(11) / 7, new FixedPoint(-7) / 5)),
    };

    /// <summary>
    /// Inverse and Invert of the same matrix are pinned apart because they differ in the last bits,
    /// 1556050843 against 1556050840 in the first entry, so one cannot replace the other. The
    /// translation also sits in different places: TRS has it at the end of the first three rows
    /// (10021590357 is 7/3), RotateX, RotateY and RotateZ in the last row.
    /// </summary>
    public static TheoryData<string, string> Expected => new()
    {
        { "Euler(10, 35, -20)", "128176607|1329040348|-819402777|3999068098" },
        { "q * v", "8937889455|-10111849002|-68538096" },
        { "q * q2", "510984876|3848688417|1520171604|1030686297" },
        { "Inverse(q * 1.5)", "-85451072|-886026900|546268518|2666045401" },
        { "LookRotation(v, up)", "867656246|1964176743|-461738712|3690897423" },
        { "LookRotation(v, u)", "563767912|2071951588|-1009190564|3580148158" },
        { "CreateFromMatrix(Euler(170, 10, 0)) [x]", "4262345669|32621623|-372903285|372870515" },
        { "CreateFromMatrix(Euler(10, 170, 5)) [y]", "218509675|4256866017|-356284145|388781285" },
        { "CreateFromMatrix(Euler(0, 10, 175)) [z]", "373971290|16324920|4274553166|186596530" },
        { "Slerp(q, q2, 0.3)", "-165987586|2191560103|-48760052|3689675169" },
        { "RotateTowards(q, q2, 25)", "-94950798|1996376063|-238577040|3794089126" },
        { "Lerp(q, q2, 2/3)", "-515104911|3015568679|922477801|2869981056" },
        { "Angle(q, q2)", "472581678722" },
        { "q2.eulerAngles", "-484944946270|0|567150039231" },
        { "AngleAxis(73, v)", "1897057384|-1138234445|1277610076|3452543041" },
        { "FromToRotation(v, w)", "-2257868093|-3076479037|611728875|1873456767" },
        { "ToAxisAngleRad(q)", "351409741|3643704848|-2246479481|3207242158" },
        { "FixedMatrix.Inverse(m)", "1556050843|89489269|-610488435|-180204418|1055483017|212812836|638438508|-58025005|1454874848" },
        { "FixedMatrix.Invert(m)", "1556050840|89489268|-610488434|-180204418|1055483014|212812835|638438506|-58025006|1454874845" },
        { "m.Determinant()", "119426602972" },
        { "CreateFromQuaternion(q)", "3159792574|-1446574752|-2523861418|1605227304|3974662110|-268422242|2426046218|-745806066|3464796836" },
        { "CreateFromQuaternion(q).eulerAngles", "52291678605|148911999850|-116589455528" },
        { "FixedMatrix.AngleAxis(4/3, v.normalized)", "2821479248|1000920664|3079635811|-3174311004|1662337733|2367937279|-640116043|-3831649139|1831791574" },
        { "FixedMatrix4x4.Inverse(M)", "1048609845|3317878379|142516048|-3288345586|-139210544|794675990|151980992|265650637|216971201|2623391110|2080300802|-2731214407|537117519|-3417194063|-797042227|3480656954" },
        { "M.determinant", "147366821705" },
        { "TRS(v, q, s)", "6319585146|535075767|1732890157|10021590357|-2893149504|1324887369|-532718619|-6012954214|-5047722836|-89474081|2474854882|6749234322|0|0|0|4294967296" },
        { "RotateX(4/3, v)", "4294967296|0|0|0|0|1010320632|4174445627|0|0|-4174445627|1010320632|0|0|1961337797|11005811492|4294967296" },
        { "RotateY(4/3, v)", "1010320632|0|-4174445627|0|0|4294967296|0|0|4174445627|0|1010320632|0|1104332422|0|14901960743|4294967296" },
        { "RotateZ(4/3, v)", "1010320632|4174445627|0|0|-4174445627|1010320632|0|0|0|0|4294967296|0|1819951671|-14338878459|0|4294967296" },
        { "SmoothDamp(1/3, 10, ref 1/3, 0.7, 8, 1/30)", "1574700446|7128620189" },
        { "Hermite(1/3, -7/5, 11/7, 2, 0.3)", "1155182581" },
        { "CatmullRom(1/3, -7/5, 11/7, 2, 0.3)", "-3325470465" },
        { "Atan(11/7)", "4312435402" },
        { "Pow(11/7, -7/5)", "2281115935" },
    };

    /// <summary>
    /// A name missing from Actual fails with a KeyNotFoundException, but an entry there without an
    /// expected row is never run, so a new formula needs both. Rewriting a formula into an
    /// algebraically equal one can fail here, since (a * b) * c and a * (b * c) may round
    /// differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expected))]
    public void RawValuesFollowTheProductGrouping(string name, string expected) => Assert.Equal(expected, Actual[name]());
}
