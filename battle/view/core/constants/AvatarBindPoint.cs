using Battle.Com.Exceptions;
using Battle.View.Base;
using RunaEngine;

namespace Battle.View.Constants;

/// <summary>The points of an avatar at which decorations and displays sit; counted from the top.</summary>
public enum AvatarBindPointType
{
    Top = 0,
    Center = 1,
    Bottom = 2,
}

public static class AvatarBindPoint
{
    /// <summary>The local offset of a bind point, from the view settings; a value outside the points raises.</summary>
    public static Vector3 GetBindPoint(BattleViewConfigs configs, AvatarBindPointType type)
    {
        ArgumentNullException.ThrowIfNull(configs);
        return type switch
        {
            AvatarBindPointType.Top => configs.AvatarTop,
            AvatarBindPointType.Center => configs.AvatarCenter,
            AvatarBindPointType.Bottom => configs.AvatarBottom,
            _ => throw new EnumValueUnhandledException<AvatarBindPointType>(type),
        };
    }
}
