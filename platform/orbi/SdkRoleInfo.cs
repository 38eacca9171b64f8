/*
 * Keeps a role's details as mutable text fields, with no parsing or checks, and joins their
 * current values into one line of key=value pairs whenever ToString is called.
 */
namespace Orbi;

/// <summary>The SDK's record of a player's role.</summary>
public sealed class SdkRoleInfo
{
    /// <summary>
    /// Null until set; ToString then still writes the key with nothing after it, as in
    /// "uid=&amp;roleId=5".
    /// </summary>
    public string? uid;
    public string? roleId;
    public string? roleType;
    /// <summary>
    /// Held as text, so "07" is written out as "07".
    /// </summary>
    public string? roleLevel;
    public string? roleVipLevel;
    public string? serverId;
    public string? zoneId;
    public string? roleName;
    public string? serverName;
    public string? zoneName;
    public string? partyName;
    public string? gender;
    public string? balance;
    public string? roleCreateTime;

    /// <summary>"uid=…&amp;roleId=…&amp;…&amp;roleCreateTime=…", the values as they are (not escaped).</summary>
    public override string ToString() =>
        "uid=" + uid + "&roleId=" + roleId + "&roleType=" + roleType + "&roleLevel=" + roleLevel + "&roleVipLevel=" + roleVipLevel +
        "&serverId=" + serverId + "&zoneId=" + zoneId + "&roleName=" + roleName + "&serverName=" + serverName + "&zoneName=" + zoneName +
        "&partyName=" + partyName + "&gender=" + gender + "&balance=" + balance + "&roleCreateTime=" + roleCreateTime;
}
