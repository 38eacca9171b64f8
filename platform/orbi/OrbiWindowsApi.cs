using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using RunaEngine;

namespace Orbi;

/// <summary>
/// The desktop simulator of the SDK: it answers the plug-in calls the client makes with canned data, so the
/// client runs without the SDK. Calls are looked up by method name (the plug-in name is not needed) in a fixed
/// table; a method it lacks logs a warning and yields null. Its callbacks are handed to the registered listener
/// inside the call, which delivers them on the main thread in a later frame.
/// </summary>
public sealed class OrbiWindowsApi : IOrbiApi
{
    public const string DefaultDeviceId = "desktop-simulator";
    public const string DefaultUserId = "1000001";

    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] AnalyticsMethods =
    [
        "logRegister", "logCreateRole", "logRoleLevelUp", "logLogin", "logPassStage", "logBeginGuide", "logFinishGuide",
        "logBeginDownloadAssets", "logFinishDownloadAssets", "logSpendDiamond",
    ];

    private readonly Dictionary<string, Func<string?, object?>> _methods;
    private readonly HashSet<string> _idpMapping = new(StringComparer.Ordinal);
    private OrbiCallBackListener? _listener;
    private bool _enablePush;
    private bool _enableAdPush;
    private bool _enableAdNightPush;

    /// <param name="deviceId">The device id the simulator reports.</param>
    /// <param name="userId">The user id of a simulated login.</param>
    /// <param name="token">The token of a simulated login; by default a random 88-character Base64 text made per simulator.</param>
    public OrbiWindowsApi(string deviceId = DefaultDeviceId, string userId = DefaultUserId, string? token = null)
    {
        DeviceId = deviceId;
        UserId = userId;
        Token = token ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
        _methods = new Dictionary<string, Func<string?, object?>>(StringComparer.Ordinal)
        {
            ["login"] = Login,
            ["loginWithLastLoggedInProvider"] = _ => Send(OrbiCallBackEventDef.LoginWithLastIDPFailed, null),
            ["logout"] = _ => Send(OrbiCallBackEventDef.LogoutFinish, null),
            ["submitRoleInfo"] = SubmitRoleInfo,
            ["showTerms"] = arg =>
            {
                EngineLog.Info("Invoke 'showTerms' with params: " + arg);
                return Send(OrbiCallBackEventDef.ShowTermsSuccess, Json(new { pushEnabled = true, adAgreement = true, adAgreementNight = true }));
            },
            ["isTermsShowing"] = _ => false,
            ["showWebView"] = ShowWebView,
            ["withdraw"] = _ => Send(OrbiCallBackEventDef.WithdrawSuccess, null),
            ["registerPush"] = RegisterPush,
            ["queryPush"] = _ => Send(OrbiCallBackEventDef.QueryPushSuccess,
                Json(new { enablePush = _enablePush, enableAdPush = _enableAdPush, enableAdNightPush = _enableAdNightPush })),
            ["getNotificationOptions"] = _ => Json(new { priority = 1, badgeEnabled = true, foregroundEnabled = true }),
            ["exitGame"] = _ =>
            {
                Application.Quit();
                return null;
            },
            ["getDeviceId"] = _ => DeviceId,
            ["getDeviceInfo"] = _ => Json(new { udid = DeviceId, os = "windows", network = "wifi", version = "0.0.0", phoneVer = "widows editor", phoneMode = "computer" }),
            ["getAppId"] = _ => "1",
            ["getChannelInfo"] = _ => Json(new { channelId = "1", channelName = "editor" }),
            ["joinQQGroup"] = _ => true,
            ["getSafeArea"] = _ => Send(OrbiCallBackEventDef.NotchInfoResult, Json(new { hasNotch = true, x = 0, y = 0, width = 750, height = 1344 })),
            ["getIDPMappingList"] = arg =>
            {
                EngineLog.Info("OrbiWindowsApi::getIDPMappingList - " + arg);
                return string.Join(",", _idpMapping);
            },
            ["addIDPMapping"] = AddIDPMapping,
        };
        foreach (string method in AnalyticsMethods)
        {
            _methods[method] = arg =>
            {
                EngineLog.Info("OrbiWindowsApi::" + method + " - " + arg);
                return null;
            };
        }
    }

    public string DeviceId { get; }

    public string UserId { get; }

    public string Token { get; }

    /// <summary>Opens a checked web address; <see cref="Application.OpenUrl"/> unless a test replaces it.</summary>
    internal Func<string, bool> UrlOpener { get; set; } = Application.OpenUrl;

    public void CallPlugin(string pluginName, string methodName, object?[] parameters) => Invoke(methodName, parameters);

    /// <exception cref="InvalidCastException">The simulated method answers with a value that is not a <typeparamref name="T"/>.</exception>
    public T? CallPlugin<T>(string pluginName, string methodName, object?[] parameters) =>
        Invoke(methodName, parameters) is { } value ? (T)value : default;

    /// <summary>The simulator stands for every plug-in: true whatever the name.</summary>
    public bool IsExistPlugin(string pluginName) => true;

    /// <summary>True whatever the names, as the simulator answers for every plug-in.</summary>
    public bool IsExistField(string pluginName, string fieldName) => true;

    /// <summary>Whether the simulator has a method of that name; the plug-in name is not needed.</summary>
    public bool IsExistMethod(string pluginName, string methodName) => _methods.ContainsKey(methodName);

    public void SetCallBack(OrbiCallBackListener callback) => _listener = callback;

    private object? Invoke(string methodName, object?[]? parameters)
    {
        if (!_methods.TryGetValue(methodName, out Func<string?, object?>? method))
        {
            EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Method does not exist: {0} in type: {1}", methodName, nameof(OrbiWindowsApi)));
            return null;
        }
        string? argument = parameters is { Length: > 0 } ? parameters[0]?.ToString() : null;
        return method(argument);
    }

    /// <summary>Hands a canned callback to the registered listener, if any.</summary>
    private object? Send(string eventName, string? message)
    {
        _listener?.OnCallBack(eventName, message);
        return null;
    }

    private object? Login(string? argument) =>
        string.IsNullOrEmpty(argument)
            ? _methods["loginWithLastLoggedInProvider"](argument)
            : Send(OrbiCallBackEventDef.LoginSuccess, Json(new { userId = UserId, token = Token }));

    private object? SubmitRoleInfo(string? argument)
    {
        if (string.IsNullOrEmpty(argument)) return null;
        JsonObject role = JsonNode.Parse(argument)?.AsObject() ?? throw new JsonException("submitRoleInfo expects a JSON object");
        EngineLog.Info("submitRoleInfo roleId:" + Text(role, "roleId") + " roleName:" + Text(role, "roleName") + " serverId:" + Text(role, "serverId"));
        return null;
    }

    private object? ShowWebView(string? argument)
    {
        EngineLog.Info("Invoke 'showWebView' with params: " + argument);
        if (string.IsNullOrEmpty(argument)) return null;
        // The address comes from a script: only an absolute http or https address is opened, never a file or a command.
        if (Uri.TryCreate(argument, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            UrlOpener(uri.AbsoluteUri);
        }
        else
        {
            EngineLog.Warning("showWebView: '" + argument + "' is not an http or https address and is not opened");
        }
        return null;
    }

    /// <exception cref="JsonException">The argument is not a JSON object of booleans with the three push switches.</exception>
    private object? RegisterPush(string? argument)
    {
        JsonObject options = JsonNode.Parse(argument ?? "null")?.AsObject() ?? throw new JsonException("registerPush expects a JSON object");
        bool Switch(string key) => options[key]?.GetValue<bool>() ?? throw new JsonException("registerPush needs the key '" + key + "'");
        (bool push, bool ad, bool night) = (Switch("enablePush"), Switch("enableAdPush"), Switch("enableAdNightPush"));
        (_enablePush, _enableAdPush, _enableAdNightPush) = (push, ad, night);
        return Send(OrbiCallBackEventDef.RegisterPushSuccess, argument);
    }

    private object? AddIDPMapping(string? argument)
    {
        EngineLog.Info("OrbiWindowsApi::addIDPMapping - " + argument);
        if (string.IsNullOrEmpty(argument)) return Send(OrbiCallBackEventDef.AddIDPMappingFailed, null);
        _idpMapping.Add(argument);
        return Send(OrbiCallBackEventDef.AddIDPMappingSuccess, null);
    }

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, Compact);

    // A string value as it is, any other value as its JSON text, a missing key as nothing.
    private static string Text(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue(out string? s) ? s : obj[key]?.ToJsonString() ?? string.Empty;
}
