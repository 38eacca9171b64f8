namespace RunaEngine;

/// <summary>A colour with four 8-bit channels, as pixels are stored and compared.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
