/*
 * Builds the console from its template, instantiates it into a headless scene and checks the state
 * it wakes in, then opens it through the static entry point. The window and the notice are found
 * by the paths the template itself publishes.
 */
using Game.Base.Console;
using Game.Base.Console.Logs;
using RunaEngine;
using RunaEngine.Testing;
using ConsoleWindow = Game.Base.Console.Console;

namespace Game.Base.Tests;

/// <summary>The console's template as the pack tool stores it: made into a scene object, it wakes as its code expects.</summary>
[Collection(DevToolsCollection.Name)]
public class ConsoleTemplateTests
{
    [Fact]
    public void A_copy_of_the_template_wakes_hidden_with_its_five_tabs_the_log_selected_and_its_notice_off()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Listening starts before the copy is made, so an error logged while its components wake
        // fails the test.
        using var log = new EngineLines();
        GameObject console = EngineObject.Instantiate(ConsoleTemplate.Build(null));
        host.Step();
        Assert.Empty(log.Lines);
        ConsoleWindow window = console.Transform.Find(ConsoleTemplate.WindowPath)!.GameObject.GetComponent<ConsoleWindow>()!;
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Equal(ConsoleTemplate.TabNames.Length, window.Tabs.Count);
        Assert.IsType<LogPanel>(window.Tabs[0]);
        Assert.Equal(0, window.SelectedTab);
        Assert.False(console.Transform.Find(ConsoleTemplate.NoticePath)!.GameObject.ActiveSelf);

        // Opening has to find the window although it is still inactive, and leaves just the chosen
        // panel active.
        Assert.Same(window, ConsoleWindow.Open(3));
        Assert.Equal(3, window.SelectedTab);
        Assert.Equal([false, false, false, true, false], window.Tabs.Select(t => t.GameObject.ActiveSelf));
        Assert.Empty(log.Lines);
    }
}
