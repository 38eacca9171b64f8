using System.Globalization;
using RunaEngine;

namespace Game;

internal static class Program
{
    private const string Usage = "usage: Quarn [--frames N]";

    private static int Main(string[] args)
    {
        // The user's culture stays the process's culture (localised text needs it); code that formats or parses
        // machine text passes the invariant culture itself.
        long frameLimit = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // --frames N: close by itself after N frames (smoke runs without a person to close the window).
            if (args[i] != "--frames")
            {
                Console.Error.WriteLine($"error: unknown argument '{args[i]}' ({Usage})");
                return 2;
            }

            if (i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frameLimit) || frameLimit <= 0)
            {
                string given = i + 1 < args.Length ? $", got '{args[i + 1]}'" : "";
                Console.Error.WriteLine($"error: --frames needs a whole number above 0{given} ({Usage})");
                return 2;
            }

            i++;
        }

        AppConfig config;
        try
        {
            config = AppConfig.LoadEmbedded();
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }

        string layerTable = Path.Combine(AppContext.BaseDirectory, "settings", "layers.json");
        // The start scene "Hotfix" loads inside Initialize, and scene "Game" after it: the types their content
        // names are registered first.
        Hotfix.Resource.ResourceManager.RegisterTypes();
        // Without the developer tools the game runs without its console; the log file says so again at start-up.
        if (GameTypes.Register(AppContext.BaseDirectory) == null) Console.Error.WriteLine("error: " + DevToolsAssembly.MissingHint);
        try
        {
            Engine.Initialize(new EngineOptions
            {
                ProductName = config.ProductName,
                LayerTablePath = layerTable,
                LogWriter = Console.Out,
                Window = new WindowOptions
                {
                    Width = config.WindowWidth,
                    Height = config.WindowHeight,
                    Title = config.ProductName,
                    TargetFrameRate = config.FrameRate,
                },
            });
        }
        catch (Exception e) when (e is WindowException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }

        try
        {
            if (frameLimit > 0)
            {
                Engine.AddFrameCallback(() =>
                {
                    if (Time.FrameCount >= frameLimit) Application.Quit();
                });
            }
            Engine.Window!.Run();
        }
        finally
        {
            Engine.Shutdown();
        }
        return 0;
    }
}
