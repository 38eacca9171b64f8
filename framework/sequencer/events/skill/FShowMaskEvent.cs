// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.Skill;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// Shows a huge flat quad with a mask material on a named layer for the event's range, at the authored alpha:
/// the quad's colour is the material's with its alpha replaced (through the quad's property block, so the shared
/// material is not changed). Together with a Set Layer event that moves the caster to the same layer, the mask
/// darkens everything but the caster.
/// </summary>
[FEvent("Skill/Show Mask")]
public class FShowMaskEvent : FSkillEvent
{
    [Persist] private string _maskLayerName = "Skill";
    [Persist] private Material? _maskMaterial;
    [Persist] private Vector3 _maskPosition;
    [Persist] private float _maskAlpha = 0.7f;
    private GameObject? _maskGo;

    private static readonly int MaskColor = Shader.PropertyToId("_Color");

    public Material? MaskMaterial
    {
        get => _maskMaterial;
        set => _maskMaterial = value;
    }

    public float MaskAlpha => _maskAlpha;

    /// <summary>The mask while it is shown.</summary>
    public GameObject? Mask => _maskGo;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (_maskGo == null)
        {
            GameObject mask = GameObject.CreatePrimitive(PrimitiveType.Quad);
            mask.HideFlags = HideFlags.HideInHierarchy | HideFlags.DontSave;
            Transform t = mask.Transform;
            t.Rotation = Quaternion.Euler(90, 0, 0);
            t.LocalScale = new Vector3(9999, 9999, 9999);
            Renderer renderer = mask.GetComponent<Renderer>()!;
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            renderer.LightProbeUsage = LightProbeUsage.Off;
            renderer.ReflectionProbeUsage = ReflectionProbeUsage.Off;
            _maskGo = mask;
        }
        _maskGo.Transform.Position = _maskPosition;
        Renderer quad = _maskGo.GetComponent<Renderer>()!;
        quad.SharedMaterial = _maskMaterial;
        Color color = _maskMaterial != null ? _maskMaterial.Color : Color.Black;
        var block = new MaterialPropertyBlock();
        block.SetColor(MaskColor, new Color(color.R, color.G, color.B, _maskAlpha));
        quad.SetPropertyBlock(block);
        if (!string.IsNullOrEmpty(_maskLayerName)) FInstantiateEvent.SetLayer(_maskGo, _maskLayerName);
    }

    protected override void OnFinish() => RemoveMask();

    protected override void OnStop() => RemoveMask();

    private void RemoveMask()
    {
        FTransformExtension.DestroyInternal(_maskGo);
        _maskGo = null;
    }
}
