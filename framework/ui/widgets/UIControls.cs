using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>The UI system's dropdown that closes its option list whenever it is enabled or disabled.</summary>
public class UIDropdown : Dropdown
{
    protected override void OnEnabled()
    {
        base.OnEnabled();
        Hide();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }
}

/// <summary>The UI system's scrollbar under the toolkit's name, for templates and scripts.</summary>
public class UIScrollbar : Scrollbar;

/// <summary>The UI system's slider under the toolkit's name.</summary>
public class UISlider : Slider;

/// <summary>The UI system's toggle under the toolkit's name.</summary>
public class UIToggle : Toggle;

/// <summary>The UI system's toggle group under the toolkit's name.</summary>
public class UIToggleGroup : ToggleGroup;
