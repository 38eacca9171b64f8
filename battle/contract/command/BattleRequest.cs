using System.Collections;
using Battle.Com.Constants;
using Battle.Interface;

namespace Battle.Com.Context.Command;

/// <summary>Base of every request: keeps the one respond made for it at construction.</summary>
public abstract class BattleRequest : IBattleRequest
{
    private readonly IBattleRespond _respond;

    /// <param name="respond">A new respond of the request's own respond class.</param>
    protected BattleRequest(IBattleRespond respond)
    {
        _respond = respond ?? throw new ArgumentNullException(nameof(respond));
    }

    public IBattleRespond GetRespond() => _respond;
}

/// <summary>Marks a request class whose executed requests are written to the battle record.</summary>
public interface IRecordableRequest
{
}

/// <summary>
/// Base of every respond. It is completed on the logic's thread by <see cref="Send"/>, its processor's last write;
/// a reader that has seen the wait end sees every field set before it.
/// </summary>
public abstract class BattleRespond : IBattleRespond
{
    private readonly YieldInstruction _iter = new();

    /// <summary>True when the request succeeded.</summary>
    public bool Result { get; set; }

    public ErrorCodeDef ErrorCode { get; set; }

    public string? ErrorMessage { get; set; }

    /// <summary>The name of the <see cref="ErrorCodeDef"/> value.</summary>
    public string? ErrorMessageId { get; set; }

    public string? ErrorMessageArgs1 { get; set; }

    public string? ErrorMessageArgs2 { get; set; }

    public string? ErrorMessageArgs3 { get; set; }

    /// <summary>The wait object, the same on every call: MoveNext is true until the respond is sent.</summary>
    public IEnumerator Receive() => _iter;

    /// <summary>Completes the respond (a release store that publishes every earlier write).</summary>
    public void Send() => _iter.KeepWaiting = false;

    private sealed class YieldInstruction : IEnumerator
    {
        private volatile bool _keepWaiting = true;

        public bool KeepWaiting
        {
            get => _keepWaiting;
            set => _keepWaiting = value;
        }

        public object? Current => null;

        public bool MoveNext() => KeepWaiting;

        public void Reset() => KeepWaiting = false;
    }
}
