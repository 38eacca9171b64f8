/*
 * Checks how component state is copied, turned into templates, written as text and read back, and
 * how event listeners stored with that state behave afterwards. The scripts and data classes here
 * supply fields of differing kinds and record what happens to them in lists that the tests
 * compare. Each test starts its own EngineTestHost and disposes it at the end, but Keeper.Trace
 * and Caller.StaticCalls are static and outlive a host. The listener tests either copy objects
 * through templates or write a document, destroy the source, edit the text and load it again,
 * which reaches states the authoring calls would not produce.
 */
using RunaEngine.Authoring;
using RunaEngine.Testing;

namespace RunaEngine.Tests;

/// <summary>A behaviour with persistent and run-time fields of the kinds copies and documents must tell apart.</summary>
public sealed class Keeper : ScriptBehaviour, ISerializationHooks
{
    /// <summary>
    /// Shared by all instances so that the order of hooks across several objects can be compared.
    /// It survives from test to test, so a test that reads it has to clear it first.
    /// </summary>
    public static readonly List<string> Trace = new();

    public int Count = 1;
    public string? Label;
    public List<int>? Items;
    /// <summary>
    /// The default is not empty on purpose: a copy that skipped this field would show "default",
    /// whereas one that carried an emptied list shows nothing.
    /// </summary>
    public List<string> Authored = new() { "default" };
    /// <summary>
    /// A reference to another component is stored as a link. When the partner lies inside the
    /// copied tree the copy links to the partner's copy, which also lets two Keepers point at each
    /// other.
    /// </summary>
    public Keeper? Partner;
    public GameObject? Target;
    public Sprite? Icon;
    public Entry Nested = new();
    public List<Entry>? Entries;

    /// <summary>
    /// Persist brings a private field into the stored state; without it the copy would hold 0
    /// instead of the source's value.
    /// </summary>
    [Persist] private int _hidden;
    /// <summary>
    /// Transient takes a public field out of the stored state, so a copy starts at 0 whatever the
    /// source held.
    /// </summary>
    [Transient] public int RunTime;
    /// <summary>
    /// Private and unmarked, so it is not copied. A copy shows 5, from this initializer, and not 0,
    /// which tells a constructed instance from a blank one.
    /// </summary>
    private int _notStored = 5;

    // A map is not stored; its two lists are, filled before storing and turned back into the map after loading.
    public Dictionary<string, int> Map = new();
    /// <summary>
    /// Entry i here belongs to entry i of _values, so the two lists must be filled together and in
    /// the same order.
    /// </summary>
    [Persist] private List<string> _keys = new();
    [Persist] private List<int> _values = new();

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    public int NotStored
    {
        get => _notStored;
        set => _notStored = value;
    }

    /// <summary>
    /// Relies on a dictionary listing Keys and Values in the same order, which holds as long as the
    /// map is not changed between the two lines.
    /// </summary>
    public void BeforeStore()
    {
        _keys = Map.Keys.ToList();
        _values = Map.Values.ToList();
    }

    public void AfterLoad()
    {
        // Starts from a new map, so entries from before the load cannot mix with the stored ones.
        Map = new Dictionary<string, int>();
        // Stops at the shorter list: with three keys and two values the third key is dropped
        // instead of raising an index error. Assigning through the indexer lets a repeated key
        // take its last value, where Add would throw.
        for (int i = 0; i < Math.Min(_keys.Count, _values.Count); i++) Map[_keys[i]] = _values[i];
        // Records Woken so that the trace itself tells whether loading came before the wake.
        Trace.Add($"{Name}.AfterLoad woken={Woken}");
    }

    /// <summary>
    /// Not part of the stored state: a copy of a woken object starts at false and turns true only
    /// through its own OnWake.
    /// </summary>
    public bool Woken { get; private set; }

    protected override void OnWake()
    {
        Woken = true;
        // Names the partner as seen at this moment, so a link still unmapped at wake time would
        // appear in the trace as "none" or as the source's name.
        Trace.Add($"{Name}.Wake partner={(Partner != null ? Partner.Name : "none")}");
    }
}

/// <summary>
/// Stored by value inside its owner, so a copy gets an Entry of its own. The Owner link in it is
/// still mapped like a direct field of the component.
/// </summary>
[Persistable]
public sealed class Entry
{
    public string Key = "";
    public float Weight;
    public GameObject? Owner;
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which the static trace and the
/// engine's current state depend on.
/// </summary>
[Collection(EngineCollection.Name)]
public class PersistenceTests
{
    /// <summary>
    /// Runs once, before the first test instance is created, so Keeper is registered before any
    /// host starts in this class.
    /// </summary>
    static PersistenceTests() => TypeRegistry.Register<Keeper>();

    [Fact]
    public void A_copy_carries_the_current_persistent_state_maps_inner_references_and_shares_outer_ones()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Keeper.Trace.Clear();
        var outside = new GameObject("outside");
        var icon = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var root = new GameObject("root", typeof(Keeper));
        GameObject child = Hierarchy.Child(root, "child", typeof(Keeper));
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        Keeper a = root.GetComponent<Keeper>()!, b = child.GetComponent<Keeper>()!;
        a.Count = 7;
        // Goes through the property because the field behind it is private; the copy must still
        // show 9.
        a.Hidden = 9;
        a.RunTime = 11;
        a.NotStored = 13;
        a.Items = null;
        a.Authored = new List<string>();
        a.Partner = b;
        a.Target = outside;
        a.Icon = icon;
        // Owner points at the child, so the check on the copy covers a link held in nested data
        // and not just in a component's field.
        a.Nested = new Entry { Key = "k", Weight = 0.5f, Owner = child };
        a.Entries = [new Entry { Key = "e", Owner = root }];
        a.Map["x"] = 1;
        b.Partner = a;
        // Disabling the component does not keep its copy from waking: the trace expected below
        // still holds the child's Wake entry.
        b.Enabled = false;
        // Creating root and child has already woken both Keepers, so their entries are dropped to
        // leave only those of the copy.
        Keeper.Trace.Clear();

        GameObject copy = EngineObject.Instantiate(root);
        Keeper ca = copy.GetComponent<Keeper>()!;
        Keeper cb = copy.Transform.Find("child")!.GetComponent<Keeper>()!;

        // Only the root of the copied tree gets the "(Copy)" suffix; the child keeps its plain
        // name.
        Assert.Equal("root(Copy)", copy.Name);
        Assert.Equal("child", cb.Name);
        Assert.Equal((7, 9), (ca.Count, ca.Hidden));
        Assert.Equal((0, 5), (ca.RunTime, ca.NotStored));
        Assert.Null(ca.Items);
        Assert.Empty(ca.Authored);
        Assert.NotSame(a.Authored, ca.Authored);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        // The target is not under root, so the copy keeps the link to the same object instead of
        // duplicating it.
        Assert.Same(outside, ca.Target);
        Assert.Same(icon, ca.Icon);
        Assert.NotSame(a.Nested, ca.Nested);
        Assert.Equal(("k", 0.5f), (ca.Nested.Key, ca.Nested.Weight));
        Assert.Same(cb.GameObject, ca.Nested.Owner);
        Assert.Same(copy, ca.Entries![0].Owner);
        Assert.Equal(1, ca.Map["x"]);
        Assert.False(cb.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), cb.Transform.LocalPosition);
        // Every after-load step runs before the first wake, and the wakes see the mapped references.
        Assert.Equal(["root(Copy).AfterLoad woken=False", "child.AfterLoad woken=False", "root(Copy).Wake partner=child", "child.Wake partner=root(Copy)"], Keeper.Trace);
        // Compares the data behind the two scenes by reference: a copy made without a parent lands
        // in the active scene.
        Assert.Same(copy.Scene._data, Scenes.GetActiveScene()._data);
    }

    [Fact]
    public void Placement_and_activity_of_copies_follow_the_parent_and_the_original()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0, 5, 0);
        GameObject original = Hierarchy.Child(holder, "original", typeof(Keeper));
        original.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The holder at (0, 5, 0) plus the local (1, 0, 0) gives (1, 5, 0). The copy has no
        // parent, so it takes over that world position and not the local one.
        Assert.Equal(new Vector3(1, 5, 0), EngineObject.Instantiate(original).Transform.Position);
        // With a parent alone the local position is kept, so the copy ends at 10 + 1 = 11 and the
        // holder's height of 5 is lost.
        Assert.Equal(new Vector3(11, 0, 0), EngineObject.Instantiate(original, parent.Transform).Transform.Position);
        // Here the world position wins, which makes the local position under the parent (-9, 5,
        // 0).
        Assert.Equal(new Vector3(1, 5, 0), EngineObject.Instantiate(original, parent.Transform, worldPositionStays: true).Transform.Position);
        // An explicit position is read in world space even with a parent; taken as local it would
        // have ended at (10, 0, 7).
        GameObject at = EngineObject.Instantiate(original, new Vector3(0, 0, 7), Quaternion.Identity, parent.Transform);
        Assert.Equal((new Vector3(0, 0, 7), parent.Transform), (at.Transform.Position, at.Transform.Parent));

        // Under an inactive parent nothing wakes; the component's own copy is answered for a component.
        parent.SetActive(false);
        // Handing over a component copies its whole game object and returns the matching component
        // of the copy.
        Keeper k = EngineObject.Instantiate(original.GetComponent<Keeper>()!, parent.Transform);
        Assert.Equal("original(Copy)", k.GameObject.Name);
        Assert.False(k.Woken);
        // The wake held back so far happens within this call: the next line sees it without a
        // frame having run.
        parent.SetActive(true);
        Assert.True(k.Woken);
    }

    [Fact]
    public void Templates_never_wake_and_their_copies_do()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Keeper.Trace.Clear();
        var prefab = new PrefabBuilder("prefab", typeof(Keeper));
        GameObject inner = prefab.Child("inner", typeof(Keeper));
        prefab.Root.GetComponent<Keeper>()!.Partner = inner.GetComponent<Keeper>();
        // Lets frames pass before the trace is checked, so a wake that was merely put off to a
        // later frame would be noticed.
        host.Frames(2);

        Assert.Empty(Keeper.Trace);
        Assert.True(GameObject.Find("prefab") == null);
        // A template belongs to no valid scene, which goes with Find not seeing it above.
        Assert.False(prefab.Root.Scene.IsValid);
        // Templates and live objects cannot be mixed in one tree. The "live" object is created
        // before SetParent throws, so it stays in the scene.
        Assert.Throws<InvalidOperationException>(() => inner.Transform.SetParent(new GameObject("live").Transform));

        GameObject copy = EngineObject.Instantiate(prefab.Root);
        Assert.Same(copy.Transform.Find("inner")!.GetComponent<Keeper>(), copy.GetComponent<Keeper>()!.Partner);
        Assert.True(copy.GetComponent<Keeper>()!.Woken);
        Assert.Same(copy, GameObject.Find("prefab(Copy)"));

        // A template copy of a live object holds the state of the moment; the live object goes on.
        GameObject snapshot = PrefabBuilder.FromObject(copy);
        // The source has woken and its snapshot has not. The name is taken over as it stands,
        // without a second "(Copy)".
        Assert.Equal(("prefab(Copy)", false), (snapshot.Name, snapshot.GetComponent<Keeper>()!.Woken));
    }

    /// <summary>
    /// Holds a field of its own type, so values can be nested to any depth or, by assignment,
    /// closed into a loop.
    /// </summary>
    [Persistable]
    public sealed class Node
    {
        public int Value;
        public Node? Next;
    }

    public sealed class Chain : ScriptBehaviour
    {
        public Node Head = new();
    }

    [Fact]
    public void Values_stored_by_value_cannot_contain_themselves()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var go = new GameObject("chain", typeof(Chain));
        Chain chain = go.GetComponent<Chain>()!;
        chain.Head.Next = new Node { Value = 2 };
        // One level of nesting without a loop copies normally, so the refusals below come from the
        // loop and not from the recursive type.
        Assert.Equal(2, EngineObject.Instantiate(chain).Head.Next!.Value);

        // Closes the loop Head, Next, Head. Nodes are written out in place instead of being
        // linked, so following them would not end.
        chain.Head.Next.Next = chain.Head;
        // Counted after the successful copy above, so that the comparison shows whether the
        // refused copy left a root object behind.
        int roots = go.Scene.RootCount;
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(go));
        Assert.Equal(roots, go.Scene.RootCount);
        Assert.Throws<InvalidOperationException>(() => EngineJson.ToJson(chain.Head));
    }

    [Fact]
    public void Engine_json_writes_fields_in_declaration_order_compactly_with_fixed_texts()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Chosen for the edge cases of the text: a null string becomes "", while a null array or
        // object stays null. The enum is written as its number, the quote and line break are
        // escaped, and ü is not.
        var record = new Record { Name = null, Ratio = 0.1f, Big = 1e20f, Tiny = -1.5e-7f, Whole = 3, Precise = 1.0 / 3, Flag = true, Mode = Mode.Second, Tags = ["a\"b", "ü\n"], Point = new Vector3(1, -0.5f, 0) };

        string json = EngineJson.ToJson(record);

        Assert.Equal(
            "{\"Name\":\"\",\"Ratio\":0.1,\"Big\":1E+20,\"Tiny\":-1.5E-07,\"Whole\":3,\"Precise\":0.3333333333333333,\"Flag\":true,\"Mode\":2," +
            "\"Tags\":[\"a\\\"b\",\"ü\\n\"],\"None\":null,\"Point\":{\"x\":1,\"y\":-0.5,\"z\":0},\"Inner\":null,\"_secret\":4}",
            json);
        Record back = EngineJson.FromJson<Record>(json);
        // Exact equality is intended: the short number texts, such as 0.1 and 0.3333333333333333,
        // must read back to the very same float and double.
        Assert.Equal((0.1f, 1e20f, -1.5e-7f, 1.0 / 3, Mode.Second), (back.Ratio, back.Big, back.Tiny, back.Precise, back.Mode));
        Assert.Equal(["a\"b", "ü\n"], back.Tags!);

        // Absent members keep their defaults; unknown members are ignored; a wrong kind names its place.
        Record partial = EngineJson.FromJson<Record>("{\"Whole\":5,\"Unknown\":{\"deep\":[1,2]},\"Inner\":{\"Whole\":6}}");
        // The nested Record takes its 6 from the text, while Name and Ratio keep "n" and 0.25 from
        // their initializers because the text does not mention them.
        Assert.Equal((5, 6, "n", 0.25f), (partial.Whole, partial.Inner!.Whole, partial.Name, partial.Ratio));
        Assert.Contains("'Whole'", Assert.Throws<FormatException>(() => EngineJson.FromJson<Record>("{\"Whole\":\"five\"}")).Message);
        // Text that breaks off raises the same exception type as a wrong kind, so callers have one
        // type to catch.
        Assert.Throws<FormatException>(() => EngineJson.FromJson<Record>("{\"Whole\":"));
    }

    /// <summary>
    /// Numbered from 1 so that value and position differ: Second is written as 2, where its
    /// position would give 1.
    /// </summary>
    public enum Mode
    {
        First = 1,
        Second = 2,
    }

    /// <summary>
    /// The order of these fields is the order of the expected text, so adding, moving or renaming a
    /// stored one changes the string the test compares.
    /// </summary>
    [Persistable]
    public sealed class Record
    {
        public string? Name = "n";
        public float Ratio = 0.25f;
        public float Big;
        public float Tiny;
        public int Whole;
        public double Precise;
        public bool Flag;
        public Mode Mode = Mode.First;
        public List<string>? Tags;
        public int[]? None;
        public Vector3 Point;
        public Record? Inner;
        /// <summary>
        /// Dictionaries are left out of the text. The entry makes sure there would be something to
        /// see if this one were written.
        /// </summary>
        public Dictionary<string, int> Map = new() { ["skipped"] = 1 };
        [Persist] private int _secret = 4;
        /// <summary>
        /// Read-only fields are left out too, even public ones, so 8 does not appear in the
        /// expected text.
        /// </summary>
        public readonly int Fixed = 8;

        public int Secret => _secret;
    }
}

/// <summary>A behaviour with an event whose stored listeners call back into it.</summary>
public sealed class Caller : ScriptBehaviour
{
    public RunaEvent<int> Raised = new();
    /// <summary>
    /// Every instance fills its own list, so a test can tell whether a call reached the copy or its
    /// source.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Plain() => Calls.Add("plain");

    public void Number(int value) => Calls.Add("int " + value);

    /// <summary>
    /// The invariant culture keeps the entry "0.5" on machines whose culture writes a decimal
    /// comma.
    /// </summary>
    public void Real(float value) => Calls.Add("float " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Text(string value) => Calls.Add("string " + value);

    public void Switch(bool value) => Calls.Add("bool " + value);

    public void Thing(GameObject value) => Calls.Add("object " + value.Name);

    public void Fail(int value) => throw new InvalidOperationException("listener " + value);

    /// <summary>
    /// Takes the event's argument but returns a value, so it does not fit a listener and is
    /// reported as skipped.
    /// </summary>
    public int NotVoid(int value) => value;

    public void Wide(long value) => Calls.Add("long " + value);

    public void Boxed(object? value) => Calls.Add("object " + value);

    /// <summary>
    /// An int converts to IComparable and to IFormattable alike and neither is the closer match, so
    /// the lookup finds these two overloads equal.
    /// </summary>
    public void Either(IComparable value) => Calls.Add("comparable " + value);

    public void Either(IFormattable value) => Calls.Add("formattable " + value);

    private void Hidden() => Calls.Add("private");

    /// <summary>
    /// Writes to a list of its own because a static method has no instance whose Calls could show
    /// that it ran.
    /// </summary>
    public static void Shared(int value) => StaticCalls.Add("static " + value);

    public static readonly List<string> StaticCalls = new();
}

[Collection(EngineCollection.Name)]
public class StoredListenerTests
{
    static StoredListenerTests() => TypeRegistry.Register<Caller>();

    [Fact]
    public void Stored_listeners_of_every_argument_kind_survive_a_copy_call_the_copied_target_and_run_before_run_time_ones()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var root = new GameObject("root", typeof(Caller));
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        Caller caller = root.GetComponent<Caller>()!;
        // Without a fixed argument the listener receives the raised value; the overloads with a
        // third argument below pass that stored value whatever is raised.
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        caller.Raised.AddVoidPersistentListener(caller, nameof(Caller.Plain));
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number), 7);
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Real), 0.5f);
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Text), "hi");
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Switch), true);
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Thing), child);
        // A run-time listener lives in memory only. It writes to the source's list, so a copy that
        // had taken it over would show up there.
        caller.Raised.AddListener(v => caller.Calls.Add("run-time " + v));

        GameObject template = PrefabBuilder.FromObject(root);
        Caller copy = EngineObject.Instantiate(template).GetComponent<Caller>()!;
        // Renaming only the copy's child proves which object the stored argument leads to: the
        // original would still answer "child".
        copy.Transform.Find("child")!.Name = "copied child";
        copy.Raised.Invoke(3);

        Assert.Equal(["int 3", "plain", "int 7", "float 0.5", "string hi", "bool True", "object copied child"], copy.Calls);
        // Counts run-time listeners only; the seven stored ones do not enter into it.
        Assert.Equal(0, copy.Raised.ListenerCount);
        Assert.Empty(caller.Calls);
        caller.Raised.Invoke(1);
        // The last entry is the run-time call although it was added to the same event as the
        // stored ones, which are called first.
        Assert.Equal("run-time 1", caller.Calls[^1]);
    }

    [Fact]
    public void A_stored_listener_without_its_method_is_reported_once_one_whose_target_is_gone_is_skipped_and_errors_leave_the_raise()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new LogCapture();
        Caller caller = new GameObject("caller").AddComponent<Caller>();
        Caller gone = new GameObject("gone").AddComponent<Caller>();
        caller.Raised.AddPersistentListener(caller, "Missing");
        caller.Raised.AddPersistentListener(caller, nameof(Caller.NotVoid));
        caller.Raised.AddPersistentListener(gone, nameof(Caller.Number));
        // Methods the event's int could reach only widened or boxed: no delegate of the event's type calls them.
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Wide));
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Boxed));
        // Two methods an int is passed to equally well: neither is chosen.
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Either), 3);
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        // The target dies before the first raise. Its listener stays in the list but is passed
        // over without a log line.
        EngineObject.DestroyImmediate(gone.GameObject);

        caller.Raised.Invoke(1);
        caller.Raised.Invoke(2);

        Assert.Equal(["int 1", "int 2"], caller.Calls);
        // The five are Missing, NotVoid, Wide, Boxed and Either. Two raises give five lines and
        // not ten, because each is reported on the first one only.
        Assert.Equal(5, log.Lines.Count(w => w.Contains("is skipped", StringComparison.Ordinal)));
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Fail));
        // An exception thrown by a listener is not swallowed or logged in its place: it reaches
        // whoever raised the event.
        Assert.Throws<InvalidOperationException>(() => caller.Raised.Invoke(3));
    }

    [Fact]
    public void A_stored_listener_replaced_between_two_raises_is_the_one_called()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Caller caller = new GameObject("caller").AddComponent<Caller>();
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        caller.Raised.Invoke(1);

        // The same number of stored listeners as at the last raise, but another one.
        caller.Raised.RemovePersistentListener(0);
        // The count goes from 1 to 0 and back to 1 between the raises, so a method remembered from
        // the first raise must not be kept on the strength of the count; that would give "int 2".
        caller.Raised.AddVoidPersistentListener(caller, nameof(Caller.Plain));
        caller.Raised.Invoke(2);

        Assert.Equal(["int 1", "plain"], caller.Calls);
    }

    /// <summary>
    /// A downloaded template names the methods its stored listeners call. One that names a static method (of the
    /// target's class or the engine's, such as the object's destruction), a method that is not public, or a
    /// listener kind this engine does not know, calls nothing: each is reported once and skipped, and the raise
    /// goes on with the listeners that are sound.
    /// </summary>
    [Fact]
    public void A_hostile_template_cannot_call_static_or_hidden_methods_nor_break_the_raise()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new LogCapture();
        var root = new GameObject("root", typeof(Caller));
        Caller caller = root.GetComponent<Caller>()!;
        // The placeholder names match no method; they are swapped in the written text below. The
        // root is passed as argument so that the entry has the shape of a call taking one object.
        caller.Raised.AddPersistentListener(caller, "DestroyPlaceholder", root);
        caller.Raised.AddPersistentListener(caller, "SharedPlaceholder");
        caller.Raised.AddVoidPersistentListener(caller, "HiddenPlaceholder");
        caller.Raised.AddVoidPersistentListener(caller, "UnknownKindPlaceholder");
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        string document = ObjectDocument.Write([root], ObjectDocument.PrefabFormat, new NoOutsideReferences());
        EngineObject.DestroyImmediate(root);

        // Replace returns the text unchanged when nothing matches. The last edit also needs the
        // name and the mode side by side, so it depends on the order in which the fields are
        // written.
        string hostile = document
            .Replace("\"DestroyPlaceholder\"", "\"Destroy\"", StringComparison.Ordinal)
            .Replace("\"SharedPlaceholder\"", "\"Shared\"", StringComparison.Ordinal)
            .Replace("\"HiddenPlaceholder\"", "\"Hidden\"", StringComparison.Ordinal)
            .Replace("\"UnknownKindPlaceholder\",\"m_Mode\":1", "\"Plain\",\"m_Mode\":99", StringComparison.Ordinal);
        Assert.Contains("\"Plain\",\"m_Mode\":99", hostile, StringComparison.Ordinal);
        GameObject loaded = Assert.Single(ObjectDocument.Read(System.Text.Encoding.UTF8.GetBytes(hostile), ObjectDocument.PrefabFormat, null, new NoOutsideReferences(), "hostile template"));
        Caller copy = loaded.GetComponent<Caller>()!;

        copy.Raised.Invoke(5);
        // The second raise shows that the four bad entries are not reported again and that the
        // sound listener still runs.
        copy.Raised.Invoke(6);

        Assert.Equal(["int 5", "int 6"], copy.Calls);
        Assert.Empty(Caller.StaticCalls);
        // The first entry carried the root as its argument, so the loaded root is the object to
        // look at.
        Assert.True(EngineObject.IsAlive(loaded));
        Assert.Equal(4, log.Lines.Count(w => w.Contains("is skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A damaged template whose list of stored listeners holds an empty entry, or is null itself, loads: the
    /// empty entry calls nothing and the raise goes on with the sound listeners; the null list is an empty one,
    /// to which listeners can be added.
    /// </summary>
    [Fact]
    public void A_template_with_an_empty_stored_listener_or_no_list_of_them_raises_the_sound_ones()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var root = new GameObject("root", typeof(Caller));
        Caller caller = root.GetComponent<Caller>()!;
        caller.Raised.AddVoidPersistentListener(caller, "EmptyPlaceholder");
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        string document = ObjectDocument.Write([root], ObjectDocument.PrefabFormat, new NoOutsideReferences());
        EngineObject.DestroyImmediate(root);
        // Cuts the first listener out of the text: from its opening brace up to the boundary with
        // the second. The boundary's closing brace is not in the range, so it is added back.
        string call = document[document.IndexOf("{\"m_Target\"", StringComparison.Ordinal)..document.IndexOf("},{\"m_Target\"", StringComparison.Ordinal)] + "}";
        Assert.Contains("EmptyPlaceholder", call, StringComparison.Ordinal);

        Caller withEmpty = Load(document.Replace(call, "null", StringComparison.Ordinal));
        withEmpty.Raised.Invoke(1);
        Assert.Equal(["int 1"], withEmpty.Calls);
        // The empty entry keeps its place and is counted, although only one listener can be
        // called.
        Assert.Equal(2, withEmpty.Raised.PersistentListenerCount);
        Caller copied = EngineObject.Instantiate(withEmpty.GameObject).GetComponent<Caller>()!;
        copied.Raised.Invoke(4);
        Assert.Equal(["int 4"], copied.Calls);

        // Takes the whole array, the 2 covering both characters of "}]". The end is searched from
        // the start of the document, so no other array of objects may close before this one.
        string list = document[document.IndexOf("[{\"m_Target\"", StringComparison.Ordinal)..(document.IndexOf("}]", StringComparison.Ordinal) + 2)];
        Caller withoutList = Load(document.Replace(list, "null", StringComparison.Ordinal));
        // Raising with no stored list calls nothing; the final check would otherwise show an "int
        // 2" as well.
        withoutList.Raised.Invoke(2);
        Assert.Equal(0, withoutList.Raised.PersistentListenerCount);
        withoutList.Raised.AddPersistentListener(withoutList, nameof(Caller.Number));
        withoutList.Raised.Invoke(3);
        Assert.Equal(["int 3"], withoutList.Calls);

        static Caller Load(string text) =>
            Assert.Single(ObjectDocument.Read(System.Text.Encoding.UTF8.GetBytes(text), ObjectDocument.PrefabFormat, null, new NoOutsideReferences(), "damaged template")).GetComponent<Caller>()!;
    }

    /// <summary>
    /// A stored enum value is held to the range of the enum's own integer type, as other whole numbers are: a
    /// listener kind of 2^32 does not wrap round to the kind 0 but refuses the document.
    /// </summary>
    [Fact]
    public void A_stored_enum_value_beyond_its_integer_type_refuses_the_document()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var root = new GameObject("root", typeof(Caller));
        Caller caller = root.GetComponent<Caller>()!;
        caller.Raised.AddPersistentListener(caller, nameof(Caller.Number));
        string document = ObjectDocument.Write([root], ObjectDocument.PrefabFormat, new NoOutsideReferences());
        EngineObject.DestroyImmediate(root);
        // 4294967296 is 2^32, whose low 32 bits are all zero. Cut to an int it would become 0, the
        // very kind it replaces, and the document would load as if nothing had changed.
        string wrapping = document.Replace("\"m_Mode\":0", "\"m_Mode\":4294967296", StringComparison.Ordinal);
        // Makes sure the edit took place; an unedited document would load and the failure below
        // would point at the wrong cause.
        Assert.NotEqual(document, wrapping);

        var e = Assert.Throws<InvalidDataException>(() => ObjectDocument.Read(System.Text.Encoding.UTF8.GetBytes(wrapping), ObjectDocument.PrefabFormat, null, new NoOutsideReferences(), "template"));
        Assert.Contains("m_Mode", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Serves both directions for documents that must be complete in themselves: writing a link out
    /// of the tree fails with its place, and looking up an asset finds nothing.
    /// </summary>
    private sealed class NoOutsideReferences : IReferenceWriter, IAssetResolver
    {
        public void Write(System.Text.Json.Utf8JsonWriter json, EngineObject? value, string where) => throw new InvalidOperationException(where + " leaves the template");

        public EngineObject? ResolveAsset(string bundle, string name, Type type, string? sub) => null;
    }
}
