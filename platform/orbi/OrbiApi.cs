using System.Text;
using RunaEngine;

namespace Orbi;

/// <summary>
/// The one door to the platform SDK: every operation is a call of a named method on a named plug-in; answers
/// the SDK gives later arrive through <see cref="OnCallback"/>, always on the main thread. The desktop build
/// reaches the SDK's simulator. Main thread only.
/// </summary>
public static class OrbiApi
{
    public const string PlatformProxy = "PlatformProxy";
    public const string PushProxy = "PushProxy";
    public const string AppUtils = "AppUtils";
    public const string AppLogProxy = "AppLogProxy";
    public const string CrashReportAgent = "CrashReportAgent";

    /// <summary>What the call line shows in place of an argument of an account method.</summary>
    public const string ArgumentMask = "<MASKED>";

    // Methods whose arguments carry account data (logins, roles, account links): the call line does not show them.
    private static readonly HashSet<string> AccountMethods = new(StringComparer.Ordinal)
    {
        "login", "logout", "submitRoleInfo", "switchAccount", "withdraw", "getIDPMappingList", "addIDPMapping",
    };

    private static IOrbiApi s_api;
    private static readonly OrbiCallBackListener s_listener;

    static OrbiApi()
    {
        s_api = new OrbiWindowsApi();
        OnCallback = new OrbiCallbackEvent();
        s_listener = new OrbiCallBackListener(new OrbiCallBack(OnCallback));
        s_api.SetCallBack(s_listener);
    }

    /// <summary>The platform's way of reaching the SDK. Replacing it (tests) registers the callback listener with the new one.</summary>
    public static IOrbiApi API
    {
        get => s_api;
        internal set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_api = value;
            s_api.SetCallBack(s_listener);
        }
    }

    /// <summary>The event of every SDK callback (event name, JSON message), raised on the main thread.</summary>
    public static OrbiCallbackEvent OnCallback { get; }

    // PlatformProxy: account, terms, web view, configuration.
    public static string? GetAppId() => CallPluginR<string>(PlatformProxy, "getAppId", []);

    public static string? GetChannelInfo() => CallPluginR<string>(PlatformProxy, "getChannelInfo", []);

    public static void Login(string? customParams) => CallPlugin(PlatformProxy, "login", [customParams]);

    public static void Logout(string? customParams) => CallPlugin(PlatformProxy, "logout", [customParams]);

    public static void SubmitRoleInfo(string? customParams) => CallPlugin(PlatformProxy, "submitRoleInfo", [customParams]);

    public static void Quit(string? customParams) => CallPlugin(PlatformProxy, "exit", [customParams]);

    public static void OpenUserCenter(string? customParams) => CallPlugin(PlatformProxy, "openUserCenter", [customParams]);

    public static void ShowTerms(string? customParams) => CallPlugin(PlatformProxy, "showTerms", [customParams]);

    public static bool IsTermsShowing() => CallPluginR<bool>(PlatformProxy, "isTermsShowing", []);

    public static void ShowWebView(string? customParams) => CallPlugin(PlatformProxy, "showWebView", [customParams]);

    public static void SwitchAccount(string? customParams) => CallPlugin(PlatformProxy, "switchAccount", [customParams]);

    public static void OpenAppstoreComment(string? appid) => CallPlugin(PlatformProxy, "openAppstoreComment", [appid]);

    public static void ReleaseSdkResource(string? customParams) => CallPlugin(PlatformProxy, "releaseSdkResource", [customParams]);

    public static void Withdraw(string? customParams) => CallPlugin(PlatformProxy, "withdraw", [customParams]);

    public static string? GetIDPMappingList(string? customParams) => CallPluginR<string>(PlatformProxy, "getIDPMappingList", [customParams]);

    public static void AddIDPMapping(string? customParams) => CallPlugin(PlatformProxy, "addIDPMapping", [customParams]);

    /// <summary>The SDK's configuration value of the key; a null key gives the empty text without asking the SDK.</summary>
    public static string? GetConfig(string? key) => key == null ? string.Empty : CallPluginR<string>(PlatformProxy, "getConfig", [key]);

    // PushProxy.
    public static void RegisterPush(string? customParams) => CallPlugin(PushProxy, "registerPush", [customParams]);

    public static void QueryPush(string? customParams) => CallPlugin(PushProxy, "queryPush", [customParams]);

    public static string? GetNotificationOptions(string? customParams) => CallPluginR<string>(PushProxy, "getNotificationOptions", [customParams]);

    // AppUtils: device and screen.

    /// <summary>The device identifier; null when the SDK has none.</summary>
    public static string? GetDeviceId() => CallPluginR<string>(AppUtils, "getDeviceId", []);

    /// <summary>A JSON object describing the device.</summary>
    public static string? GetDeviceInfo() => CallPluginR<string>(AppUtils, "getDeviceInfo", []);

    public static bool JoinQQGroup(string? key) => CallPluginR<bool>(AppUtils, "joinQQGroup", [key]);

    /// <summary>Asks for the screen's safe area; the answer arrives as the callback "NotchInfoResult".</summary>
    public static void GetSafeArea() => CallPlugin(AppUtils, "getSafeArea", []);

    // AppLogProxy: analytics.
    public static void LogRegister(string? customParams) => CallPlugin(AppLogProxy, "logRegister", [customParams]);

    public static void LogSelectServer(string? customParams) => CallPlugin(AppLogProxy, "logSelectServer", [customParams]);

    public static void LogCreateRole(string? customParams) => CallPlugin(AppLogProxy, "logCreateRole", [customParams]);

    public static void LogRoleLevelUp(string? customParams) => CallPlugin(AppLogProxy, "logRoleLevelUp", [customParams]);

    public static void LogLogin(string? customParams) => CallPlugin(AppLogProxy, "logLogin", [customParams]);

    public static void LogPassStage(string? customParams) => CallPlugin(AppLogProxy, "logPassStage", [customParams]);

    public static void LogBeginGuide(string? customParams) => CallPlugin(AppLogProxy, "logBeginGuide", [customParams]);

    public static void LogFinishGuide(string? customParams) => CallPlugin(AppLogProxy, "logFinishGuide", [customParams]);

    public static void LogBeginDownloadAssets(string? customParams) => CallPlugin(AppLogProxy, "logBeginDownloadAssets", [customParams]);

    public static void LogFinishDownloadAssets(string? customParams) => CallPlugin(AppLogProxy, "logFinishDownloadAssets", [customParams]);

    public static void LogSpendDiamond(string? customParams) => CallPlugin(AppLogProxy, "logSpendDiamond", [customParams]);

    // CrashReportAgent.
    public static void CrashReportInit(string? customParams) => CallPlugin(CrashReportAgent, "initCrashReport", [customParams]);

    public static void CrashReportSetDeviceId(string? customParams) => CallPlugin(CrashReportAgent, "setDeviceId", [customParams]);

    public static void CrashReportSetDeviceModel(string? customParams) => CallPlugin(CrashReportAgent, "setDeviceModel", [customParams]);

    public static void CrashReportSetAppVersion(string? customParams) => CallPlugin(CrashReportAgent, "setAppVersion", [customParams]);

    public static void CrashReportSetAppChannel(string? customParams) => CallPlugin(CrashReportAgent, "setAppChannel", [customParams]);

    /// <summary>The process-wide owner of the back key, made on first use.</summary>
    public static OrbiInvoker GetInvoker() => OrbiInvoker.Instance;

    public static void CallPlugin(string pluginName, string methodName, object?[]? parameters)
    {
        BeforeCall(pluginName, methodName, parameters);
        API.CallPlugin(pluginName, methodName, parameters ?? []);
    }

    public static T? CallPluginR<T>(string pluginName, string methodName, object?[]? parameters)
    {
        BeforeCall(pluginName, methodName, parameters);
        return API.CallPlugin<T>(pluginName, methodName, parameters ?? []);
    }

    /// <summary>
    /// The typed call for callers that name the type as text ("string", "int", "long", "float", "double", "bool",
    /// "object", matched exactly); any other text gives null and calls nothing.
    /// </summary>
    public static object? CallPluginR(string type, string pluginName, string methodName, object?[]? parameters) => type switch
    {
        "string" => CallPluginR<string>(pluginName, methodName, parameters),
        "int" => CallPluginR<int>(pluginName, methodName, parameters),
        "long" => CallPluginR<long>(pluginName, methodName, parameters),
        "float" => CallPluginR<float>(pluginName, methodName, parameters),
        "double" => CallPluginR<double>(pluginName, methodName, parameters),
        "bool" => CallPluginR<bool>(pluginName, methodName, parameters),
        "object" => CallPluginR<object>(pluginName, methodName, parameters),
        _ => null,
    };

    public static bool IsExistPlugin(string pluginName) => API.IsExistPlugin(pluginName);

    public static bool IsExistField(string pluginName, string fieldName) => API.IsExistField(pluginName, fieldName);

    public static bool IsExistMethod(string pluginName, string methodName) => API.IsExistMethod(pluginName, methodName);

    /// <summary>Registers a listener of the SDK's callbacks with the active variant.</summary>
    public static void SetCallBack(OrbiCallBackListener callBack) => API.SetCallBack(callBack);

    // Writes the call line and makes sure a dispatcher object exists, so that the answers the call may bring
    // reach the main thread (a dispatcher destroyed with its scene objects is made anew here).
    private static void BeforeCall(string pluginName, string methodName, object?[]? parameters)
    {
        EngineLog.Info(CallLine(pluginName, methodName, parameters));
        if (Engine.IsInitialized) _ = RunaDispatcher.Instance;
    }

    private static string CallLine(string pluginName, string methodName, object?[]? parameters) =>
        "OrbiApi::CallPlugin - pluginName: " + pluginName + ", methodName: " + methodName + ", parameters: " +
        PrintParameters(parameters, AccountMethods.Contains(methodName));

    /// <summary>
    /// "&lt;NULL&gt;" for no array, else "[" + each element's text (or "&lt;NULL&gt;") followed by "," + "]".
    /// Masked, a non-empty element shows as <see cref="ArgumentMask"/>.
    /// </summary>
    internal static string PrintParameters(object?[]? parameters, bool masked = false)
    {
        if (parameters == null) return "<NULL>";
        var text = new StringBuilder("[");
        foreach (object? p in parameters)
        {
            string? value = p?.ToString();
            text.Append(value == null ? "<NULL>" : masked && value.Length > 0 ? ArgumentMask : value).Append(',');
        }
        return text.Append(']').ToString();
    }
}
