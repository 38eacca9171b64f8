using Battle.Com.Context.Command;
using Battle.Com.Context.Message.Input;
using Battle.Com.Context.Records;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Constants;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Input;

/// <summary>The input group, second of the frame step: auto mode, the command record and auto-mode news.</summary>
public sealed class InputSystems : Feature
{
    public InputSystems(LogicContexts contexts)
    {
        Add(new InitAutoModeSystem(contexts));
        Add(new InitCommandRecordsSystem(contexts));
        Add(new NotifyAutoModeChangedSystem(contexts));
    }
}

/// <summary>Starts auto mode when the battle context asks for it and carries recorded commands.</summary>
public sealed class InitAutoModeSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    public override void Initialize()
    {
        BattleContext battle = Contexts.GetBattleContext();
        if (!battle.AutoMode)
        {
            return;
        }

        if (string.IsNullOrEmpty(battle.AutoModeCommandsData))
        {
            LogError(LogTagDef.InputLogTag, "Auto mode is enabled, but commands data is empty!");
            return;
        }

        List<CommandContext> commands = ParseCommands(battle.AutoModeCommandsData);
        LogicInputEntity entity = Contexts.logicInput.CreateEntity();
        entity.isAutoMode = true;
        entity.AddAutoModeCommands(commands);
    }

    public override void TearDown()
    {
    }

    /// <summary>
    /// The recorded commands in record order. Text that is not Base64 or not a command record, and a record without
    /// a type name, raise; a record naming no recordable request class, or whose text gives no request, is logged
    /// through the battle's logger and skipped.
    /// </summary>
    private List<CommandContext> ParseCommands(string data)
    {
        var commands = new List<CommandContext>(32);
        foreach ((int frameIndex, BattleRequest request) in BattleRecordText.ReadReplayCommands(
                     data, (text, args) => LogError(LogTagDef.InputLogTag, text, args)))
        {
            commands.Add(new CommandContext { FrameIndex = frameIndex, Request = request });
        }

        return commands;
    }
}

/// <summary>Creates the battle's empty command record.</summary>
public sealed class InitCommandRecordsSystem(LogicContexts contexts) : LogicInitializeSystem(contexts)
{
    // The record's list is made at set-up with room for the commands of a usual battle: a list without storage
    // grew 4, 8, 16 ... in the frames of the battle's first commands. Only its entries, in order, are read.
    private const int UsualCommandCount = 64;

    public override void Initialize() =>
        Contexts.logicInput.CreateEntity().AddCommandRecords(new CommandRecords { Records = new List<Record>(UsualCommandCount) });

    public override void TearDown()
    {
    }
}

/// <summary>Tells the host when auto mode starts and when it stops.</summary>
public sealed class NotifyAutoModeChangedSystem(LogicContexts contexts)
    : LogicReactiveSystem<LogicInputEntity>(contexts, contexts.logicInput)
{
    public static readonly Matcher<LogicInputEntity> InputMatcher = LogicInputMatcher.AllOf(LogicInputMatcher.AutoMode);

    protected override Collector<LogicInputEntity> GetTrigger(Context<LogicInputEntity> context) =>
        context.CreateCollector(InputMatcher.AddedOrRemoved());

    protected override bool Filter(LogicInputEntity entity) => entity.hasAutoModeCommands;

    protected override void Execute(List<LogicInputEntity> entities)
    {
        LogicInputEntity entity = entities.SingleEntity();
        IBattleMessage message = entity.isAutoMode
            ? ObjectPool<AutoModeEnteredMessage>().Get()
            : ObjectPool<AutoModeExitedMessage>().Get();
        SendMessage(message);
    }
}
