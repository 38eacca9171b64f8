using System.Collections;
using System.Globalization;
using nLoom.Core.Patch;
using nLoom.Core.Utils;

namespace Hotfix.Updater;

/// <summary>
/// Keeps the patch content up to date: asks the platform's version service, downloads changed files after the
/// user agreed, and sends the user to the download page when only a new application helps.
/// </summary>
public sealed class HotfixUpdater : UpdaterBase
{
    protected override IEnumerator OnCreate()
    {
        GetHotfixWindow().SetVersion(GetPatcher().EngineVersion, GetPatcher().AssetsVersion);
        yield break;
    }

    protected override bool OnCheckVersionVote() => true;

    protected override void OnCheckVersion() => TraceReporter.Instance.AddReport(TraceReporter.CheckVersion, string.Empty);

    protected override void OnNoLocalManifestError() => ReDownload(GetLocalizedText(GetConfiguration().Texts.NoLocalManifest), string.Empty);

    protected override void OnNewAssetsVersionFound()
    {
        PatcherV1 patcher = GetPatcher();
        VersionManifest remote = patcher.GetRemoteVersionManifest();
        patcher.CdnUrl = PathUtils.Combine(remote.cdnUrl, GetHotfixApp().Settings.cdnHotfixDir ?? string.Empty, remote.AssetsVersion.ToString());
        StartUpdate();
    }

    protected override void OnNewGameVersionFound()
    {
        SetDone(false);
        UpdaterConfiguration.TextIds texts = GetConfiguration().Texts;
        ReDownload(GetLocalizedText(texts.NewGameVersionFound), GetLocalizedText(texts.GoToDownload));
    }

    protected override void OnUpdateFinished() => TraceReporter.Instance.AddReport(TraceReporter.HotfixFinished, string.Empty);

    protected override void OnConfirmedUpdate() => TraceReporter.Instance.AddReport(TraceReporter.DownloadHotfix, string.Empty);

    protected override PatchOptions GetPatchOptions()
    {
        HotfixSettings settings = GetHotfixApp().Settings;
        return new PatchOptions
        {
            storagePath = Path.Combine(PathUtils.PersistentDataPath, settings.persistentHotfixDir ?? string.Empty),
            versionUrl = VersionCheckUrl(GetHotfixApp().Config, settings.clientVersionCmd, IsPreRelease),
            cdnDir = settings.cdnHotfixDir,
            versionFilename = settings.versionManifest ?? string.Empty,
            manifestFilename = settings.assetsManifest ?? string.Empty,
            deleteCacheOutOfDate = true,
        };
    }

    protected override UpdaterConfiguration GetConfiguration() => new();

    /// <summary>
    /// "{base}/{command}?os={os}&amp;channel={channel}". The channel goes in as it stands: the version service
    /// matches the configured text, so escaping it would change what the service sees.
    /// </summary>
    public static string VersionCheckUrl(HotfixConfig config, string? clientVersionCmd, bool preRelease)
    {
        ArgumentNullException.ThrowIfNull(config);
        string? baseUrl = preRelease ? config.platformUrlPreRelease : config.platformUrl;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}?os={2}&channel={3}", baseUrl, clientVersionCmd, config.os, config.channel);
    }
}
