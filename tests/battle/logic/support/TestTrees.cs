using System.Globalization;
using System.Text;
using Battle.Logic;
using Battle.Logic.Base.AI.config;
using Battle.Logic.Thing.Behaviour.AI;
using Newtonsoft.Json.Linq;
using Quarn.Battle.Logic;

namespace Quarn.Testing;

/// <summary>
/// Trees written in one line: <c>Name{key=value,…}(child,…)</c>, for example
/// <c>Repeater{maxLoop=3}(Succeeder)</c>. Nodes get the ids n1, n2, … in pre-order. Such trees are put into a
/// battle's files as the tree files its units name.
/// </summary>
public static class TestTrees
{
    /// <summary>Stores the tree as the tree file <paramref name="fileName"/> of the tree folder.</summary>
    public static void Add(MemoryDataReader files, string fileName, string tree) =>
        files.Json[AIService.BehaviorTreesDir + fileName] = Cfg(tree);

    /// <summary>The entity holding the battle's behaviour-tree service.</summary>
    public static LogicThingEntity ServiceHolder(LogicContexts contexts) =>
        contexts.logicThing.GetGroup(LogicThingMatcher.AIService).GetSingleEntity()
        ?? throw new InvalidOperationException("The battle holds no behaviour-tree service.");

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
