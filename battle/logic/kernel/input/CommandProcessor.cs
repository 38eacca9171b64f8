using Battle.Com.Constants;
using Battle.Com.Context.Command;
using Battle.Interface;
using Battle.Logic.Constants;
using nLoom.Core.Base;

namespace Battle.Logic.Input;

/// <summary>A processor of one request class, registered with the command system under that class.</summary>
public interface ICommandProcessor : IBaseObject<LogicContexts>
{
    Type GetRequestType();

    Type GetRespondType();

    void Process(IBattleRequest request);
}

/// <summary>
/// Base of the request processors: <see cref="OnProcess"/> ends every path with exactly one
/// <see cref="Succeed"/> or <see cref="Fail(string, ErrorCodeDef)"/>, which complete the respond the host waits on.
/// </summary>
public abstract class CommandProcessor<TRequest, TRespond> : LogicContextsBridge, ICommandProcessor
    where TRequest : class, IBattleRequest
    where TRespond : BattleRespond
{
    /// <summary>The request being processed (kept after processing).</summary>
    protected TRequest _request = null!;

    /// <summary>The respond of <see cref="_request"/>.</summary>
    protected TRespond _respond = null!;

    public Type GetRequestType() => typeof(TRequest);

    public Type GetRespondType() => typeof(TRespond);

    public void Process(IBattleRequest request)
    {
        _request = (TRequest)request;
        _respond = (TRespond)request.GetRespond();
        OnProcess(_request, _respond);
    }

    protected abstract void OnProcess(TRequest request, TRespond respond);

    protected void Succeed()
    {
        _respond.Result = true;
        _respond.Send();
    }

    protected void Fail(string message, ErrorCodeDef errorCode) => Fail(message, errorCode, null, null, null, 0);

    protected void Fail(string message, ErrorCodeDef errorCode, string arg1) =>
        Fail(message, errorCode, arg1, null, null, 1);

    protected void Fail(string message, ErrorCodeDef errorCode, string arg1, string arg2) =>
        Fail(message, errorCode, arg1, arg2, null, 2);

    protected void Fail(string message, ErrorCodeDef errorCode, string arg1, string arg2, string arg3) =>
        Fail(message, errorCode, arg1, arg2, arg3, 3);

    private void Fail(string message, ErrorCodeDef errorCode, string? arg1, string? arg2, string? arg3, int argCount)
    {
        LogWarning(LogTagDef.InputLogTag, "Command process failed: {0}, message: {1}", _request.GetType().Name, message);
        CommandResponds.FillFailure(_respond, message, errorCode);
        if (argCount >= 1)
        {
            _respond.ErrorMessageArgs1 = arg1;
        }

        if (argCount >= 2)
        {
            _respond.ErrorMessageArgs2 = arg2;
        }

        if (argCount >= 3)
        {
            _respond.ErrorMessageArgs3 = arg3;
        }

        _respond.Send();
    }
}

internal static class CommandResponds
{
    /// <summary>Marks the respond failed with the code, the message and the code's name.</summary>
    public static void FillFailure(BattleRespond respond, string message, ErrorCodeDef errorCode)
    {
        respond.Result = false;
        respond.ErrorCode = errorCode;
        respond.ErrorMessage = message;
        respond.ErrorMessageId = errorCode.ToString();
    }
}
