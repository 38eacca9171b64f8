namespace Battle.View.Base;

/// <summary>
/// Ids of entities that exist only in the view. They count down from the top of the unsigned range while the
/// logic's ids count up from 1, so within one battle the two never meet. One generator per battle view.
/// </summary>
public sealed class UniqueIdGenerator
{
    private ulong _independentId = ulong.MaxValue;

    /// <summary>The next view-only id: 2^64 − 2 first, then one less each time.</summary>
    public ulong IndependentId => --_independentId;
}
