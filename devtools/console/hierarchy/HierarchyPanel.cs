using System.Text;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Hierarchy;

/// <summary>
/// The console's scene hierarchy tab: every loaded scene with its objects as an indented tree, as they stand
/// when the tab is shown (inactive objects marked). A long tree is cut after <see cref="MaxLines"/> lines.
/// </summary>
public class HierarchyPanel : ConsoleBasePanel
{
    /// <summary>The most lines the tree shows; a larger scene ends with a line that counts the objects left out.</summary>
    internal const int MaxLines = 1500;

    [Persist] private List<Transform> _contents = new();
    [Persist] private Text? _tree;

    internal void Assign(Text tree) => _tree = tree;

    public IReadOnlyList<Transform> Contents => _contents;

    public override void Reset()
    {
        if (_tree != null) _tree.Value = "";
    }

    public override void Refresh()
    {
        if (_tree != null) _tree.Value = Describe(MaxLines, WindowCanvas());
    }

    /// <summary>The canvas of the console's window, whose hundreds of objects would bury the game's own.</summary>
    private Transform? WindowCanvas()
    {
        Canvas? canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.Transform : null;
    }

    /// <summary>
    /// The loaded scenes in order, each with its root objects and their children, two spaces a level; the
    /// children of <paramref name="collapsed"/> are counted, not listed.
    /// </summary>
    internal static string Describe(int maxLines, Transform? collapsed = null)
    {
        var text = new StringBuilder();
        int lines = 0, left = 0;
        void Line(string value)
        {
            if (lines++ < maxLines) text.Append(value).Append('\n');
            else left++;
        }
        void Walk(Transform node, int depth)
        {
            GameObject go = node.GameObject;
            string line = new string(' ', depth * 2) + go.Name + (go.ActiveSelf ? "" : "  (inactive)");
            if (node == collapsed)
            {
                Line(line + "  (this console's window: " + Count(node) + " objects below)");
                return;
            }
            Line(line);
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), depth + 1);
        }
        for (int s = 0; s < Scenes.SceneCount; s++)
        {
            RunaEngine.Scene scene = Scenes.GetSceneAt(s);
            Line("Scene \"" + scene.Name + "\"");
            foreach (GameObject root in scene.GetRootGameObjects()) Walk(root.Transform, 1);
        }
        if (left > 0) text.Append(left).Append(" more objects are not listed.\n");
        return text.ToString();
    }

    private static int Count(Transform node)
    {
        int count = 0;
        for (int i = 0; i < node.ChildCount; i++) count += 1 + Count(node.GetChild(i));
        return count;
    }
}
