using RunaEngine.UI;

namespace nLoom.UI.Layout;

/// <summary>The UI system's grid under the toolkit's name.</summary>
public class UIGridLayoutGroup : GridLayoutGroup
{
}

/// <summary>The UI system's row under the toolkit's name.</summary>
public class UIHorizontalLayoutGroup : HorizontalLayoutGroup
{
}

/// <summary>The UI system's column under the toolkit's name.</summary>
public class UIVerticalLayoutGroup : VerticalLayoutGroup
{
}
