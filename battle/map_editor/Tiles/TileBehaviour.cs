using RunaEngine;

namespace Plugins.MapInfoEditor.Runtime.Tiles;

/// <summary>
/// A tile object placed on the map: it stands for the tiles of <see cref="Indexes"/> and is shown and hidden by the
/// "show" parameter of the animators under it.
/// </summary>
public class TileBehaviour : ScriptBehaviour
{
    /// <summary>The animator parameter id of "show".</summary>
    public static readonly int ParamShow = Animator.StringToHash("show");

    [Persist] private List<int> indexes = new();

    /// <summary>The indexes of the tiles the object stands for.</summary>
    public List<int> Indexes => indexes;

    public void PlayTileAnimation() => SetShow(true);

    public void StopTileAnimation() => SetShow(false);

    private void SetShow(bool show)
    {
        // Animators on inactive objects under the tile take the value too, so they show the right state when shown.
        foreach (Animator animator in GetComponentsInChildren<Animator>(true))
        {
            if (animator != null)
            {
                animator.SetBool(ParamShow, show);
            }
        }
    }
}

/// <summary>A tile object of no particular kind.</summary>
public class TileAbstract : TileBehaviour
{
}

/// <summary>A land tile's object.</summary>
public class TileLand : TileBehaviour
{
}

/// <summary>A tower tile's object.</summary>
public class TileTower : TileBehaviour
{
}

/// <summary>Marks the object that draws a tile.</summary>
public class TileRender : ScriptBehaviour
{
}
