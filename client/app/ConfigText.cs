using System.Text.Json;

namespace Game;

/// <summary>
/// Reads the shell's configuration texts: one JSON object whose keys are the member names. An absent key
/// leaves its member at the zero value, unknown keys are ignored, and a key of the wrong JSON type or a text
/// that is not JSON raises the parser's <see cref="JsonException"/>.
/// </summary>
internal static class ConfigText
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // Keys match member names exactly; numbers are not read from strings and no comments are allowed.
        PropertyNameCaseInsensitive = false,
    };

    public static T Parse<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options)
            ?? throw new JsonException($"the {typeof(T).Name} text is null, not a JSON object");
    }
}
