/*
 * Checks that a pinned profile section writes its timing to the log, and that localization texts
 * are read when a language is first looked up. MapReader serves JSON from a dictionary and counts
 * its reads, which is how a reused table is told from a reload. Both tests collect log output
 * through a LoggerScope, so the class joins the logger collection, whose tests do not run in
 * parallel with each other.
 */
using nLoom.Core.Localize;
using nLoom.Core.Loggers;
using nLoom.Core.Profiles;

namespace nLoom.Core.Tests;

public sealed class MapReader : ILocalizationReader
{
    public readonly Dictionary<string, string> Data = new();
    public int Reads;

    public string? ReadData(string langCode)
    {
        Reads++;
        return Data.TryGetValue(langCode, out string? text) ? text : null;
    }
}

[Collection(LoggerCollection.Name)]
public class ProfileAndLocalizationTests
{
    [Fact]
    public void SectionsAreTimedAndLoggedOnce()
    {
        using var scope = new LoggerScope(LogLevelDef.Info);
        PerfProfile.Start(out int first);
        PerfProfile.Start(out int second);
        Assert.Equal(first + 1, second);
        PerfProfile.Pin("load", first);
        PerfProfile.Unpin(first);
        // The second Unpin of the same id must write nothing, or Assert.Single below would find
        // two lines.
        PerfProfile.Unpin(first);
        Logger.LogContext line = Assert.Single(scope.Entries);
        Assert.Equal(PerfProfile.LogTag, line.Tag);
        Assert.Matches(@" load: \d[\d,]*\.\d\dms$", line.Content);
    }

    [Fact]
    public void TextsLoadLazilyPerLanguage()
    {
        using var scope = new LoggerScope();
        var reader = new MapReader();
        reader.Data["zh_CN"] = "{\"hello\":\"你好\",\"n\":3}";
        reader.Data["en"] = "{\"hello\":\"hi\"}";
        var localization = new Localization();
        localization.Create(reader);
        var changes = new List<string>();
        localization.OnLocalize += changes.Add;

        Assert.Equal("你好", localization.GetText("hello"));
        Assert.Equal("3", localization.GetText("n"));
        Assert.Equal(string.Empty, localization.GetText("missing"));
        Assert.EndsWith("No text Id defined in dict: missing", Assert.Single(scope.Entries).Content);

        localization.Language = "zh_CN";
        localization.Language = "en";
        // Texts already came from zh_CN before any language was set, so assigning it again raises
        // no event; only the change to en does.
        Assert.Equal(new[] { "en" }, changes);
        Assert.Equal("hi", localization.GetText("hello"));
        localization.Language = "zh_CN";
        Assert.Equal("你好", localization.GetText("hello"));
        // One read each for zh_CN and en: going back to zh_CN reuses the texts already loaded.
        Assert.Equal(2, reader.Reads);

        localization.Language = "fr";
        Assert.Equal(string.Empty, localization.GetText("hello"));
        Assert.Equal(string.Empty, localization.GetText("hello"));
        Assert.Equal(2, scope.Entries.Count(e => e.Content.EndsWith("Read localization data failed: fr", StringComparison.Ordinal)));

        reader.Data["bad"] = "[1]";
        localization.Language = "bad";
        // The root is an array, not an object. Setting the language passes, and the error surfaces
        // at the first lookup.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => localization.GetText("x"));
    }
}
