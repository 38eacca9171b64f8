using System.Collections;
using System.Globalization;
using Hotfix.UI;
using nLoom.Core.Patch;
using RunaEngine;

namespace Hotfix.Updater;

/// <summary>
/// The common driver of the updaters: it owns one patcher, turns its events into window texts, progress and
/// dialogs, asks before a download, offers retry or quit after failures, and is the wait object that keeps the
/// start sequence suspended until the updater is done.
/// </summary>
public abstract class UpdaterBase : WaitObject
{
    public static readonly nLoom.Core.Loggers.LogTag LogTag = Hotfix.LogTag;

    public const float KB = 1024.0f;
    public const float MB = 1048576.0f;
    public const float GB = 1073741824.0f;

    private PatcherV1? _patcher;
    private Hotfix? _hotfixApp;
    private HotfixWindow? _loading;
    private UpdaterConfiguration _configuration = new();
    private bool _done;

    /// <summary>Opens an address with the platform's opener; tests replace it.</summary>
    internal static Func<string, bool> UrlOpener { get; set; } = Application.OpenUrl;

    /// <summary>Meaningful once done: true after up-to-date or a finished update.</summary>
    public bool Success { get; private set; }

    public bool IsDone => _done;

    public override bool KeepWaiting => !_done;

    protected virtual IEnumerator OnCreate()
    {
        yield break;
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>False skips the check, which then counts as up to date.</summary>
    protected virtual bool OnCheckVersionVote() => true;

    protected virtual void OnCheckVersion()
    {
    }

    protected virtual void OnNoLocalManifestError()
    {
    }

    protected virtual void OnAlreadyUpToDate()
    {
    }

    protected virtual void OnNewAssetsVersionFound()
    {
    }

    protected virtual void OnNewGameVersionFound()
    {
    }

    protected virtual void OnUpdateFinished()
    {
    }

    protected virtual void OnConfirmedUpdate()
    {
    }

    protected abstract PatchOptions GetPatchOptions();

    protected virtual UpdaterConfiguration GetConfiguration() => new();

    public IEnumerator Create(Hotfix hotfixApp, HotfixWindow window)
    {
        ArgumentNullException.ThrowIfNull(hotfixApp);
        ArgumentNullException.ThrowIfNull(window);
        _hotfixApp = hotfixApp;
        _loading = window;
        _configuration = GetConfiguration();
        _patcher = new PatcherV1(GetPatchOptions());
        _patcher.OnUpdateEvent += OnUpdateEvent;
        _patcher.OnUpdateConfirm += OnUpdateConfirm;
        yield return _patcher.Initialize();
        yield return OnCreate();
    }

    /// <summary>Starts the check; the caller waits on the returned updater until it is done.</summary>
    public UpdaterBase CheckAndUpdate()
    {
        if (OnCheckVersionVote())
        {
            OnCheckVersion();
            Window.SetProgress(0, true, HotfixWindow.DefaultTweenDuration);
            Window.ShowProgress(false);
            SetWindowText(Texts.CheckingVersion);
            Patcher.CheckUpdate();
        }
        else
        {
            HandleUpToDate();
        }
        return this;
    }

    public void Destroy()
    {
        OnDestroy();
        _patcher?.Release();
        _patcher = null;
    }

    public string EngineVersion => _patcher?.EngineVersion ?? string.Empty;

    public string AssetsVersion => _patcher?.AssetsVersion ?? string.Empty;

    public bool IsUpdating => _patcher is { UpdateState: UpdateState.DOWNLOADING_VERSION or UpdateState.DOWNLOADING_MANIFEST or UpdateState.UPDATING };

    /// <summary>Whether the stored pre-release preference named by the settings is above 0.</summary>
    public bool IsPreRelease
    {
        get
        {
            string? key = _hotfixApp != null ? _hotfixApp.Settings.platformServerPreReleasePrefKey : null;
            return !string.IsNullOrEmpty(key) && Prefs.GetInt(key, 0) > 0;
        }
    }

    public Hotfix GetHotfixApp() => _hotfixApp != null ? _hotfixApp : throw new InvalidOperationException("The updater is not created.");

    public PatcherV1 GetPatcher() => Patcher;

    public HotfixWindow GetHotfixWindow() => Window;

    private PatcherV1 Patcher => _patcher ?? throw new InvalidOperationException("The updater has no patcher.");

    private HotfixWindow Window => _loading ?? throw new InvalidOperationException("The updater is not created.");

    private UpdaterConfiguration.TextIds Texts => _configuration.Texts;

    public void StartUpdate()
    {
        ResetLoading();
        SetWindowText(Texts.DownloadingVersionInfo);
        Patcher.StartUpdate();
    }

    public void SetDone(bool value)
    {
        _done = true;
        Window.SetText(string.Empty);
        Success = value;
    }

    /// <summary>
    /// A message that leads out of the application: its button opens the application's download page and quits.
    /// The page's address comes from the downloaded version file, so it is opened only when it is https on a host
    /// the configuration lists; otherwise only the message shows before quitting.
    /// </summary>
    public void ReDownload(string tips, string confirmText)
    {
        ResetLoading();
        MessageWindow.Open(new MessageWindow.MessageContext
        {
            Text = tips,
            ConfirmText = confirmText,
            callback = () =>
            {
                string url = Patcher.DownloadUrl;
                if (!string.IsNullOrEmpty(url))
                {
                    if (IsAllowedDownloadPage(url, _hotfixApp != null ? _hotfixApp.Config.downloadPageHosts : null))
                    {
                        UrlOpener(url);
                    }
                    else
                    {
                        nLoom.Core.Loggers.Logger.Warning(LogTag, "The download page {0} is not https on an allowed host, not opened.", url);
                    }
                }
                Hotfix.Quit();
            },
        });
    }

    internal static bool IsAllowedDownloadPage(string url, string[]? hosts) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && hosts != null &&
        hosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase));

    /// <summary>The localised text; empty for an empty id, without a localisation, or when it has no text.</summary>
    public static string GetLocalizedText(string textId)
    {
        if (string.IsNullOrEmpty(textId) || Hotfix.Localize == null) return string.Empty;
        return Hotfix.Localize.GetText(textId) ?? string.Empty;
    }

    /// <summary>A byte count for display: "512B", "1.5KB", "1.00MB", "1.000GB" (the current culture's decimal separator).</summary>
    public static string FormatSize(ulong size)
    {
        float x = (float)(double)size;
        if (x < KB) return size.ToString(CultureInfo.CurrentCulture) + "B";
        if (x < MB) return (x * (1f / KB)).ToString("#0.0", CultureInfo.CurrentCulture) + "KB";
        if (x < GB) return (x * (1f / MB)).ToString("#0.00", CultureInfo.CurrentCulture) + "MB";
        return (x * (1f / GB)).ToString("#0.000", CultureInfo.CurrentCulture) + "GB";
    }

    public static void QuitInternal() => Hotfix.Quit();

    /// <summary>Turns one patcher event into window texts, progress and dialogs.</summary>
    internal void OnUpdateEvent(UpdateEvent e)
    {
        HotfixWindow window = Window;
        switch (e.Code)
        {
            case UpdateEvent.EventCode.ERROR_NO_LOCAL_MANIFEST:
                window.Show();
                OnNoLocalManifestError();
                SetDone(false);
                break;
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_VERSION:
            case UpdateEvent.EventCode.ERROR_PARSE_VERSION:
                window.Show();
                ReCheck(GetLocalizedText(Texts.VersionCheckFailed));
                break;
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_MANIFEST:
            case UpdateEvent.EventCode.ERROR_PARSE_MANIFEST:
                window.Show();
                SetWindowText(Texts.DownloadingVersionInfo);
                ReUpdate(GetLocalizedText(Texts.AssetsFileDownloadFailed));
                break;
            case UpdateEvent.EventCode.NEW_ASSETS_VERSION_FOUND:
                window.Show();
                OnNewAssetsVersionFound();
                break;
            case UpdateEvent.EventCode.NEW_GAME_VERSION_FOUND:
                window.Show();
                OnNewGameVersionFound();
                break;
            case UpdateEvent.EventCode.ALREADY_UP_TO_DATE:
                HandleUpToDate();
                break;
            case UpdateEvent.EventCode.UPDATE_PROGRESSION:
                window.SetText(Format(Texts.Updating, FormatSize(e.DownloadedSize), FormatSize(Patcher.TotalSize)));
                window.Show();
                window.ShowProgress(true);
                window.SetProgress(e.Percent, false, HotfixWindow.DefaultTweenDuration);
                break;
            case UpdateEvent.EventCode.ASSET_UPDATED:
            case UpdateEvent.EventCode.UPDATE_FAILED:
                break;
            case UpdateEvent.EventCode.ERROR_DOWNLOAD_FAILED:
                window.Show();
                SetWindowText(Texts.DownloadFailed);
                ReUpdate(GetLocalizedText(Texts.ReDownloadConfirmAfterDownloadFailed));
                break;
            case UpdateEvent.EventCode.UPDATE_FINISHED:
                SetDone(true);
                window.Show();
                SetWindowText(Texts.UpdateFinished);
                OnUpdateFinished();
                break;
            case UpdateEvent.EventCode.HASH_START:
                window.Show();
                window.ShowProgress(true);
                window.SetProgress(0, true, HotfixWindow.DefaultTweenDuration);
                TraceReporter.Instance.AddReport(TraceReporter.ValidateResource, string.Empty);
                break;
            case UpdateEvent.EventCode.HASH_PROGRESSION:
                window.Show();
                window.SetText(Format(Texts.ValidatingAssets, Patcher.HashNum, Patcher.HashTotal));
                window.ShowProgress(true);
                window.SetProgress(Patcher.HashTotal > 0 ? (float)Patcher.HashNum / Patcher.HashTotal : 0f, false, HotfixWindow.DefaultTweenDuration);
                break;
            case UpdateEvent.EventCode.ERROR_HASH_VALIDATION_FAILED:
                window.Show();
                // How many of the files failed: the checker's position has run past the last file by now.
                window.SetText(Format(Texts.HashValidationFailed, Patcher.HashFailedNum, Patcher.HashTotal));
                TraceReporter.Instance.AddReport(TraceReporter.ValidateResourceFailed, string.Empty);
                ReUpdate(GetLocalizedText(Texts.ReDownloadConfirmAfterValidationFailed));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Code, "The patcher raised an event code the updater does not know.");
        }
    }

    /// <summary>The patcher asks before a batch: accept downloads, refuse ends the application.</summary>
    internal void OnUpdateConfirm(ulong size, Action proceed) =>
        ConfirmOrQuit(Format(Texts.NewAssetsVersionFound, FormatSize(size)), GetLocalizedText(Texts.StartDownload), () =>
        {
            OnConfirmedUpdate();
            proceed();
        });

    /// <summary>A confirm dialog whose refuse button, labelled <see cref="UpdaterConfiguration.TextIds.Quit"/>, ends the application.</summary>
    private void ConfirmOrQuit(string text, string confirmText, Action accept)
    {
        ConfirmWindow.Open(new ConfirmWindow.ConfirmContext
        {
            Text = text,
            ConfirmText = confirmText,
            CancelText = GetLocalizedText(Texts.Quit),
            callback = accepted =>
            {
                if (accepted) accept();
                else Hotfix.Quit();
            },
        });
    }

    private void HandleUpToDate()
    {
        SetDone(true);
        SetWindowText(Texts.AlreadyUpToDate);
        OnAlreadyUpToDate();
    }

    /// <summary>The version check failed: the user can only check again, as often as it fails.</summary>
    private void ReCheck(string tips)
    {
        Window.SetText(string.Empty);
        MessageWindow.Open(new MessageWindow.MessageContext
        {
            Text = tips,
            callback = () =>
            {
                SetWindowText(Texts.CheckingVersion);
                Patcher.CheckUpdate();
            },
        });
    }

    /// <summary>A transfer or digest failed: retry (the patcher fetches what is missing) or quit.</summary>
    private void ReUpdate(string tips) => ConfirmOrQuit(tips, GetLocalizedText("ID_COMPONENT_BUTTON_TEXT_CONFIRM"), StartUpdate);

    private void ResetLoading()
    {
        Window.SetText(string.Empty);
        Window.SetProgress(0, true, HotfixWindow.DefaultTweenDuration);
        Window.ShowProgress(false);
    }

    private void SetWindowText(string textId) => Window.SetText(GetLocalizedText(textId));

    private static string Format(string textId, params object[] args) =>
        string.Format(CultureInfo.CurrentCulture, GetLocalizedText(textId), args);
}
