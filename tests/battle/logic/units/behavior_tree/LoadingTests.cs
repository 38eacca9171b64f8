/*
 * Checks the path from an editor's JSON export to a tree that can be ticked.
 * BehaviorTreeCfg.FromJson reads the text into a description, and BehaviorTree.Load creates the
 * nodes through a factory and links them by id; Initialize is called before Load throughout. The
 * tests cover what is kept as written, what is ignored, and which inputs fail with which message.
 * Plain file names for tree files are checked at the end, apart from the loading.
 */
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quarn.Testing;

namespace Battle.Logic.Units.Tests;

public class LoadingTests
{
    /// <summary>
    /// One factory serves the tests here, and none of them registers a node on it. Its clock stays
    /// at 0, so a Wait of 0 ms gives RUNNING.
    /// </summary>
    private static readonly BehaviorNodeFactory Factory = new(new ScriptedClock(0));

    // An export as the editor writes it: version, scope and display members the runtime ignores, settings written
    // as numbers, booleans and texts, a type tag, and node keys that differ from the node ids.
    private const string Export = """
        {
          "version": "0.3.0",
          "scope": "tree",
          "id": "9a2c",
          "title": "Attack first",
          "description": "Cast when possible, else walk",
          "root": "seq",
          "$type": "System.IO.FileInfo, System.IO.FileSystem",
          "properties": { "weight": 1.50, "since": "2020-01-01T00:00:00", "flags": [1, true, null] },
          "display": { "camera_x": 960, "camera_y": 540 },
          "nodes": {
            "k1": { "id": "seq", "name": "MemSequence", "title": "Go", "description": "root",
                    "properties": {}, "display": { "x": 0, "y": 0 }, "children": ["rep", "wait"] },
            "k2": { "id": "rep", "name": "Repeater", "title": "Repeat <maxLoop>x",
                    "properties": { "maxLoop": 3, "ratio": 1.50, "big": 1e3, "on": true, "note": "2020-01-01T00:00:00",
                                    "$type": "System.IO.FileInfo, System.IO.FileSystem", "gone": null },
                    "parameters": { "p": 7 }, "child": "ok" },
            "k3": { "id": "ok", "name": "Succeeder" },
            "k4": { "id": "wait", "name": "Wait", "properties": { "milliseconds": "0" }, "child": "ok", "children": null }
          },
          "custom_nodes": [ { "name": "Custom", "category": "action" } ]
        }
        """;

    /// <summary>
    /// Both readers must give the same result for the same export, which shows that the description
    /// reads itself independently of the serializer settings around it. The text in each row only
    /// labels the case.
    /// </summary>
    public static TheoryData<string, Func<string, BehaviorTreeCfg?>> Readers => new()
    {
        { "own reader", BehaviorTreeCfg.FromJson },
        // A host serializer that honours type tags everywhere, parses dates and reads floats as doubles.
        {
            "host serializer", json => JsonConvert.DeserializeObject<BehaviorTreeCfg>(json, new JsonSerializerSettings
            {
                TypeNameHandling = TypeNameHandling.All,
                DateParseHandling = DateParseHandling.DateTime,
                FloatParseHandling = FloatParseHandling.Double,
            })
        },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void An_export_is_read_as_plain_json_with_settings_as_their_written_text(string reader, Func<string, BehaviorTreeCfg?> read)
    {
        BehaviorTreeCfg cfg = read(Export)!;
        Assert.Equal(("Attack first", "Cast when possible, else walk", "seq"), (cfg.Title, cfg.Description, cfg.Root));
        Assert.Equal(["weight", "since", "flags"], cfg.Properties.Keys);
        // The written digits survive: a value read as a double would come out as 1.5.
        Assert.Equal("1.50", cfg.Properties["weight"].ToString(Formatting.None));
        // A reader that parses dates would make this a Date token and lose the written form.
        Assert.Equal(JTokenType.String, cfg.Properties["since"].Type);
        Assert.Equal("2020-01-01T00:00:00", (string?)cfg.Properties["since"]);
        Assert.Equal("[1,true,null]", cfg.Properties["flags"].ToString(Formatting.None));

        // Nodes keep the order of the file and go by their "id" member, not by the keys k1 to k4.
        Assert.Equal(["seq", "rep", "ok", "wait"], cfg.Nodes.Select(node => node.Id));
        BehaviorNodeCfg rep = cfg.Nodes[1];
        Assert.Equal(("Repeater", "Repeat <maxLoop>x", "ok"), (rep.Name, rep.Title, rep.Child));
        // Numbers and booleans become their source text, so 1e3 is not turned into 1000. The null
        // setting "gone" is dropped, and "$type" is an ordinary setting that creates no object.
        Assert.Equal(
            ["maxLoop=3", "ratio=1.50", "big=1e3", "on=true", "note=2020-01-01T00:00:00", "$type=System.IO.FileInfo, System.IO.FileSystem"],
            rep.Properties.Select(p => p.Key + "=" + p.Value));
        Assert.Equal("7", rep.Parameters["p"]);
        Assert.Equal(["rep", "wait"], cfg.Nodes[0].Children);
        // A null list of children is read as an empty one, and the missing child in the next check
        // as an empty text, so neither comes out as null.
        Assert.Empty(cfg.Nodes[3].Children);
        Assert.Equal("", cfg.Nodes[2].Child);
        _ = reader;
    }

    [Fact]
    public void A_loaded_tree_takes_the_description_and_wires_children_by_id()
    {
        BehaviorTreeCfg cfg = BehaviorTreeCfg.FromJson(Export)!;
        var tree = new BehaviorTree();
        tree.Initialize();
        // Initialize gives these defaults; Load then replaces the title and the description with
        // those of the file.
        Assert.Equal(("", "The behavior tree", "Default description"), (tree.Id, tree.Title, tree.Description));
        tree.Load(Factory, cfg);

        Assert.Equal(("Attack first", "Cast when possible, else walk"), (tree.Title, tree.Description));
        // The tree holds the very objects of the description, not copies, so a later change to the
        // description's properties shows in the tree as well.
        Assert.Same(cfg.Properties, tree.Properties);
        Assert.Same(cfg, tree.Dump());
        var root = (Composite)tree.Root!;
        // The description comes from the file, but the title does not: the file says "Go", while
        // the node keeps the title of its own type.
        Assert.Equal(("seq", "MemSequence", "MemSequence ", "root"), (root.Id, root.Name, root.Title, root.Description));
        Assert.Equal(["Repeater", "Wait"], root.Children.Select(node => node.Name));
        var repeater = (Decorator)root.Children[0];
        Assert.Same(cfg.Nodes[1].Properties, repeater.Properties);
        Assert.Equal("Succeeder", repeater.Child!.Name);
        // Wait is an action: the child the file gives it is not taken.
        Assert.Equal(BtStatus.RUNNING, tree.Tick(new Blackboard()));
    }

    [Fact]
    public void Children_listed_for_an_action_are_not_taken_and_an_empty_decorator_child_stays_empty()
    {
        // Node b is a leaf that lists c both as a child and in its children. Node c is a decorator
        // whose child id is empty, which counts as having no child rather than as an unknown id.
        BehaviorTreeCfg cfg = BehaviorTreeCfg.FromJson("""
            { "root": "a", "nodes": {
                "a": { "id": "a", "name": "Sequence", "children": ["b", "c"] },
                "b": { "id": "b", "name": "Succeeder", "children": ["c"], "child": "c" },
                "c": { "id": "c", "name": "Inverter", "child": "" } } }
            """)!;
        var tree = new BehaviorTree();
        tree.Initialize();
        tree.Load(Factory, cfg);
        Assert.Null(((Decorator)((Composite)tree.Root!).Children[1]).Child);
        // b succeeds, so the sequence goes on to c, and a decorator without a child gives ERROR.
        Assert.Equal(BtStatus.ERROR, tree.Tick(new Blackboard()));
    }

    [Fact]
    public void A_later_node_with_the_same_id_replaces_the_earlier_one()
    {
        BehaviorTreeCfg cfg = BehaviorTreeCfg.FromJson("""
            { "root": "x", "nodes": { "1": { "id": "x", "name": "Failer" }, "2": { "id": "x", "name": "Succeeder" } } }
            """)!;
        var tree = new BehaviorTree();
        tree.Initialize();
        tree.Load(Factory, cfg);
        // Failer, the earlier node, would give FAILURE.
        Assert.Equal(BtStatus.SUCCESS, tree.Tick(new Blackboard()));
    }

    /// <summary>
    /// Names are case-sensitive, so "repeater" is unknown. Integer settings must be whole-number
    /// text within the int range: "3.0" is refused although its value is whole, and 2147483648 is
    /// one above the largest int. The id n1 is the one the one-line form gives the root.
    /// </summary>
    [Theory]
    [InlineData("Sequence(Succeedr)", typeof(InvalidDataException), "BehaviorTree.load: Invalid node name:Succeedr")]
    [InlineData("Sequence(Log,repeater)", typeof(InvalidDataException), "BehaviorTree.load: Invalid node name:repeater")]
    [InlineData("Limiter{maxLoop=3.0}", typeof(FormatException), "Behavior node 'n1': property 'maxLoop' is not a 32-bit integer: \"3.0\"")]
    [InlineData("Wait{milliseconds=2147483648}", typeof(FormatException), "Behavior node 'n1': property 'milliseconds' is not a 32-bit integer: \"2147483648\"")]
    [InlineData("Repeater{maxLoop=ten}", typeof(FormatException), "Behavior node 'n1': property 'maxLoop' is not a 32-bit integer: \"ten\"")]
    public void Bad_nodes_fail_the_load(string tree, Type error, string message)
    {
        var instance = new BehaviorTree();
        instance.Initialize();
        Exception thrown = Assert.Throws(error, () => instance.Load(Factory, TestTrees.Cfg(tree)));
        Assert.Equal(message, thrown.Message);
        // A failed load leaves neither a root nor a description behind, so a half-built tree
        // cannot be ticked by mistake.
        Assert.Null(instance.Root);
        Assert.Null(instance.Dump());
    }

    /// <summary>
    /// In the second case node a lists itself as a child; that id exists, so the error names b
    /// alone. A file without a "root" member looks for the empty id and fails in the same way.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": "gone", "nodes": { "a": { "id": "a", "name": "Succeeder" } } }""", "'gone' given as root")]
    [InlineData("""{ "root": "a", "nodes": { "a": { "id": "a", "name": "Priority", "children": ["a", "b"] } } }""", "'b' given as child of node 'a'")]
    [InlineData("""{ "root": "a", "nodes": { "a": { "id": "a", "name": "Inverter", "child": "b" } } }""", "'b' given as child of node 'a'")]
    [InlineData("""{ "nodes": {} }""", "'' given as root")]
    public void An_id_that_no_node_has_fails_the_load(string json, string where)
    {
        var instance = new BehaviorTree();
        instance.Initialize();
        var thrown = Assert.Throws<KeyNotFoundException>(() => instance.Load(Factory, BehaviorTreeCfg.FromJson(json)!));
        Assert.Equal("BehaviorTree.load: no node has the id " + where, thrown.Message);
        Assert.Null(instance.Root);
    }

    [Theory]
    [InlineData("""[]""", "A behavior tree is a JSON object; found StartArray")]
    [InlineData("""{ "nodes": [] }""", "\"nodes\" is a JSON object; found StartArray")]
    [InlineData("""{ "nodes": { "a": { "id": "a", "properties": { "x": { "y": 1 } } } } }""", "A behavior tree member must be a text, a number or a boolean, path 'nodes.a.properties.x'")]
    [InlineData("""{ "nodes": { "a": { "id": "a", "children": "b" } } }""", "\"children\" is a list of node ids; found String")]
    [InlineData("""{ "title": "t" } {}""", "Additional text encountered after finished reading JSON content")]
    [InlineData("""{ "title": "t" """, "A behavior tree ends with '}'")]
    // Cut off inside a list of children: the end of the input ends the list, which would otherwise take empty ids for ever.
    [InlineData("""{"nodes": {"a": {"children": ["x",""", "\"children\" ends with ']'; found None")]
    public void Malformed_files_are_clear_errors(string json, string start)
    {
        // ThrowsAny also takes types derived from JsonException, which the reader and the
        // serializer use for their own errors. The start of the message is compared because the
        // library adds the path and position of the error after it.
        var thrown = Assert.ThrowsAny<JsonException>(() => BehaviorTreeCfg.FromJson(json));
        Assert.StartsWith(start, thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_file_or_a_json_null_is_no_description()
    {
        // No description is a null result, not an exception, so a caller has to check for it
        // before loading.
        Assert.Null(BehaviorTreeCfg.FromJson(""));
        Assert.Null(BehaviorTreeCfg.FromJson("null"));
    }

    [Fact]
    public void Integer_settings_take_a_sign_and_surrounding_blanks()
    {
        BehaviorNodeCfg node = BehaviorTreeCfg.FromJson("""
            { "nodes": { "a": { "id": "a", "properties": { "a": " -12 ", "b": "+7", "c": -2147483648 } } } }
            """)!.Nodes[0];
        // The number "c" is read through its written text, so it takes the same route as the
        // quoted ones. A setting that is absent, like "d", gives the caller's default.
        Assert.Equal((-12, 7, int.MinValue, 5), (node.GetInt32("a", 0), node.GetInt32("b", 0), node.GetInt32("c", 0), node.GetInt32("d", 5)));
        // Blanks are skipped only when the text is read as an integer; GetString hands it back
        // untouched.
        Assert.Equal((" -12 ", "none"), (node.GetString("a", "none"), node.GetString("d", "none")));
    }

    /// <summary>
    /// Blanks and single dots inside a name are fine. Two dots in a row are refused even without a
    /// folder, as in "a..json", and so are both kinds of slash, a drive colon and a NUL character.
    /// The backslash and the colon count on any platform, because these cases expect the same
    /// result everywhere.
    /// </summary>
    [Theory]
    [InlineData("AttackFirst.json", true)]
    [InlineData("Boss 2.v1.json", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../Configs/x.json", false)]
    [InlineData("a..json", false)]
    [InlineData("sub/x.json", false)]
    [InlineData("sub\\x.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:x.json", false)]
    [InlineData("x.json\0.txt", false)]
    public void Tree_file_names_must_be_plain(string? name, bool accepted)
    {
        if (accepted)
        {
            // An accepted name comes back unchanged, so the call can be used in place of the name.
            Assert.Equal(name, BehaviorTreeFiles.EnsurePlainFileName(name));
        }
        else
        {
            // Throws wants this exact type, so null must not raise the derived
            // ArgumentNullException.
            var thrown = Assert.Throws<ArgumentException>(() => BehaviorTreeFiles.EnsurePlainFileName(name));
            Assert.StartsWith("A behavior tree file name must be a plain file name, without folders or \"..\": ", thrown.Message, StringComparison.Ordinal);
        }
    }
}
