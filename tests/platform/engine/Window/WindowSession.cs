using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace RunaEngine.Tests;

/// <summary>
/// The window tests share one engine run with one hidden window, because a process opens its window only
/// once. The collection is not run beside the engine collection (neither runs in parallel with anything), the
/// session opens the window before the first window test, every test starts from an empty scene, and the test
/// that closes the window runs last (<see cref="WindowTestOrder"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

public sealed class WindowSession : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    public static readonly Color32 ClearColor = new(32, 96, 200, 255);

    public WindowSession()
    {
        if (GameWindow.WhyUnavailable() != null) return;
        NullSoundDevice.Use();
        Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = Width, Height = Height, Title = "window tests", ClearColor = ClearColor, TargetFrameRate = 0, Hidden = true },
            StartScene = "",
        });
    }

    public GameWindow Window => Engine.Window!;

    /// <summary>Runs one frame of <paramref name="delta"/> seconds and returns what it drew.</summary>
    public FrameImage Draw(float delta = 1f / 60f)
    {
        FrameImage? image = null;
        void Read(FrameInfo _) => image = Window.ReadFrameBuffer();
        Window.Drawing += Read;
        try
        {
            Engine.Step(delta);
        }
        finally
        {
            Window.Drawing -= Read;
        }
        return image ?? throw new InvalidOperationException("the frame drew nothing");
    }

    /// <summary>Destroys every object of the loaded scenes and switches the debug drawing off: the next test starts empty.</summary>
    public void Reset()
    {
        if (!Engine.IsInitialized) return;
        for (int i = 0; i < Scenes.SceneCount; i++)
        {
            foreach (GameObject root in Scenes.GetSceneAt(i).GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        }
        DebugDraw.Enabled = false;
        DebugDraw.Camera = null;
        Input.MouseAsTouch = true;
    }

    public void Dispose()
    {
        if (Engine.IsInitialized) Engine.Shutdown();
    }
}

/// <summary>
/// The sound library's null output (silence at the speed of a real device), so that the tests exercise the
/// device path on machines without a sound card and stay silent on machines with one.
/// </summary>
internal static class NullSoundDevice
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    public static void Use()
    {
        if (!OperatingSystem.IsLinux()) return;
        string config = Path.Combine(Path.GetTempPath(), "runa-null-sound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The sound library reads the native environment; the engine's own check reads the managed one.
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", config);
    }
}

/// <summary>Marks the test that closes the window: it runs after every other window test.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClosesTheWindowAttribute : Attribute;

public sealed class WindowTestOrder : ITestCaseOrderer
{
    public const string Type = "RunaEngine.Tests.WindowTestOrder";
    public const string Assembly = "RunaEngine.Tests";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases
            .OrderBy(t => t.TestMethod.Method.GetCustomAttributes(typeof(ClosesTheWindowAttribute).AssemblyQualifiedName).Any())
            .ThenBy(t => t.TestMethod.Method.Name, StringComparer.Ordinal);
}
