namespace RunaEngine;

/// <summary>The kind of platform the application runs on; the desktop is the only one this engine runs on itself.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IOS,
}

/// <summary>What sort of device the application runs on.</summary>
public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>Which texture copies the graphics device can make.</summary>
[Flags]
public enum CopyTextureSupport
{
    None = 0,
    Basic = 1,
    Copy3D = 2,
    DifferentTypes = 4,
    TextureToRenderTarget = 8,
    RenderTargetToTexture = 16,
}

/// <summary>
/// Device facts for <see cref="SystemInfo"/> that replace the measured or desktop values; a null member keeps
/// the engine's own. Tests and tools use them to present another device.
/// </summary>
public sealed record DeviceFacts
{
    public int? ProcessorCount { get; init; }

    /// <summary>Main memory in MiB.</summary>
    public int? SystemMemorySize { get; init; }

    /// <summary>Graphics memory in MiB.</summary>
    public int? GraphicsMemorySize { get; init; }

    public string? DeviceModel { get; init; }

    public string? DeviceName { get; init; }

    public int? GraphicsDeviceId { get; init; }

    public string? GraphicsDeviceName { get; init; }

    public string? GraphicsDeviceVendor { get; init; }

    public int? GraphicsDeviceVendorId { get; init; }

    public string? GraphicsDeviceVersion { get; init; }

    /// <summary>The texture formats the device can sample; null: the desktop's uncompressed formats only (no ASTC, ETC2 or PVRTC).</summary>
    public TextureFormat[]? SupportedTextureFormats { get; init; }

    public CopyTextureSupport? CopyTextureSupport { get; init; }
}
