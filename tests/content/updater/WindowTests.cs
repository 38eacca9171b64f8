using System.Collections;
using Hotfix.UI;
using Hotfix.UI.Base;
using Platform.Tween;
using Quarn.Testing;
using RunaEngine;

namespace Hotfix.Tests;

[Collection(HotfixCollection.Name)]
public sealed class WindowTests(HotfixFixture fixture)
{
    [Fact]
    public void A_second_open_reuses_the_dialog_with_the_new_texts_and_default_labels()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();

        ConfirmWindow first = ConfirmWindow.Open(new ConfirmWindow.ConfirmContext { Text = "first", ConfirmText = "yes", CancelText = "no" })!;
        Assert.Equal(("first", "yes", "no"), (first.ContentText, first.ConfirmLabel, first.CancelLabel));
        ConfirmWindow second = ConfirmWindow.Open(new ConfirmWindow.ConfirmContext { Text = "second", ConfirmText = "", CancelText = null })!;

        Assert.Same(first, second);
        Assert.Single(SinglePanel.ManagedPanels);
        Assert.Equal(("second", "ID_COMPONENT_BUTTON_TEXT_CONFIRM", "ID_COMPONENT_BUTTON_TEXT_CANCEL"), (second.ContentText, second.ConfirmLabel, second.CancelLabel));
        Assert.Same(Hotfix.UiRoot, second.Transform!.Parent);
        second.ConfirmButton!.OnClick.Invoke();
        Assert.False(ConfirmWindow.IsActiveAndOpened());
        Assert.False(second.GameObject!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_answers_the_open_dialog_or_asks_to_quit()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        HotfixWindow.Open(null);

        void Back()
        {
            // The key is down in the next frame and up again in the one after.
            rig.Host.Keys.Press(KeyCode.Escape);
            rig.Host.Frames(2);
        }

        Back();
        Assert.True(ConfirmWindow.IsActiveAndOpened());
        Assert.Equal("ID_QUIT_GAME_CONFIRM", ConfirmWindow.GetPanel()!.ContentText);
        Back();
        Assert.False(ConfirmWindow.IsActiveAndOpened());
        Assert.Equal(0, rig.Quits);

        Back();
        ConfirmWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();
        Assert.Equal(1, rig.Quits);

        int confirmed = 0;
        MessageWindow.Open(new MessageWindow.MessageContext { Text = "note", callback = () => confirmed++ });
        Back();
        Assert.Equal((1, false, false), (confirmed, MessageWindow.IsActiveAndOpened(), ConfirmWindow.IsActiveAndOpened()));

        // Once the window fades out for the hand-over, whose end destroys every updater window, the key asks
        // nothing: a question opened then would go unanswered.
        IEnumerator fade = HotfixWindow.GetPanel()!.FadeOutAndClose();
        Assert.True(fade.MoveNext());
        Assert.True(HotfixWindow.IsActiveAndOpened());
        Back();
        Assert.False(ConfirmWindow.IsActiveAndOpened());
        Assert.Equal(1, rig.Quits);

        HotfixWindow.GetPanel()!.Close();
        Back();
        Assert.False(ConfirmWindow.IsActiveAndOpened());
    }

    [Fact]
    public void An_immediate_progress_stops_the_running_tween()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        HotfixWindow window = HotfixWindow.Open(null)!;
        Assert.Equal((0f, 0f), window.Progress);

        window.SetProgress(0.5f, false, 0.2f);
        rig.Host.Advance(0.3f);
        Assert.Equal((0.5f, 0.5f), window.Progress);

        window.SetProgress(0.8f, false, 0.2f);
        window.SetProgress(1f, true, 0.2f);
        Assert.Equal(0, Tweens.PlayingCount);
        rig.Host.Advance(0.3f);
        Assert.Equal((1f, 1f), window.Progress);
    }

    [Fact]
    public void Two_backgrounds_alternate_with_their_tips()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        HotfixWindow window = HotfixWindow.Open(null)!;

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            string number = window.Background!.Name[^1..];
            Assert.Equal("ID_HOTFIX_TIPS_TITLE_" + number, window.TipsTitle);
            seen.Add(number);
            rig.Host.Advance(5.1f);
        }

        Assert.Contains(seen[0], new[] { "1", "2" });
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
    }

    [Theory]
    [InlineData("https://downloads.example.com/game", true)]
    [InlineData("http://downloads.example.com/game", false)]
    [InlineData("https://elsewhere.example.net/game", false)]
    public void The_download_page_opens_only_over_https_on_an_allowed_host(string page, bool opened)
    {
        using var rig = new HotfixRig(fixture);
        using var server = new LoopbackHttpServer(Directory.CreateTempSubdirectory().FullName);
        File.WriteAllText(server.Folder + "/version.json", $$"""{"engineVersion":"2.0.0","assetsVersion":"1.0.0","cdnUrl":"{{server.BaseUrl}}","downloadUrl":"{{page}}"}""");
        rig.LoadBundle();
        var updater = new TestUpdater { Storage = rig.HotfixStorage, VersionUrl = server.Url("version.json"), ReDownloadOnNewGame = true };
        rig.Run(updater.Create(rig.App, HotfixWindow.Open(null)!));

        updater.CheckAndUpdate();
        Assert.True(rig.WaitFor(MessageWindow.IsActiveAndOpened));
        Assert.Equal(("ID_HOTFIX_MSG_NEW_GAME_VERSION_FOUND", "ID_HOTFIX_GOTO_DOWNLOAD"), (MessageWindow.GetPanel()!.ContentText, MessageWindow.GetPanel()!.ConfirmLabel));
        MessageWindow.GetPanel()!.ConfirmButton!.OnClick.Invoke();

        Assert.Equal(opened ? [page] : [], rig.Opened);
        Assert.Equal(1, rig.Quits);
        updater.Destroy();
    }

    [Fact]
    public void A_missing_template_opens_nothing_and_the_next_open_tries_again()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();

        LateWindow.Path = "Assets/Bundles/UI/UIPrefab/Hotfix/Missing.prefab";
        Assert.Null(LateWindow.Open("a"));
        Assert.Empty(SinglePanel.ManagedPanels);

        LateWindow.Path = MessageWindow.TemplatePath;
        LateWindow window = LateWindow.Open("b")!;
        Assert.True(window.IsOpened);
        Assert.Equal("b", window.Context);
        Assert.Same(window, LateWindow.GetPanel());

        window.Destroy();
        Assert.Empty(SinglePanel.ManagedPanels);
        Assert.Null(window.Transform);
    }

    private sealed class LateWindow : SinglePanel<LateWindow>
    {
        public static string Path { get; set; } = string.Empty;

        protected override string PrefabPath => Path;

        protected override void OnCreate()
        {
        }

        protected override void OnOpen()
        {
        }

        protected override void OnClose()
        {
        }
    }
}
