using System.Text;
using RunaEngine;

namespace Orbi;

/// <summary>
/// The one door to the platform SDK: every operation is a call of a named method on a named plug-in; answers
/// the SDK gives later arrive through <see cref="OnCallback"/>. Main thread only.
/// </summary>
public static class OrbiApi
{
    public const string PlatformProxy = "PlatformProxy";
    public const string AppUtils = "AppUtils";
    public const string AppLogProxy = "AppLogProxy";

    private static IOrbiApi? s_api;

    /// <summary>The platform's way of reaching the SDK; the desktop stand-in unless another was installed.</summary>
    public static IOrbiApi API
    {
        get => s_api ??= new OrbiDesktopApi();
        internal set => s_api = value;
    }

    /// <summary>The event of every SDK callback (event name, JSON message), raised on the main thread.</summary>
    public static OrbiCallbackEvent OnCallback { get; } = new();

    /// <summary>The device identifier; null when the SDK has none.</summary>
    public static string? GetDeviceId() => CallPluginR<string>(AppUtils, "getDeviceId", []);

    public static void LogBeginDownloadAssets(string customParams) => CallPlugin(AppLogProxy, "logBeginDownloadAssets", [customParams]);

    public static void LogFinishDownloadAssets(string customParams) => CallPlugin(AppLogProxy, "logFinishDownloadAssets", [customParams]);

    /// <summary>The process-wide owner of the back key, made on first use.</summary>
    public static OrbiInvoker GetInvoker() => OrbiInvoker.Instance;

    public static void CallPlugin(string pluginName, string methodName, object?[]? parameters)
    {
        EngineLog.Info(CallLine(pluginName, methodName, parameters));
        API.CallPlugin(pluginName, methodName, parameters ?? []);
    }

    public static T? CallPluginR<T>(string pluginName, string methodName, object?[]? parameters)
    {
        EngineLog.Info(CallLine(pluginName, methodName, parameters));
        return API.CallPlugin<T>(pluginName, methodName, parameters ?? []);
    }

    private static string CallLine(string pluginName, string methodName, object?[]? parameters) =>
        "OrbiApi::CallPlugin - pluginName: " + pluginName + ", methodName: " + methodName + ", parameters: " + PrintParameters(parameters);

    /// <summary>"&lt;NULL&gt;" for no array, else "[" + each element's text (or "&lt;NULL&gt;") followed by "," + "]".</summary>
    internal static string PrintParameters(object?[]? parameters)
    {
        if (parameters == null) return "<NULL>";
        var text = new StringBuilder("[");
        foreach (object? p in parameters) text.Append(p?.ToString() ?? "<NULL>").Append(',');
        return text.Append(']').ToString();
    }
}
