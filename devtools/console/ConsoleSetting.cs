using System.Reflection;

namespace Game.Base.Console;

/// <summary>The console's constants.</summary>
public static class ConsoleSetting
{
    /// <summary>Seconds an error notice stays on screen.</summary>
    public const float NotifierDisplayDuration = 3.0f;

    /// <summary>Longest time in seconds from the first to the last tap of the opening sequence.</summary>
    public const double TouchTimeTotal = 2.0;

    /// <summary>How many taps the opening sequence has.</summary>
    public const int AccessCodeLength = 12;

    /// <summary>
    /// The opening sequence: twelve quadrant numbers, each 1 to 4. It is set by the build (the assembly's
    /// "ConsoleAccessCode" metadata, from the build property QuarnConsoleAccessCode), so each build can carry its own.
    /// </summary>
    public static readonly int[] TouchQuadrantRequired = ParseAccessCode(
        typeof(ConsoleSetting).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ConsoleAccessCode")?.Value);

    /// <summary>
    /// Reads the access code: twelve digits from 1 to 4 and nothing else ("123412341234"). No separator, so the
    /// value passes through command lines and nested builds unchanged. Anything else is a build fault and throws;
    /// the message never repeats the value, which is a secret of the build.
    /// </summary>
    internal static int[] ParseAccessCode(string? text)
    {
        const string Format = "twelve digits from 1 to 4, without separators";
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidOperationException("the console access code is not set in the build (" + Format + ")");
        if (text.Length != AccessCodeLength) throw new InvalidOperationException($"the console access code has {text.Length} characters, not {Format}");
        var code = new int[AccessCodeLength];
        for (int i = 0; i < code.Length; i++)
        {
            char c = text[i];
            if (c is < '1' or > '4') throw new InvalidOperationException($"the console access code holds a character other than 1 to 4 at position {i + 1} ({Format})");
            code[i] = c - '0';
        }
        return code;
    }
}
