namespace Battle.Com.Context.Records;

/// <summary>How the content version a battle record names stands to the version of the content it is read over.</summary>
public enum RecordVersionFit
{
    /// <summary>The record names the content's version (or neither names one).</summary>
    Same,

    /// <summary>The record names no version (a battle created without one writes it so); the content has one.</summary>
    Unversioned,

    /// <summary>The record names another version than the content holds.</summary>
    Other,
}

/// <summary>
/// The rule that holds a battle record to the content it is replayed over: a replay over other content plays on
/// to a result that means nothing, so a record of another version is refused. A record that names no version cannot
/// be checked: it is read with a warning against the content, whose version it then takes. Every reader of records
/// over content (the headless runner, the client's shell) asks this one rule and words its own messages.
/// </summary>
public static class RecordContentVersion
{
    /// <summary>The content's version file at its root, which the content build writes: one line, the version text.</summary>
    public const string VersionFile = "AssetsVersion.txt";

    /// <summary>
    /// The fit of <paramref name="recorded"/> (the record's version; null as empty) to <paramref name="installed"/>
    /// (the content's version as its version file gives it, trimmed; empty when the content has none). Versions are
    /// compared by their characters.
    /// </summary>
    public static RecordVersionFit Fit(string? recorded, string installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        if (string.IsNullOrEmpty(recorded)) return installed.Length > 0 ? RecordVersionFit.Unversioned : RecordVersionFit.Same;
        return string.Equals(recorded, installed, StringComparison.Ordinal) ? RecordVersionFit.Same : RecordVersionFit.Other;
    }
}
