using System.Globalization;
using System.Text;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Base.AI.core;
using Newtonsoft.Json.Linq;

namespace Battle.Logic.Units.Tests;

/// <summary>
/// Trees written in one line: <c>Name{key=value,…}(child,…)</c>, for example
/// <c>Repeater{maxLoop=3}(P(Succeeder))</c>. Nodes get the ids n1, n2, … in pre-order. <c>P(x)</c> is a probe that
/// runs x, passes its status on and writes "x" (the probed node's name) into the trace.
/// </summary>
internal static class Trees
{
    public static string Json(string tree)
    {
        var nodes = new JObject();
        int next = 0;
        int position = 0;
        string root = Parse(tree, ref position, nodes, ref next);
        if (position != tree.Length)
        {
            throw new ArgumentException("Trailing text in tree: " + tree[position..]);
        }

        return new JObject { ["title"] = tree, ["root"] = root, ["nodes"] = nodes }.ToString();
    }

    public static BehaviorTreeCfg Cfg(string tree) => BehaviorTreeCfg.FromJson(Json(tree))!;

    private static string Parse(string text, ref int position, JObject nodes, ref int next)
    {
        string id = "n" + (++next).ToString(CultureInfo.InvariantCulture);
        string name = Until(text, ref position, "{(,)");
        var node = new JObject { ["id"] = id, ["name"] = name };
        nodes[id] = node;
        if (position < text.Length && text[position] == '{')
        {
            var properties = new JObject();
            do
            {
                position++;
                string key = Until(text, ref position, "=");
                position++;
                properties[key] = Until(text, ref position, ",}");
            }
            while (text[position] == ',');

            position++;
            node["properties"] = properties;
        }

        if (position < text.Length && text[position] == '(')
        {
            var children = new JArray();
            do
            {
                position++;
                children.Add(Parse(text, ref position, nodes, ref next));
            }
            while (text[position] == ',');

            position++;
            // Composites read "children" and decorators "child"; each ignores the other member.
            node["children"] = children;
            node["child"] = children[0];
        }

        return id;
    }

    private static string Until(string text, ref int position, string stops)
    {
        var part = new StringBuilder();
        while (position < text.Length && stops.IndexOf(text[position]) < 0)
        {
            part.Append(text[position++]);
        }

        return part.ToString();
    }
}

/// <summary>A node clock that gives its readings in turn and then stays at the last one.</summary>
internal sealed class ScriptedClock : INodeClock
{
    private readonly Queue<int> _readings;
    private int _last;

    public ScriptedClock(params int[] readings) => _readings = new Queue<int>(readings);

    public int GetMilliseconds() => _last = _readings.Count > 0 ? _readings.Dequeue() : _last;
}

/// <summary>A decorator that runs its child, passes its status on and notes the child's name in a trace.</summary>
internal sealed class Probe : Decorator
{
    private readonly List<string> _trace;

    public Probe(List<string> trace) => _trace = trace;

    public override BtStatus tick(Tick tick)
    {
        BtStatus status = Child!._execute(tick);
        _trace.Add(Child.Name);
        return status;
    }
}

/// <summary>A factory with the probe registered as "P", and its trace.</summary>
internal sealed class ProbedFactory
{
    public ProbedFactory(INodeClock? clock = null)
    {
        Factory = new BehaviorNodeFactory(clock ?? new ScriptedClock(0));
        Factory.Register("P", () => new Probe(Trace));
    }

    public BehaviorNodeFactory Factory { get; }

    public List<string> Trace { get; } = new();

    public BehaviorTree Load(string tree)
    {
        var instance = new BehaviorTree();
        instance.Initialize();
        instance.Load(Factory, Trees.Cfg(tree));
        return instance;
    }
}
