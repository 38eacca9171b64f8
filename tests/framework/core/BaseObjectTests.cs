/*
 * Checks the create and destroy life cycle of BaseObject through a probe that counts its hook
 * calls, and the value that Box holds between the two. The probe's Check exposes the protected
 * destroyed guard, so a test can read the flag without running any hook.
 */
using nLoom.Core.Base;

namespace nLoom.Core.Tests;

public class BaseObjectTests
{
    private sealed class Probe : BaseObject<int, string>
    {
        public int Creates;
        public int TypedCreates;
        public int Destroys;
        public bool ThrowOnDestroy;
        public (int, string)? Args;

        protected override void OnCreate() => Creates++;

        protected override void OnCreate(int a, string b)
        {
            TypedCreates++;
            Args = (a, b);
        }

        protected override void OnDestroy()
        {
            Destroys++;
            if (ThrowOnDestroy)
            {
                throw new InvalidOperationException("boom");
            }
        }

        public void Check() => ThrowIfDestroyed();
    }

    [Fact]
    public void LifeCycleFlagFollowsHooks()
    {
        var probe = new Probe();
        probe.Check();
        probe.Create(3, "x");
        Assert.Equal((3, "x"), probe.Args);
        probe.Destroy();
        probe.Destroy();
        // Destroying twice is not filtered out: the hook runs on each call, so two calls count 2.
        Assert.Equal(2, probe.Destroys);
        Assert.Throws<BaseObjectDestroyedException>(probe.Check);
        probe.Create();
        // The parameterless Create runs the other hook, so this stays at 1 from Create(3, "x"),
        // yet it lifts the destroyed state again.
        Assert.Equal(1, probe.TypedCreates);
        probe.Check();
    }

    [Fact]
    public void ThrowingHookLeavesFlagUnchanged()
    {
        var probe = new Probe { ThrowOnDestroy = true };
        Assert.Throws<InvalidOperationException>(probe.Destroy);
        // The hook's exception reached the caller and the object does not count as destroyed, so
        // this must not throw.
        probe.Check();
    }

    [Fact]
    public void BoxIsClearedOnDestroy()
    {
        var box = new Box<(bool, string?)>();
        box.Create((true, "v"));
        Assert.Equal((true, "v"), box.Value);
        box.Destroy();
        Assert.Equal((false, null), box.Value);

        IBaseObject<string> cell = new Box<string>();
        cell.Create("result");
        Assert.Equal("result", ((Box<string>)cell).Value);
    }
}
