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

    // One record per definition place, kept with the entity object when it is reused for a new application, so that
    // storing a change refills a record instead of taking a new one each time.
    private readonly List<CombatValues> _partDeltaRecords = [];

    // The battle's pool the records came from: they go back to it when the object leaves the battle.
    private IObjectPool<CombatValues>? _recordPool;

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
    /// Leaves the object as a new one for a later battle's context: nothing applied, and no delta records, which go
    /// back to this battle's pool. The battle is over then (its context retires): besides this object's two lists only
    /// its stripped delta component referred to them, and the delta is read nowhere else.
    /// </summary>
    protected override void ResetForReuse()
    {
        _appliedParts = 0;
        _appliedPartsBeyond = null;
        _partDeltas.Clear();
        if (_recordPool != null)
        {
            foreach (CombatValues record in _partDeltaRecords)
            {
                _recordPool.Return(record);
            }
        }

        _recordPool = null;
        _partDeltaRecords.Clear();
    }

    /// <summary>The combat-value change the property operation at <paramref name="position"/> made last, or none.</summary>
    internal CombatValues? GetPartDelta(int position) => position < _partDeltas.Count ? _partDeltas[position] : null;

    /// <summary>
    /// The record that the definition at <paramref name="position"/> fills with its change before handing it to
    /// <see cref="SetPartDelta"/>: always the same instance for the same place of this entity object. A new place
    /// takes one from <paramref name="pool"/> for good (the filler sets every value, so what it held does not matter).
    /// </summary>
    internal CombatValues PartDeltaRecord(int position, IObjectPool<CombatValues> pool)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        while (_partDeltaRecords.Count <= position)
        {
            _partDeltaRecords.Add(pool.Get());
            _recordPool = pool;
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
