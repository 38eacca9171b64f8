using Battle.Logic.Base.AI.config;
using Newtonsoft.Json.Linq;

namespace Battle.Logic.Base.AI.core;

/// <summary>What a tree tick hands its nodes. Filled at the start of a tick and cleared at its end.</summary>
public sealed class Tick
{
    public BehaviorTree? Tree { get; set; }

    public Blackboard? Blackboard { get; set; }

    /// <summary>Any object the caller of the tick gives, or none.</summary>
    public object? Target { get; set; }

    public object? Debug { get; set; }
}

/// <summary>
/// One tree instance, built from a tree description. Per instance: <see cref="Initialize"/>, then <see cref="Load"/>
/// once, then any number of ticks, each with the same blackboard. Node objects belong to one instance; the
/// description they came from may be shared by many.
/// </summary>
public sealed class BehaviorTree
{
    private static readonly IReadOnlyDictionary<string, JToken> NoProperties = new Dictionary<string, JToken>();

    private readonly Tick _tick = new();
    private object? _debug;
    private BehaviorTreeCfg? _cfg;

    // The clock the tree's Wait and MaxTime nodes read: bound to the clock of the battle the tree serves.
    private readonly TreeNodeClock _clock = new();

    // The loaded nodes in file order, to put their own state back when the tree serves another battle.
    private BaseNode[] _nodes = [];

    /// <summary>
    /// The scope of this instance's memory in the blackboard: empty until loaded, then a text the factory hands out
    /// in loading order, unique among the trees of that factory (so one battle's trees get the same ids on every run).
    /// </summary>
    public string Id { get; private set; } = string.Empty;

    public string Title { get; private set; } = "The behavior tree";

    public string Description { get; private set; } = "Default description";

    /// <summary>The description's properties, taken as read; shared with the description, never changed.</summary>
    public IReadOnlyDictionary<string, JToken> Properties { get; private set; } = NoProperties;

    public BaseNode? Root { get; private set; }

    public void Initialize()
    {
        Id = string.Empty;
        Title = "The behavior tree";
        Description = "Default description";
        Properties = NoProperties;
        Root = null;
        _tick.Tree = null;
        _tick.Blackboard = null;
        _tick.Debug = null;
        _tick.Target = null;
    }

    /// <summary>
    /// Builds the nodes of <paramref name="data"/>: creates and initialises them in file order, wires children by id
    /// in the same order, and takes the root. On an error the tree is left as it was.
    /// </summary>
    /// <exception cref="InvalidDataException">A node name the factory does not know.</exception>
    /// <exception cref="KeyNotFoundException">A child, decorator child or root id that no node has.</exception>
    /// <exception cref="FormatException">An integer setting that is not a 32-bit integer.</exception>
    public void Load(BehaviorNodeFactory factory, BehaviorTreeCfg data)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(data);

        // Indexed loops: the description's lists are read through their interfaces, whose enumerators are objects.
        IReadOnlyList<BehaviorNodeCfg> specs = data.Nodes;
        var nodes = new Dictionary<string, BaseNode>(specs.Count, StringComparer.Ordinal);
        var loaded = new BaseNode[specs.Count];
        for (int i = 0; i < specs.Count; i++)
        {
            BehaviorNodeCfg spec = specs[i];
            BaseNode node = factory.CreateNodeInstance(spec.Name, _clock)
                ?? throw new InvalidDataException("BehaviorTree.load: Invalid node name:" + spec.Name);
            node.Initialize(spec);
            nodes[spec.Id] = node;
            loaded[i] = node;
        }

        for (int i = 0; i < specs.Count; i++)
        {
            BehaviorNodeCfg spec = specs[i];
            BaseNode node = nodes[spec.Id];
            if (node.Category == Constants.COMPOSITE && spec.Children.Count > 0)
            {
                var composite = (Composite)node;
                IReadOnlyList<string> children = spec.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    composite.AddChild(Find(nodes, children[c], spec.Id));
                }
            }
            else if (node.Category == Constants.DECORATOR && spec.Child.Length > 0)
            {
                ((Decorator)node).Child = Find(nodes, spec.Child, spec.Id);
            }
        }

        Root = Find(nodes, data.Root, null);
        Title = data.Title;
        Description = data.Description;
        Properties = data.Properties;
        _cfg = data;
        _nodes = loaded;
        MadeOfStandardNodes = factory.MakesStandardNodesOnly;
        _clock.Bind(factory.Clock);
        Id = factory.NextTreeId();
    }

    /// <summary>
    /// Whether the tree was loaded by a factory of the standard nodes alone, so that any battle's factory would make
    /// the same nodes of its description.
    /// </summary>
    internal bool MadeOfStandardNodes { get; private set; }

    /// <summary>The pool the tree is rented from and goes back to; none while it waits in the reserve for a battle.</summary>
    internal BehaviorTreePool? Owner { get; set; }

    /// <summary>Whether the tree waits in the process-wide reserve (read and written under the reserve's lock).</summary>
    internal bool Reserved { get; set; }

    /// <summary>Whether a tick of this tree is under way.</summary>
    internal bool IsTicking => _tick.Tree is not null;

    /// <summary>
    /// Makes a loaded tree of an ended battle the tree of <paramref name="factory"/>'s battle, as a tree that factory
    /// loads now from the same description would be: it draws the id such a load would draw, its Wait and MaxTime
    /// nodes read that battle's clock, no debug object is set, and every node's own state is as initialised. The
    /// nodes, their wiring and their settings come from the same description object, so they stay as they are.
    /// </summary>
    internal void Rebind(BehaviorNodeFactory factory)
    {
        _debug = null;
        BaseNode[] nodes = _nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i].Reuse();
        }

        _clock.Bind(factory.Clock);
        Id = factory.NextTreeId();
    }

    /// <summary>Lets go of the battle the tree served (its clock, its debug object), as it goes to the reserve.</summary>
    internal void Unbind()
    {
        _debug = null;
        _clock.Bind(null);
    }

    public BtStatus Tick(Blackboard blackboard) => Tick(null, blackboard);

    /// <summary>Runs the root once with <paramref name="blackboard"/>; <paramref name="target"/> reaches the nodes.</summary>
    /// <exception cref="ArgumentNullException">No blackboard.</exception>
    public BtStatus Tick(object? target, Blackboard blackboard)
    {
        if (blackboard is null)
        {
            throw new ArgumentNullException(null, "The blackboard parameter is obligatory and must be an instance of Blackboard");
        }

        BaseNode root = Root ?? throw new InvalidOperationException("BehaviorTree.tick: the tree is not loaded");
        _tick.Tree = this;
        _tick.Blackboard = blackboard;
        _tick.Debug = _debug;
        _tick.Target = target;
        try
        {
            return root._execute(_tick);
        }
        finally
        {
            // Cleared on errors too, so a failed tick holds no unit or blackboard alive.
            _tick.Tree = null;
            _tick.Blackboard = null;
            _tick.Debug = null;
            _tick.Target = null;
        }
    }

    /// <summary>
    /// Reads what a tick reads first (the tick, the root and a composite root's children) and changes nothing: a
    /// caller readying many trees before it ticks them has those reads overlap. Gives a number made of what it read.
    /// </summary>
    internal long Ready()
    {
        long read = _tick.Tree is null ? 0 : 1;
        if (Root is Composite composite)
        {
            List<BaseNode> children = composite.Children;
            for (int i = 0; i < children.Count; i++)
            {
                read += children[i].RunsTickOnly ? 2 : 4;
            }
        }
        else if (Root is { } root)
        {
            read += root.RunsTickOnly ? 2 : 4;
        }

        return read;
    }

    /// <summary>Sets the object handed to the traversal at each tick; nothing reads it.</summary>
    public void SetDebug(object? debug) => _debug = debug;

    /// <summary>The description this tree was loaded from, or none before loading.</summary>
    public BehaviorTreeCfg? Dump() => _cfg;

    public void Inspect()
    {
    }

    /// <summary>The node registered under <paramref name="id"/>, named by its parent's id, or by none for the root.</summary>
    private static BaseNode Find(Dictionary<string, BaseNode> nodes, string id, string? parentId) =>
        nodes.TryGetValue(id, out BaseNode? node)
            ? node
            : throw new KeyNotFoundException("BehaviorTree.load: no node has the id '" + id + "' given as " +
                (parentId is null ? "root" : "child of node '" + parentId + "'"));
}
