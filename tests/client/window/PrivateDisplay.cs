using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// An X server of the test's own. The test sends real input to the screen, where it reaches whichever window lies
/// under the pointer; the other window tests of a run share the run's display and would cover this window at
/// random. With a display of its own, no other window is ever on it. Falls back to the shared display when no
/// virtual X server is installed.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _server;

    private PrivateDisplay(Process? server) => _server = server;

    /// <summary>
    /// Starts a virtual X server and points this process at it (before the window library opens its display).
    /// </summary>
    public static PrivateDisplay Start(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new PrivateDisplay(null);
        }

        Process server;
        try
        {
            var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new PrivateDisplay(null);
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it accepts connections.
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("the virtual X server did not start");
        }

        string display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The window and input libraries read the native environment, which the runtime's own copy does not change.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (SetEnv("DISPLAY", display, 1) != 0)
        {
            throw new InvalidOperationException("could not set DISPLAY for the window library");
        }

        return new PrivateDisplay(server);
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _server.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
