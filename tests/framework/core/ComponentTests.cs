/*
 * Checks how a Container adds, finds, removes and broadcasts to components, using small component
 * classes that count their hook calls. Each test gets its own container from NewContainer, which
 * calls Create before handing it out. The test class joins the logger collection because adding a
 * duplicate writes to the static logger, which LoggerScope captures.
 */
using nLoom.Core.Components;

namespace nLoom.Core.Tests;

public sealed class Probe : Component
{
    public int Unbinds;
    public int Destroys;
    public List<object?> Calls = new();

    protected override void OnCreate()
    {
    }

    protected override void OnDestroy() => Destroys++;

    protected override void OnUnbind(IContainer target) => Unbinds++;

    /// <summary>
    /// Broadcast finds this private method by the string "Ping", so renaming it breaks the
    /// broadcast test.
    /// </summary>
    private void Ping(int value) => Calls.Add(value);
}

public sealed class Other : Component
{
    protected override void OnCreate()
    {
    }

    protected override void OnDestroy()
    {
    }

    public void Fail() => throw new InvalidOperationException("broadcast failed");
}

public sealed class NotComponent
{
    /// <summary>
    /// Static, because a refused add returns null and leaves no instance to inspect.
    /// </summary>
    public static int Constructed;

    public NotComponent() => Constructed++;
}

[Collection(LoggerCollection.Name)]
public class ComponentTests
{
    private static Container NewContainer()
    {
        var container = new Container();
        container.Create();
        return container;
    }

    [Fact]
    public void AddComponentChecksTypeBeforeConstructing()
    {
        Container c = NewContainer();
        Assert.Null(c.AddComponent(typeof(NotComponent)));
        Assert.Equal(0, NotComponent.Constructed);
        Assert.Empty(c.GetAllComponents());
        Assert.Null(c.AddComponent(typeof(Component)));
    }

    [Fact]
    public void AddingTwiceLogsAndKeepsTheFirst()
    {
        using var scope = new LoggerScope();
        Container c = NewContainer();
        Probe first = c.AddComponent<Probe>()!;
        // The second add hands back the existing instance, not null, and logs one error.
        Assert.Same(first, c.AddComponent(typeof(Probe)));
        Assert.EndsWith(" Component 'Probe' has already exist.", Assert.Single(scope.Entries).Content);
        Assert.Single(c.GetAllComponents());
        Assert.Same(c, first.GetContainer());
    }

    [Fact]
    public void RemoveUnbindsWhileRemoveAllLeavesBound()
    {
        Container c = NewContainer();
        Probe a = c.AddComponent<Probe>()!;
        c.RemoveComponent<Probe>();
        Assert.Null(a.GetContainer());
        Assert.Equal((1, 1), (a.Unbinds, a.Destroys));
        Assert.Null(c.GetComponent<Probe>());
        // A missing component gives null from the generic lookup but an exception from the lookup
        // by Type.
        Assert.Throws<KeyNotFoundException>(() => c.GetComponent(typeof(Probe)));

        Probe b = c.AddComponent<Probe>()!;
        c.RemoveAllComponents();
        // Removing all destroys b without OnUnbind, so it keeps its container and counts (0, 1)
        // where a counted (1, 1).
        Assert.Same(c, b.GetContainer());
        Assert.Equal((0, 1), (b.Unbinds, b.Destroys));
        Assert.Empty(c.GetAllComponents());
    }

    [Fact]
    public void BroadcastCallsByNameAndPassesErrors()
    {
        Container c = NewContainer();
        Probe p = c.AddComponent<Probe>()!;
        c.AddComponent<Other>();
        c.Broadcast("Ping", 7);
        c.Broadcast("Nobody");
        Assert.Equal(new object?[] { 7 }, p.Calls);
        // Assert.Throws wants the exact type, so the error must arrive without a reflection
        // wrapper around it.
        Assert.Throws<InvalidOperationException>(() => c.Broadcast("Fail"));
    }
}
