namespace RunaEngine;

/// <summary>
/// The sky a camera on the same object draws behind everything when it clears to a skybox: a cube round the
/// eye in the material's shader, seen from inside, its vertices' positions standing for the view directions.
/// A camera that clears to a skybox without an enabled skybox with a material clears to its background colour.
/// </summary>
public sealed class Skybox : Behaviour
{
    [Persist] private Material? m_CustomSkybox;

    public Material? Material
    {
        get => IsAlive(m_CustomSkybox) ? m_CustomSkybox : null;
        set => m_CustomSkybox = value;
    }
}

/// <summary>
/// Marks a camera as one that draws the scene's lens flares. Nothing in the scenes flares, so the layer draws
/// nothing itself; a camera made as the copy of another (a mirror view) carries it like the original.
/// </summary>
public sealed class FlareLayer : Behaviour;
