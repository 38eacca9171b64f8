/*
 * Exercises the life of single-instance windows: opening, reuse, closing, destroying and running
 * their callbacks. Each test gets a fresh rig whose constructor packs the window bundle, writes
 * its manifest and activates the resources, so that Open can load real templates. Opened windows
 * are parented under the rig's mask and listed in the static SinglePanel.ManagedPanels, which the
 * tests read to see whether an instance exists.
 */
using Game.Resource;
using Game.UI.Base;
using RunaEngine;

namespace Game.Tests.UI;

[Collection(ShellCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly ShellRig _rig;
    private readonly Transform _mask;

    /// <summary>
    /// The package, its settings entry and the manifest are in place before the file and resource
    /// objects are created, and activation is driven before a test opens a window.
    /// </summary>
    public WindowTests(ShellFixture fixture)
    {
        _rig = new ShellRig(fixture);
        _mask = _rig.AddRootGroup();
        ShellRig.Package(fixture.StreamingAssets + "/ui.vpk", raw: true, (ShellContent.WindowsBundle, ShellContent.Windows()));
        _rig.Settings.vpkFiles!.Add("ui.vpk");
        _rig.Persistent("hotfix/bundles.json", ShellContent.Manifest(ShellContent.WindowAssets));
        _rig.CreateFiles();
        ResourceManager resources = _rig.CreateResources();
        _rig.Drive(resources.Activate());
    }

    public void Dispose() => _rig.Dispose();

    private static MessageWindow.MessageContext Message(string text, Action? callback = null) => new() { Text = text, Callback = callback };

    [Fact]
    public void Two_opens_make_one_instance_under_the_mask_and_the_second_only_replaces_the_context()
    {
        MessageWindow first = MessageWindow.Open(Message("ID_A"))!;
        MessageWindow second = MessageWindow.Open(Message("ID_B"))!;

        Assert.Same(first, second);
        Assert.Single(SinglePanel.ManagedPanels);
        Assert.Equal(1, _mask.ChildCount);
        Assert.Same(_mask, first.Transform!.Parent);
        Assert.Equal("ID_B", first.Content!.LocalizeId);
        Assert.Equal(MessageWindow.DefaultConfirmText, first.ConfirmCaption!.LocalizeId);

        first.Close();
        // Close only hides the instance, so this Open shows it again; a null context leaves the
        // earlier text, ID_B, in place.
        MessageWindow.Open(null);
        Assert.True(first.GameObject!.ActiveSelf);
        Assert.Equal("ID_B", first.Content.LocalizeId);
    }

    [Fact]
    public void After_destroying_all_windows_the_next_open_loads_the_template_again()
    {
        MessageWindow first = MessageWindow.Open(Message("ID_A"))!;
        GameObject firstObject = first.GameObject!;
        first.Close();

        SinglePanel.DestroyAll();
        _rig.Host.Step();

        Assert.Empty(SinglePanel.ManagedPanels);
        Assert.Null(first.Transform);
        // The local still holds a reference, so this relies on the engine's own == operator, which
        // reports a destroyed object as equal to null; Assert.Null would fail here.
        Assert.True(firstObject == null);
        MessageWindow again = MessageWindow.Open(Message("ID_A"))!;
        Assert.NotSame(first, again);
        Assert.True(again.GameObject != null && again.GameObject != firstObject);
    }

    [Fact]
    public void The_confirm_window_shows_default_captions_for_empty_ones_and_answers_cancel()
    {
        var answers = new List<bool>();
        ConfirmWindow window = ConfirmWindow.Open(new ConfirmWindow.ConfirmContext { Text = "ID_Q", ConfirmText = "ID_YES", CancelText = "", callback = answers.Add })!;

        Assert.Equal("ID_YES", window.ConfirmCaption!.LocalizeId);
        // The empty CancelText falls back to the default caption, while the given ConfirmText is
        // kept.
        Assert.Equal(MessageWindow.DefaultCancelText, window.CancelCaption!.LocalizeId);
        window.CancelButton!.OnClick.Invoke();
        Assert.Equal([false], answers);
        Assert.False(window.GameObject!.ActiveSelf);
    }

    [Fact]
    public void A_callback_that_opens_its_window_again_leaves_it_open_with_the_new_message()
    {
        // The callback reopens the same instance while OnConfirm is still running. If the window
        // hid itself after the callback, the second message would vanish with it.
        MessageWindow window = MessageWindow.Open(Message("ID_FIRST", () => MessageWindow.Open(Message("ID_SECOND"))))!;

        window.OnConfirm();

        Assert.True(window.GameObject!.ActiveSelf);
        Assert.Equal("ID_SECOND", window.Content!.LocalizeId);
    }

    [Fact]
    public void Closing_the_start_up_window_destroys_its_instance_and_frees_the_slot_and_a_second_close_does_nothing()
    {
        StartupWindow window = StartupWindow.Open(null)!;
        GameObject instance = window.GameObject!;
        // Only the application object's window slot is used: it is kept from starting up.
        Game game = new GameObject(Game.GameObjectName).AddComponent<Game>();
        game.Enabled = false;
        game.StartupWindow = window;

        game.CloseStartupWindow();
        _rig.Host.Step();

        Assert.Null(game.StartupWindow);
        Assert.True(instance == null);
        Assert.Null(window.Transform);
        Assert.Empty(SinglePanel.ManagedPanels);
        // The slot is already null here, so this call must pass without throwing, and a new window
        // can still be opened afterwards.
        game.CloseStartupWindow();
        Assert.NotNull(StartupWindow.Open(null));
    }

    [Fact]
    public void Without_a_root_group_nothing_is_made()
    {
        // Destroys the mask's grandparent at once, with no frame step, so the Open below already
        // finds no root: it returns null and registers no panel.
        EngineObject.DestroyImmediate(_mask.Parent!.Parent!.GameObject);

        Assert.Null(MessageWindow.Open(Message("ID_A")));
        Assert.Empty(SinglePanel.ManagedPanels);
    }
}
