using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Thing;

/// <summary>
/// Recycles the views of the things marked destroyed and destroys their entities, every cleanup step; at
/// tear-down the same for every thing that is left.
/// </summary>
public sealed class ThingsCleanupSystem : ViewBaseSystem, ICleanupSystem, ITearDownSystem
{
    private readonly Group<ViewThingEntity> _destroyed;
    private readonly List<ViewThingEntity> _buffer = new();

    public ThingsCleanupSystem(ViewContexts contexts)
        : base(contexts)
    {
        _destroyed = contexts.viewThing.GetGroup(ViewThingMatcher.Destroyed);
    }

    public void Cleanup()
    {
        if (_destroyed.count == 0)
        {
            return;
        }

        Recycle(_destroyed.GetEntities(_buffer));
    }

    public void TearDown()
    {
        _buffer.Clear();
        _buffer.AddRange(Contexts.viewThing.GetEntities());
        Recycle(_buffer);
    }

    private void Recycle(List<ViewThingEntity> entities)
    {
        try
        {
            foreach (ViewThingEntity entity in entities)
            {
                entity.RecycleModelView();
                entity.RecycleDecorationView();
                entity.Destroy();
            }
        }
        finally
        {
            entities.Clear();
        }
    }
}
