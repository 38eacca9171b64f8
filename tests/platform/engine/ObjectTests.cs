/*
 * Checks the object side of the engine: lifetime and null tests, component and name searches,
 * transform hierarchies, layers, application paths, logging, random numbers and noise. Nearly
 * every test starts its own EngineTestHost and disposes it at the end, so objects and ids do not
 * carry over. Static logs such as Watcher.Seen do outlive a host and are cleared after the setup
 * and before the action under test. Tests that write a layer table or change the environment undo
 * it in a finally block.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class ObjectTests
{
    [Fact]
    public void A_destroyed_object_equals_null_only_through_the_engine_operators()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var go = new GameObject("t");
        GameObject? nothing = null;
        // A live object must pass all the forms: the operators against a literal and a typed null,
        // the bool conversion, and Equals.
        Assert.True(go != null && (bool)go && go != nothing && !go.Equals(null));

        EngineObject.DestroyImmediate(go);

        // The C# reference still points to an object after destruction, which is why a method can
        // be called on it while it compares equal to null.
        Assert.True(go == null && !(bool)go && go == nothing && go!.Equals(null));
        Assert.False(EngineObject.IsAlive(go));
#pragma warning disable RUNA001 // the point here: the language's null tests do not see destruction
        Assert.False(go is null);
        // The ?. operator tests the reference only, so Name is really read, and it survives
        // destruction.
        Assert.Equal("t", go?.Name);
#pragma warning restore RUNA001
        Assert.Equal("t (RunaEngine.GameObject)", go!.ToString());
    }

    [Fact]
    public void Instance_ids_are_unique_and_start_again_with_a_new_engine()
    {
        int first;
        using (EngineTestHost.Start())
        {
            var a = new GameObject("a", typeof(Runner));
            first = a.InstanceId;
            // The game object, its transform and its component each take an id of their own, as
            // does the second object: four different ids.
            var ids = new HashSet<int> { a.InstanceId, a.Transform.InstanceId, a.GetComponent<Runner>()!.InstanceId, new GameObject().InstanceId };
            Assert.Equal(4, ids.Count);
        }
        using (EngineTestHost.Start())
        {
            // This is the first object of the second engine, as a was of the first, so equal ids
            // mean that the numbering restarted.
            Assert.Equal(first, new GameObject("b").InstanceId);
        }
    }

    [Fact]
    public void Components_are_made_by_their_object_and_searched_node_first_depth_first()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The tree is root with children a and b, a with child a1, and b with child b1. Switching
        // b off also makes b1 inactive in the hierarchy, though its own switch stays on.
        var root = new GameObject("root", typeof(Tagged));
        GameObject a = Under(root, "a");
        GameObject a1 = Under(a, "a1");
        GameObject b = Under(root, "b");
        b.SetActive(false);
        GameObject b1 = Under(b, "b1");

        // A behaviour can only be made through its game object. A second Transform and a type that
        // is not a component are refused.
        Assert.Throws<InvalidOperationException>(() => new Tagged());
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        Assert.Same(root, root.GetComponent<Tagged>()!.GameObject);
        Assert.Same(root.GetComponent<Tagged>(), root.GetComponent<IMark>());

        // The search visits a node before its children and finishes one branch before the next. An
        // inactive node hides its whole branch, so b1 is missing along with b.
        Assert.Equal("root a a1", Names(root.GetComponentsInChildren<Tagged>()));
        Assert.Equal("root a a1 b b1", Names(root.GetComponentsInChildren<Tagged>(includeInactive: true)));
        Assert.Same(a.GetComponent<Tagged>(), a.GetComponentInChildren<Tagged>());
        Assert.Null(b.GetComponentInChildren<Tagged>());
        Assert.Same(b.GetComponent<Tagged>(), b.GetComponentInChildren<Tagged>(includeInactive: true));
        // Going up from b1, both b1 and b are inactive and get skipped, so root is the first
        // match. With inactive objects included, the search starts with b1 itself.
        Assert.Same(root.GetComponent<Tagged>(), b1.GetComponentInParent<Tagged>());
        Assert.Same(b1.GetComponent<Tagged>(), b1.GetComponentInParent<Tagged>(includeInactive: true));
        Assert.Same(a1.GetComponent<Tagged>(), a1.GetComponentInParent<Tagged>());

        // The list starts with a stray entry to show that the call replaces its contents: 5
        // results, not 6. The search also works by interface.
        var list = new List<IMark> { null! };
        root.GetComponentsInChildren(true, list);
        Assert.Equal(5, list.Count);

        // Transforms are listed by a walk of their own: the same order and switches, rectangles among them.
        var rect = new GameObject("r", typeof(RectTransform));
        // r becomes the second child of a, so it comes after a1 and before the b branch.
        rect.Transform.SetParent(a.Transform, false);
        var transforms = new List<Transform> { null! };
        root.GetComponentsInChildren(false, transforms);
        Assert.Equal("root a a1 r", Names(transforms));
        root.GetComponentsInChildren(true, transforms);
        Assert.Equal("root a a1 r b b1", Names(transforms));
        Assert.IsType<RectTransform>(transforms[3]);
        Assert.Equal("b b1", Names(b.GetComponentsInChildren<Transform>(includeInactive: true)));
        Assert.Empty(b.GetComponentsInChildren<Transform>());
    }

    private interface IMark;

    private sealed class Tagged : ScriptBehaviour, IMark;

    /// <summary>
    /// Every child made here carries a Tagged component, so component searches can see it.
    /// </summary>
    private static GameObject Under(GameObject parent, string name) => Hierarchy.Child(parent, name, typeof(Tagged));

    private static string Names(IEnumerable<Component> components) => string.Join(" ", components.Select(c => c.Name));

    [Fact]
    public void Find_looks_at_active_objects_by_name_or_path_and_transforms_find_children_also_inactive()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var ui = new GameObject("UI");
        GameObject panel = Under(ui, "Panel");
        GameObject button = Under(panel, "Button");
        GameObject hidden = Under(ui, "Hidden");
        hidden.SetActive(false);
        var other = new GameObject("Other");
        GameObject otherButton = Under(other, "Button");

        // Two objects are called Button; the one under UI, made first, is returned.
        Assert.Same(button, GameObject.Find("Button"));
        // Without a leading slash a path may start at any depth. With one it must start at a root
        // object, so "/Panel/Button" finds nothing, and an empty part as in "UI//Panel" matches
        // nothing.
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Same(otherButton, GameObject.Find("Other/Button"));
        Assert.Null(GameObject.Find("/Panel/Button"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("UI//Panel"));
        Assert.Null(GameObject.Find("Nobody"));

        // Transform.Find walks from its own children, one level per path part, and also sees
        // inactive ones. A deeper name alone is not found.
        Assert.Same(hidden.Transform, ui.Transform.Find("Hidden"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(ui.Transform.Find("Button"));
    }

    [Fact]
    public void Transforms_compose_through_parents_and_keep_world_or_local_placement_when_moved()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the 90
        // degree yaw turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.Right, child.Forward);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Keeping the world placement moves the parent's share into the local values, so the local
        // scale becomes 2. Attaching again takes it out, and the local position is back at (0, 0,
        // 1).
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(Vector3.Right, child.Forward);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        parent.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Position);

        // Child is under parent at this point, so this would close a loop, and every walk up the
        // tree would go on for ever.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Siblings_keep_their_order_and_moves_notify_parents_and_children()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var root = new GameObject("root", typeof(Watcher));
        Transform a = new GameObject("a", typeof(Watcher)).Transform, b = new GameObject("b").Transform, c = new GameObject("c").Transform;
        GameObject inner = Under(a.GameObject, "inner");
        inner.AddComponent<Watcher>();
        // Building the tree moves objects too, so anything logged so far is dropped.
        Watcher.Seen.Clear();
        foreach (Transform t in new[] { a, b, c }) t.SetParent(root.Transform);
        // Moving a also notifies inner below it, since its chain of parents changed, and then the
        // new parent. The objects b and c have no Watcher, so their moves show up only as
        // root.children.
        Assert.Equal("a.parent inner.parent root.children root.children root.children", string.Join(" ", Watcher.Seen));

        // Moving c to the front turns a b c into c a b. That already puts a at index 1, so the
        // next call must leave the order as it is.
        c.SetAsFirstSibling();
        a.SetSiblingIndex(1);
        Assert.Equal("c a b", string.Join(" ", root.Transform.Select(t => t.Name)));
        Assert.Equal((0, 1, 2), (c.GetSiblingIndex(), a.GetSiblingIndex(), b.GetSiblingIndex()));
        Assert.Same(b, root.Transform.GetChild(2));
        Assert.Same(root.Transform, inner.Transform.Root);
    }

    private sealed class Watcher : ScriptBehaviour
    {
        public static readonly List<string> Seen = new();

        protected override void OnParentChanged() => Seen.Add(Name + ".parent");
        protected override void OnChildrenChanged() => Seen.Add(Name + ".children");
    }

    /// <summary>
    /// Looser than a plain float comparison needs, because the values pass through several composed
    /// transforms and their inverses.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        using EngineTestHost host = EngineTestHost.Start();
        var off = new GameObject("off");
        off.SetActive(false);
        var t = new GameObject("t", typeof(Traced));
        Traced.Log.Clear();
        // The object's own switch is not touched: it is disabled because its new parent is
        // inactive, and enabled again once it is a root.
        t.Transform.SetParent(off.Transform);
        t.Transform.SetParent(null);
        Assert.Equal("0:Disabled 0:Enabled", Traced.Of("t"));
    }

    [Fact]
    public void Layers_are_numbered_by_the_table_with_Default_0_and_UI_5()
    {
        // A unique name keeps test runs that overlap from sharing a table.
        string table = Path.Combine(Path.GetTempPath(), "layers-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(table, """{ "layers": [ { "number": 8, "name": "TerrainGround" }, { "number": 13, "name": "Thing" } ] }""");
        try
        {
            using EngineTestHost host = EngineTestHost.Start(new EngineOptions { LayerTablePath = table });
            // Default and UI exist without being in the table. Unknown names give -1, and case
            // counts, so "default" is unknown.
            Assert.Equal((0, 5, 8, 13, -1, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("UI"), Layers.NameToLayer("TerrainGround"), Layers.NameToLayer("Thing"), Layers.NameToLayer("Skill"), Layers.NameToLayer("default")));
            // A number without a name and one outside the range both give an empty string.
            Assert.Equal(("UI", "Thing", "", ""), (Layers.LayerToName(5), Layers.LayerToName(13), Layers.LayerToName(9), Layers.LayerToName(40)));
            var go = new GameObject("t") { Layer = 13 };
            Assert.Equal("Thing", Layers.LayerToName(go.Layer));
            // Layers run from 0 to 31, so 32 is the first value refused.
            Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        }
        finally
        {
            File.Delete(table);
        }
    }

    [Theory]
    [InlineData("""{ "layers": [ { "number": 5, "name": "Mine" } ] }""", "numbers 8 to 31")]
    [InlineData("""{ "layers": [ { "number": 8, "name": "A" }, { "number": 8, "name": "B" } ] }""", "given twice")]
    [InlineData("""{ "layers": [ { "number": 9, "name": "UI" } ] }""", "'UI' is given twice")]
    [InlineData("""{ "layers": [ { "number": 9 } ] }""", "\"name\"")]
    [InlineData("""{ "layer": [] }""", "no \"layers\" list")]
    [InlineData("""{ "layers": [ """, "not valid JSON")]
    public void A_bad_layer_table_stops_the_start_with_a_clear_error(string json, string message)
    {
        string table = Path.Combine(Path.GetTempPath(), "layers-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(table, json);
        try
        {
            // Start throws before it returns a host, so there is nothing to dispose. The check
            // below makes sure that a failed start leaves no engine marked as running.
            var e = Assert.Throws<InvalidDataException>(() => EngineTestHost.Start(new EngineOptions { LayerTablePath = table }));
            Assert.Contains(message, e.Message);
            Assert.False(Engine.IsInitialized);
        }
        finally
        {
            File.Delete(table);
        }
    }

    [Fact]
    public void The_default_data_folder_ends_in_Assets_and_the_content_root_lies_inside_it()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { ProductName = "Quarn" });
        Assert.EndsWith("/Assets", Application.DataPath);
        // BaseDirectory uses the platform's separator and may end in one, while DataPath uses
        // forward slashes, so the prefix is brought into the same form first.
        Assert.StartsWith(AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/'), Application.DataPath);
        Assert.Equal(Application.DataPath + "/StreamingAssets", Application.StreamingAssetsPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Application.IsPlaying);
        Application.IsPlaying = false;
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void The_persistent_folder_follows_the_user_data_home_and_product_names_must_name_a_folder()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block. A saved null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/Quarn", Application.ResolvePaths(new EngineOptions { ProductName = "Quarn" }).Persistent);
            // A relative path is ignored, and the folder falls back to .local/share under the home
            // directory.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(home + "/.local/share/Quarn", Application.ResolvePaths(new EngineOptions { ProductName = "Quarn" }).Persistent);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
        // An empty name, a step to the parent and a name with a separator do not name a single
        // folder, so the start refuses them.
        foreach (string bad in new[] { "", "..", "a/b" })
            Assert.Throws<ArgumentException>(() => EngineTestHost.Start(new EngineOptions { ProductName = bad }));
    }

    /// <summary>Which log kinds each filter lets through (Log, Warning, Assert, Error, Exception).</summary>
    [Theory]
    [InlineData(EngineLogType.Log, "LWEX")]
    [InlineData(EngineLogType.Warning, "WEX")]
    [InlineData(EngineLogType.Assert, "EX")]
    [InlineData(EngineLogType.Error, "EX")]
    [InlineData(EngineLogType.Exception, "X")]
    public void The_log_filter_lets_through_its_kind_and_the_more_severe_ones(EngineLogType filter, string passed)
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { LogWriter = new StringWriter() });
        var seen = "";
        // Nothing here logs an assert, so the last arm stands for exceptions only. That is also
        // why the Assert and Error filters give the same result, "EX".
        EngineLog.MessageReceived += (_, _, t) => seen += t switch
        {
            EngineLogType.Log => "L",
            EngineLogType.Warning => "W",
            EngineLogType.Error => "E",
            _ => "X",
        };
        EngineLog.Filter = filter;
        EngineLog.Info("i");
        EngineLog.Warning("w");
        EngineLog.Error("e");
        EngineLog.Exception(new InvalidOperationException("x"));
        Assert.Equal(passed, seen);
    }

    [Fact]
    public void The_console_writer_gets_one_line_per_entry_and_errors_carry_a_stack_trace()
    {
        var writer = new StringWriter();
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { LogWriter = writer });
        // The writer receives only the message lines; the stack trace is read from the event's
        // second argument.
        string trace = "";
        EngineLog.MessageReceived += (_, s, t) => { if (t == EngineLogType.Error) trace = s; };
        EngineLog.Info(1.5f);
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        Assert.Equal(["1.5", "warning: careful", "error: broken"], writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Finding this method's name shows that the trace reaches back to the code that logged the
        // error.
        Assert.Contains(nameof(The_console_writer_gets_one_line_per_entry_and_errors_carry_a_stack_trace), trace);
    }

    [Fact]
    public void The_engine_random_numbers_stay_in_their_ranges_and_repeat_with_the_seed()
    {
        using EngineTestHost host = EngineTestHost.Start();
        EngineRandom.InitState(42);
        // ToArray draws the numbers now. A lazy sequence would draw them only when compared, after
        // the generator had been seeded again.
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 100)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 100)).ToArray());
        var counts = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            // The upper bound of the integer range is exclusive: a 4 would fall outside the array.
            counts[EngineRandom.Range(0, 4)]++;
            Assert.InRange(EngineRandom.Value, 0f, 1f);
            Assert.InRange(EngineRandom.Range(-2f, 3f), -2f, 3f);
        }
        // 4000 draws over 4 values average 1000 each with a standard deviation of about 27, so a
        // margin of 150 is wide for an even generator. The fixed seed makes the run repeatable.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(7, EngineRandom.Range(7, 7));
    }

    [Fact]
    public void Noise_is_smooth_and_in_zero_to_one()
    {
        float previous = Noise.Perlin(0.3f, 7.1f);
        for (int i = 1; i < 2000; i++)
        {
            // Steps of 0.01 lead from 0.31 to 20.29, so the walk crosses many whole numbers, where
            // a poor blend between cells would show as a jump.
            float x = 0.3f + i * 0.01f;
            float n = Noise.Perlin(x, 7.1f);
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(n - previous) < 0.05f, "neighbouring samples stay close");
            previous = n;
        }
        // Gradient noise is 0 at whole coordinates, which is 0.5 once it is mapped into 0 to 1.
        Assert.Equal(0.5f, Noise.Perlin(3, 4));
        Assert.Equal(Noise.Perlin(1.25f, 2.5f), Noise.Perlin(1.25f, 2.5f));
    }
}
