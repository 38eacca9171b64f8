using RunaEngine;

namespace Orbi;

/// <summary>
/// The desktop stand-in for the SDK: it answers the plug-in calls the client makes with canned data, so the
/// client runs without the SDK. Calls it has no answer for log a warning and give the type's default.
/// </summary>
public sealed class OrbiDesktopApi : IOrbiApi
{
    /// <summary>The device identifier the stand-in reports.</summary>
    public const string DeviceId = "desktop-simulator";

    public void CallPlugin(string pluginName, string methodName, object?[] parameters)
    {
        if (pluginName == OrbiApi.AppLogProxy || (pluginName == OrbiApi.PlatformProxy && methodName == "onBackPressed")) return;
        EngineLog.Warning($"OrbiDesktopApi: {pluginName}.{methodName} is not simulated");
    }

    public T? CallPlugin<T>(string pluginName, string methodName, object?[] parameters)
    {
        if (pluginName == OrbiApi.AppUtils && methodName == "getDeviceId" && DeviceId is T id) return id;
        EngineLog.Warning($"OrbiDesktopApi: {pluginName}.{methodName} is not simulated");
        return default;
    }

    public bool IsExistPlugin(string pluginName) => pluginName is OrbiApi.AppUtils or OrbiApi.AppLogProxy or OrbiApi.PlatformProxy;

    public bool IsExistField(string pluginName, string fieldName) => false;

    public bool IsExistMethod(string pluginName, string methodName) => IsExistPlugin(pluginName);
}
