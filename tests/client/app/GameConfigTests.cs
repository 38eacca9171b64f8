/*
 * Checks how the two JSON texts of the application are parsed. Absent keys leave numbers at 0,
 * switches off and texts null; unknown keys are skipped, even when they hold an object. The tests
 * call the static Parse methods directly, so they need no engine and no fixture.
 */
using System.Text.Json;

namespace Game.Tests.App;

public class GameConfigTests
{
    [Fact]
    public void A_configuration_with_only_verbose_and_release_has_every_switch_off_and_every_text_null()
    {
        GameConfig config = GameConfig.Parse("{\"verbose\": 4, \"release\": 1}");

        Assert.Equal((4, 1), (config.verbose, config.release));
        Assert.Equal((0, 0, 0, 0), (config.os, config.environment, config.platformId, config.channelId));
        Assert.All(
            new[] { config.enableExternalVpk, config.enableCompletedExternalVpk, config.enableDecompress, config.enablePush, config.useLoginSDK },
            Assert.False);
        Assert.All(
            new[] { config.language, config.platformUrl, config.platformUrlPreRelease, config.crashReportAppId, config.channel, config.appId },
            Assert.Null);
    }

    [Fact]
    public void Settings_read_their_keys_and_ignore_unknown_ones()
    {
        GameSettings settings = GameSettings.Parse(
            "{\"frameRate\": 30, \"vpkFiles\": [\"base.vpk\", \"art.vpk\"], \"persistentHotfixDir\": \"hotfix\", \"someday\": {\"x\": 1}}");

        Assert.Equal(30, settings.frameRate);
        Assert.Equal(["base.vpk", "art.vpk"], settings.vpkFiles);
        Assert.Equal("hotfix", settings.persistentHotfixDir);
        Assert.Null(settings.bundleManifest);
    }

    [Theory]
    [InlineData("{\"verbose\": 1")]
    [InlineData("verbose = 1")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("{\"release\": \"1\"}")]
    [InlineData("{\"enablePush\": 1}")]
    public void A_text_that_is_not_a_configuration_object_raises_the_parsers_error(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, where Throws would demand that
        // exact type. The text null is well-formed JSON, so it is refused for not being an object,
        // not for its syntax.
        Assert.ThrowsAny<JsonException>(() => GameConfig.Parse(json));
    }
}
