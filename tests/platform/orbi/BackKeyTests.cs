using RunaEngine;

namespace Orbi.Tests;

[Collection(EngineCollection.Name)]
public sealed class BackKeyTests
{
    [Fact]
    public void A_listener_keeping_the_key_blocks_the_sdk_and_every_handler()
    {
        using var rig = new SdkRig();
        int pressed = 0;
        bool keep = true;
        int asked = 0;
        Func<bool> listener = () =>
        {
            asked++;
            return !keep;
        };
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        invoker.OnBackPressed += () => pressed++;
        invoker.AddListener(listener);
        invoker.AddListener(listener);

        rig.Host.Keys.Press(KeyCode.Escape);
        rig.Host.Frames(2);
        Assert.Equal((0, 1), (pressed, asked));
        Assert.DoesNotContain(rig.Lines(EngineLogType.Log), l => l.Contains("methodName: onBackPressed", StringComparison.Ordinal));

        keep = false;
        rig.Host.Keys.Press(KeyCode.Escape);
        rig.Host.Frames(2);
        Assert.Equal((1, 2), (pressed, asked));
        // The SDK's handler came first.
        Assert.Contains("Method does not exist: onBackPressed in type: OrbiWindowsApi", rig.Lines(EngineLogType.Warning));

        keep = true;
        invoker.RemoveListener(listener);
        invoker.PressBack();
        Assert.Equal((2, 2), (pressed, asked));
        Assert.Same(invoker, OrbiApi.GetInvoker());
    }

    [Fact]
    public void A_destroyed_invoker_ignores_listeners_and_a_new_one_is_made()
    {
        using var rig = new SdkRig();
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        EngineObject.Destroy(invoker.GameObject);
        rig.Host.Step();
        invoker.AddListener(() => false);
        invoker.PressBack();

        OrbiInvoker fresh = OrbiApi.GetInvoker();
        Assert.NotSame(invoker, fresh);
        int pressed = 0;
        fresh.OnBackPressed += () => pressed++;
        fresh.PressBack();
        Assert.Equal(1, pressed);
    }
}
