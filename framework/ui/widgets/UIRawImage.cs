using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>The UI system's raw image, named for templates and scripts.</summary>
public class UIRawImage : RawImage;
