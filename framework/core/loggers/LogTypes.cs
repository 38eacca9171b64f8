namespace nLoom.Core.Loggers;

/// <summary>Log levels; single bits, compared as numbers by the threshold and selected as bits by Logger.Logs.</summary>
[Flags]
public enum LogLevelDef
{
    Debug = 1,
    Info = 2,
    Warning = 4,
    Error = 8,
    Fatal = 16,
}

/// <summary>Bits of the logger's format mask: which parts a line carries.</summary>
public static class LogFormatType
{
    public const int Tag = 1;
    public const int Time = 2;
    public const int Class = 4;
    public const int Function = 8;
}

/// <summary>The name of a log channel.</summary>
public readonly struct LogTag : IEquatable<LogTag>
{
    private readonly string _name;

    public LogTag(string name)
    {
        _name = name;
    }

    public override string ToString() => _name;

    public bool Equals(LogTag other) => string.Equals(_name, other._name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is LogTag other && Equals(other);

#pragma warning disable RS0030 // a lookup hash of the tag; nothing orders by it
    public override int GetHashCode() => _name == null ? 0 : _name.GetHashCode(StringComparison.Ordinal);
#pragma warning restore RS0030

    public static bool operator ==(LogTag left, LogTag right) => left.Equals(right);

    public static bool operator !=(LogTag left, LogTag right) => !left.Equals(right);
}
