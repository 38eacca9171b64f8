using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

public static partial class BattleContent
{
    /// <summary>The cost counter the deployment-cost coins fly to: a scene path below the battle interface's canvas.</summary>
    public const string CostCounterPath = "BattlePanel/Canvas/Cost/Icon";

    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.14f, 0.82f);
    private static readonly Color ButtonColor = new(0.24f, 0.34f, 0.52f, 1f);

    /// <summary>
    /// The battle interface the scripts fill: its own camera (the deployment-cost coins fly in its canvas, which the
    /// view finds through the camera and canvas above the cost counter) over a canvas with the top bar (wave, camp,
    /// speed, pause, quit), the cost counter (value, recovery bar, slots left), the hand's place, the notice of a
    /// refused placement, the hint while a card is chosen, the power level-up button, the confirm window and the
    /// result window. Everything but the bars starts hidden or empty; the scripts show and fill it.
    /// </summary>
    private static GameObject BattlePanel(Shelf shelf, Font? font)
    {
        GameObject root = PrefabBuilder.Template("BattlePanel", typeof(Camera));
        Camera camera = root.GetComponent<Camera>()!;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << UiLayer;
        camera.Depth = 10;
        root.Layer = UiLayer;

        GameObject canvasObject = PrefabBuilder.Child(root, "Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRaycaster));
        StartupContent.UiCanvas(canvasObject, PanelSortingOrder);
        Canvas canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        canvasObject.Layer = UiLayer;

        GameObject top = Box(canvasObject, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52), PanelColor);
        PanelText(top, "Wave", "", 24, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(260, 44), font, TextAnchor.MiddleLeft);
        PanelText(top, "Camp", "", 24, new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(300, 44), font, TextAnchor.MiddleLeft);
        PanelButton(top, "Speed", "x1", new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(90, 40), font);
        PanelButton(top, "Pause", "Pause", new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(110, 40), font);
        PanelButton(top, "Quit", "Quit", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(110, 40), font);

        GameObject cost = Box(canvasObject, "Cost", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, 16), new Vector2(190, 112), PanelColor);
        GameObject icon = Box(cost, "Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(34, -34), new Vector2(40, 40), new Color(1f, 0.82f, 0.2f, 1));
        icon.GetComponent<Image>()!.RaycastTarget = false;
        PanelText(cost, "Value", "0", 34, new Vector2(0, 1), new Vector2(66, -12), new Vector2(120, 44), font, TextAnchor.MiddleLeft);
        GameObject bar = Box(cost, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(-24, 8), new Color(0, 0, 0, 0.6f));
        GameObject recovery = Box(bar, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(1f, 0.82f, 0.2f, 1));
        Filled(recovery.GetComponent<Image>()!, shelf.White, FillMethod.Horizontal, 0);
        PanelText(cost, "Slots", "", 20, new Vector2(0, 0), new Vector2(12, 18), new Vector2(170, 26), font, TextAnchor.MiddleLeft);

        Box(canvasObject, "Hand", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(60, 12), new Vector2(900, 150), new Color(0, 0, 0, 0))
            .GetComponent<Image>()!.RaycastTarget = false;
        PanelText(canvasObject, "Notice", "", 26, new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(900, 40), font, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.4f, 1));
        PanelText(canvasObject, "Hint", "", 22, new Vector2(0.5f, 0), new Vector2(0, 178), new Vector2(900, 34), font, TextAnchor.MiddleCenter, new Color(0.9f, 1f, 0.85f, 1));
        PanelButton(canvasObject, "LevelUp", "Power up", new Vector2(1, 0), new Vector2(-100, 60), new Vector2(170, 52), font).SetActive(false);

        GameObject confirm = Box(canvasObject, "Confirm", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 200), PanelColor);
        PanelText(confirm, "Message", "", 26, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 80), font, TextAnchor.MiddleCenter);
        PanelButton(confirm, "Yes", "Leave", new Vector2(0.5f, 0), new Vector2(-90, 44), new Vector2(150, 50), font);
        PanelButton(confirm, "No", "Stay", new Vector2(0.5f, 0), new Vector2(90, 44), new Vector2(150, 50), font);
        confirm.SetActive(false);

        GameObject result = Box(canvasObject, "Result", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420), PanelColor);
        PanelText(result, "Title", "", 56, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(520, 80), font, TextAnchor.MiddleCenter);
        PanelText(result, "Figures", "", 24, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(480, 190), font, TextAnchor.MiddleCenter);
        PanelButton(result, "Replay", "Replay", new Vector2(0.5f, 0), new Vector2(-110, 50), new Vector2(180, 56), font);
        PanelButton(result, "Lobby", "Lobby", new Vector2(0.5f, 0), new Vector2(110, 50), new Vector2(180, 56), font);
        result.SetActive(false);
        return root;
    }

    /// <summary>
    /// A card of the hand: its back, the unit's colour and name, the cost in a badge, the count left, the rest
    /// overlay that empties as the card gets ready, and the frame of the chosen card (hidden). The whole card is a
    /// button.
    /// </summary>
    private static GameObject Card(Shelf shelf, Font? font)
    {
        GameObject card = PrefabBuilder.Template("Card", typeof(RectTransform), typeof(Image), typeof(Button));
        var rect = (RectTransform)card.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(112, 140);
        Image back = card.GetComponent<Image>()!;
        back.Color = new Color(0.16f, 0.19f, 0.26f, 0.95f);
        card.GetComponent<Button>()!.TargetGraphic = back;

        Box(card, "Selected", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Color(1f, 0.9f, 0.3f, 0.9f)).SetActive(false);
        Box(card, "Face", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.16f, 0.19f, 0.26f, 1f));
        Box(card, "Portrait", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(80, 70), Color.White);
        PanelText(card, "Name", "", 17, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(108, 26), font, TextAnchor.MiddleCenter);
        GameObject badge = Box(card, "CostBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(16, -16), new Vector2(34, 34), new Color(1f, 0.82f, 0.2f, 1));
        PanelText(badge, "Cost", "0", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), font, TextAnchor.MiddleCenter, new Color(0.15f, 0.1f, 0, 1));
        PanelText(card, "Count", "", 15, new Vector2(1, 0), new Vector2(-8, 6), new Vector2(100, 20), font, TextAnchor.MiddleRight, new Color(0.85f, 0.9f, 1f, 1));
        GameObject rest = Box(card, "Rest", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.62f));
        Filled(rest.GetComponent<Image>()!, shelf.White, FillMethod.Vertical, 0);
        PanelText(rest, "Time", "", 28, new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(100, 40), font, TextAnchor.MiddleCenter);
        foreach (Graphic g in card.GetComponentsInChildren<Graphic>(true))
        {
            if (!ReferenceEquals(g, back)) g.RaycastTarget = false;
        }

        return card;
    }

    /// <summary>An image child placed by anchors, pivot, position and size (size added to the anchors' span).</summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        GameObject go = StartupContent.Child(parent, name, typeof(Image));
        go.Layer = UiLayer;
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        go.GetComponent<Image>()!.Color = color;
        return go;
    }

    private static Text PanelText(GameObject parent, string name, string value, int size, Vector2 anchor, Vector2 position, Vector2 extent, Font? font,
        TextAnchor alignment, Color? color = null)
    {
        GameObject go = StartupContent.Child(parent, name, typeof(Text));
        go.Layer = UiLayer;
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        // Placed by the corner at its anchor: a text on the left edge starts there, one in the middle is centred.
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = extent;
        Text text = go.GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color ?? Color.White;
        text.Font = font;
        text.RaycastTarget = false;
        return text;
    }

    private static GameObject PanelButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Font? font)
    {
        GameObject go = Box(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size, ButtonColor);
        Button button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        PanelText(go, "Text", caption, 22, new Vector2(0.5f, 0.5f), Vector2.Zero, size, font, TextAnchor.MiddleCenter);
        return go;
    }
}
