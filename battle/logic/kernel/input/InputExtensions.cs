using Battle.Logic.Base;
using Battle.Com.Context.Records;

namespace Battle.Logic.Input;

public static class InputExtensions
{
    /// <summary>The battle record as Base64 text: the start parameters and the commands recorded so far.</summary>
    public static string GetBattleRecordData(LogicContexts contexts)
    {
        BattleContext battle = contexts.GetBattleContext();

        // The record a BattleRecordContext of the battle's start parameters exports, written from the messages the
        // thread keeps for it; the commands text goes straight into the record's bytes, as CommandsData, without a
        // string of its own.
        return BattleRecordText.ToBase64(battle.BattleId, battle.BattleType, battle.FrameDeltaInMilliseconds, battle.Seed, battle.CardGroup,
            battle.AdditionalConditions, battle.AdditionalSettings, battle.AssetsVersion, InputUtils.GetCommandRecords(contexts).Records);
    }
}
