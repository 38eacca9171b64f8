/*
 * Checks that Lua functions can serve as the callbacks of a circular scroll view. A view subclass
 * records the delegates passed to Init, and the test invokes them as the view would, then reads
 * back what the scripts noted down.
 */
using Game.Lua.Extensions;
using nLoom.UI.CircularScrollView;
using Platform.Lua;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Tests.Lua;

/// <summary>
/// Shares the engine collection because each test starts its own engine host, and hosts must not
/// overlap.
/// </summary>
[Collection(global::Game.Tests.App.EngineCollection.Name)]
public sealed class ScrollViewExtensionTests
{
    /// <summary>Keeps the callbacks the view is initialised with, without laying anything out.</summary>
    private sealed class CapturingView : ExpandCircularScrollView
    {
        public Action<GameObject, GameObject?, int, int, bool>? Cell, Click;
        public Action<int, bool, GameObject>? Button;

        /// <summary>
        /// Skips the base Init, so no scroll view hierarchy is needed.
        /// </summary>
        public override void Init(Action<GameObject, GameObject?, int, int, bool>? callBack, Action<GameObject, GameObject?, int, int, bool>? onClickCallBack, Action<int, bool, GameObject>? onButtonClickCallBack) =>
            (Cell, Click, Button) = (callBack, onClickCallBack, onButtonClickCallBack);
    }

    [Fact]
    public void Three_script_functions_become_the_views_callbacks_with_their_arguments()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var lua = new LuaState();
        lua.DoString("""
            calls = {}
            function cell(item, button, group, index, open) calls[#calls + 1] = 'cell ' .. group .. ' ' .. index .. ' ' .. tostring(open) .. ' ' .. tostring(button == nil) end
            function click(item, button, group, index, open) calls[#calls + 1] = 'click ' .. group .. ' ' .. index end
            function pressed(group, open, button) calls[#calls + 1] = 'button ' .. group .. ' ' .. tostring(open) end
            """);
        // The engine host has to be running before objects and components are created.
        var view = new GameObject("view").AddComponent<CapturingView>();
        using LuaFunction cell = lua.GetFunction("cell")!, click = lua.GetFunction("click")!, pressed = lua.GetFunction("pressed")!;

        view.Init(cell, click, pressed);
        var item = new GameObject("item");
        // The null button must reach the script as nil, which gives the last "true" in the
        // expected text.
        view.Cell!(item, null, 2, 3, true);
        view.Click!(item, item, 1, 1, false);
        // This callback has its own argument order: group, open, then the button object.
        view.Button!(2, false, item);

        // Joining all entries checks order and number of calls at once.
        lua.DoString("result = table.concat(calls, '|')");
        Assert.Equal("cell 2 3 true true|click 1 1|button 2 false", lua["result"]);
    }

    [Fact]
    public void Missing_functions_leave_their_callbacks_unset()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var view = new GameObject("view").AddComponent<CapturingView>();

        view.Init(null, null, null);

        Assert.Null(view.Cell);
        Assert.Null(view.Click);
        Assert.Null(view.Button);
    }
}
