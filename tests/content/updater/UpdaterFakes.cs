using System.Globalization;
using Hotfix.UI;
using Hotfix.Updater;
using nLoom.Core.Patch;

namespace Hotfix.Tests;

/// <summary>An updater window without a template that records what the updater asks of it.</summary>
public sealed class RecordingWindow : HotfixWindow
{
    public List<string> Calls { get; } = new();

    public override void Show() => Calls.Add("Show");

    public override void SetText(string text) => Calls.Add("Text:" + text);

    public override void ShowProgress(bool show) => Calls.Add("ShowProgress:" + show);

    public override void SetProgress(float value, bool immediately, float duration) =>
        Calls.Add(string.Format(CultureInfo.InvariantCulture, "SetProgress:{0},{1}", value, immediately));
}

/// <summary>An updater over a patcher of the rig's hotfix storage that records its hooks.</summary>
public sealed class TestUpdater : UpdaterBase
{
    public string Storage { get; init; } = string.Empty;

    public string VersionUrl { get; init; } = string.Empty;

    public bool Vote { get; init; } = true;

    /// <summary>Answers a newer game version with the message that leads to the download page.</summary>
    public bool ReDownloadOnNewGame { get; init; }

    public List<string> Hooks { get; } = new();

    protected override PatchOptions GetPatchOptions() => new()
    {
        storagePath = Storage,
        versionFilename = "version.json",
        manifestFilename = "manifest.json",
        versionUrl = VersionUrl,
    };

    protected override bool OnCheckVersionVote() => Vote;

    protected override void OnCheckVersion() => Hooks.Add("CheckVersion");

    protected override void OnNoLocalManifestError() => Hooks.Add("NoLocalManifest");

    protected override void OnAlreadyUpToDate() => Hooks.Add("UpToDate");

    protected override void OnNewAssetsVersionFound() => Hooks.Add("NewAssets");

    protected override void OnNewGameVersionFound()
    {
        Hooks.Add("NewGame");
        if (ReDownloadOnNewGame) ReDownload(GetLocalizedText("ID_HOTFIX_MSG_NEW_GAME_VERSION_FOUND"), GetLocalizedText("ID_HOTFIX_GOTO_DOWNLOAD"));
    }

    protected override void OnUpdateFinished() => Hooks.Add("Finished");

    protected override void OnConfirmedUpdate() => Hooks.Add("Confirmed");
}
