using RunaEngine;

namespace Quarn.Tools.Pack;

internal static class Program
{
    private const string Usage = "usage: Quarn.Pack --out DATA_FOLDER --sample SAMPLE_FOLDER [--content BUILT_CONTENT_FOLDER] [--font TRUETYPE_FILE]";

    private static int Main(string[] args)
    {
        string? output = null, sample = null, content = null, font = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value != null: output = value; i++; break;
                case "--sample" when value != null: sample = value; i++; break;
                case "--content" when value != null: content = value; i++; break;
                case "--font" when value != null: font = value; i++; break;
                default:
                    Console.Error.WriteLine($"error: unknown or incomplete argument '{args[i]}' ({Usage})");
                    return 2;
            }
        }

        if (output == null || sample == null)
        {
            Console.Error.WriteLine("error: --out and --sample are required (" + Usage + ")");
            return 2;
        }

        // The bundles are written by the engine's own writer, which runs on the main thread of a running engine;
        // an empty data folder of its own keeps it from opening what is being written.
        string scratch = Directory.CreateTempSubdirectory("quarn-pack-").FullName;
        try
        {
            Engine.Initialize(new EngineOptions { DataPath = scratch, PersistentDataPath = scratch, StartScene = string.Empty });
            try
            {
                StartupContent.Write(new PackOptions(output, sample, NoneIfEmpty(content), NoneIfEmpty(font)));
            }
            finally
            {
                Engine.Shutdown();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        Console.WriteLine("packed the start-up content into " + Path.GetFullPath(output));
        return 0;
    }

    private static string? NoneIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
