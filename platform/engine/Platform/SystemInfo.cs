using RunaEngine.Backend;

namespace RunaEngine;

/// <summary>
/// Facts about the device: processors, memory, model and graphics device, and which texture formats and
/// copies it supports. <see cref="EngineOptions.Device"/> replaces any of them; the rest are measured, or are
/// the desktop's (the desktop renderer samples no ASTC, ETC2 or PVRTC textures).
/// </summary>
public static class SystemInfo
{
    private static readonly TextureFormat[] s_desktopFormats =
        [TextureFormat.Alpha8, TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.RGB565];

    private const CopyTextureSupport DesktopCopies =
        CopyTextureSupport.Basic | CopyTextureSupport.DifferentTypes | CopyTextureSupport.TextureToRenderTarget | CopyTextureSupport.RenderTargetToTexture;

    private static DeviceFacts Facts
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Options.Device;
        }
    }

    private static bool HasWindow
    {
        get
        {
            GameWindow? window = EngineRuntime.Current.Window;
            return window != null && window.IsOpen;
        }
    }

    public static int ProcessorCount => Facts.ProcessorCount ?? Environment.ProcessorCount;

    /// <summary>Main memory in MiB (what this process may use, so a container's limit counts).</summary>
    public static int SystemMemorySize => Facts.SystemMemorySize ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);

    /// <summary>Graphics memory in MiB; 0 when the renderer cannot tell.</summary>
    public static int GraphicsMemorySize => Facts.GraphicsMemorySize ?? 0;

    public static string DeviceModel => Facts.DeviceModel ?? s_model.Value;

    public static string DeviceName => Facts.DeviceName ?? Environment.MachineName;

    public static DeviceType DeviceType => EngineRuntime.Current.Options.Platform == RuntimePlatform.Desktop ? DeviceType.Desktop : DeviceType.Handheld;

    public static int GraphicsDeviceId => Facts.GraphicsDeviceId ?? 0;

    /// <summary>The renderer's name; "none" headless, where nothing is drawn.</summary>
    public static string GraphicsDeviceName => Facts.GraphicsDeviceName ?? (HasWindow ? "Raylib renderer" : "none");

    public static string GraphicsDeviceVendor => Facts.GraphicsDeviceVendor ?? "";

    public static int GraphicsDeviceVendorId => Facts.GraphicsDeviceVendorId ?? 0;

    public static string GraphicsDeviceVersion => Facts.GraphicsDeviceVersion ?? (HasWindow ? RaylibDevice.GraphicsVersion : "");

    /// <summary>Whether textures of this format can be sampled (ASTC 5×5 decides the updater's report, for one).</summary>
    public static bool SupportsTextureFormat(TextureFormat format) => Array.IndexOf(Facts.SupportedTextureFormats ?? s_desktopFormats, format) >= 0;

    public static CopyTextureSupport CopyTextureSupport => Facts.CopyTextureSupport ?? DesktopCopies;

    // The machine's product name where the firmware tells it (Linux), else a plain "Desktop".
    private static readonly Lazy<string> s_model = new(() =>
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                string name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop";
    });
}
