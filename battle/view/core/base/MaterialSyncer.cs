using RunaEngine;

namespace Battle.View.Base;

/// <summary>
/// Holds a shader and float properties for the renderer on its object and writes them into the renderer's own
/// material instance every frame after all frame updates, so a change other code made to the material during the
/// frame is overwritten before the frame is drawn.
/// </summary>
public sealed class MaterialSyncer : ScriptBehaviour
{
    private Renderer? _renderer;
    private Dictionary<int, float> _floatValues = new();

    public MaterialSyncer()
    {
        HideFlags = HideFlags.HideInHierarchy | HideFlags.DontSave;
    }

    /// <summary>The shader the material gets; none keeps the material's own.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Float properties by the engine's shader property id.</summary>
    public Dictionary<int, float> FloatValues
    {
        get => _floatValues;
        set => _floatValues = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void OnWake() => _renderer = GetComponent<Renderer>();

    protected override void OnLateFrame()
    {
        if (_renderer == null)
        {
            return;
        }

        Material? material = _renderer.Material;
        if (material == null)
        {
            return;
        }

        if (Shader != null)
        {
            material.Shader = Shader;
        }

        foreach (KeyValuePair<int, float> value in _floatValues)
        {
            material.SetFloat(value.Key, value.Value);
        }
    }
}
