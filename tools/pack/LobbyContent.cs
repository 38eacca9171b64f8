using System.Text.Json;
using Game.Battle.Toolset;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>
/// The sample lobby the game's scripts show: the Lua files of the sample's "lua" folder, the lobby's templates and
/// the battle root with its camera rig, light, HUD root and the shapes the battle's avatars are drawn with, in two
/// bundles, and the bundle manifest the shell's resource manager reads. Written into a folder that is then packed
/// into a shipped container. Main thread of a running engine.
/// </summary>
public static class LobbyContent
{
    public const string LuaFolder = "lua";
    public const string BundleManifest = "bundles.json";
    public const string LobbyBundle = "ui/lobby.ab";
    public const string BattleBundle = "battle/sample.ab";
    public const string LobbyTemplate = "Assets/Bundles/UI/Lobby/Lobby.prefab";
    public const string BattleRootTemplate = "Assets/Bundles/Battle/BattleRoot.prefab";
    public const string LobbyFont = "Assets/Bundles/UI/Fonts/Text.ttf";
    public const string GroundMaterial = "Assets/Bundles/Battle/Ground.mat";

    /// <summary>
    /// The avatar paths of the lobby's view settings: "Assets/Bundles/{folder}/Unit{avatar}.prefab". The sample's
    /// monsters name no avatar and take "Unit", its general's dress names "General" and takes "UnitGeneral".
    /// </summary>
    public const string AvatarPathFormat = "Assets/Bundles/{0}/Unit{1}.prefab";
    public const string AvatarFolder = "Avatars";
    public const string ShadowPath = "Assets/Bundles/Fx/Shadow.prefab";
    public const string DirectionPath = "Assets/Bundles/Fx/Direction.prefab";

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
    /// Writes the Lua files and both bundles below <paramref name="folder"/> (created when missing), to be packed,
    /// and the bundle manifest to <paramref name="manifestPath"/>.
    /// </summary>
    public static void Write(string folder, string manifestPath, string samplePath, Font? font)
    {
        // The battle root and the avatars carry the battle view's behaviours; the client registers the same assembly.
        TypeRegistry.Register(typeof(BattleCameraBehaviour).Assembly);
        string root = Path.Combine(Path.GetFullPath(samplePath), LuaFolder);
        foreach (string file in LuaFiles(samplePath))
        {
            string target = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(root, file), target, overwrite: true);
        }

        var lobby = new BundleBuilder(LobbyBundle).Add(LobbyTemplate, Lobby(font));
        // The texts' font travels with the lobby, which names it.
        if (font != null) lobby.Add(LobbyFont, font);
        var ground = new Material(Shader.Find("Standard")!) { Name = "Ground", Color = new Color(0.22f, 0.36f, 0.2f) };
        var battle = new BundleBuilder(BattleBundle).Add(GroundMaterial, ground).Add(BattleRootTemplate, BattleRoot(ground));
        (string Path, GameObject Template)[] avatars = AvatarTemplates().ToArray();
        foreach ((string path, GameObject template) in avatars) battle.Add(path, template);
        lobby.WriteTo(Path.Combine(folder, LobbyBundle));
        battle.WriteTo(Path.Combine(folder, BattleBundle));
        string[] lobbyAssets = font != null ? [LobbyTemplate, LobbyFont] : [LobbyTemplate];
        File.WriteAllText(manifestPath, Manifest((LobbyBundle, lobbyAssets), (BattleBundle, [GroundMaterial, BattleRootTemplate, .. avatars.Select(a => a.Path)])));
    }

    /// <summary>
    /// A full-screen canvas with a centred panel: the title "Quarn", the button "BattleButton" captioned "Battle"
    /// and the empty text "Result" that the scripts fill when a battle ends.
    /// </summary>
    private static GameObject Lobby(Font? font)
    {
        GameObject root = StartupContent.UiCanvas(
            PrefabBuilder.Template("Lobby", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRaycaster)), LobbySortingOrder);

        GameObject panel = Place(StartupContent.Child(root, "Panel", typeof(Image)), Vector2.Zero, new Vector2(560, 380));
        panel.GetComponent<Image>()!.Color = new Color(0.1f, 0.13f, 0.2f, 0.92f);
        Label(panel, "Title", "Quarn", 56, new Vector2(0, 120), new Vector2(500, 80), font);
        GameObject button = Place(StartupContent.Child(panel, "BattleButton", typeof(Image), typeof(Button)), new Vector2(0, 0), new Vector2(240, 72));
        button.GetComponent<Image>()!.Color = new Color(0.25f, 0.55f, 0.3f);
        button.GetComponent<Button>()!.TargetGraphic = button.GetComponent<Image>();
        Label(button, "Text", "Battle", 34, Vector2.Zero, new Vector2(240, 72), font);
        Label(panel, "Result", string.Empty, 36, new Vector2(0, -120), new Vector2(500, 64), font);
        return root;
    }

    /// <summary>
    /// What a battle view needs of its scene, set where the sample battlefield lies: the camera looking down on it,
    /// a sun, a plain ground under the lanes, the camera rig with its behaviour and first level, and the HUD root.
    /// </summary>
    private static GameObject BattleRoot(Material ground)
    {
        var field = new GameObject("Ground");
        GameObject plane = GameObject.CreatePrimitive(PrimitiveType.Plane);
        plane.Transform.SetParent(field.Transform, false);
        plane.Transform.LocalScale = new Vector3(4, 1, 5);
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = ground;
        GameObject root = PrefabBuilder.Template("BattleRoot");
        PrefabBuilder.FromObject(field).Transform.SetParent(root.Transform, false);
        EngineObject.DestroyImmediate(field);
        GameObject camera = PrefabBuilder.Child(root, "SceneCamera", typeof(Camera));
        camera.Transform.SetPositionAndRotation(new Vector3(0, 17, -19), Quaternion.Euler(48, 0, 0));
        GameObject sun = PrefabBuilder.Child(root, "Sun", typeof(Light));
        sun.GetComponent<Light>()!.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.Euler(50, -30, 0);
        GameObject rig = PrefabBuilder.Child(root, "CameraRoot", typeof(BattleCameraBehaviour));
        rig.GetComponent<BattleCameraBehaviour>()!.Levels.Add(PrefabBuilder.Child(rig, "Level1"));
        PrefabBuilder.Child(root, "HUDRoot");
        return root;
    }

    /// <summary>The battle's avatars and decorations as plain shapes: a cube per unit, a dark disc as the shadow, a small sphere as the direction mark.</summary>
    private static IEnumerable<(string Path, GameObject Template)> AvatarTemplates()
    {
        yield return (string.Format(System.Globalization.CultureInfo.InvariantCulture, AvatarPathFormat, AvatarFolder, ""), Shape("Unit", PrimitiveType.Cube, new Vector3(0.6f, 0.6f, 0.6f), unit: true));
        yield return (string.Format(System.Globalization.CultureInfo.InvariantCulture, AvatarPathFormat, AvatarFolder, "General"), Shape("UnitGeneral", PrimitiveType.Cylinder, new Vector3(0.7f, 0.8f, 0.7f), unit: true));
        yield return (ShadowPath, Shape("Shadow", PrimitiveType.Quad, new Vector3(0.8f, 0.8f, 0.8f), unit: false));
        yield return (DirectionPath, Shape("Direction", PrimitiveType.Sphere, new Vector3(0.2f, 0.2f, 0.2f), unit: false));
    }

    // Built as a scene object (the engine's shapes are made in the scene) and copied into a template.
    private static GameObject Shape(string name, PrimitiveType type, Vector3 scale, bool unit)
    {
        var root = new GameObject(name);
        GameObject shape = GameObject.CreatePrimitive(type);
        shape.Name = "Shape";
        shape.Transform.SetParent(root.Transform, false);
        shape.Transform.LocalScale = scale;
        if (type == PrimitiveType.Quad) shape.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        if (unit)
        {
            // The view fades dying units through these; without materials of their own they keep the default one.
            shape.AddComponent<AvatarMaterials>();
            shape.AddComponent<AvatarRenderStateCtrl>();
        }
        GameObject template = PrefabBuilder.FromObject(root);
        EngineObject.DestroyImmediate(root);
        return template;
    }

    private static string Manifest(params (string Bundle, string[] Assets)[] bundles) => StartupContent.Json(w =>
    {
        w.WriteStartObject("assets");
        foreach ((string bundle, string[] assets) in bundles)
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
        foreach ((string bundle, string[] assets) in bundles)
        {
            w.WriteStartObject(bundle);
            w.WriteStartArray("assets");
            foreach (string asset in assets) w.WriteStringValue(asset);
            w.WriteEndArray();
            w.WriteStartArray("dependencies");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    private static void Label(GameObject parent, string name, string value, int size, Vector2 position, Vector2 extent, Font? font)
    {
        Text text = Place(StartupContent.Child(parent, name, typeof(Text)), position, extent).GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.Font = font;
    }

    private static GameObject Place(GameObject go, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }
}
