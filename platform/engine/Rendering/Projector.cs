/*
 * Holds the settings of a material projection and keeps the projector listed with the presentation
 * while it is enabled. The enable and disable hooks join and leave that live list; the settings
 * are persisted values, and changing one notifies nothing.
 */
namespace RunaEngine;

/// <summary>Casts its material onto the scene along its object's +z, through a perspective or orthographic frustum.</summary>
public sealed class Projector : Behaviour
{
    [Persist] private Material? m_Material;
    [Persist] private float m_NearClipPlane = 0.1f;
    [Persist] private float m_FarClipPlane = 100;
    [Persist] private float m_FieldOfView = 60;
    [Persist] private float m_AspectRatio = 1;
    [Persist] private bool m_Orthographic;
    [Persist] private float m_OrthographicSize = 10;
    /// <summary>
    /// Zero excludes no layer; a set bit excludes one, so 1 &lt;&lt; 3 = 8 leaves out layer 3
    /// alone, the opposite sense of a light's culling mask.
    /// </summary>
    [Persist] private int m_IgnoreLayers;

    public Material? Material
    {
        get
        {
            MainThread.Check();
            // A destroyed material reads as null, though the field keeps the reference until it is
            // set again.
            return IsAlive(m_Material) ? m_Material : null;
        }
        set
        {
            MainThread.Check();
            m_Material = value;
        }
    }

    public float NearClipPlane
    {
        get => m_NearClipPlane;
        set => m_NearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => m_FarClipPlane;
        set => m_FarClipPlane = value;
    }

    public float FieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = value;
    }

    public float AspectRatio
    {
        get => m_AspectRatio;
        set => m_AspectRatio = value;
    }

    public bool Orthographic
    {
        get => m_Orthographic;
        set => m_Orthographic = value;
    }

    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    /// <summary>The layers (a bit mask) the projection does not fall on.</summary>
    public int IgnoreLayers
    {
        get => m_IgnoreLayers;
        set => m_IgnoreLayers = value;
    }

    /// <summary>
    /// The list does not check for duplicates, so each add needs its own remove.
    /// </summary>
    internal override void EngineEnabled() => EngineRuntime.Current.Presentation.Projectors.Add(this);

    /// <summary>
    /// Leaves a hole that is swept later, so indices stay valid if this happens during a walk.
    /// </summary>
    internal override void EngineDisabled() => EngineRuntime.Current.Presentation.Projectors.Remove(this);
}
