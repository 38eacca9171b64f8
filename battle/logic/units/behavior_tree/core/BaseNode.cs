using Battle.Logic.Base.AI.config;
using Platform.Ecs;

namespace Battle.Logic.Base.AI.core;

/// <summary>
/// A node of a tree. A node keeps no open state between executions: <see cref="_execute"/> runs enter, open, tick,
/// close (unless RUNNING) and exit every time, so whatever <see cref="open"/> writes into node memory is written
/// again at the start of every execution.
/// </summary>
public abstract class BaseNode
{
    private static readonly IReadOnlyDictionary<string, string> NoTexts = new Dictionary<string, string>();

    // Per node type: whether it keeps all four empty steps around its tick. Worked out once per type.
    private static readonly Dictionary<Type, bool> TickOnlyTypes = [];
    private static readonly Lock TickOnlyLock = new();

    // Whether this node overrides none of enter, open, close and exit; known once the node is initialised, so a
    // node used without initialisation runs every step.
    private bool _tickOnly;

    /// <summary>Whether <see cref="_execute"/> runs the tick alone, enter, open, close and exit doing nothing.</summary>
    internal bool RunsTickOnly => _tickOnly;

    /// <summary>
    /// Hints the node's type word and its fields up to its flags, after the row of texts, where a derived node's own
    /// state follows; reads nothing the program sees.
    /// </summary>
    internal static void Prefetch(BaseNode? node) => MemoryHint.Prefetch(node, FieldBytes);

    // The span of a node's fields from the type word: the texts and settings, then the flag and a derived node's own
    // first fields.
    private const int FieldBytes = 104;

    public string Id { get; protected set; } = string.Empty;

    public string Name { get; protected set; } = string.Empty;

    public string Title { get; protected set; } = string.Empty;

    public string Description { get; protected set; } = string.Empty;

    public string Category { get; protected set; } = string.Empty;

    /// <summary>The description's own map, shared with every tree loaded from it; never changed.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; private set; } = NoTexts;

    /// <summary>The description's own map, shared with every tree loaded from it; never changed.</summary>
    public IReadOnlyDictionary<string, string> Properties { get; private set; } = NoTexts;

    public string GetID() => Id;

    public string GetName() => Name;

    public string GetTitle() => Title;

    public string GetCategory() => Category;

    public virtual void Initialize(BehaviorNodeCfg cfg)
    {
        _tickOnly = TicksOnly(GetType());
        Id = cfg.Id;
        Name = cfg.Name;
        Description = cfg.Description;
        Title = cfg.Title;
        Parameters = cfg.Parameters;
        Properties = cfg.Properties;
    }

    public virtual void enter(Tick tick)
    {
    }

    public virtual void open(Tick tick)
    {
    }

    public virtual BtStatus tick(Tick tick) => BtStatus.ERROR;

    public virtual void close(Tick tick)
    {
    }

    public virtual void exit(Tick tick)
    {
    }

    /// <summary>Runs this node once; the one way a tree runs its root and a parent runs a child.</summary>
    public BtStatus _execute(Tick tick)
    {
        if (_tickOnly)
        {
            // Enter, open, close and exit would do nothing.
            return this.tick(tick);
        }

        enter(tick);
        open(tick);
        BtStatus status = this.tick(tick);
        if (status != BtStatus.RUNNING)
        {
            close(tick);
        }

        exit(tick);
        return status;
    }

    /// <summary>Whether the node type takes enter, open, close and exit as this class declares them, empty.</summary>
    private static bool TicksOnly(Type type)
    {
        lock (TickOnlyLock)
        {
            if (!TickOnlyTypes.TryGetValue(type, out bool tickOnly))
            {
                tickOnly = Declared(type, nameof(enter)) && Declared(type, nameof(open)) && Declared(type, nameof(close))
                    && Declared(type, nameof(exit));
                TickOnlyTypes.Add(type, tickOnly);
            }

            return tickOnly;
        }
    }

    /// <summary>Whether the step the type's instances run is the one declared here (an override, or a hiding method, is not).</summary>
    private static bool Declared(Type type, string step) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, [typeof(Tick)])?.DeclaringType
            == typeof(BaseNode);

    /// <summary>
    /// Puts back the state a node keeps in its own fields, beyond what <see cref="Initialize"/> reads from its
    /// description, as a newly initialised node holds it: its tree is handed to another battle. Nodes keep their
    /// running state in the blackboard, so most have nothing to put back.
    /// </summary>
    protected internal virtual void Reuse()
    {
    }

    /// <summary>This node's own memory: the tree instance's id as tree scope, the node's id as node scope.</summary>
    protected internal Memory NodeMemory(Tick tick) => tick.Blackboard!.GetMemory(tick.Tree!.Id, Id);
}

public abstract class Action : BaseNode
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Category = Constants.ACTION;
    }
}

public abstract class Condition : BaseNode
{
    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Category = Constants.CONDITION;
    }
}

public abstract class Composite : BaseNode
{
    public List<BaseNode> Children { get; private set; } = new();

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Category = Constants.COMPOSITE;
        Children = new List<BaseNode>();
    }

    public void AddChild(BaseNode node) => Children.Add(node);

    public int GetChildCount() => Children.Count;
}

public abstract class Decorator : BaseNode
{
    public BaseNode? Child { get; set; }

    public override void Initialize(BehaviorNodeCfg cfg)
    {
        base.Initialize(cfg);
        Category = Constants.DECORATOR;
    }
}
