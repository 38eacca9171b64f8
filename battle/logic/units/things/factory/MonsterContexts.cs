using Battle.Com.Context.Create;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Factory;

/// <summary>
/// The create contexts of the monsters the level script summons, lent from the battle's pool. A monster keeps its
/// context for its life; the thing events sent about it (its death, its destruction) carry the context into the next
/// frame, so it goes back two frames after its thing was destroyed (<see cref="SpentMonsterContexts"/>). Nothing
/// outside the logic sees a lent context: the monster's create message carries a copy of its own, and the view keeps
/// a copy of that.
/// </summary>
public static class MonsterContexts
{
    /// <summary>A context as a new one, for the summoner to fill and hand to <see cref="ThingFactory.CreateThing"/>.</summary>
    public static MonsterCreateContext Lend(LogicContexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        return contexts.ObjectPool<MonsterCreateContext>().Get();
    }

    /// <summary>Whether the destroyed thing's context is a lent one: only the level script's monsters are summoned with lent contexts.</summary>
    internal static bool IsLent(LogicThingEntity thing, out MonsterCreateContext? context)
    {
        context = thing is { isTimelineMonster: true, hasThingCreateContext: true } ? thing.thingCreateContext.Value as MonsterCreateContext : null;
        return context != null;
    }
}

/// <summary>Lent monster contexts whose thing was destroyed, handed back emptied once nothing reads them any more.</summary>
internal sealed class SpentMonsterContexts : SpentObjects<MonsterCreateContext>
{
    protected override void Release(LogicContextsBridge pools, MonsterCreateContext context)
    {
        context.Clear();
        pools.ObjectPool<MonsterCreateContext>().Return(context);
    }
}
