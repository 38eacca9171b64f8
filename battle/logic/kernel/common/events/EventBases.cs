using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;

namespace Battle.Logic.Common.Events.Things
{
    /// <summary>Base of the events about one thing.</summary>
    public abstract class ThingEventBase : IEventContext
    {
        /// <summary>The thing's entity id (0 when it has none).</summary>
        public ulong Id { get; set; }

        public ThingCreateContext? CreateContext { get; set; }

        public ThingType ThingType { get; set; }
    }
}

namespace Battle.Logic.Common.Events.Skills
{
    /// <summary>Base of the events about one skill cast.</summary>
    public abstract class SkillEventBase : IEventContext
    {
        /// <summary>The skill entity of the cast.</summary>
        public ulong EntityId { get; set; }

        public ulong CasterId { get; set; }

        public ulong TargetId { get; set; }

        public SkillConfData? SkillConfData { get; set; }
    }
}

namespace Battle.Logic.Common.Events.Timeline
{
    /// <summary>Base of the events about one level-timeline node.</summary>
    public abstract class TimelineNodeEventBase : IEventContext
    {
        /// <summary>The node's entity id.</summary>
        public ulong Id { get; set; }

        /// <summary>The node's GUID from the level data.</summary>
        public string? Guid { get; set; }
    }
}
