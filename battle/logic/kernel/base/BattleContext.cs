using Battle.Com.Context.AdditionalConditions;
using Battle.Com.Context.CardGroups;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;
using Battle.Interface;
using nLoom.Core.ObjectPools;

namespace Battle.Logic.Base;

/// <summary>
/// What the host hands to <see cref="LogicController"/>: the start parameters of one battle and the host's
/// services. Hosts fill the fields by name, so the names and types are part of the interface.
/// </summary>
public sealed class BattleContext
{
    /// <summary>"PVE" or "PVP".</summary>
    public string? BattleType;
    public string? BattleSubType;
    public int FrameDeltaInMilliseconds;
    public int BattleId;
    public int Seed;
    public CardGroup? CardGroup;
    public AdditionalConditionGroup? AdditionalConditions;
    public AdditionalSettings? AdditionalSettings;
    /// <summary>Opaque host text copied into the battle-started message.</summary>
    public string? UserData;
    public IDataReader DataReader = null!;
    public IConfigReader ConfigReader = null!;
    public IObjectPoolManager ObjectPoolManager = null!;
    /// <summary>The host's serialiser model; carried for the host, never read by the logic.</summary>
    public object? TypeModel;
    public bool LogEnabled = true;
    /// <summary>Whether the battle replays recorded commands.</summary>
    public bool AutoMode;
    /// <summary>The recorded commands to replay: the CommandsData text of a battle record.</summary>
    public string? AutoModeCommandsData;
    public string? AssetsVersion;
}
