namespace Battle.Com.Configs;

/// <summary>A sheet was read whose records were never loaded.</summary>
public class ConfigNotLoadedException : Exception
{
    public ConfigNotLoadedException(Type recordType)
        : base("Config has not loaded: " + recordType.FullName)
    {
    }
}

/// <summary>A sheet file that is missing or does not parse; the message names the file and the message type.</summary>
public class ConfigFileException : Exception
{
    public ConfigFileException(string message, string path, Exception? innerException)
        : base(message, innerException)
    {
        Path = path;
    }

    /// <summary>The path of the file that failed.</summary>
    public string Path { get; }
}
