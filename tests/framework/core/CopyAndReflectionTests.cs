/*
 * Checks deep copying, deep comparison, the array walk and property accessors built from
 * expressions. Node supplies a graph with shared lists, cycles, delegates, a struct and a private
 * field, and the copy tests compare references to tell what was duplicated from what was kept.
 * SelfCopying covers objects that bring their own copy method. Person gives the accessors a
 * writable property, a get-only property and a plain field.
 */
using nLoom.Core.Extensions;
using nLoom.Core.Reflections;

namespace nLoom.Core.Tests;

public class Node
{
    public Node? Next;
    public List<int>? Left;
    public List<int>? Right;
    public object[]? Items;
    public string? Name;
    public object? Boxed;
    public Action? Callback;
    public event EventHandler? Changed;
    public Point Where;
    /// <summary>
    /// Private on purpose of the tests: reflection on DerivedNode does not list a base class's
    /// private fields, so a copier has to walk up the base types to reach this one.
    /// </summary>
    private readonly List<string> _hidden = new() { "h" };

    public List<string> Hidden => _hidden;

    public void Raise() => Changed?.Invoke(this, EventArgs.Empty);
}

public struct Point
{
    public int X;
    public List<int> Tags;
}

public sealed class DerivedNode : Node
{
    public int Extra;
}

/// <summary>Copies itself, and counts how often it was asked to.</summary>
public sealed class SelfCopying : nLoom.Core.Base.IDeepCopyable
{
    public int Copies;
    public List<int> Values = new() { 1 };

    public object DeepCopy()
    {
        Copies++;
        return new SelfCopying { Values = new List<int>(Values) };
    }
}

public class Person
{
    public string Name { get; set; } = string.Empty;

    public int Age { get; } = 3;

    public int Field;
}

public class DeepCopyTests
{
    [Fact]
    public void SharedReferencesStaySharedAndCyclesStayCycles()
    {
        var shared = new List<int> { 1, 2 };
        var a = new Node { Left = shared, Right = shared, Name = "a", Boxed = 5, Callback = () => { }, Where = new Point { X = 2, Tags = new List<int> { 9 } } };
        var b = new Node { Next = a };
        a.Next = b;
        a.Changed += (_, _) => { };
        a.Items = new object[] { b, null! };
        // The array now contains itself, so a copier that did not remember visited arrays would
        // never finish.
        a.Items[1] = a.Items;

        Node copy = a.DeepCopy()!;
        Assert.NotSame(a, copy);
        Assert.NotSame(shared, copy.Left);
        // Both fields pointed at one list in the source, so they must point at one new list in the
        // copy.
        Assert.Same(copy.Left, copy.Right);
        Assert.Equal(new[] { 1, 2 }, copy.Left);
        Assert.Same(copy, copy.Next!.Next);
        Assert.NotSame(b, copy.Next);
        Assert.Same(copy.Next, copy.Items![0]);
        Assert.Same(copy.Items, copy.Items[1]);
        // The source array must still hold the source node: copying may not write into what it
        // reads.
        Assert.Same(b, a.Items[0]);
        Assert.Same(a.Name, copy.Name);
        // Strings and boxed primitives cannot be changed through these references, so the copy
        // keeps the same objects.
        Assert.Same(a.Boxed, copy.Boxed);
        // Delegates are not carried over: the copy has null where the source has a lambda.
        Assert.Null(copy.Callback);
        Assert.Equal(2, copy.Where.X);
        Assert.NotSame(a.Where.Tags, copy.Where.Tags);
        Assert.NotSame(a.Hidden, copy.Hidden);
        Assert.Equal(a.Hidden, copy.Hidden);
        copy.Raise();
        Assert.Null(ObjectCopy_DeepCopy(null));
    }

    private static object? ObjectCopy_DeepCopy(object? o) => nLoom.Core.Base.ObjectCopy.DeepCopy(o);

    [Fact]
    public void PrimitiveArraysAndInheritedPrivateFields()
    {
        var ints = new[] { 1, 2, 3 };
        int[] copy = ints.DeepCopy()!;
        Assert.NotSame(ints, copy);
        Assert.Equal(ints, copy);

        var derived = new DerivedNode { Extra = 4 };
        DerivedNode d = derived.DeepCopy()!;
        Assert.Equal(4, d.Extra);
        Assert.NotSame(derived.Hidden, d.Hidden);

        var target = new Node { Left = new List<int> { 7 } };
        var into = new Node();
        // The receiver is filled from the argument and returned, so the local named target is the
        // source here.
        Assert.Same(into, into.DeepCopyFrom(target));
        Assert.Equal(new[] { 7 }, into.Left);
        Assert.NotSame(target.Left, into.Left);
        // The types must match exactly; a DerivedNode is refused as the source for a Node although
        // it is a subclass.
        var error = Assert.Throws<ArgumentException>(() => nLoom.Core.Base.ObjectCopy.DeepCopyFrom(new Node(), new DerivedNode()));
        Assert.Equal("Objects to clone from must be same type.", error.Message);
    }

    [Fact]
    public void SelfCopyingObjectsAreCopiedByTheirOwnMethodOnce()
    {
        var own = new SelfCopying();
        var holder = new Node { Items = new object[] { own, own } };
        Node copy = holder.DeepCopy()!;
        var copied = Assert.IsType<SelfCopying>(copy.Items![0]);
        // The object sits in both slots but its DeepCopy runs once, and the second slot reuses the
        // first result.
        Assert.Same(copied, copy.Items[1]);
        Assert.NotSame(own.Values, copied.Values);
        Assert.Equal(1, own.Copies);
        // This direct call raises Copies to 2, so it has to come after the count is checked.
        Assert.NotSame(own, own.DeepCopy());
    }

    [Fact]
    public void ArrayWalkFirstDimensionFastest()
    {
        var visited = new List<string>();
        // The first index moves fastest, the reverse of the row order in which nested loops
        // usually run: 0,0 then 1,0 then 0,1.
        new int[2, 3].ForEach((_, i) => visited.Add($"{i[0]},{i[1]}"));
        Assert.Equal(new[] { "0,0", "1,0", "0,1", "1,1", "0,2", "1,2" }, visited);
        // A dimension of length zero leaves no elements, so the count stays at 2 * 3 = 6.
        new int[0, 5].ForEach((_, _) => visited.Add("never"));
        Array.Empty<object>().ForEach((_, _) => visited.Add("never"));
        Assert.Equal(6, visited.Count);
    }

    /// <summary>
    /// The expected values agree with Type.IsPrimitive except for string, which counts as primitive
    /// here; decimal, enums and structs do not.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(nint), true)]
    [InlineData(typeof(double), true)]
    [InlineData(typeof(decimal), false)]
    [InlineData(typeof(DayOfWeek), false)]
    [InlineData(typeof(Point), false)]
    public void PrimitiveTypes(Type type, bool expected) => Assert.Equal(expected, ObjectExtensions.IsPrimitive(type));

    [Fact]
    public void DeepCompareReportsDifferences()
    {
        var a = new Node { Left = new List<int> { 1, 2 }, Name = "n" };
        Node b = a.DeepCopy()!;
        Assert.True(ObjectExtensions.DeepCompare(a, b));
        b.Left!.Add(3);
        b.Name = "m";
        var differences = new List<string>();
        Assert.False(ObjectExtensions.DeepCompare(a, b, differences));
        Assert.Contains("$.Name: n != m", differences);
        // Paths start at "$" for the root; the added element shows up as a differing Count, 2
        // against 3.
        Assert.Contains("$.Left.Count: 2 != 3", differences);
        // The selector returns a comparer for a type, or null to compare it as usual. Calling
        // lists and strings equal hides both differences.
        Assert.True(ObjectExtensions.DeepCompare(a, b, t => t == typeof(List<int>) || t == typeof(string) ? (_, _) => true : null));
    }
}

public class AccessorTests
{
    [Fact]
    public void ReadWriteAndReadOnlyProperties()
    {
        var person = new Person();
        Accessor<Person, string> name = Accessor<Person>.Create(p => p.Name);
        name[person] = "Ann";
        Assert.Equal("Ann", person.Name);
        Assert.Equal("Ann", name[person]);

        Accessor<Person, int> age = Accessor<Person>.Create(p => p.Age);
        // Age has no setter, so the accessor can still be built and read, and only an assignment
        // through it throws.
        Assert.False(age.IsWritable);
        Assert.Null(age.Setter);
        Assert.Equal(3, age[person]);
        Assert.Equal("Property set method not found.", Assert.Throws<ArgumentException>(() => age[person] = 4).Message);

        // Get builds a new accessor on each call, so callers that want to reuse one must keep it.
        Assert.NotSame(name.Get(p => p.Name), name.Get(p => p.Name));
        Assert.Throws<MissingMemberException>(() => Accessor<Person>.Create(p => p.Field));
        // The cast wraps the property access in a conversion node, so the lambda's body is no
        // longer a plain member access and is refused.
        Assert.Throws<MissingMemberException>(() => Accessor<Person>.Create<object>(p => (object)p.Age));
        Assert.Equal(3, ExpressionExtension.BuildGetAccessor<Person, int>(p => p.Age)!(person));
    }
}
