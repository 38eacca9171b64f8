using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>The toolkit's image: the UI system's image, named for templates and scripts.</summary>
public class UIImage : Image
{
}
