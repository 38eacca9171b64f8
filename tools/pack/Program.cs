using System.Reflection;
using System.Runtime.Loader;
using RunaEngine;

namespace Quarn.Tools.Pack;

internal static class Program
{
    private const string Usage = "usage: Quarn.Pack --out DATA_FOLDER --sample SAMPLE_FOLDER --game CLIENT_FOLDER [--content BUILT_CONTENT_FOLDER] [--font TRUETYPE_FILE] [--console-font TRUETYPE_FILE]";

    // The client's assembly and the entry that registers the component types its scene "Game" names.
    private const string ClientAssembly = "Quarn.dll";
    private const string TypesEntry = "Game.GameTypes";

    private static int Main(string[] args)
    {
        string? output = null, sample = null, content = null, font = null, consoleFont = null, game = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value != null: output = value; i++; break;
                case "--sample" when value != null: sample = value; i++; break;
                case "--content" when value != null: content = value; i++; break;
                case "--font" when value != null: font = value; i++; break;
                case "--console-font" when value != null: consoleFont = value; i++; break;
                case "--game" when value != null: game = value; i++; break;
                default:
                    Console.Error.WriteLine($"error: unknown or incomplete argument '{args[i]}' ({Usage})");
                    return 2;
            }
        }

        if (output == null || sample == null || game == null)
        {
            Console.Error.WriteLine("error: --out, --sample and --game are required (" + Usage + ")");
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
                LoadGameTypes(Path.GetFullPath(game));
                StartupContent.Write(new PackOptions(output, sample, NoneIfEmpty(content), NoneIfEmpty(font), NoneIfEmpty(consoleFont)));
            }
            finally
            {
                Engine.Shutdown();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException)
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

    /// <summary>
    /// Loads the built client from its output folder (its dependencies from there too) and registers the
    /// component types of scene "Game", the developer tools' among them; missing tools are an error here, as
    /// the scene would lose its console.
    /// </summary>
    private static void LoadGameTypes(string folder)
    {
        string client = Path.Combine(folder, ClientAssembly);
        if (!File.Exists(client)) throw new FileNotFoundException("the built client is not in " + folder, client);
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            string candidate = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(candidate) ? context.LoadFromAssemblyPath(candidate) : null;
        };
        Assembly assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(client);
        MethodInfo register = assembly.GetType(TypesEntry)?.GetMethod("Register", [typeof(string)])
            ?? throw new InvalidDataException($"{client} has no {TypesEntry}.Register(string)");
        if (register.Invoke(null, [folder]) == null)
            throw new InvalidDataException("the developer tools are not in " + folder + ": scene \"Game\" would have no console");
    }

    private static string? NoneIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
