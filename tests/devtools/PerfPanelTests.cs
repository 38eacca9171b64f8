using Game.Base.Console.Perfs;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class PerfPanelTests
{
    [Theory]
    [InlineData("abc", "600", false)]
    [InlineData("1280", "99999999999", false)]
    [InlineData("0", "720", false)]
    [InlineData("1280", "-720", false)]
    [InlineData("1280", "720", true)]
    public void The_resolution_is_set_only_from_two_integers(string width, string height, bool applied)
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Consoles.Canvas();
        RectTransform root = Consoles.Rect("perf", canvas.Transform);
        root.GameObject.SetActive(false);
        InputField Field(string n) => Consoles.Rect(n, root).GameObject.AddComponent<InputField>();
        InputField w = Field("w"), h = Field("h"), limit = Field("limit");
        PerfPanel panel = root.GameObject.AddComponent<PerfPanel>();
        panel.Assign(w, h, limit);
        root.GameObject.SetActive(true);
        Screen.SetResolution(800, 600, false);
        panel.Refresh();
        Assert.Equal(("800", "600"), (w.Text, h.Text));

        using var log = new EngineLines();
        w.Text = width;
        h.Text = height;
        panel.OnSetScreenResolutionClicked();
        List<string> lines = log.Lines;
        if (applied)
        {
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            Assert.Equal(["Screen size already set to: 1280, 720"], lines);
            Assert.Equal("1280", w.Text);
        }
        else
        {
            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
            Assert.Equal(["Parse screen width and height failed."], lines);
        }
    }
}
