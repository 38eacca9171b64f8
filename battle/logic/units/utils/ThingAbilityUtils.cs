using Battle.Logic.Thing.Things.Component.Abilities;
using Quarn.Battle.Logic;
using Quarn.SkillEditor.Runtime.Effects;

namespace Battle.Logic.Thing.Utils;

/// <summary>
/// A thing's immunities to kinds of control effects, counted per kind: each grant of a kind adds a holder and each
/// withdrawal takes one away, so overlapping immunities end independently. The counts are written in place; no
/// replacement announces them.
/// </summary>
public static class ThingAbilityUtils
{
    /// <summary>One counter per bit of <see cref="EffectImmunityType"/>; the bits in use are Stun (bit 0) to Push (bit 12).</summary>
    private const int CounterCount = 32;

    /// <summary>Adds one holder to each kind in <paramref name="immunityType"/>.</summary>
    public static void AddImmunity(LogicContexts contexts, LogicThingEntity thingEntity, EffectImmunityType immunityType)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasEffectImmunity)
        {
            List<int> counters = contexts.ListPool<int>().Get();
            for (int i = 0; i < CounterCount; i++)
            {
                counters.Add(0);
            }

            thingEntity.AddEffectImmunity(EffectImmunityType.None, counters);
        }

        EffectImmunityComponent immunity = thingEntity.effectImmunity;
        immunity.ImmunityType |= immunityType;
        for (int bit = 0, value = (int)EffectImmunityType.Minimum; value < (int)EffectImmunityType.Maximum; bit++, value <<= 1)
        {
            if (((int)immunityType & value) != 0)
            {
                immunity.ValueRefs[bit] = checked(immunity.ValueRefs[bit] + 1);
            }
        }
    }

    /// <summary>
    /// Takes one holder from each kind in <paramref name="immunityType"/> that the thing holds; a kind left without
    /// holders ends. A kind the thing does not hold loses nothing, so its count can never go below zero and a later
    /// grant is not cancelled early.
    /// </summary>
    public static void RemoveImmunity(LogicContexts contexts, LogicThingEntity thingEntity, EffectImmunityType immunityType)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(thingEntity);
        if (!thingEntity.hasEffectImmunity || (thingEntity.effectImmunity.ImmunityType & immunityType) == 0)
        {
            return;
        }

        EffectImmunityComponent immunity = thingEntity.effectImmunity;
        for (int bit = 0, value = (int)EffectImmunityType.Minimum; value < (int)EffectImmunityType.Maximum; bit++, value <<= 1)
        {
            var kind = (EffectImmunityType)value;
            if ((immunityType & kind) == 0 || (immunity.ImmunityType & kind) == 0)
            {
                continue;
            }

            int count = immunity.ValueRefs[bit];
            if (count > 0)
            {
                count--;
                immunity.ValueRefs[bit] = count;
            }

            if (count <= 0)
            {
                immunity.ImmunityType &= ~kind;
            }
        }
    }

    /// <summary>Whether the thing is immune to any kind in <paramref name="immunityType"/>.</summary>
    public static bool IsImmuneToType(LogicContexts contexts, LogicThingEntity thingEntity, EffectImmunityType immunityType)
    {
        ArgumentNullException.ThrowIfNull(thingEntity);
        return thingEntity.hasEffectImmunity && (int)(thingEntity.effectImmunity.ImmunityType & immunityType) > 0;
    }
}
