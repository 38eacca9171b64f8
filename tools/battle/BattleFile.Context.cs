/*
 * Turns a battle file into the context the battle logic runs on. The battle id is looked up in the
 * content first, so an unknown one is refused before a pool manager is created.
 */
using System.Globalization;
using Battle.Com.Context.CardGroups;
using Battle.Logic.Base;
using nLoom.Core.ObjectPools;
using XlsxConvert.Auto.BattleConf;

namespace Quarn.Tools.Battle;

public sealed partial class BattleFile
{
    /// <summary>The logic's battle context over <paramref name="content"/>; an unknown battle id is refused.</summary>
    public BattleContext Context(ContentDataReader content)
    {
        if (content.Config.GetRecord<BattleConf_Battle_Record>("BattleId", BattleId) == null)
        {
            throw new BattleInputException("unknown level: battle " + BattleId.ToString(CultureInfo.InvariantCulture) + " is not in the content");
        }

        // Every call creates its own pool manager, so contexts made from one battle file do not
        // share pools through it.
        var pools = new ObjectPoolManager();
        pools.Create();
        // The content reader serves twice: whole as DataReader, and its Config as ConfigReader.
        return new BattleContext
        {
            BattleType = BattleType,
            BattleSubType = "Sample",
            FrameDeltaInMilliseconds = FrameMilliseconds,
            BattleId = BattleId,
            Seed = Seed,
            CardGroup = DeckCopy(),
            DataReader = content,
            ConfigReader = content.Config,
            ObjectPoolManager = pools,
            AssetsVersion = AssetsVersion,
            AdditionalSettings = Settings(),
        };
    }
}
