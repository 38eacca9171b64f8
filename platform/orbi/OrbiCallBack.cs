using System.Globalization;
using System.Text.RegularExpressions;
using RunaEngine;

namespace Orbi;

/// <summary>Receives one SDK callback: an event name and its JSON message (which may be null).</summary>
public interface IOrbiCallBackListener
{
    void OnCallBack(string eventName, string? msg);
}

/// <summary>Raises the facade's callback event with each callback it is given.</summary>
public sealed class OrbiCallBack : IOrbiCallBackListener
{
    private readonly OrbiCallbackEvent? _onCallback;

    public OrbiCallBack(OrbiCallbackEvent? onCallback) => _onCallback = onCallback;

    public void OnCallBack(string eventName, string? msg) => _onCallback?.Invoke(eventName, msg);
}

/// <summary>
/// The object handed to the SDK. The SDK calls it on a thread of its own; it logs the callback (with any login
/// token masked) and posts the delivery to the main thread, where <see cref="callback"/> gets it.
/// </summary>
public sealed partial class OrbiCallBackListener
{
    /// <summary>What a logged "token" value is replaced by.</summary>
    public const string TokenMask = "***";

    public OrbiCallBackListener(IOrbiCallBackListener? callback) => this.callback = callback;

    /// <summary>The listener fed on the main thread.</summary>
    public IOrbiCallBackListener? callback { get; }

    /// <summary>Any thread.</summary>
    public void OnCallBack(string eventName, string? msg)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[OrbiCallBackListener]eventName={0} jsonMsg={1}", eventName, MaskToken(msg)));
        RunaDispatcher.PostTask(() => callback?.OnCallBack(eventName, msg));
    }

    /// <summary>The message with the value of every "token" key (a string or a bare value) replaced by the mask.</summary>
    internal static string? MaskToken(string? msg) =>
        msg == null ? null : TokenValue().Replace(msg, m => m.Groups[1].Value + "\"" + TokenMask + "\"");

    [GeneratedRegex("(\"token\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();
}
