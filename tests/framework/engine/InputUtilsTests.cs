/*
 * Checks the UI hit test on a canvas with a single image panel: it needs an event system, and then
 * tells a point on the panel from one beside it.
 */
using nLoom.Core.Utils.Runa;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InputUtilsTests
{
    [Fact]
    public void A_point_is_over_UI_only_where_a_raycast_target_lies_and_only_with_a_current_event_system()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(800, 600, false);
        Canvas canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasRaycaster>();
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(100, 100);
        panel.AddComponent<Image>();
        panel.Transform.Position = new Vector3(200, 300, 0);

        // No event system exists yet, and the call throws instead of answering false, so callers
        // can't mistake a missing event system for a miss.
        Assert.Throws<InvalidOperationException>(() => InputUtils.IsPointOverUIObject(new Vector2(200, 300)));

        new GameObject("events").AddComponent<EventSystem>();
        host.Step();
        Assert.True(InputUtils.IsPointOverUIObject(new Vector2(200, 300)));
        // Still within the 800 pixel wide screen, but 400 pixels right of the panel's position,
        // far beyond its width of 100.
        Assert.False(InputUtils.IsPointOverUIObject(new Vector2(600, 300)));
    }
}
