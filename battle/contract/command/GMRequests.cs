/*
 * Defines the debug requests, each a set of plain inputs that creates its own matching respond on
 * construction. BattleRequests makes them by full class name, so renaming a class or its namespace
 * changes the name that scripts must use, and each class needs its parameterless constructor for
 * the table. None of them carries IRecordableRequest, the mark for requests written to the battle
 * record.
 */
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Command.Responds.GMs;
using nLoom.Lockstep.Core;

namespace Battle.Com.Context.Command.Requests.GMs;

public class GMAddBuffToGeneralRequest() : BattleRequest(new GMAddBuffToGeneralRespond())
{
    /// <summary>
    /// Inputs are filled in after construction; a number that is not set stays 0.
    /// </summary>
    public int GeneralId { get; set; }

    public int BuffId { get; set; }
}

public class GMAddBuffToMonsterRequest() : BattleRequest(new GMAddBuffToMonsterRespond())
{
    public int MonsterId { get; set; }

    public int BuffId { get; set; }
}

public class GMAddDeviceRequest() : BattleRequest(new GMAddDeviceRespond())
{
    public int DeviceId { get; set; }

    public int TileIndex { get; set; }

    public int Camp { get; set; }

    public int Rotation { get; set; }
}

public class GMBattleLoseRequest() : BattleRequest(new GMBattleLoseRespond());

public class GMBattleStatisticsInfoRequest() : BattleRequest(new GMBattleStatisticsInfoRespond());

public class GMBattleWinRequest() : BattleRequest(new GMBattleWinRespond())
{
    public int CampHp { get; set; }
}

public class GMChangePropertyOfGeneralRequest() : BattleRequest(new GMChangePropertyOfGeneralRespond())
{
    public int GeneralId { get; set; }

    public int PropertyId { get; set; }

    /// <summary>
    /// A fixed-point number, not a float, in keeping with the lockstep types that the battle works
    /// in.
    /// </summary>
    public FixedPoint Value { get; set; }
}

public class GMChangePropertyOfMonsterRequest() : BattleRequest(new GMChangePropertyOfMonsterRespond())
{
    public int MonsterId { get; set; }

    public int PropertyId { get; set; }

    public FixedPoint Value { get; set; }
}

/// <summary>
/// Takes no input; the caller gets the outcome from the respond created here, through GetRespond.
/// </summary>
public class GMExportBattleCommandsRequest() : BattleRequest(new GMExportBattleCommandsRespond());

public class GMSummonMonsterRequest() : BattleRequest(new GMSummonMonsterRespond())
{
    public int MonsterId { get; set; }

    public int MonsterLevel { get; set; }
}
