namespace RunaEngine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light of the 3D scene. The drawing lights simply (see the renderer); the values are what content and the sequencer animate.</summary>
public sealed class Light : Behaviour
{
    [Persist] private LightType m_Type = LightType.Point;
    [Persist] private Color m_Color = Color.White;
    [Persist] private float m_Intensity = 1;
    [Persist] private float m_Range = 10;
    [Persist] private float m_SpotAngle = 30;
    [Persist] private LightShadows m_Shadows;
    [Persist] private int m_CullingMask = -1;

    public LightType Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public Color Color
    {
        get
        {
            MainThread.Check();
            return m_Color;
        }
        set
        {
            MainThread.Check();
            m_Color = value;
        }
    }

    public float Intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }

    /// <summary>How far a point or spot light reaches, in world units.</summary>
    public float Range
    {
        get => m_Range;
        set => m_Range = value;
    }

    /// <summary>The full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle
    {
        get => m_SpotAngle;
        set => m_SpotAngle = value;
    }

    public LightShadows Shadows
    {
        get => m_Shadows;
        set => m_Shadows = value;
    }

    /// <summary>The layers (a bit mask) the light falls on.</summary>
    public int CullingMask
    {
        get => m_CullingMask;
        set => m_CullingMask = value;
    }

    internal override void EngineEnabled() => EngineRuntime.Current.Presentation.Lights.Add(this);

    internal override void EngineDisabled() => EngineRuntime.Current.Presentation.Lights.Remove(this);
}
