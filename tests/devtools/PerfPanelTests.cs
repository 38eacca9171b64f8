/*
 * Checks how the performance panel reads its width and height fields when the resolution button is
 * clicked. Refresh fills the fields from the current screen, the test overwrites them, and the
 * click either applies the size or logs why it did not. Both outcomes are expected to log exactly
 * one line.
 */
using Game.Base.Console.Perfs;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class PerfPanelTests
{
    /// <summary>
    /// Shared by text that is no integer, a number beyond the int range (99999999999 against
    /// 2147483647), and values that parse but are not positive.
    /// </summary>
    private const string ParseFailed = "Parse screen width and height failed.";

    // The display headless is the start's screen size, 1280 x 720; the screen is made 800 x 600 first.
    [Theory]
    [InlineData("abc", "600", ParseFailed)]
    [InlineData("1280", "99999999999", ParseFailed)]
    [InlineData("0", "720", ParseFailed)]
    [InlineData("1280", "-720", ParseFailed)]
    [InlineData("960", "720540", "Screen size 960, 720540 is larger than the display (1280, 720); nothing changed.")]
    [InlineData("1281", "720", "Screen size 1281, 720 is larger than the display (1280, 720); nothing changed.")]
    [InlineData("1280", "720", "Screen size already set to: 1280, 720")]
    public void The_resolution_is_set_only_from_two_integers_the_display_can_show(string width, string height, string logged)
    {
        // The one accepted row is told apart by its message. The 1281 row is a single pixel too
        // wide, and the 960 row fails on its height alone.
        bool applied = logged.StartsWith("Screen size already set", StringComparison.Ordinal);
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Consoles.Canvas();
        RectTransform root = Consoles.Rect("perf", canvas.Transform);
        // The panel must not wake before Assign has given it its fields.
        root.GameObject.SetActive(false);
        InputField Field(string n) => Consoles.Rect(n, root).GameObject.AddComponent<InputField>();
        InputField w = Field("w"), h = Field("h"), limit = Field("limit");
        PerfPanel panel = root.GameObject.AddComponent<PerfPanel>();
        panel.Assign(w, h, limit);
        root.GameObject.SetActive(true);
        // Building the canvas set 1080 x 720, so this comes after it; 800 x 600 also differs from
        // the accepted size, which makes a change visible.
        Screen.SetResolution(800, 600, false);
        panel.Refresh();
        Assert.Equal(("800", "600"), (w.Text, h.Text));

        // Listening starts after Refresh, so the lines collected come from the click.
        using var log = new EngineLines();
        w.Text = width;
        h.Text = height;
        panel.OnSetScreenResolutionClicked();
        List<string> lines = log.Lines;
        if (applied)
        {
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            Assert.Equal("1280", w.Text);
        }
        else
        {
            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        }
        Assert.Equal([logged], lines);
    }
}
