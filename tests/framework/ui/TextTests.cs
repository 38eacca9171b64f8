/*
 * Tests the localized text widget against a fake localization with English and French tables, and
 * sprite lookup by name. The localization sits in a static setting, so the constructor installs it
 * and Dispose clears it before the host stops. Changing the fake's language makes the widget look
 * up its stored id again.
 */
using nLoom.Core.Loggers;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class TextTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly FakeLocalization _localization = new();

    public TextTests()
    {
        // "one" asks for argument {1}, so formatting it with a single argument fails; that is the
        // error case below.
        _localization.Texts["en"] = new() { ["A"] = "Apple", ["B"] = "Berry", ["fmt"] = "got {0}!", ["one"] = "only {1}" };
        _localization.Texts["fr"] = new() { ["A"] = "Pomme", ["B"] = "Baie", ["fmt"] = "eu {0}!", ["one"] = "seul {1}" };
        UICustomSetting.Localization = _localization;
    }

    public void Dispose()
    {
        UICustomSetting.Localization = null;
        _host.Dispose();
    }

    private UIText NewText() => Ui.Add<UIText>(Ui.Overlay().Transform, new Vector2(300, 50));

    [Theory]
    [InlineData("fmt", new object[] { 5 }, "got 5!", false)]
    [InlineData("one", new object[] { 5 }, "", true)]
    [InlineData("fmt", new object[0], "got {0}!", false)]
    public void Localized_strings_are_formatted_with_their_arguments(string id, object[] args, string shown, bool logged)
    {
        UIText text = NewText();
        using var log = new LogCapture();
        text.SetLocalizeId(id, args);
        Assert.Equal(shown, text.text);
        string[] errors = log.Entries.Where(e => e.Level == LogLevelDef.Error).Select(e => e.Content).ToArray();
        if (logged) Assert.Contains("Invalid format string: only {1}, args: 5, exception: ", Assert.Single(errors));
        else Assert.Empty(errors);
    }

    [Fact]
    public void The_widget_follows_its_id_across_language_changes_until_text_is_written()
    {
        UIText text = NewText();
        text.SetLocalizeId("A");
        Assert.Equal("Apple", text.text);
        text.SetLocalizeId("");
        Assert.Equal("", text.text);
        // The empty id cleared the text but did not replace the stored id, so "A" comes back in
        // the new language.
        _localization.Language = "fr";
        Assert.Equal("Pomme", text.text);

        // Stores the id without refreshing the text, which shows it only at the next language
        // change.
        text.SetRawLocalizeId("B");
        Assert.Equal("Pomme", text.text);
        _localization.Language = "en";
        Assert.Equal("Berry", text.text);

        // Writing text directly drops the stored id, so later language changes leave it alone.
        text.text = "plain";
        _localization.Language = "fr";
        Assert.Equal(("plain", ""), (text.text, text.LocalizeId));

        // A destroyed widget stops listening.
        Assert.Equal(1, _localization.ListenerCount);
        EngineObject.Destroy(text.GameObject);
        _host.Step();
        Assert.Equal(0, _localization.ListenerCount);
    }

    [Fact]
    public void Sprite_lookup_by_exact_name_and_by_part_of_the_name()
    {
        UISpriteAsset asset = DataAsset.Create<UISpriteAsset>();
        asset.spriteInfos.AddRange(new[] { "smile_0", "big_smile", "smi" }.Select((n, i) => new SpriteInfo { ID = i, name = n }));
        // Matches come in list order; "smi" is left out because it does not contain the whole word
        // "smile".
        Assert.Equal(["smile_0", "big_smile"], asset.GetSpritesContainsName("smile").Select(s => s.name));
        Assert.Null(asset.GetSpriteByName("smile"));
        Assert.Equal("smi", asset.GetSpriteByName("smi")!.name);
        Assert.Empty(asset.GetSpritesContainsName("frown"));
    }
}
