using System.Collections;

namespace Battle.Interface;

/// <summary>One piece of news from the battle logic to the view and the shell's scripts.</summary>
public interface IBattleMessage
{
    /// <summary>The number of the message's class, given out once per process on first use: never stored or compared across processes.</summary>
    int GetMessageId();

    /// <summary>The logic frame at which the message was sent.</summary>
    int FrameIndex { get; set; }
}

/// <summary>A command or query from the shell to the battle logic.</summary>
public interface IBattleRequest
{
    /// <summary>The respond of this request; the same object on every call.</summary>
    IBattleRespond GetRespond();
}

/// <summary>The answer to a request, completed by the processor on the logic's thread.</summary>
public interface IBattleRespond
{
    /// <summary>An enumerator whose MoveNext returns true for as long as the respond is not complete.</summary>
    IEnumerator Receive();

    /// <summary>True when the request succeeded.</summary>
    bool Result { get; }

    /// <summary>The failure text; null after a success.</summary>
    string? ErrorMessage { get; }
}
