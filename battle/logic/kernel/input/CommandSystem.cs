using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Com.Context.Records;
using Battle.Interface;
using Battle.Logic.Constants;
using Battle.Logic.Input.System.Processors;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Input;

/// <summary>
/// Takes the host's requests on the logic thread whenever the controller polls: hands each to the processor
/// registered for its exact class, records the recordable ones, and in auto mode re-enqueues the recorded
/// commands of the current frame first.
/// </summary>
public sealed class CommandSystem : LogicBaseSystem
{
    public static readonly Matcher<LogicInputEntity> AutoModeMatcher =
        LogicInputMatcher.AllOf(LogicInputMatcher.AutoMode, LogicInputMatcher.AutoModeCommands);

    // The processors in registration order: player and query requests mixed, the debug requests last.
    private static readonly Func<ICommandProcessor>[] ProcessorFactories =
    [
        static () => new PlaceCard(),
        static () => new RetrieveEntityByPosition(),
        static () => new RetrieveEntitiesByPosition(),
        static () => new RetrieveGeneralByGeneralId(),
        static () => new RetrieveDeviceByDeviceId(),
        static () => new RetrieveMonsterById(),
        static () => new RevokeGeneral(),
        static () => new RetrieveTileCenter(),
        static () => new RetrieveTileCenterByTileIndex(),
        static () => new UpdateTimeScale(),
        static () => new ResetTimeScale(),
        static () => new CastSkill(),
        static () => new StopAutoMode(),
        static () => new QuitBattle(),
        static () => new MarkGuideAsFinished(),
        static () => new RetrieveOccupiedTiles(),
        static () => new RetrieveGroundTiles(),
        static () => new MarkIntroduceCameraEnd(),
        static () => new SelectBuffOption(),
        static () => new PowerLevelUp(),
        static () => new GMAddBuffToGeneral(),
        static () => new GMAddBuffToMonster(),
        static () => new GMAddDevice(),
        static () => new GMBattleLose(),
        static () => new GMBattleWin(),
        static () => new GMChangePropertyOfGeneral(),
        static () => new GMChangePropertyOfMonster(),
        static () => new GMSummonMonster(),
        static () => new GMBattleStatisticsInfo(),
        static () => new GMExportBattleCommands(),
    ];

    private readonly Dictionary<Type, ICommandProcessor> _processors = new();
    private readonly List<Type> _registrationOrder = new();
    private readonly Group<LogicInputEntity> _autoModeGroup;

    public CommandSystem(LogicContexts contexts)
        : base(contexts)
    {
        _autoModeGroup = contexts.logicInput.GetGroup(AutoModeMatcher);

        // The record and count lookups of the first commands find their groups made here, at set-up, rather than
        // in the frame of the first command. Nothing listens to these groups.
        contexts.logicInput.GetGroup(LogicInputMatcher.CommandRecords);
        contexts.logicInput.GetGroup(LogicInputMatcher.ManualPlacedCardIds);
        contexts.logicInput.GetGroup(LogicInputMatcher.ManualCastedUltimateSkillTimes);
        foreach (Func<ICommandProcessor> factory in ProcessorFactories)
        {
            RegisterProcessor(factory());
        }
    }

    /// <summary>Creates the processor on the battle's contexts and registers it under its request class.</summary>
    internal void RegisterProcessor(ICommandProcessor processor)
    {
        processor.Create(Contexts);
        _processors.Add(processor.GetRequestType(), processor);
        _registrationOrder.Add(processor.GetRequestType());
    }

    /// <summary>The request classes served, in registration order.</summary>
    internal IReadOnlyList<Type> RequestTypes => _registrationOrder;

    public void Execute()
    {
        LogicInputEntity? autoMode = _autoModeGroup.GetSingleEntity();
        if (autoMode != null && autoMode.isAutoMode)
        {
            PopupAutoCommands(autoMode);
        }

        while (Contexts.TryDequeueRequest(out IBattleRequest? request) && request != null)
        {
            Dispatch(request);
        }
    }

    private void Dispatch(IBattleRequest request)
    {
        if (!_processors.TryGetValue(request.GetType(), out ICommandProcessor? processor))
        {
            // Nothing would ever answer this request, and the host waits on its respond: answer it as failed.
            LogError(LogTagDef.InputLogTag, "No command processor registered for type: {0}", request.GetType().Name);
            AnswerFailure(request, "No command processor registered for type: " + request.GetType().Name);
            return;
        }

        // Recorded before it is processed: a request that ends the battle (a quit) has the end message built while it
        // is processed, and that message carries the battle's record, which must hold the request that ended it.
        bool recorded = RecordCommand(request);
        try
        {
            processor.Process(request);
        }
        catch (Exception exception)
        {
            // The processor broke off before answering; the host must not wait forever. The error still leaves
            // the poll, and the request is not recorded.
            if (recorded)
            {
                List<Record> records = InputUtils.GetCommandRecords(Contexts).Records;
                records.RemoveAt(records.Count - 1);
            }

            LogError(LogTagDef.InputLogTag, "Command process threw: {0}, exception: {1}", request.GetType().Name, exception.Message);
            AnswerFailure(request, exception.Message);
            throw;
        }
    }

    /// <summary>Completes a respond that is still unanswered as a failure with the unknown-error code.</summary>
    private static void AnswerFailure(IBattleRequest request, string message)
    {
        if (request.GetRespond() is BattleRespond respond && respond.Receive().MoveNext())
        {
            CommandResponds.FillFailure(respond, message, ErrorCodeDef.ID_UNKNOWN_ERROR);
            respond.Send();
        }
    }

    /// <summary>Adds a recordable request to the battle's records; whether it was one.</summary>
    private bool RecordCommand(IBattleRequest request)
    {
        if (request is not IRecordableRequest)
        {
            return false;
        }

        Record record = RecordableRequests.CreateRecord(Contexts.GetFrameCounter().FrameIndex, request);
        InputUtils.GetCommandRecords(Contexts).Records.Add(record);
        return true;
    }

    private void PopupAutoCommands(LogicInputEntity entity)
    {
        List<CommandContext> values = entity.autoModeCommands.Values;
        if (values.Count == 0)
        {
            return;
        }

        int frameIndex = Contexts.GetFrameCounter().FrameIndex;
        var pool = Contexts.ListPool<CommandContext>();
        List<CommandContext> popped = pool.Get();
        try
        {
            for (int i = 0; i < values.Count; i++)
            {
                CommandContext command = values[i];
                if (command.FrameIndex != frameIndex)
                {
                    continue;
                }

                LogInfo(LogTagDef.InputLogTag, "Popup auto command, type: {0}, data: {1}",
                    command.Request.GetType().FullName, RecordableRequests.ToJson(command.Request));
                Contexts.GetController().EnqueueRequest(command.Request);
                popped.Add(command);
            }

            for (int i = 0; i < popped.Count; i++)
            {
                values.Remove(popped[i]);
            }
        }
        finally
        {
            pool.Return(popped);
        }
    }
}
