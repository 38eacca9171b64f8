/*
 * Checks how a back press, made with the Escape key or with PressBack, travels through the
 * OrbiInvoker: listeners are asked first and can stop it, and only then do the SDK's handler and
 * the OnBackPressed handlers run. Each test builds its own SdkRig, which starts an engine, before
 * it asks OrbiApi for the invoker. The later tests cover removal by predicate and the replacement
 * of a destroyed invoker.
 */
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
        // The result is a pass flag: false keeps the key, true lets it travel on to the handlers.
        Func<bool> listener = () =>
        {
            asked++;
            return !keep;
        };
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        invoker.OnBackPressed += () => pressed++;
        invoker.AddListener(listener);
        // Adding the same delegate twice registers it once: one press raises asked to 1, and a
        // single RemoveListener is enough later.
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

        // The listener would block again if it were still registered, so pressed reaching 2 while
        // asked stays at 2 shows that it is gone.
        keep = true;
        invoker.RemoveListener(listener);
        invoker.PressBack();
        Assert.Equal((2, 2), (pressed, asked));
        Assert.Same(invoker, OrbiApi.GetInvoker());
    }

    [Fact]
    public void Removing_what_a_host_owns_leaves_the_other_listeners_and_handlers()
    {
        using var rig = new SdkRig();
        var heard = new List<string>();
        Func<bool> mine = () => { heard.Add("mine"); return true; }, theirs = () => { heard.Add("theirs"); return true; };
        Action myHandler = () => heard.Add("my handler"), theirHandler = () => heard.Add("their handler");
        OrbiInvoker invoker = OrbiApi.GetInvoker();
        Assert.Same(invoker, OrbiInvoker.Current);
        invoker.AddListener(mine);
        invoker.AddListener(theirs);
        invoker.OnBackPressed += myHandler;
        invoker.OnBackPressed += theirHandler;

        // The predicate is given listeners and handlers alike, so one call drops both kinds.
        invoker.RemoveAll(d => ReferenceEquals(d, mine) || ReferenceEquals(d, myHandler));
        invoker.PressBack();
        Assert.Equal(["theirs", "their handler"], heard);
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
