using System.Collections;

namespace Battle.View.Base;

/// <summary>
/// Guards a shared scratch list for one scope: <c>using var guard = new ClearListAtExit(list);</c> clears the list
/// when the scope ends, also when an exception leaves it, so no pass leaves stale objects for the next one.
/// </summary>
public struct ClearListAtExit : IDisposable
{
    private IList? _list;

    public ClearListAtExit(IList? list) => _list = list;

    public void Dispose()
    {
        _list?.Clear();
        _list = null;
    }
}
