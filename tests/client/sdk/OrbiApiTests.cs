/*
 * Checks the static entry point of the SDK layer: how call parameters are printed, how callbacks
 * are subscribed, and how the back key is passed on. The engine-bound tests start a host first,
 * since the invoker reacts to keys as frames are stepped.
 */
using RunaEngine;
using RunaEngine.Testing;

namespace Orbi.Tests;

/// <summary>
/// The API and its callback event are static, so tests in this collection must not run in parallel
/// with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public sealed class OrbiApiTests
{
    /// <summary>
    /// A null array, an empty one and a null element print differently, and the comma follows the
    /// last element too.
    /// </summary>
    [Theory]
    [InlineData(null, "<NULL>")]
    [InlineData(new object?[0], "[]")]
    [InlineData(new object?[] { "a", null }, "[a,<NULL>,]")]
    public void The_call_line_prints_each_parameter_with_a_trailing_comma(object?[]? parameters, string text) =>
        Assert.Equal(text, OrbiApi.PrintParameters(parameters));

    [Fact]
    public void The_desktop_stand_in_names_a_device_and_callbacks_unsubscribe_by_delegate()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The implementation has to be set before the device id is asked for.
        OrbiApi.API = new OrbiDesktopApi();
        Assert.Equal(OrbiDesktopApi.DeviceId, OrbiApi.GetDeviceId());

        var heard = new List<string>();
        Action<string, string> listener = (name, message) => heard.Add(name + ":" + message);
        OrbiApi.OnCallback.AddListener(listener);
        OrbiApi.OnCallback.Invoke("InitFail", "{}");
        OrbiApi.OnCallback.RemoveListener(listener);
        // Raised again after removal: the list must still hold just the first call.
        OrbiApi.OnCallback.Invoke("InitFail", "{}");
        Assert.Equal(["InitFail:{}"], heard);
    }

    [Fact]
    public void The_back_key_raises_the_event_unless_a_listener_keeps_it()
    {
        using EngineTestHost host = EngineTestHost.Start();
        int pressed = 0;
        bool keep = true;
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        invoker.OnBackPressed += () => pressed++;
        // A listener returning false keeps the key for itself; true lets the event be raised. So
        // keep = true suppresses the first press.
        invoker.AddListener(() => !keep);

        host.Keys.Press(KeyCode.Escape);
        host.Frames(2);
        Assert.Equal(0, pressed);

        keep = false;
        host.Keys.Press(KeyCode.Escape);
        host.Frames(2);
        Assert.Equal(1, pressed);
        // Asking again returns the existing invoker, so subscriptions made on it stay valid.
        Assert.Same(invoker, OrbiApi.GetInvoker());
    }
}
