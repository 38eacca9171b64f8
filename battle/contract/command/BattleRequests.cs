using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Requests.GMs;

namespace Battle.Com.Context.Command;

/// <summary>
/// The request classes by full class name, as the shell's scripts and debug console name them. Requests are made
/// from this fixed table only, never by looking a type name up in the runtime.
/// </summary>
public static class BattleRequests
{
    private static readonly (Type Type, Func<BattleRequest> Create)[] All =
    [
        Of<AddAdditionalConditionsRequest>(),
        Of<CastSkillRequest>(),
        Of<MarkGuideAsFinishedRequest>(),
        Of<MarkIntroduceCameraEndRequest>(),
        Of<SelectBuffOptionRequest>(),
        Of<PlaceCardRequest>(),
        Of<QuitBattleRequest>(),
        Of<ResetTimeScaleRequest>(),
        Of<RetrieveDeviceByDeviceIdRequest>(),
        Of<RetrieveEntitiesByPositionRequest>(),
        Of<RetrieveGeneralByGeneralIdRequest>(),
        Of<RetrieveEntityByPositionRequest>(),
        Of<RetrieveGeneralRequest>(),
        Of<RetrieveGroundTilesRequest>(),
        Of<RetrieveMonsterByIdRequest>(),
        Of<RetrieveOccupiedTilesRequest>(),
        Of<RetrieveTileCenterByTileIndexRequest>(),
        Of<RetrieveTileCenterRequest>(),
        Of<RevokeGeneralRequest>(),
        Of<StopAutoModeRequest>(),
        Of<UpdateTimeScaleRequest>(),
        Of<PowerLevelUpRequest>(),
        Of<GMAddBuffToGeneralRequest>(),
        Of<GMAddBuffToMonsterRequest>(),
        Of<GMAddDeviceRequest>(),
        Of<GMBattleLoseRequest>(),
        Of<GMBattleStatisticsInfoRequest>(),
        Of<GMBattleWinRequest>(),
        Of<GMChangePropertyOfGeneralRequest>(),
        Of<GMChangePropertyOfMonsterRequest>(),
        Of<GMExportBattleCommandsRequest>(),
        Of<GMSummonMonsterRequest>(),
    ];

    private static readonly Dictionary<string, Func<BattleRequest>> ByName = IndexByName();

    private static readonly Type[] TypeTable = Array.ConvertAll(All, entry => entry.Type);

    private static readonly string[] NameTable = Array.ConvertAll(All, entry => entry.Type.FullName!);

    /// <summary>The full names of all request classes, in table order.</summary>
    public static IReadOnlyList<string> TypeNames => NameTable;

    /// <summary>All request classes, in table order.</summary>
    internal static IReadOnlyList<Type> Types => TypeTable;

    /// <summary>A new request (with a fresh respond) of the class with that exact full name, or null.</summary>
    public static BattleRequest? Create(string fullName) => ByName.TryGetValue(fullName, out var create) ? create() : null;

    private static (Type, Func<BattleRequest>) Of<T>() where T : BattleRequest, new() => (typeof(T), static () => new T());

    private static Dictionary<string, Func<BattleRequest>> IndexByName()
    {
        var byName = new Dictionary<string, Func<BattleRequest>>(All.Length, StringComparer.Ordinal);
        foreach (var (type, create) in All)
        {
            byName.Add(type.FullName!, create);
        }

        return byName;
    }
}
