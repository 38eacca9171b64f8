namespace Orbi;

/// <summary>One platform's way of reaching the SDK: calls of a named method on a named plug-in with string parameters.</summary>
public interface IOrbiApi
{
    void CallPlugin(string pluginName, string methodName, object?[] parameters);

    /// <summary>The method's result; the type's default when the call fails or the SDK is missing.</summary>
    T? CallPlugin<T>(string pluginName, string methodName, object?[] parameters);

    bool IsExistPlugin(string pluginName);

    bool IsExistField(string pluginName, string fieldName);

    bool IsExistMethod(string pluginName, string methodName);

    /// <summary>Registers the listener the SDK calls back.</summary>
    void SetCallBack(OrbiCallBackListener callback);
}
