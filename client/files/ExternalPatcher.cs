/*
 * Separates the package manager from the concrete patcher: the interface lists the calls the
 * manager uses, and the sealed adapter forwards them to the PatcherV1 given to its constructor.
 * The adapter keeps no state or logic of its own, so values, events and exceptions are those of
 * the wrapped patcher.
 */
using System.Collections;
using nLoom.Core.Patch;

namespace Game.Files;

/// <summary>What the external package manager uses of its patcher; the manager's tests drive it with a fake.</summary>
internal interface IExternalPatcher
{
    UpdateState UpdateState { get; }

    ulong TotalSize { get; }

    float DownloadSpeed { get; }

    bool IsPaused { get; }

    int HashNum { get; }

    int HashTotal { get; }

    string EngineVersion { get; }

    string AssetsVersion { get; }

    string RemoteEngineVersion { get; }

    string RemoteAssetsVersion { get; }

    /// <summary>The download base address.</summary>
    string CdnUrl { set; }

    /// <summary>
    /// Receives a ulong and a continuation; the manager's handler calls the continuation to let the
    /// update go on.
    /// </summary>
    Action<ulong, Action>? OnUpdateConfirm { set; }

    event Action<UpdateEvent>? OnUpdateEvent;

    Manifest GetLocalManifest();

    /// <summary>
    /// Returns a routine for the caller to run; the manager hands it to its MethodInvoker.
    /// </summary>
    IEnumerator Initialize();

    void CheckUpdate();

    void StartUpdate();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>
    /// The manager calls this when it is destroyed, and also when the base address is refused.
    /// </summary>
    void Release();
}

/// <summary>The real patcher behind <see cref="IExternalPatcher"/>.</summary>
internal sealed class ExternalPatcher(PatcherV1 patcher) : IExternalPatcher
{
    public UpdateState UpdateState => patcher.UpdateState;

    public ulong TotalSize => patcher.TotalSize;

    public float DownloadSpeed => patcher.DownloadSpeed;

    public bool IsPaused => patcher.IsPaused;

    public int HashNum => patcher.HashNum;

    public int HashTotal => patcher.HashTotal;

    public string EngineVersion => patcher.EngineVersion;

    public string AssetsVersion => patcher.AssetsVersion;

    public string RemoteEngineVersion => patcher.RemoteEngineVersion;

    public string RemoteAssetsVersion => patcher.RemoteAssetsVersion;

    /// <summary>
    /// An exception from the inner setter passes through unchanged, which the manager's
    /// WebException handler relies on.
    /// </summary>
    public string CdnUrl
    {
        set => patcher.CdnUrl = value;
    }

    public Action<ulong, Action>? OnUpdateConfirm
    {
        set => patcher.OnUpdateConfirm = value;
    }

    /// <summary>
    /// Subscribers are handed to the inner patcher, so its own raises reach them with no relay
    /// here.
    /// </summary>
    public event Action<UpdateEvent>? OnUpdateEvent
    {
        add => patcher.OnUpdateEvent += value;
        remove => patcher.OnUpdateEvent -= value;
    }

    public Manifest GetLocalManifest() => patcher.GetLocalManifest();

    public IEnumerator Initialize() => patcher.Initialize();

    public void CheckUpdate() => patcher.CheckUpdate();

    public void StartUpdate() => patcher.StartUpdate();

    public void Pause() => patcher.Pause();

    public void Resume() => patcher.Resume();

    public void Stop() => patcher.Stop();

    public void Release() => patcher.Release();
}
