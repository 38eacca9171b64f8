namespace Battle.Logic.Base;

/// <summary>The battle-wide id counter: every entity id and logic GUID of one battle is drawn from it.</summary>
public sealed class UniqueIdGenerator
{
    private ulong _independentId;

    /// <summary>The next id: 1 first; raises an overflow error once every id is used.</summary>
    public ulong IndependentId
    {
        get
        {
            _independentId = checked(_independentId + 1);
            return _independentId;
        }
    }
}
