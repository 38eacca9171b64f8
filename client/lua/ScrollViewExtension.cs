using nLoom.UI.CircularScrollView;
using Platform.Lua;
using RunaEngine;

namespace Game.Lua.Extensions;

/// <summary>Lets scripts set up an accordion scroll view with three Lua functions as its callbacks.</summary>
public static class ExpandCircularScrollViewExtension
{
    /// <summary>
    /// The first two functions become the cell callbacks (cell object, button object, group, cell, open), the third
    /// the button callback (group, open, button object); then the view's own three-callback initialisation runs.
    /// </summary>
    public static void Init(this ExpandCircularScrollView scrollView, LuaFunction? callBack, LuaFunction? onClickCallBack, LuaFunction? onButtonClickCallBack) =>
        scrollView.Init(
            Delegate<Action<GameObject, GameObject?, int, int, bool>>(callBack),
            Delegate<Action<GameObject, GameObject?, int, int, bool>>(onClickCallBack),
            Delegate<Action<int, bool, GameObject>>(onButtonClickCallBack));

    private static T? Delegate<T>(LuaFunction? function) where T : Delegate =>
        function == null ? null : DelegateFactory.Create(typeof(T), function) as T;
}
