using Battle.View.Base.ECS;
using Platform.Ecs;
using Quarn.Battle.View;

namespace Battle.View.Thing;

/// <summary>
/// Marks every decoration of a thing destroyed as soon as the thing is: subscribed at initialisation to the group
/// of destroyed things with an id, it acts inside the change itself, so the decorations go in the same cleanup.
/// </summary>
public sealed class RemoveDecorationViewWhenOwnerDestroyedSystem : ViewBaseSystem, IInitializeSystem, ITearDownSystem
{
    private readonly Group<ViewThingEntity> _destroyedOwners;
    private readonly GroupChanged<ViewThingEntity> _onOwnerDestroyed;
    private readonly List<ViewThingEntity> _decorations = new();

    public RemoveDecorationViewWhenOwnerDestroyedSystem(ViewContexts contexts)
        : base(contexts)
    {
        _destroyedOwners = contexts.viewThing.GetGroup(ViewThingMatcher.AllOf(ViewThingMatcher.Id, ViewThingMatcher.Destroyed));
        _onOwnerDestroyed = OnOwnerDestroyed;
    }

    public void Initialize() => _destroyedOwners.OnEntityAdded += _onOwnerDestroyed;

    public void TearDown() => _destroyedOwners.OnEntityAdded -= _onOwnerDestroyed;

    private void OnOwnerDestroyed(Group<ViewThingEntity> group, ViewThingEntity owner, int index, IComponent component)
    {
        // Copied first: marking a decoration with an id destroyed comes back here for its own decorations.
        int start = _decorations.Count;
        foreach (ViewThingEntity decoration in Contexts.viewThing.GetEntitiesWithDecorationOwner(owner.id.Value))
        {
            _decorations.Add(decoration);
        }

        try
        {
            for (int i = start; i < _decorations.Count; i++)
            {
                _decorations[i].isDestroyed = true;
            }
        }
        finally
        {
            _decorations.RemoveRange(start, _decorations.Count - start);
        }
    }
}
