using RunaEngine;
using RunaEngine.UI;

namespace Quarn.Testing;

/// <summary>The sample battle interface as its scripts lay it out: the panel's objects, the cards of the hand and the tile marks.</summary>
public static class SampleBattleUi
{
    /// <summary>The path of the battle interface's canvas, which every other path here starts with.</summary>
    public const string Panel = "BattlePanel/Canvas/";

    private const string Marker = "TileMarker";

    /// <summary>The object at a scene path when it is shown, else null.</summary>
    public static GameObject? Shown(string path) => GameObject.Find(path) is { ActiveInHierarchy: true } found ? found : null;

    /// <summary>The names on the cards of the hand, in hand order.</summary>
    public static string[] HandNames()
    {
        Transform hand = Shown(Panel + "Hand")!.Transform;
        return Enumerable.Range(0, hand.ChildCount).Select(i => hand.GetChild(i).Find("Name")!.GameObject.GetComponent<Text>()!.Value).ToArray();
    }

    /// <summary>The scene path of the card with that unit's name.</summary>
    public static string CardPath(string name)
    {
        int at = Array.IndexOf(HandNames(), name);
        if (at < 0) throw new InvalidOperationException("no card " + name);
        return Panel + "Hand/" + Shown(Panel + "Hand")!.Transform.GetChild(at).GameObject.Name;
    }

    /// <summary>The marks on the tiles the chosen card may take ("TileMarker46" marks tile 46), by tile index.</summary>
    public static (GameObject Marker, int Tile)[] Markers() =>
        Scenes.GetActiveScene().GetRootGameObjects()
            .Where(g => g.ActiveSelf && g.Name.StartsWith(Marker, StringComparison.Ordinal) && g.Name.Length > Marker.Length)
            .Select(g => (g, int.Parse(g.Name[Marker.Length..], System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(m => m.Item2)
            .ToArray();
}
