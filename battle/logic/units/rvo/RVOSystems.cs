using Battle.Com.Constants;
using Battle.Com.Exceptions;
using Battle.Logic.Constants;
using Battle.Logic.Thing.Things.Component.RVO;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using nLoom.Lockstep.Core.Crowd;
using Platform.Ecs;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.RVO;

// Units in the field's crowd-avoidance simulator. A unit with a crowd set-up and a move speed becomes a moving agent
// (Dynamic) or a square obstacle (Static) once; every frame the simulator takes one step of its own time step and each
// agent's position and velocity are copied back to its unit; an agent leaves when its unit is flagged destroyed, an
// obstacle stays. The simulator is the one of the single field entity that carries it, looked up each time. Nothing
// here sets preferred velocities or builds the obstacle tree, so agents only give way to each other.
//
// The simulator steps on the calling thread in agent order, so the result does not depend on scheduling.

/// <summary>The crowd-avoidance systems in the order they act on a frame: join, step, copy back; leaving is a listener.</summary>
public sealed class RVOSystems : Feature
{
    public RVOSystems(LogicContexts contexts)
    {
        Add(new AddRVOAgentSystem(contexts));
        Add(new FieldRVOWorldSystem(contexts));
        Add(new RVOSyncPositionSystem(contexts));
        Add(new RemoveRVOAgentSystem(contexts));
    }
}

internal static class FieldSimulator
{
    public const string Missing = "RVO simulator does not exist.";

    public static Group<LogicFieldEntity> Fields(LogicContexts contexts) =>
        contexts.logicField.GetGroup(LogicFieldMatcher.FieldRVOWorld);

    /// <summary>The simulator of the field entity that carries one, or null; a second such entity raises.</summary>
    public static Simulator? Of(Group<LogicFieldEntity> fields) => fields.GetSingleEntity()?.fieldRVOWorld.Value;
}

/// <summary>One step of each field simulator per frame, of the simulator's own time step.</summary>
public sealed class FieldRVOWorldSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
{
    private readonly Group<LogicFieldEntity> _fields = FieldSimulator.Fields(contexts);

    public override void Execute()
    {
        LogicFieldEntity[] fields = _fields.GetEntities();
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].fieldRVOWorld.Value.doStep();
        }
    }
}

/// <summary>
/// Puts units whose crowd set-up was added into the field simulator, in collection order: a dynamic one as an agent
/// at its ground-plane point with maximum speed = move speed / 100, a static one as an obstacle square of side
/// radius centred on it. Units without a move speed are passed over silently; without a simulator the whole batch
/// is dropped with an error.
/// </summary>
public sealed class AddRVOAgentSystem(LogicContexts contexts) : LogicReactiveSystem<LogicThingEntity>(contexts, contexts.logicThing)
{
    private static readonly FixedPoint Hundred = FixedPoint.FromInt(100);
    private static readonly FixedPoint Two = FixedPoint.FromInt(2);
    private static readonly FixedPoint MinusOne = FixedPoint.FromInt(-1);

    private readonly Group<LogicFieldEntity> _fields = FieldSimulator.Fields(contexts);

    protected override Collector<LogicThingEntity> GetTrigger(Context<LogicThingEntity> context) =>
        context.CreateCollector(LogicThingMatcher.RVOAgentAbility);

    protected override bool Filter(LogicThingEntity entity) => entity.hasPosition;

    protected override void Execute(List<LogicThingEntity> entities)
    {
        Simulator? simulator = FieldSimulator.Of(_fields);
        if (simulator == null)
        {
            LogError(LogTagDef.ThingLogTag, FieldSimulator.Missing);
            return;
        }

        for (int i = 0; i < entities.Count; i++)
        {
            LogicThingEntity thing = entities[i];
            if (!thing.hasMoveSpeed)
            {
                continue;
            }

            RVOAgentData data = thing.rVOAgentAbility.Value;
            FixedVector2 centre = TransformUtils.ToVector2(thing.position.Value);
            switch (data.Flag)
            {
                case ThingFlag.Static:
                    thing.AddRVOObstacle(AddObstacle(simulator, centre, data.Radius));
                    break;
                case ThingFlag.Dynamic:
                    int agentId = simulator.addAgent(centre, PhysicsConst.NeighborDist, PhysicsConst.MaxNeighbors,
                        PhysicsConst.TimeHorizon, PhysicsConst.TimeHorizonObst, data.Radius, thing.moveSpeed.Value / Hundred,
                        FixedVector2.zero);
                    thing.AddRVOAgent(agentId);
                    break;
                default:
                    throw new EnumValueUnhandledException<ThingFlag>(data.Flag);
            }
        }
    }

    // The square's corners in the order (-,-), (-,+), (+,+), (+,-); each half side is (±1 × r) / 2, a rounded
    // division, so both halves of an odd raw radius round away from the centre.
    private int AddObstacle(Simulator simulator, FixedVector2 centre, FixedPoint radius)
    {
        FixedPoint low = MinusOne * radius / Two;
        FixedPoint high = FixedPoint.One * radius / Two;
        var pool = ListPool<FixedVector2>();
        List<FixedVector2> vertices = pool.Get();
        vertices.Clear();
        vertices.Add(centre + new FixedVector2(low, low));
        vertices.Add(centre + new FixedVector2(low, high));
        vertices.Add(centre + new FixedVector2(high, high));
        vertices.Add(centre + new FixedVector2(high, low));
        int obstacleId = simulator.addObstacle(vertices);
        pool.Return(vertices);
        return obstacleId;
    }
}

/// <summary>
/// Copies each agent's position and velocity from the field simulator to its unit every frame, on the ground plane:
/// the unit keeps its height and its velocity has no vertical part. Without a simulator nothing is copied and the
/// error is logged.
/// </summary>
public sealed class RVOSyncPositionSystem(LogicContexts contexts) : LogicExecuteSystem(contexts)
{
    private readonly Group<LogicFieldEntity> _fields = FieldSimulator.Fields(contexts);

    private readonly Group<LogicThingEntity> _agents = contexts.logicThing.GetGroup(
        LogicThingMatcher.AllOf(LogicThingMatcher.Position, LogicThingMatcher.RVOAgent).NoneOf(LogicThingMatcher.Destroyed));

    public override void Execute()
    {
        Simulator? simulator = FieldSimulator.Of(_fields);
        if (simulator == null)
        {
            LogError(LogTagDef.ThingLogTag, FieldSimulator.Missing);
            return;
        }

        LogicThingEntity[] agents = _agents.GetEntities();
        for (int i = 0; i < agents.Length; i++)
        {
            LogicThingEntity thing = agents[i];
            int agentId = thing.rVOAgent.AgentId;
            FixedVector2 position = simulator.getAgentPosition(agentId);
            FixedVector2 velocity = simulator.getAgentVelocity(agentId);
            thing.ReplacePosition(TransformUtils.ToVector3(position, thing.position.Value.y));
            thing.ReplaceVelocity(TransformUtils.ToVector3(velocity));
        }
    }
}

/// <summary>
/// Takes a unit's agent out of the field simulator at the moment the unit is flagged destroyed. Obstacles stay; so
/// does everything when the field has no simulator.
/// </summary>
public sealed class RemoveRVOAgentSystem(LogicContexts contexts)
    : LogicGroupListenerSystem<LogicThingEntity>(contexts, contexts.logicThing.GetGroup(LogicThingMatcher.Destroyed))
{
    private readonly Group<LogicFieldEntity> _fields = FieldSimulator.Fields(contexts);

    protected override void OnEntityAdded(Group<LogicThingEntity> group, LogicThingEntity entity, int index, IComponent component) =>
        OnThingDestroy(entity);

    private void OnThingDestroy(LogicThingEntity thing)
    {
        if (thing.hasRVOAgent)
        {
            FieldSimulator.Of(_fields)?.removeAgent(thing.rVOAgent.AgentId);
        }
    }
}
