using nLoom.Lockstep.Core;

namespace Battle.Logic.Common.Formulas.UserData;

/// <summary>Extra data an effect passes into a formula evaluation.</summary>
public class FormulaUserData
{
}

/// <summary>The (negated) amount of the property operation that triggered a splash damage.</summary>
public class FUDPropOperationResult : FormulaUserData
{
    public FixedPoint Value { get; set; }
}
