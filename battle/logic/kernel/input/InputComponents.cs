using Battle.Com.Context.Records;
using Battle.Interface;
using Battle.Logic.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Input
{
    /// <summary>One request to replay and the logic frame at which it is to be replayed.</summary>
    public class CommandContext
    {
        public int FrameIndex { get; set; }

        public IBattleRequest Request { get; set; } = null!;
    }
}

namespace Battle.Logic.Input.Component
{
    /// <summary>The recorded commands still to replay, in record order.</summary>
    [LogicInput(4)]
    public sealed class AutoModeCommandsComponent : LogicComponent
    {
        public List<CommandContext> Values = null!;
    }

    /// <summary>Auto mode is running.</summary>
    [LogicInput(5)]
    public sealed class AutoModeComponent : LogicComponent
    {
    }

    /// <summary>The battle's command record.</summary>
    [LogicInput(6)]
    public sealed class CommandRecordsComponent : LogicComponent
    {
        public CommandRecords Value = null!;
    }

    /// <summary>How many ultimate skills were cast by request.</summary>
    [LogicInput(7)]
    public sealed class ManualCastedUltimateSkillTimesComponent : EncryptedIntValueLogicComponent
    {
    }

    /// <summary>The ids of the generals and devices placed by request, in the order first placed.</summary>
    [LogicInput(8)]
    public sealed class ManualPlacedCardIdsComponent : LogicComponent
    {
        public EntitySet<int> Value = null!;
    }
}
