/*
 * Writes language files into the hotfix folder and checks how the reader merges those of one
 * language into a single JSON text. A file is named by the language plus one of the endings given
 * to Create.
 */
using Game.Base.Adapter.Localization;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Resources;

[Collection(ShellCollection.Name)]
public sealed class LocalizationReaderTests(ShellFixture fixture) : IDisposable
{
    private readonly ShellRig _rig = new(fixture);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Later_endings_replace_the_texts_of_earlier_ones_and_a_missing_file_adds_nothing()
    {
        _rig.Persistent("hotfix/Lang/en.a.json", "{\"ID_X\":\"A\",\"ID_ONLY_A\":\"a\"}");
        _rig.Persistent("hotfix/Lang/en.b.json", "{\"ID_X\":\"B\"}");
        var reader = new LocalizationReader();
        // The order of the endings decides who wins: ID_X is first "A" and then "B", while
        // ID_ONLY_A, absent from the second file, survives.
        reader.Create(_rig.CreateFiles().GetFileSystemManager(), "Lang", [".a.json", ".missing.json", ".b.json"]);

        JObject texts = JObject.Parse(reader.ReadData("en")!);

        Assert.Equal("B", (string?)texts["ID_X"]);
        Assert.Equal("a", (string?)texts["ID_ONLY_A"]);
    }

    [Fact]
    public void A_language_file_that_is_no_json_fails_the_read()
    {
        _rig.Persistent("hotfix/Lang/en.a.json", "{oops");
        var reader = new LocalizationReader();
        reader.Create(_rig.CreateFiles().GetFileSystemManager(), "Lang", [".a.json"]);

        // ThrowsAny also accepts exceptions derived from JsonException, which a parser may throw.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => reader.ReadData("en"));
    }
}
