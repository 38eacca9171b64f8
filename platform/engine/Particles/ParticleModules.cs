namespace RunaEngine;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

public enum ParticleSystemScalingMode
{
    Hierarchy,
    Local,
    Shape,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the living particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Remove them at once.</summary>
    StopEmittingAndClear,

    /// <summary>Let them live out their lives.</summary>
    StopEmitting,
}

public enum ParticleSystemCurveMode
{
    Constant,
    Curve,
    TwoCurves,
    TwoConstants,
}

public enum ParticleSystemAnimationType
{
    WholeSheet,
    SingleRow,
}

/// <summary>
/// A value that is a constant, a random pick between two constants, a curve over the normalised time (times a
/// multiplier), or a random blend between two curves.
/// </summary>
[Persistable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float ConstantMin;

    /// <summary>The constant (and the upper one of two).</summary>
    public float Constant;
    public float CurveMultiplier;
    public AnimationCurve? CurveMin;

    /// <summary>The curve (and the upper one of two).</summary>
    public AnimationCurve? Curve;

    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        Constant = constant;
        ConstantMin = constant;
        CurveMultiplier = 1;
        CurveMin = null;
        Curve = null;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        Constant = 0;
        ConstantMin = 0;
        CurveMultiplier = multiplier;
        CurveMin = null;
        Curve = curve;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        Constant = max;
        CurveMultiplier = 1;
        CurveMin = null;
        Curve = null;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="time"/>, <paramref name="lerp"/> (0 to 1) choosing between the two bounds.</summary>
    public readonly float Evaluate(float time, float lerp = 1) => Mode switch
    {
        ParticleSystemCurveMode.Constant => Constant,
        ParticleSystemCurveMode.TwoConstants => EngineMath.LerpUnclamped(ConstantMin, Constant, lerp),
        ParticleSystemCurveMode.Curve => (Curve?.Evaluate(time) ?? 0) * CurveMultiplier,
        _ => EngineMath.LerpUnclamped(CurveMin?.Evaluate(time) ?? 0, Curve?.Evaluate(time) ?? 0, lerp) * CurveMultiplier,
    };
}

/// <summary>A count of particles emitted at once when the system's time passes <see cref="Time"/>.</summary>
[Persistable]
public struct Burst
{
    public float Time;
    public int Count;

    public Burst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>The system's main settings: its cycle, what new particles start with, and how it simulates.</summary>
[Persistable]
public sealed class MainModule
{
    /// <summary>The length of one emission cycle in seconds.</summary>
    public float Duration = 5;
    public bool Loop = true;
    public MinMaxCurve StartLifetime = 5;
    public MinMaxCurve StartSpeed = 5;
    public MinMaxCurve StartSize = 1;

    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve StartRotation = 0;
    public Color StartColor = Color.White;
    public float GravityModifier;
    public ParticleSystemSimulationSpace SimulationSpace;

    /// <summary>Multiplies the time the system advances by.</summary>
    public float SimulationSpeed = 1;
    public ParticleSystemScalingMode ScalingMode = ParticleSystemScalingMode.Local;
    public bool PlayOnAwake = true;
    public int MaxParticles = 1000;
}

/// <summary>How many particles are emitted over time and in bursts.</summary>
[Persistable]
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second, over the cycle's normalised time.</summary>
    public MinMaxCurve RateOverTime = 10;
    public Burst[] Bursts = [];
}

/// <summary>Where particles start: on a disc of <see cref="Radius"/>, moving along the object's +z within a cone of <see cref="Angle"/> degrees.</summary>
[Persistable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public float Angle = 25;
    public float Radius = 1;
}

/// <summary>Which cell of a texture sheet a particle shows over its life.</summary>
[Persistable]
public sealed class TextureSheetAnimationModule
{
    public bool Enabled;
    public int NumTilesX = 1;
    public int NumTilesY = 1;
    public ParticleSystemAnimationType Animation;
    public bool UseRandomRow = true;
    public int RowIndex;

    /// <summary>The sheet position (0 to 1 over all frames) over the particle's normalised age.</summary>
    public MinMaxCurve FrameOverTime = new(1, AnimationCurve.Linear(0, 0, 1, 1));
    public int CycleCount = 1;
}

/// <summary>One living particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Rotation in degrees about x, y and z (z is the rotation about the view axis).</summary>
    public Vector3 Rotation3D;

    /// <summary>Degrees per second about the view axis.</summary>
    public float AngularVelocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color32 StartColor;
    public uint RandomSeed;

    /// <summary>Degrees about the view axis.</summary>
    public float Rotation
    {
        readonly get => Rotation3D.Z;
        set => Rotation3D.Z = value;
    }

    /// <summary>The colour the system gives the particle now (its start colour: colour over lifetime is not simulated).</summary>
    public readonly Color32 GetCurrentColor(ParticleSystem system) => StartColor;

    /// <summary>The size the system gives the particle now (its start size: size over lifetime is not simulated).</summary>
    public readonly float GetCurrentSize(ParticleSystem system) => StartSize;
}
