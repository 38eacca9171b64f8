/*
 * Checks that activating UIManager creates the confirm and message windows in advance, both
 * hidden, and that destroying it removes them and lets go of the app. The windows come from a
 * package that the rig writes to disk.
 */
using Game.Resource;
using Game.UI.Base;

namespace Game.Tests.App;

[Collection(ShellCollection.Name)]
public sealed class UIManagerTests(ShellFixture fixture)
{
    [Fact]
    public void Activation_loads_both_dialogs_ahead_hidden_and_the_end_destroys_every_window()
    {
        using var rig = new ShellRig(fixture);
        rig.AddRootGroup();
        ShellRig.Package(fixture.StreamingAssets + "/ui.vpk", raw: true, (ShellContent.WindowsBundle, ShellContent.Windows()));
        rig.Settings.vpkFiles!.Add("ui.vpk");
        rig.Persistent("hotfix/bundles.json", ShellContent.Manifest(ShellContent.WindowAssets));
        rig.CreateFiles();
        ResourceManager resources = rig.CreateResources();
        // The resources must be active before the UI, whose activation loads its dialogs out of
        // the package and manifest prepared above.
        rig.Drive(resources.Activate());
        var ui = new UIManager();
        ui.Create(rig.App);

        rig.Drive(ui.Activate());

        Assert.Equal([typeof(ConfirmWindow), typeof(MessageWindow)], SinglePanel.ManagedPanels.Select(p => p.GetType()));
        Assert.All(SinglePanel.ManagedPanels, p => Assert.False(p.GameObject!.ActiveSelf));
        ui.Destroy();
        Assert.Empty(SinglePanel.ManagedPanels);
        Assert.Null(ui.GameApp);
    }
}
