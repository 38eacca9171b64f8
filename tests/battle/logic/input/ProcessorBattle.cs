using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Command;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Thing.Cards;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Buffs;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using static Quarn.Testing.CardBattles;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Battle.Logic.Input.Tests;

/// <summary>
/// The card battle of <see cref="CardBattles"/>, fighting, with power level-up (quality 3 reaches level 5 at the
/// prices 5, 10, ...), an ultimate skill 102 on the footman's card that needs no anger, and the level's forbidden
/// revoke ids "+11|x| 3 " (the footman and general 3; "x" is no number).
/// </summary>
public sealed class ProcessorBattle
{
    public const int UltimateSkill = 102;
    public const string ForbiddenIds = "+11|x| 3 ";
    public const int LevelUpBuff = 9;

    /// <param name="autoModeCommands">Recorded commands to replay in auto mode, or null to play live.</param>
    public ProcessorBattle(Action<RuleBattle>? configure = null, string? autoModeCommands = null)
    {
        RuleBattle battle = NewBattle().Skill(UltimateSkill, TestCasts.Skill("burst")).Buff(LevelUpBuff, new BuffData { Guid = "power" });
        battle.Deck!.Cards[0].UltimateSkillData = new SkillData(UltimateSkill);
        battle.Deck.Cards[0].AllSkillDataList.Add(new SkillData(UltimateSkill));
        battle.Level.BaseData.CannotCancelGeneralIds = ForbiddenIds;
        battle.Level.BaseData.EnableGeneralUpgrade = true;
        battle.Level.BaseData.GeneralUpgradeData.GroupId = 1;
        for (int level = 1; level <= 5; level++)
        {
            battle.GeneralUpgrades.Add(new BattleConf_GeneralUpgrade_Record { GroupId = 1, GeneralLevel = 3, Level = level, LevelCostID = 5 * level, BuffID = LevelUpBuff });
        }

        configure?.Invoke(battle);
        if (autoModeCommands == null)
        {
            Controller = Start(battle);
            return;
        }

        BattleContext context = battle.Context();
        context.AutoMode = true;
        context.AutoModeCommandsData = autoModeCommands;
        Controller = LogicBattles.Create(context);
        TestTrees.ServiceHolder(Contexts).ReplaceAIService(new RecordingAIService());
        Controller.EnterFrame();
        LogicBattles.Drain(Controller);
    }

    public LogicController Controller { get; }

    public LogicContexts Contexts => Controller.Contexts;

    public List<IBattleMessage> Messages { get; } = [];

    public ulong GeneralCard(int generalId) => GeneralCardOf(Contexts, generalId).id.Value;

    public ulong DeviceCard(int deviceId) => DeviceCardOf(Contexts, deviceId).id.Value;

    /// <summary>Places the card through the card rules and runs a frame; gives the placed thing's id.</summary>
    public ulong Place(ulong cardId, int tile)
    {
        Assert.True(ThingCardUtils.PlaceCard(Contexts, cardId, tile, FixedPoint.Zero, out _, out string message), message);
        Run();
        return Contexts.logicThing.GetEntities()
            .Where(thing => thing.hasId && !thing.hasCardType && thing.hasPosition && (thing.isGeneral || thing.isDevice))
            .Max(thing => thing.id.Value);
    }

    /// <summary>Runs frames, keeping their messages.</summary>
    public void Run(int frames = 1) => Messages.AddRange(CardBattles.Run(Controller, frames));

    /// <summary>Hands the request to the battle at a poll and gives its respond, which must have been answered.</summary>
    public TRespond Send<TRespond>(BattleRequest request) where TRespond : BattleRespond
    {
        Controller.EnqueueRequest(request);
        Controller.Poll();
        Assert.False(request.GetRespond().Receive().MoveNext(), "the request was not answered");
        return (TRespond)request.GetRespond();
    }

    public BattleRespond Send(BattleRequest request) => Send<BattleRespond>(request);

    public static string Text(ulong id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The respond carries the code, success exactly for no error, and on failure the message (a message ending in
    /// "…" is a prefix) and the code's name.
    /// </summary>
    public static void AssertAnswer(BattleRespond respond, ErrorCodeDef code, string message)
    {
        Assert.Equal((code, code == ErrorCodeDef.ID_NO_ERROR), (respond.ErrorCode, respond.Result));
        if (respond.Result)
        {
            return;
        }

        if (message.EndsWith('…'))
        {
            Assert.StartsWith(message[..^1], respond.ErrorMessage, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(message, respond.ErrorMessage);
        }

        Assert.Equal(code.ToString(), respond.ErrorMessageId);
    }
}
