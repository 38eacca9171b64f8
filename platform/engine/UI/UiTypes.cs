namespace RunaEngine.UI;

/// <summary>The UI components content may name (the type registry allows them from the start).</summary>
internal static class UiTypes
{
    public static readonly Type[] Components =
    [
        typeof(CanvasScaler), typeof(RawImage), typeof(RectMask), typeof(LayoutElement), typeof(ContentSizeFitter),
        typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup), typeof(GridLayoutGroup),
        typeof(EventSystems.EventSystem), typeof(EventSystems.CanvasRaycaster), typeof(Selectable), typeof(Button), typeof(Toggle),
        typeof(ToggleGroup), typeof(Slider), typeof(Scrollbar), typeof(Dropdown), typeof(InputField), typeof(ScrollRect), typeof(SkeletonGraphic),
    ];
}
