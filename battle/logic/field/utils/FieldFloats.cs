using nLoom.Lockstep.Core;

namespace Battle.Logic.Field.Utils;

/// <summary>The field's one single-precision step, under its own name, so that no other float arithmetic is written.</summary>
internal static class FieldFloats
{
    /// <summary>
    /// value × factor as one single-precision multiplication (the integer converted to float first), then truncated
    /// to fixed point: the grid's x extent from its float tile width.
    /// </summary>
    public static FixedPoint SingleProduct(float value, int factor)
    {
        float product = value * factor;
        return FixedPoint.FromFloat(product);
    }
}
