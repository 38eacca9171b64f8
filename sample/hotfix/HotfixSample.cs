using Hotfix.UI;
using nLoom.Core.Behaviours;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Quarn.Sample.Hotfix;

/// <summary>
/// The sample "hotfix.ab": the four updater window templates and two background pictures, all made of flat
/// coloured rectangles on a 1280 × 720 layout, and the updater's localisation data.
/// </summary>
public static class HotfixSample
{
    public const string BundleName = "hotfix.ab";

    /// <summary>The asset paths of the two background pictures.</summary>
    public static readonly string[] Backgrounds =
    [
        "Assets/Bundles/UI/Hotfix/Backgrounds/bg1.png",
        "Assets/Bundles/UI/Hotfix/Backgrounds/bg2.png",
    ];

    /// <summary>The asset path of the texts' font when one is given.</summary>
    public const string FontPath = "Assets/Bundles/UI/Hotfix/Fonts/Text.ttf";

    /// <summary>The white picture the progress fills cut.</summary>
    public const string FillPath = "Assets/Bundles/UI/Hotfix/Progress/fill.png";

    /// <summary>
    /// The bundle, built from the templates (main thread, a running engine). With a font, every text of the
    /// templates draws in it and the font is stored in the bundle; without one the texts use the built-in font.
    /// </summary>
    public static BundleBuilder Build(Font? font = null)
    {
        global::Hotfix.Resource.ResourceManager.RegisterTypes();
        var bundle = new BundleBuilder(BundleName);
        // A filled image cuts its sprite; without one it would draw its whole rectangle at any fill.
        Sprite fill = AddPicture(bundle, FillPath, Color.White, 4, 4);
        (string Path, GameObject Template)[] templates =
        [
            (HotfixWindow.TemplatePath, HotfixWindowTemplate(fill)),
            (ConfirmWindow.TemplatePath, DialogTemplate("ConfirmWindow", withCancel: true)),
            (MessageWindow.TemplatePath, DialogTemplate("MessageWindow", withCancel: false)),
            (SplashWindow.TemplatePath, SplashTemplate()),
        ];
        foreach ((string path, GameObject template) in templates)
        {
            if (font != null)
            {
                foreach (Text text in template.GetComponentsInChildren<Text>(includeInactive: true)) text.Font = font;
            }

            bundle.Add(path, template);
        }

        if (font != null) bundle.Add(FontPath, font);
        AddPicture(bundle, Backgrounds[0], new Color(0.16f, 0.22f, 0.36f));
        AddPicture(bundle, Backgrounds[1], new Color(0.30f, 0.18f, 0.20f));
        return bundle;
    }

    /// <summary>Writes the bundle to <paramref name="path"/>.</summary>
    public static void Write(string path, Font? font = null) => Build(font).WriteTo(path);

    /// <summary>The localisation data of a language ("en"), one JSON object of text id to text; null when there is none.</summary>
    public static string? Localization(string language)
    {
        using Stream? stream = typeof(HotfixSample).Assembly.GetManifestResourceStream("Hotfix.Localization." + language + ".json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static GameObject HotfixWindowTemplate(Sprite fill)
    {
        var window = new PrefabBuilder("HotfixWindow", typeof(RectTransform), typeof(HotfixWindowBehaviour), typeof(AnimationList));
        Stretch(window.Root);
        window.Root.GetComponent<HotfixWindowBehaviour>()!.Backgrounds = Backgrounds.ToArray();
        Stretch(Box(window.Root, "Background", new Color(0.1f, 0.1f, 0.12f)));
        GameObject safeArea = PrefabBuilder.Child(window.Root, "SafeArea", typeof(RectTransform));
        Stretch(safeArea);
        Label(safeArea, "Text", new Vector2(0, -250), new Vector2(900, 40), 24);
        GameObject progress = PrefabBuilder.Child(safeArea, "Progress", typeof(RectTransform));
        Place(progress, new Vector2(0, -300), new Vector2(1000, 16));
        Place(Box(progress, "Background", new Color(0.2f, 0.2f, 0.2f)), Vector2.Zero, new Vector2(1000, 16));
        GameObject progresses = PrefabBuilder.Child(progress, "Progresses", typeof(RectTransform));
        Place(progresses, Vector2.Zero, new Vector2(1000, 16));
        // The halves grow from the middle outwards: the left one from its right edge.
        Fill(Box(progresses, "ProgressLeft", new Color(0.95f, 0.75f, 0.2f)), new Vector2(-250, 0), fillOrigin: 1, fill);
        Fill(Box(progresses, "ProgressRight", new Color(0.95f, 0.75f, 0.2f)), new Vector2(250, 0), fillOrigin: 0, fill);
        GameObject tips = PrefabBuilder.Child(safeArea, "Tips", typeof(RectTransform));
        Place(tips, new Vector2(0, -180), new Vector2(900, 80));
        Label(tips, "TipsTitle", new Vector2(0, 20), new Vector2(900, 30), 22);
        Label(tips, "TipsContent", new Vector2(0, -15), new Vector2(900, 30), 18);
        GameObject versions = PrefabBuilder.Child(safeArea, "Versions", typeof(RectTransform));
        Place(versions, new Vector2(480, 330), new Vector2(300, 50));
        Label(versions, "EngineVersion", new Vector2(0, 10), new Vector2(300, 20), 14);
        Label(versions, "AssetsVersion", new Vector2(0, -10), new Vector2(300, 20), 14);
        GameObject clear = Box(safeArea, "BtnClearCache", new Color(0.35f, 0.35f, 0.4f));
        clear.AddComponent<Button>();
        Place(clear, new Vector2(-560, 320), new Vector2(120, 40));
        Label(clear, "Text", Vector2.Zero, new Vector2(120, 40), 16).GetComponent<Text>()!.Value = "Clear cache";
        return window.Root;
    }

    private static GameObject DialogTemplate(string name, bool withCancel)
    {
        var dialog = new PrefabBuilder(name, typeof(RectTransform));
        Stretch(dialog.Root);
        Stretch(Box(dialog.Root, "Shade", new Color(0, 0, 0, 0.6f)));
        GameObject content = Box(dialog.Root, "Content", new Color(0.92f, 0.9f, 0.85f));
        Place(content, Vector2.Zero, new Vector2(640, 320));
        Label(content, "Text", new Vector2(0, 50), new Vector2(580, 160), 22).GetComponent<Text>()!.Color = Color.Black;
        Button(content, "ConfirmButton", new Vector2(withCancel ? 140 : 0, -110), new Color(0.25f, 0.55f, 0.3f));
        if (withCancel) Button(content, "CancelButton", new Vector2(-140, -110), new Color(0.55f, 0.25f, 0.25f));
        return dialog.Root;
    }

    private static GameObject SplashTemplate()
    {
        var splash = new PrefabBuilder("SplashWindow", typeof(RectTransform));
        Stretch(splash.Root);
        Stretch(Box(splash.Root, "Image_1", new Color(1, 1, 1, 0)));
        Stretch(Box(splash.Root, "Image_2", new Color(0.9f, 0.8f, 0.5f, 0)));
        return splash.Root;
    }

    private static Sprite AddPicture(BundleBuilder bundle, string path, Color color, int width = 64, int height = 36)
    {
        var texture = new Texture2D(width, height) { Name = Path.GetFileNameWithoutExtension(path) };
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // A lighter band across the middle, so the two pictures tell apart at a glance.
                pixels[y * width + x] = Math.Abs(y - height / 2) < 4 ? Color.Lerp(color, Color.White, 0.3f) : color;
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
        sprite.Name = texture.Name;
        bundle.Add(path, texture, sprite);
        return sprite;
    }

    private static void Button(GameObject parent, string name, Vector2 position, Color color)
    {
        GameObject button = Box(parent, name, color);
        button.AddComponent<Button>();
        Place(button, position, new Vector2(200, 56));
        Label(button, "Text", Vector2.Zero, new Vector2(200, 56), 20);
    }

    private static GameObject Box(GameObject parent, string name, Color color)
    {
        GameObject box = PrefabBuilder.Child(parent, name, typeof(RectTransform), typeof(Image));
        box.GetComponent<Image>()!.Color = color;
        return box;
    }

    private static GameObject Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        GameObject label = PrefabBuilder.Child(parent, name, typeof(RectTransform), typeof(Text));
        Text text = label.GetComponent<Text>()!;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        Place(label, position, size);
        return label;
    }

    private static void Fill(GameObject box, Vector2 position, int fillOrigin, Sprite sprite)
    {
        Image image = box.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = fillOrigin;
        image.FillAmount = 0;
        Place(box, position, new Vector2(500, 16));
    }

    private static void Place(GameObject go, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Makes a rect fill its parent; returns the object.</summary>
    public static GameObject Stretch(GameObject go)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        return go;
    }
}
