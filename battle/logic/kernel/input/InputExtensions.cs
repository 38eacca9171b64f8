using Battle.Logic.Base;
using Battle.Com.Context.Records;

namespace Battle.Logic.Input;

public static class InputExtensions
{
    /// <summary>The battle record as Base64 text: the start parameters and the commands recorded so far.</summary>
    public static string GetBattleRecordData(LogicContexts contexts)
    {
        BattleContext battle = contexts.GetBattleContext();
        var record = new BattleRecordContext
        {
            BattleType = battle.BattleType,
            BattleId = battle.BattleId,
            CardGroup = battle.CardGroup,
            FrameDeltaInMilliseconds = battle.FrameDeltaInMilliseconds,
            Seed = battle.Seed,
            AdditionalConditionGroup = battle.AdditionalConditions,
            AdditionalSettings = battle.AdditionalSettings,
            AssetsVersion = battle.AssetsVersion,
        };

        // The commands text goes straight into the record's bytes, as CommandsData, without a string of its own.
        return BattleRecordText.ToBase64(record.ExportPbData(), InputUtils.GetCommandRecords(contexts).Records);
    }
}
