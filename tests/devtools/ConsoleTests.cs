/*
 * Covers the hidden console from the tap gesture to the window itself. GestureMonitor turns
 * pointer positions into quadrants 1 to 4 and compares the newest taps with a required sequence; a
 * match opens the window on tab 0. The window then passes refresh, reset and configuration on to
 * its panels, which RecordingPanel records as a list of calls. The last test checks how the
 * required sequence is parsed from build text.
 */
using Game.Base.Console;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class ConsoleTests
{
    /// <summary>
    /// The sequence is set on the monitor by each gesture test, so these tests do not depend on the
    /// access code of the build.
    /// </summary>
    private static readonly int[] Code = [1, 2, 3, 4, 4, 3, 2, 1, 1, 4, 2, 3];

    /// <summary>
    /// Taps come 0.1 s apart. The time limit is inclusive: with the first tap at 0, a twelfth at
    /// 2.0 s still opens and one at 2.001 s does not. A stray first tap does no harm, because the
    /// window slides: of 13 taps the newest twelve run from 0.1 to 1.2 s and match, so the console
    /// opens on tap 13.
    /// </summary>
    public static TheoryData<string, double[], int[], int> Sequences => new()
    {
        // name, tap times, quadrants, the tap (1-based) on which the console opens (0: never)
        { "12 taps within 2 s", Enumerable.Range(0, 12).Select(i => i * 0.1).ToArray(), Code, 12 },
        { "exactly 2.0 s", Enumerable.Range(0, 12).Select(i => i == 11 ? 2.0 : i * 0.1).ToArray(), Code, 12 },
        { "longer than 2.0 s", Enumerable.Range(0, 12).Select(i => i == 11 ? 2.001 : i * 0.1).ToArray(), Code, 0 },
        { "a wrong tap first", Enumerable.Range(0, 13).Select(i => i * 0.1).ToArray(), [4, .. Code], 13 },
        { "one wrong quadrant", Enumerable.Range(0, 12).Select(i => i * 0.1).ToArray(), [.. Code[..11], 1], 0 },
        { "eleven taps", Enumerable.Range(0, 11).Select(i => i * 0.1).ToArray(), Code[..11], 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_newest_twelve_taps_within_two_seconds_open_the_console(string name, double[] times, int[] quadrants, int opensOn)
    {
        using EngineTestHost host = EngineTestHost.Start();
        GestureMonitor monitor = new GameObject("gesture").AddComponent<GestureMonitor>();
        monitor.Required = Code;
        int opened = 0;
        for (int i = 0; i < times.Length; i++)
        {
            // Only the first opening is kept, as a 1-based number, which leaves 0 free to mean
            // that no tap opened the console.
            if (monitor.AddTouch(times[i], quadrants[i]) && opened == 0) opened = i + 1;
        }
        // The row's name is passed as the failure message, since the numbers alone would not tell
        // which sequence failed.
        Assert.True(opened == opensOn, name);
    }

    /// <summary>
    /// On a 1080 by 720 screen the halves are 540 and 360. A point exactly on a half belongs to the
    /// higher side: x 539.9 with y 10 gives quadrant 1, x 540 gives 2, and y 360 moves these to 3
    /// and 4.
    /// </summary>
    [Theory]
    [InlineData(539.9f, 10f, 1)]
    [InlineData(540f, 10f, 2)]
    [InlineData(539.9f, 360f, 3)]
    [InlineData(540f, 360f, 4)]
    [InlineData(0f, 359.9f, 1)]
    public void Quadrants_split_at_the_integer_half_sizes(float x, float y, int quadrant) =>
        Assert.Equal(quadrant, GestureMonitor.Quadrant(x, y, 1080, 720));

    [Fact]
    public void Taps_through_the_pointer_open_the_console_on_tab_0()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Console.Console window = Consoles.Build(Consoles.Canvas(), Consoles.Panel<RecordingPanel>("a"), Consoles.Panel<RecordingPanel>("b"));
        // Leaving tab 0 first makes the final check prove that the gesture selects it.
        window.SetSelectedTab(1);
        GestureMonitor monitor = new GameObject("gesture").AddComponent<GestureMonitor>();
        monitor.Required = Code;
        host.Step();
        foreach (int q in Code)
        {
            // Checked before each tap, so the window may appear only after the twelfth. Press and
            // release each get a frame of their own, so that both are seen.
            Assert.False(window.GameObject.ActiveSelf);
            float x = q is 1 or 3 ? 100 : 900;
            float y = q is 1 or 2 ? 100 : 600;
            host.Pointer.Down(x, y);
            host.Step();
            host.Pointer.Up();
            host.Step();
        }
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(0, window.SelectedTab);
    }

    [Fact]
    public void The_window_refreshes_the_selected_panel_and_resets_the_others()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var panels = Enumerable.Range(0, 5).Select(i => Consoles.Panel<RecordingPanel>("p" + i)).ToArray();
        Console.Console window = Consoles.Build(Consoles.Canvas(), panels);
        Assert.False(window.GameObject.ActiveSelf);
        // Building the window may already have called the panels; clearing leaves only what Open
        // causes.
        foreach (RecordingPanel p in panels) p.Calls.Clear();

        Assert.Same(window, Console.Console.Open(2));
        Assert.Equal(2, window.SelectedTab);
        Assert.True(panels[2].GameObject.ActiveSelf);
        Assert.False(panels[0].GameObject.ActiveSelf);
        // Open: reset all, refresh tab 0; the change to tab 2 then refreshes it and resets the others.
        Assert.Equal(["reset", "refresh", "reset"], panels[0].Calls);
        Assert.Equal(["reset", "reset", "refresh"], panels[2].Calls);

        // Index 7 is out of range for five panels, so the window stays on the tab it had.
        Console.Console.Open(7);
        Assert.Equal(2, window.SelectedTab);
        Assert.True(panels[2].GameObject.ActiveSelf);

        var config = new GameConfig { release = 3 };
        window.GameConfig = config;
        Assert.All(panels, p => Assert.Same(config, p.GameConfig));

        // Closing resets each panel exactly once, the selected one included, and deactivates them
        // along with the window.
        foreach (RecordingPanel p in panels) p.Calls.Clear();
        Console.Console.Close();
        Assert.False(window.GameObject.ActiveSelf);
        Assert.All(panels, p => Assert.Equal(["reset"], p.Calls));
        Assert.All(panels, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Without_a_window_open_and_close_log_their_error()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new EngineLines();
        Assert.Null(Console.Console.Open(0));
        Console.Console.Close();
        Assert.Equal(
        [
            "LoggerConsole instance not exist, please add Resources/Common/Console to your startup scene.",
            "LoggerConsole instance not exist, please add Logger/Prefab/Logger to your startup scene.",
        ], log.Lines);
    }

    /// <summary>
    /// A null error marks the valid row. With commas the text has 12 digits and 11 separators,
    /// hence 23 characters, and the 5 in the fourth row is reported by its 1-based position, 12.
    /// </summary>
    [Theory]
    [InlineData("123412341234", null)]
    [InlineData("123", "3 characters")]
    [InlineData("1,2,3,4,1,2,3,4,1,2,3,4", "23 characters")]
    [InlineData("123412341235", "position 12")]
    [InlineData("", "not set")]
    public void The_access_code_comes_from_the_build_as_twelve_digits_and_an_error_never_repeats_it(string text, string? error)
    {
        if (error == null)
        {
            Assert.Equal([1, 2, 3, 4, 1, 2, 3, 4, 1, 2, 3, 4], ConsoleSetting.ParseAccessCode(text));
            Assert.Equal(12, ConsoleSetting.TouchQuadrantRequired.Length);
        }
        else
        {
            string message = Assert.Throws<InvalidOperationException>(() => ConsoleSetting.ParseAccessCode(text)).Message;
            Assert.Contains(error, message);
            // The empty text is left out because every string contains it, so the check would fail
            // for any message.
            if (text.Length > 0) Assert.DoesNotContain(text, message);
        }
    }
}
