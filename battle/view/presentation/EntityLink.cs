using Platform.Ecs;
using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Ties a shown scene object to the view entity it presents, so that whoever holds the object (a sequence
/// callback, a debugger, a pooled widget) can tell which entity it stands for. A pooled object keeps the
/// component while it waits in its pool, linked to nothing.
/// </summary>
public sealed class EntityLink : ScriptBehaviour
{
    /// <summary>The entity the object shows; null while unlinked.</summary>
    public Entity? Entity { get; private set; }

    internal void Set(Entity? entity) => Entity = entity;
}

public static class EntityLinkExtensions
{
    /// <summary>Links <paramref name="obj"/> to <paramref name="entity"/>, replacing an earlier link.</summary>
    public static void Link(this GameObject obj, Entity entity)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(entity);
        EntityLink? link = obj.GetComponent<EntityLink>();
        if (link == null)
        {
            link = obj.AddComponent<EntityLink>();
        }

        link.Set(entity);
    }

    /// <summary>Forgets the object's entity; nothing for an object never linked.</summary>
    public static void Unlink(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EntityLink? link = obj.GetComponent<EntityLink>();
        if (link != null)
        {
            link.Set(null);
        }
    }

    /// <summary>The entity the object is linked to, or null.</summary>
    public static Entity? GetLinkedEntity(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EntityLink? link = obj.GetComponent<EntityLink>();
        return link != null ? link.Entity : null;
    }
}
