using Battle.Com.Exceptions;

namespace Battle.Com.Constants;

/// <summary>Conversions of camps.</summary>
public static class CampDef
{
    /// <summary>The camp flag of a camp type: the same number for Neutral, Friend and Enemy.</summary>
    public static CampFlag GetCampFlagByType(CampType campType) => campType switch
    {
        CampType.Neutral => CampFlag.Camp_0,
        CampType.Friend => CampFlag.Camp_1,
        CampType.Enemy => CampFlag.Camp_2,
        _ => throw new EnumValueUnhandledException<CampType>(campType),
    };

    /// <summary>The camp flag of a camp type given as its number; a number of no camp type raises.</summary>
    public static CampFlag GetCampFlagByType(int campType) => GetCampFlagByType((CampType)campType);
}
