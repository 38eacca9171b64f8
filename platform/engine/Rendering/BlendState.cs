namespace RunaEngine;

/// <summary>What a blend factor multiplies: the colour drawn (source), the colour already there (destination) or their alphas.</summary>
public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    DstColor,
    OneMinusDstColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstAlpha,
    OneMinusDstAlpha,
}

/// <summary>How the weighted source and destination colours are joined.</summary>
public enum BlendOperation
{
    /// <summary>source × its factor + destination × its factor.</summary>
    Add,

    /// <summary>source × its factor − destination × its factor.</summary>
    Subtract,

    /// <summary>destination × its factor − source × its factor.</summary>
    ReverseSubtract,

    /// <summary>The smaller of source and destination, channel by channel (the factors are not used).</summary>
    Min,

    /// <summary>The larger of source and destination, channel by channel (the factors are not used).</summary>
    Max,
}

/// <summary>
/// How a transparent material's colour joins what is drawn already: result = source × <see cref="Source"/>
/// (op) destination × <see cref="Destination"/>, for colour and alpha alike. Opaque materials overwrite.
/// </summary>
public readonly record struct BlendState(BlendFactor Source, BlendFactor Destination, BlendOperation Operation = BlendOperation.Add)
{
    /// <summary>Ordinary transparency: source × its alpha + destination × (1 − source alpha).</summary>
    public static readonly BlendState Alpha = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
}
