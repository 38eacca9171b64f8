using RunaEngine;

namespace Platform.Sdk;

/// <summary>
/// Stands in for the push-notification SDK's behaviour, which a device build puts on the application's scene
/// object: it records when it starts and ends in <see cref="Log"/>; no device is registered.
/// </summary>
public sealed class PushNotifications : ScriptBehaviour
{
    public static SdkCallLog Log { get; } = new("Push");

    protected override void OnWake() => Log.Record("Register", GameObject.Name);

    protected override void OnDestroyed() => Log.Record("Unregister", GameObject.Name);
}
