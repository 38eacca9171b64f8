using Battle.Com.Context.Combat;
using nLoom.Core.ObjectPools;

namespace Quarn.Battle.Logic;

/// <summary>
/// What each definition of an effect application did. One application carries a root definition and its
/// successors, which share one slot of each record component; each reducer must revert exactly what its own adder
/// applied, so the entity also keeps, by the definition's place in the tree (root first, depth first), one bit for
/// whether it took hold (<c>EffectApplied</c> stands while any bit does) and the combat-value change of a property
/// operation.
/// </summary>
public partial class LogicEffectEntity
{
    private ulong _appliedParts;
    private ulong[]? _appliedPartsBeyond;
    private readonly List<CombatValues?> _partDeltas = [];

    // One record per definition place, kept with the entity object for as long as the object lives, so that storing
    // a change refills a record instead of taking a new one each time. The records stay with the object when it goes
    // to a later battle's context: each holds numbers only, every use refills all of them before they are read, and
    // nothing but this object's two lists (and its stripped delta component) refers to them once its battle is over.
    private readonly List<CombatValues> _partDeltaRecords = [];

    /// <summary>Forgets what every definition did; a reused entity object starts a new application with nothing.</summary>
    internal void ResetAppliedParts()
    {
        _appliedParts = 0;
        if (_appliedPartsBeyond != null)
        {
            Array.Clear(_appliedPartsBeyond);
        }

        _partDeltas.Clear();
    }

    /// <summary>
    /// Leaves the object as a new one for a later battle's context: nothing applied and no change stored. The delta
    /// records stay with the object as storage (see <see cref="PartDeltaRecord"/>): a new object would take fresh
    /// ones from the later battle's pool, and a kept one is refilled in full before it is read, so the later battle
    /// cannot tell them apart.
    /// </summary>
    protected override void ResetForReuse()
    {
        _appliedParts = 0;
        _appliedPartsBeyond = null;
        _partDeltas.Clear();
    }

    /// <summary>The combat-value change the property operation at <paramref name="position"/> made last, or none.</summary>
    internal CombatValues? GetPartDelta(int position) => position < _partDeltas.Count ? _partDeltas[position] : null;

    /// <summary>
    /// The record that the definition at <paramref name="position"/> fills with its change before handing it to
    /// <see cref="SetPartDelta"/>: always the same instance for the same place of this entity object, in this battle and
    /// in later ones. A new place takes one from <paramref name="pool"/> for good (the filler sets every value, so what
    /// it held does not matter).
    /// </summary>
    internal CombatValues PartDeltaRecord(int position, IObjectPool<CombatValues> pool)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        while (_partDeltaRecords.Count <= position)
        {
            _partDeltaRecords.Add(pool.Get());
        }

        return _partDeltaRecords[position];
    }

    internal void SetPartDelta(int position, CombatValues delta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        while (_partDeltas.Count <= position)
        {
            _partDeltas.Add(null);
        }

        _partDeltas[position] = delta;
    }

    internal bool IsPartApplied(int position)
    {
        if (position < 64)
        {
            return (_appliedParts & (1UL << position)) != 0;
        }

        int word = (position >> 6) - 1;
        return _appliedPartsBeyond != null && word < _appliedPartsBeyond.Length
            && (_appliedPartsBeyond[word] & (1UL << (position & 63))) != 0;
    }

    /// <summary>Records whether the definition at <paramref name="position"/> is applied, and keeps <c>EffectApplied</c> in step.</summary>
    internal void SetPartApplied(int position, bool applied)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        if (position < 64)
        {
            _appliedParts = applied ? _appliedParts | (1UL << position) : _appliedParts & ~(1UL << position);
        }
        else
        {
            int word = (position >> 6) - 1;
            if (_appliedPartsBeyond == null || word >= _appliedPartsBeyond.Length)
            {
                if (!applied)
                {
                    isEffectApplied = AnyPartApplied();
                    return;
                }

                Array.Resize(ref _appliedPartsBeyond, word + 1);
            }

            ulong bit = 1UL << (position & 63);
            _appliedPartsBeyond[word] = applied ? _appliedPartsBeyond[word] | bit : _appliedPartsBeyond[word] & ~bit;
        }

        isEffectApplied = AnyPartApplied();
    }

    private bool AnyPartApplied()
    {
        if (_appliedParts != 0)
        {
            return true;
        }

        if (_appliedPartsBeyond != null)
        {
            foreach (ulong word in _appliedPartsBeyond)
            {
                if (word != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
