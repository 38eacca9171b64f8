using Battle.View.Base.ECS;
using Platform.Ecs;

namespace Battle.View;

/// <summary>
/// Lets go of the views of one context's entities marked destroyed and destroys the entities, every cleanup step;
/// at tear-down the same for every entity of the context.
/// </summary>
public abstract class RemoveDestroyedViewsSystem<TEntity> : ViewBaseSystem, ICleanupSystem, ITearDownSystem
    where TEntity : Entity
{
    private readonly Context<TEntity> _context;
    private readonly Group<TEntity> _destroyed;
    private readonly List<TEntity> _buffer = new();

    protected RemoveDestroyedViewsSystem(ViewContexts contexts, Context<TEntity> context, Matcher<TEntity> destroyed)
        : base(contexts)
    {
        _context = context;
        _destroyed = context.GetGroup(destroyed);
    }

    public void Cleanup()
    {
        if (_destroyed.count > 0)
        {
            Remove(_destroyed.GetEntities(_buffer));
        }
    }

    public void TearDown()
    {
        _buffer.Clear();
        _buffer.AddRange(_context.GetEntities());
        Remove(_buffer);
    }

    /// <summary>Gives back what the entity shows, before the entity is destroyed.</summary>
    protected abstract void Release(TEntity entity);

    private void Remove(List<TEntity> entities)
    {
        try
        {
            foreach (TEntity entity in entities)
            {
                Release(entity);
                entity.Destroy();
            }
        }
        finally
        {
            entities.Clear();
        }
    }
}
