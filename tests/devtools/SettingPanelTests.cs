using Game.Base.Console.Settings;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class SettingPanelTests
{
    private static (SettingPanel Panel, List<Toggle> Environments, Toggle PreRelease, Text[] Urls) Build(Canvas canvas)
    {
        RectTransform root = Consoles.Rect("settings", canvas.Transform);
        root.GameObject.SetActive(false);
        var environments = Enumerable.Range(0, 3).Select(i => Consoles.Rect("env" + i, root).GameObject.AddComponent<Toggle>()).ToList();
        Toggle preRelease = Consoles.Rect("pre", root).GameObject.AddComponent<Toggle>();
        Text[] urls = Enumerable.Range(0, 3).Select(i => Consoles.Rect("url" + i, root).GameObject.AddComponent<Text>()).ToArray();
        foreach (Text t in urls) t.Value = "unchanged";
        SettingPanel panel = root.GameObject.AddComponent<SettingPanel>();
        panel.Assign(environments, preRelease, urls[0], urls[1], urls[2]);
        root.GameObject.SetActive(true);
        panel.GameSettings = new GameSettings { applicationEnvironmentKey = "env", platformServerPreReleasePrefKey = "pre" };
        return (panel, environments, preRelease, urls);
    }

    [Fact]
    public void The_environment_falls_back_to_the_configuration_and_a_toggle_switched_on_stores_its_index()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var (panel, environments, _, urls) = Build(Consoles.Canvas());
        panel.Refresh();
        Assert.Equal(-1, panel.ApplicationEnvironment);
        Assert.All(environments, t => Assert.False(t.IsOn));
        Assert.All(urls, t => Assert.Equal("unchanged", t.Value));

        panel.GameConfig = new GameConfig { environment = 1 };
        panel.Refresh();
        Assert.Equal([false, true, false], environments.Select(t => t.IsOn));

        // Switching Production on reports Test off as well; only the toggle switched on counts.
        environments[1].IsOn = false;
        Assert.Equal(1, panel.ApplicationEnvironment);
        environments[2].IsOn = true;
        Assert.Equal(2, Prefs.GetInt("env"));
        panel.Refresh();
        Assert.Equal([false, false, true], environments.Select(t => t.IsOn));
    }

    [Fact]
    public void Pre_release_on_stores_1_and_shows_the_pre_release_address_in_force()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var (panel, _, preRelease, urls) = Build(Consoles.Canvas());
        panel.GameConfig = new GameConfig { platformUrl = "https://normal", platformUrlPreRelease = "https://pre" };
        panel.Refresh();
        Assert.Equal(["https://normal", "https://pre", "https://normal"], urls.Select(t => t.Value));
        preRelease.IsOn = true;
        Assert.Equal(1, Prefs.GetInt("pre"));
        Assert.Equal("https://pre", urls[2].Value);
        preRelease.IsOn = false;
        Assert.Equal(0, Prefs.GetInt("pre"));
        Assert.Equal("https://normal", urls[2].Value);
    }
}
