using System.Globalization;
using Hotfix.UI;
using nLoom.Core.Patch;
using Code = nLoom.Core.Patch.UpdateEvent.EventCode;

namespace Hotfix.Tests;

[Collection(HotfixCollection.Name)]
public sealed class UpdaterBaseTests(HotfixFixture fixture)
{
    private const string Ok = "ID_COMPONENT_BUTTON_TEXT_CONFIRM";
    private const string Quit = "ID_HOTFIX_CONFIRM_TEXT_QUIT";

    private static (TestUpdater Updater, RecordingWindow Window) Created(HotfixRig rig, bool vote = true)
    {
        rig.LoadBundle();
        var window = new RecordingWindow();
        var updater = new TestUpdater { Storage = rig.HotfixStorage, Vote = vote };
        rig.Run(updater.Create(rig.App, window));
        window.Calls.Clear();
        return (updater, window);
    }

    /// <summary>The open dialog: "confirm:text|accept|refuse", "message:text|button", or "".</summary>
    private static string Dialog()
    {
        if (ConfirmWindow.IsActiveAndOpened())
        {
            ConfirmWindow c = ConfirmWindow.GetPanel()!;
            return $"confirm:{c.ContentText}|{c.ConfirmLabel}|{c.CancelLabel}";
        }
        if (MessageWindow.IsActiveAndOpened())
        {
            MessageWindow m = MessageWindow.GetPanel()!;
            return $"message:{m.ContentText}|{m.ConfirmLabel}";
        }
        return "";
    }

    public static TheoryData<int, string, string, string, string> Events() => new()
    {
        // code, window calls, dialog, hooks and done state, trace marks queued
        { 0, "Show;Text:", "", "NoLocalManifest;done", "" },
        { 1, "Show;Text:", "message:ID_HOTFIX_ERROR_VERSION_CHECK_FAILED|" + Ok, "", "" },
        { 2, "Show;Text:", "message:ID_HOTFIX_ERROR_VERSION_CHECK_FAILED|" + Ok, "", "" },
        { 3, "Show;Text:ID_HOTFIX_MSG_DOWNLOADING_VERSION_INFO", "confirm:ID_HOTFIX_ERROR_ASSETS_FILE_DOWNLOAD_FAILED|" + Ok + "|" + Quit, "", "" },
        { 4, "Show;Text:ID_HOTFIX_MSG_DOWNLOADING_VERSION_INFO", "confirm:ID_HOTFIX_ERROR_ASSETS_FILE_DOWNLOAD_FAILED|" + Ok + "|" + Quit, "", "" },
        { 5, "Show", "", "NewAssets", "" },
        { 6, "Show", "", "NewGame", "" },
        { 7, "Text:;Text:ID_ALREADY_UP_TO_DATE", "", "UpToDate;done;success", "" },
        { 8, "Text:updating 2.0KB/0B;Show;ShowProgress:True;SetProgress:0.5,False", "", "", "" },
        { 9, "", "", "", "" },
        { 10, "Show;Text:ID_HOTFIX_MSG_DOWNLOAD_FAILED", "confirm:ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_DOWNLOAD_FAILED|" + Ok + "|" + Quit, "", "" },
        { 11, "Text:;Show;Text:ID_HOTFIX_MSG_UPDATE_FINISHED", "", "Finished;done;success", "" },
        { 12, "", "", "", "" },
        { 13, "Show;ShowProgress:True;SetProgress:0,True", "", "", "5-ValidateResource" },
        // Nothing hashed yet: 0 of 0 files, and the bar stays at 0 rather than 0/0.
        { 14, "Show;Text:validating 0/0;ShowProgress:True;SetProgress:0,False", "", "", "" },
        { 15, "Show;Text:hash failed 0/0", "confirm:ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_VALIDATION_FAILED|" + Ok + "|" + Quit, "", "6-ValidateResourceFailed" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_patcher_event_drives_the_window(int code, string calls, string dialog, string state, string traces)
    {
        using var rig = new HotfixRig(fixture);
        (TestUpdater updater, RecordingWindow window) = Created(rig);

        updater.OnUpdateEvent(new UpdateEvent { Code = (Code)code, DownloadedSize = 2048, Percent = 0.5f });

        Assert.Equal(calls, string.Join(";", window.Calls));
        Assert.Equal(dialog, Dialog());
        var actual = new List<string>(updater.Hooks);
        if (updater.IsDone) actual.Add("done");
        if (updater.Success) actual.Add("success");
        Assert.Equal(state, string.Join(";", actual));
        Assert.Equal(!updater.IsDone, updater.KeepWaiting);
        Assert.Equal(traces, string.Join(";", TraceReporter.Instance.Pending.Select(t => t.TraceType)));
        Assert.Equal(0, rig.Quits);
    }

    [Fact]
    public void An_unknown_event_code_is_out_of_range()
    {
        using var rig = new HotfixRig(fixture);
        (TestUpdater updater, _) = Created(rig);
        Assert.Throws<ArgumentOutOfRangeException>(() => updater.OnUpdateEvent(new UpdateEvent { Code = (Code)16 }));
    }

    [Fact]
    public void Refusing_a_dialog_quits_and_accepting_the_download_proceeds()
    {
        using var rig = new HotfixRig(fixture);
        (TestUpdater updater, _) = Created(rig);
        int proceeded = 0;

        updater.OnUpdateConfirm(1536, () => proceeded++);
        Assert.Equal("confirm:new assets 1.5KB|ID_HOTFIX_CONFIRM_TEXT_START_DOWNLOAD|" + Quit, Dialog());
        ConfirmWindow.GetPanel()!.CancelButton!.OnClick.Invoke();
        Assert.Equal((1, 0, ""), (rig.Quits, proceeded, Dialog()));

        updater.OnUpdateConfirm(1536, () => proceeded++);
        ConfirmWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal((1, 1, "Confirmed"), (rig.Quits, proceeded, string.Join(";", updater.Hooks)));

        updater.OnUpdateEvent(new UpdateEvent { Code = Code.ERROR_DOWNLOAD_FAILED });
        ConfirmWindow.GetPanel()!.CancelButton!.OnClick.Invoke();
        Assert.Equal(2, rig.Quits);
    }

    [Fact]
    public void A_check_skipped_by_the_vote_is_done_and_up_to_date()
    {
        using var rig = new HotfixRig(fixture);
        (TestUpdater updater, RecordingWindow window) = Created(rig, vote: false);

        Assert.Same(updater, updater.CheckAndUpdate());

        Assert.True(updater.IsDone && updater.Success && !updater.KeepWaiting);
        Assert.Equal("Text:ID_ALREADY_UP_TO_DATE", window.Calls[^1]);
        Assert.Equal(["UpToDate"], updater.Hooks);
        Assert.Equal(UpdateState.UNCHECKED, updater.GetPatcher().UpdateState);
    }

    [Theory]
    [InlineData(0UL, "en-US", "0B")]
    [InlineData(1023UL, "en-US", "1023B")]
    [InlineData(1024UL, "en-US", "1.0KB")]
    [InlineData(1536UL, "en-US", "1.5KB")]
    [InlineData(1048575UL, "en-US", "1024.0KB")]
    [InlineData(1048576UL, "en-US", "1.00MB")]
    [InlineData(1073741823UL, "en-US", "1.000GB")]
    // The decimal separator is the user's.
    [InlineData(1536UL, "tr-TR", "1,5KB")]
    [InlineData(1048576UL, "de-DE", "1,00MB")]
    public void FormatSize_shows_bytes_in_the_largest_unit_below_the_size(ulong size, string culture, string text)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(text, Updater.UpdaterBase.FormatSize(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
