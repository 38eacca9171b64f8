using Battle.Com.Context.Create;
using Quarn.Battle.Logic;

namespace Battle.Logic.Thing.Factory;

/// <summary>A bullet: its camp and the kind flag. It is no creature: no behaviour state machine, properties or abilities.</summary>
public static class BulletFactory
{
    public static void CreateBullet(LogicContexts contexts, LogicThingEntity entity, BulletCreateContext context)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        entity.AddCamp(context.CampType);
        entity.isBullet = true;
    }
}
