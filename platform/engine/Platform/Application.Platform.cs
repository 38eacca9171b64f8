namespace RunaEngine;

public static partial class Application
{
    /// <summary>The engine's own version text.</summary>
    public const string EngineVersion = "1.0.0";

    /// <summary>The kind of platform the application reports (<see cref="EngineOptions.Platform"/>).</summary>
    public static RuntimePlatform Platform => Runtime.Options.Platform;

    /// <summary>Whether the application has the input focus (its hooks see every change).</summary>
    public static bool IsFocused => Runtime.Platform.Focused;

    /// <summary>Whether the application is paused (its window minimised).</summary>
    public static bool IsPaused => Runtime.Platform.Paused;

    /// <summary>
    /// The frame rate the window paces itself to; 0 or less leaves pacing to the display. Headless frames are
    /// driven by their host, so the value is only stored there.
    /// </summary>
    public static int TargetFrameRate
    {
        get => Runtime.Platform.TargetFrameRate;
        set
        {
            EngineRuntime rt = Runtime;
            rt.Platform.TargetFrameRate = value;
            if (rt.Window != null && rt.Window.IsOpen) Backend.RaylibDevice.SetTargetFrameRate(value);
        }
    }

    /// <summary>
    /// Opens a web address with the desktop's opener (its default browser), started directly rather than
    /// through a shell. Only absolute http and https addresses are opened: anything else (a file, a script, a
    /// relative path) is refused with a warning, since the address may come from downloaded content. Returns
    /// whether the opener was started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        EngineRuntime rt = Runtime;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            EngineLog.Warning($"'{url}' is not opened: only absolute http and https addresses are");
            return false;
        }
        return rt.Platform.UrlOpener(uri.AbsoluteUri);
    }
}

/// <summary>Starts the desktop's opener for an address, with the address as its one argument and no shell.</summary>
internal static class DesktopOpener
{
    public static bool Open(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using System.Diagnostics.Process? process = System.Diagnostics.Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            EngineLog.Warning($"'{url}' cannot be opened: the desktop opener '{opener}' did not start ({e.Message})");
            return false;
        }
    }
}
