using System.Text.Json;
using Game.Battle.Toolset;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>
/// The sample lobby the game's scripts show: the Lua files of the sample's "lua" folder, the shell's language files of
/// its "localization" folder, the lobby's template and the battle content (<see cref="BattleContent"/>), in two
/// bundles, and the bundle manifest the shell's resource manager reads. Written into a folder that is then packed
/// into a shipped container. Main thread of a running engine.
/// </summary>
public static class LobbyContent
{
    public const string LuaFolder = "lua";

    /// <summary>The sample's folder of the shell's language files, one "&lt;language&gt;.json" each.</summary>
    public const string LocalizationFolder = "localization";

    /// <summary>Where the language files lie in the content: the folder the scripts' localisation reader reads.</summary>
    public const string LanguageDir = "Assets/Localization";

    public const string BundleManifest = "bundles.json";
    public const string LobbyBundle = "ui/lobby.ab";
    public const string BattleBundle = BattleContent.Bundle;
    public const string LobbyTemplate = "Assets/Bundles/UI/Lobby/Lobby.prefab";
    public const string BattleRootTemplate = BattleContent.BattleRootTemplate;
    public const string LobbyFont = "Assets/Bundles/UI/Fonts/Text.ttf";

    /// <summary>The lobby's canvas draws over the game scene's own.</summary>
    public const int LobbySortingOrder = 10;

    /// <summary>
    /// The Lua files of the sample, as virtual paths ("Assets/Lua/Main.lua"), in ordinal order: the game's Lua file
    /// list, which start-up reads ahead of running "Main.lua".
    /// </summary>
    public static string[] LuaFiles(string samplePath)
    {
        string root = Path.Combine(Path.GetFullPath(samplePath), LuaFolder);
        return Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// Writes the Lua files, the language files and both bundles below <paramref name="folder"/> (created when
    /// missing), to be packed, and the bundle manifest to <paramref name="manifestPath"/>. The battle's field scenes
    /// are made from the tile grids of <paramref name="contentPath"/> (the built battle content), when given.
    /// </summary>
    public static void Write(string folder, string manifestPath, string samplePath, Font? font, string? contentPath = null)
    {
        // The battle root, the field and the avatars carry the battle view's and the tile map's behaviours; the
        // client registers the same assemblies.
        TypeRegistry.Register(typeof(BattleCameraBehaviour).Assembly);
        TypeRegistry.Register(typeof(MapInfoEditor.Runtime.TileInfoBehaviour).Assembly);
        nLoom.Dorvi.Runtime.FUtility.RegisterTypes();
        string root = Path.Combine(Path.GetFullPath(samplePath), LuaFolder);
        foreach (string file in LuaFiles(samplePath))
        {
            string target = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(root, file), target, overwrite: true);
        }

        string languages = Path.Combine(folder, LanguageDir);
        Directory.CreateDirectory(languages);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Path.GetFullPath(samplePath), LocalizationFolder), "*.json"))
            File.Copy(file, Path.Combine(languages, Path.GetFileName(file)), overwrite: true);

        var lobby = new BundleBuilder(LobbyBundle).Add(LobbyTemplate, Lobby(font));
        // The texts' font travels with the lobby, which names it; the battle's texts name it too.
        if (font != null) lobby.Add(LobbyFont, font);
        var battle = new BundleBuilder(BattleBundle, lobby);
        List<string> battleAssets = BattleContent.Write(battle, contentPath, font);
        lobby.WriteTo(Path.Combine(folder, LobbyBundle));
        battle.WriteTo(Path.Combine(folder, BattleBundle));
        string[] lobbyAssets = font != null ? [LobbyTemplate, LobbyFont] : [LobbyTemplate];
        File.WriteAllText(manifestPath, Manifest((LobbyBundle, lobbyAssets, []), (BattleBundle, [.. battleAssets], [LobbyBundle])));
    }

    /// <summary>
    /// A full-screen canvas with a centred panel: the title "Quarn", one button per sample battle ("OneLane",
    /// "TwoLanes", captioned by the scripts) and the empty text "Status" that the scripts fill while a battle loads
    /// and when one has ended.
    /// </summary>
    private static GameObject Lobby(Font? font)
    {
        GameObject root = StartupContent.UiCanvas(
            PrefabBuilder.Template("Lobby", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRaycaster)), LobbySortingOrder);

        GameObject panel = Place(StartupContent.Child(root, "Panel", typeof(Image)), Vector2.Zero, new Vector2(600, 420));
        panel.GetComponent<Image>()!.Color = new Color(0.1f, 0.13f, 0.2f, 0.92f);
        Label(panel, "Title", "Quarn", 56, new Vector2(0, 140), new Vector2(500, 80), font);
        BattleButton(panel, "OneLane", new Vector2(0, 40), font);
        BattleButton(panel, "TwoLanes", new Vector2(0, -50), font);
        Label(panel, "Status", string.Empty, 30, new Vector2(0, -145), new Vector2(560, 64), font);
        return root;
    }

    private static void BattleButton(GameObject panel, string name, Vector2 position, Font? font)
    {
        GameObject button = Place(StartupContent.Child(panel, name, typeof(Image), typeof(Button)), position, new Vector2(300, 72));
        button.GetComponent<Image>()!.Color = new Color(0.25f, 0.55f, 0.3f);
        button.GetComponent<Button>()!.TargetGraphic = button.GetComponent<Image>();
        Label(button, "Text", string.Empty, 32, Vector2.Zero, new Vector2(300, 72), font);
    }

    private static string Manifest(params (string Bundle, string[] Assets, string[] Dependencies)[] bundles) => StartupContent.Json(w =>
    {
        w.WriteStartObject("assets");
        foreach ((string bundle, string[] assets, _) in bundles)
        {
            foreach (string asset in assets)
            {
                w.WriteStartObject(asset);
                w.WriteString("bundle", bundle);
                w.WriteEndObject();
            }
        }
        w.WriteEndObject();
        w.WriteStartObject("bundles");
        foreach ((string bundle, string[] assets, string[] dependencies) in bundles)
        {
            w.WriteStartObject(bundle);
            w.WriteStartArray("assets");
            foreach (string asset in assets) w.WriteStringValue(asset);
            w.WriteEndArray();
            w.WriteStartArray("dependencies");
            foreach (string dependency in dependencies) w.WriteStringValue(dependency);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    internal static void Label(GameObject parent, string name, string value, int size, Vector2 position, Vector2 extent, Font? font)
    {
        Text text = Place(StartupContent.Child(parent, name, typeof(Text)), position, extent).GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.Font = font;
    }

    internal static GameObject Place(GameObject go, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }
}
