/*
 * Checks two small helpers: property setters that report whether a value really changed, and size
 * callbacks on a rect. The callbacks run through a notifier component that registering adds to the
 * object, so that test needs a running host and a frame after each resize.
 */
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class SettingsTests
{
    [Fact]
    public void Setters_store_only_real_changes()
    {
        float f = 1.5f;
        Assert.False(SetPropertyUtility.SetStruct(ref f, 1.5f));
        Assert.True(SetPropertyUtility.SetStruct(ref f, 2f));
        Assert.Equal(2f, f);
        float nan = float.NaN;
        // NaN == NaN is false, so a comparison with == would report a change here each time.
        Assert.False(SetPropertyUtility.SetStruct(ref nan, float.NaN));

        Color c = new(1, 0, 0, 1);
        Assert.False(SetPropertyUtility.SetColor(ref c, new Color(1, 0, 0, 1)));
        Assert.True(SetPropertyUtility.SetColor(ref c, new Color(1, 0, 0, 0.5f)));
        Assert.Equal(0.5f, c.A);

        string? s = null;
        Assert.False(SetPropertyUtility.SetClass<string>(ref s, null));
        Assert.True(SetPropertyUtility.SetClass(ref s, "a"));
        // Builds a separate string object with the same content, so the result shows that strings
        // are compared by value, not by reference.
        Assert.False(SetPropertyUtility.SetClass(ref s, new string('a', 1)));
    }

    [Fact]
    public void A_size_callback_registered_twice_runs_twice_and_unregistering_without_a_notifier_adds_none()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Canvas canvas = Ui.Overlay();
        var rect = (RectTransform)Ui.Add<UIImage>(canvas.Transform, new Vector2(100, 100)).Transform;
        var other = (RectTransform)Ui.Add<UIImage>(canvas.Transform, new Vector2(100, 100)).Transform;

        other.UnregisterSizeChangedEvent(() => { });
        Assert.Null(other.GetComponent<UIRectTransformSizeChangeNotify>());

        int calls = 0;
        Action callback = () => calls++;
        rect.RegisterSizeChangedEvent(callback);
        rect.RegisterSizeChangedEvent(callback);
        UIRectTransformSizeChangeNotify? notify = rect.GetComponent<UIRectTransformSizeChangeNotify>();
        Assert.NotNull(notify);
        Assert.True((notify!.HideFlags & HideFlags.DontSaveInBuild) != 0);
        rect.SizeDelta = new Vector2(120, 100);
        host.Step();
        Assert.Equal(2, calls);

        // Takes away just one of the two registrations, so the next resize adds one call: 2
        // becomes 3.
        rect.UnregisterSizeChangedEvent(callback);
        rect.SizeDelta = new Vector2(140, 100);
        host.Step();
        Assert.Equal(3, calls);
    }
}
