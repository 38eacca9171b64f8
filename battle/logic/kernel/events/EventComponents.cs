using Battle.Logic.Base.ECS;
using Quarn.Battle.Logic;

namespace Battle.Logic.Common.Events;

/// <summary>Marker of the payloads carried by the logic event bus.</summary>
public interface IEventContext
{
}

/// <summary>The payload of an event entity.</summary>
[LogicEvent(1)]
public sealed class EventContextComponent : LogicComponent
{
    public IEventContext Value = null!;
}

/// <summary>The logic frame index at which the event was sent.</summary>
[LogicEvent(2)]
public sealed class EventFrameIndexComponent : LogicComponent
{
    public int Value;
}
