using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.Sample.Hotfix;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>
/// Scene "Game"'s UI root group and the shell's window templates: the message and confirm dialogs that the UI
/// manager loads ahead at start-up, and the start-up window the scripts may open. The windows go under the
/// element "UIMask" of the group's 2D UI root, a canvas over the lobby's; their templates ship in a bundle of
/// their own beside the lobby's, listed in the same bundle manifest.
/// </summary>
public static partial class StartupContent
{
    private const string ButtonType = "nLoom.UI.UIButton";

    public const string WindowsBundle = "ui/windows.ab";
    public const string MessageWindowTemplate = "Assets/Bundles/UI/UIPrefab/Components/WindowFrame/GAME_MessageWindow.prefab";
    public const string ConfirmWindowTemplate = "Assets/Bundles/UI/UIPrefab/Components/WindowFrame/GAME_ConfirmWindow.prefab";
    public const string StartupWindowTemplate = "Assets/Bundles/UI/UIPrefab/Startup/StartupWindow.prefab";

    /// <summary>The shell's windows draw over the lobby (10) and under the updater (100) and the console (1000).</summary>
    public const int WindowSortingOrder = 50;

    private const string RootGroupType = "Game.Base.RootGroup";
    private const string UITextType = "nLoom.UI.UIText";

    /// <summary>The root "UIRoot" with the root group, its 2D UI root "UIRoot2D" (a canvas taking pointer events) and that root's "UIMask".</summary>
    private static GameObject BuildUiRootGroup()
    {
        GameObject root = PrefabBuilder.Template("UIRoot", ContentType(RootGroupType));
        GameObject ui2D = UiRoot(root, "UIRoot2D", WindowSortingOrder);
        HotfixSample.Stretch(Child(ui2D, "UIMask"));
        SetField(root.GetComponent(ContentType(RootGroupType))!, "_uiRoot2D", ui2D.Transform);
        return root;
    }

    /// <summary>Writes the window templates' bundle into <paramref name="folder"/> and adds it to the bundle manifest at <paramref name="manifestPath"/>.</summary>
    private static void WriteWindows(string folder, string manifestPath, Font? font)
    {
        string[] templates = [MessageWindowTemplate, ConfirmWindowTemplate, StartupWindowTemplate];
        // The texts draw in the lobby's font, which the lobby's bundle carries: the windows' bundle depends on it.
        BundleBuilder[] dependencies = font != null ? [new BundleBuilder(LobbyContent.LobbyBundle).Add(LobbyContent.LobbyFont, font)] : [];
        var bundle = new BundleBuilder(WindowsBundle, dependencies)
            .Add(MessageWindowTemplate, Dialog("GAME_MessageWindow", cancel: false, font))
            .Add(ConfirmWindowTemplate, Dialog("GAME_ConfirmWindow", cancel: true, font))
            .Add(StartupWindowTemplate, StartupWindow(font));
        bundle.WriteTo(Path.Combine(folder, WindowsBundle));

        JsonObject manifest = JsonNode.Parse(File.ReadAllText(manifestPath))?.AsObject() ?? throw new InvalidDataException($"the bundle manifest {manifestPath} is not a JSON object");
        JsonObject assets = manifest["assets"]?.AsObject() ?? throw new InvalidDataException($"the bundle manifest {manifestPath} has no assets");
        JsonObject bundles = manifest["bundles"]?.AsObject() ?? throw new InvalidDataException($"the bundle manifest {manifestPath} has no bundles");
        foreach (string template in templates) assets[template] = new JsonObject { ["bundle"] = WindowsBundle };
        bundles[WindowsBundle] = new JsonObject
        {
            ["assets"] = new JsonArray(templates.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()),
            ["dependencies"] = new JsonArray(dependencies.Select(d => (JsonNode?)JsonValue.Create(d.Name)).ToArray()),
        };
        File.WriteAllText(manifestPath, manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// A dialog over the whole screen: a shade that takes the pointer, and in "SafeArea/Content" the panel with the
    /// message "Text", the "ConfirmButton" and (for the confirm window) the "CancelButton", each with its caption "Text".
    /// </summary>
    private static GameObject Dialog(string name, bool cancel, Font? font)
    {
        GameObject root = HotfixSample.Stretch(PrefabBuilder.Template(name, typeof(RectTransform), typeof(Image)));
        root.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.6f);
        GameObject safeArea = HotfixSample.Stretch(Child(root, "SafeArea"));
        GameObject content = Child(safeArea, "Content", typeof(Image));
        Centre(content, Vector2.Zero, new Vector2(520, 300));
        content.GetComponent<Image>()!.Color = new Color(0.12f, 0.15f, 0.22f, 0.96f);
        DialogText(Centre(Child(content, "Text"), new Vector2(0, 50), new Vector2(480, 150)), 28, font);
        Button(content, "ConfirmButton", "OK", new Vector2(cancel ? 110 : 0, -90), new Color(0.25f, 0.55f, 0.3f), font);
        if (cancel) Button(content, "CancelButton", "Cancel", new Vector2(-110, -90), new Color(0.45f, 0.2f, 0.2f), font);
        return root;
    }

    // The caption shows until the window's localisation gives it the text of its id.
    private static GameObject Button(GameObject parent, string name, string caption, Vector2 position, Color color, Font? font)
    {
        GameObject button = Centre(Child(parent, name, typeof(Image), ContentType(ButtonType)), position, new Vector2(180, 60));
        Image background = button.GetComponent<Image>()!;
        background.Color = color;
        ((Selectable)button.GetComponent(ContentType(ButtonType))!).TargetGraphic = background;
        DialogText(HotfixSample.Stretch(Child(button, "Text")), 26, font).Value = caption;
        return button;
    }

    /// <summary>The start-up window: a plain backdrop with the game's name, for the scripts to show while they start.</summary>
    private static GameObject StartupWindow(Font? font)
    {
        GameObject root = HotfixSample.Stretch(PrefabBuilder.Template("StartupWindow", typeof(RectTransform), typeof(Image)));
        root.GetComponent<Image>()!.Color = new Color(0.08f, 0.1f, 0.14f, 1);
        Text title = DialogText(Centre(Child(root, "Title"), Vector2.Zero, new Vector2(600, 100)), 56, font);
        title.Value = "Quarn";
        return root;
    }

    // The shell's texts are localised: the template gives the font and the layout, the window the text.
    private static Text DialogText(GameObject go, int size, Font? font)
    {
        var text = (Text)go.AddComponent(ContentType(UITextType));
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.Font = font;
        return text;
    }

    private static GameObject Centre(GameObject go, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }
}
