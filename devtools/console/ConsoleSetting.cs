using System.Reflection;

namespace Game.Base.Console;

/// <summary>The console's constants.</summary>
public static class ConsoleSetting
{
    /// <summary>Seconds an error notice stays on screen.</summary>
    public const float NotifierDisplayDuration = 3.0f;

    /// <summary>Longest time in seconds from the first to the last tap of the opening sequence.</summary>
    public const double TouchTimeTotal = 2.0;

    /// <summary>
    /// The opening sequence: twelve quadrant numbers, each 1 to 4. It is set by the build (the assembly's
    /// "ConsoleAccessCode" metadata), so the code stays out of the source.
    /// </summary>
    public static readonly int[] TouchQuadrantRequired = ParseAccessCode(
        typeof(ConsoleSetting).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ConsoleAccessCode")?.Value);

    /// <summary>Reads "q,q,...": twelve numbers from 1 to 4. Anything else is a build fault and throws.</summary>
    internal static int[] ParseAccessCode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException("the console access code is not set in the build");
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        var code = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], out code[i]) || code[i] < 1 || code[i] > 4)
                throw new InvalidOperationException($"the console access code holds \"{parts[i]}\", not a quadrant 1 to 4");
        }
        if (code.Length != 12) throw new InvalidOperationException($"the console access code holds {code.Length} quadrants, not 12");
        return code;
    }
}
