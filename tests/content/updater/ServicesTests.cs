/*
 * Exercises three helpers of the updater against a running engine: reading localisation data by
 * language code, loading sprites by path, and the timed displays of the hotfix and splash windows.
 * Each test starts its own HotfixRig first, since game objects, logs and time belong to its
 * engine. The window tests also need LoadBundle before Open, and then move the engine's clock or
 * run the window's sequence to its end.
 */
using Hotfix.Adapter.Localize;
using Hotfix.UI;
using Hotfix.UI.Base;
using nLoom.Core.Localize;
using Quarn.Sample.Hotfix;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.UI;

namespace Hotfix.Tests;

/// <summary>The localisation reader, the sprite loader and the windows' timed displays.</summary>
[Collection(HotfixCollection.Name)]
public sealed class ServicesTests(HotfixFixture fixture)
{
    /// <summary>
    /// The object stays inactive while the entries are added, because the reader takes them in when
    /// it wakes; activating it first would wake it with an empty list.
    /// </summary>
    private static LocalizationReader Reader(params (string Code, string Text)[] languages)
    {
        var go = new GameObject("Hotfix");
        go.SetActive(false);
        LocalizationReader reader = go.AddComponent<LocalizationReader>();
        foreach ((string code, string text) in languages) reader.localization.Add(new LocalizationReader.LocalizationData { code = code, data = new TextAsset(text) });
        go.SetActive(true);
        return reader;
    }

    [Fact]
    public void The_localisation_reads_the_language_of_the_sample_data()
    {
        using var rig = new HotfixRig(fixture);
        using var log = new LogCapture();
        LocalizationReader reader = Reader(("en", HotfixSample.Localization("en")!));
        var localization = new Localization();
        localization.Create(reader);
        localization.Language = "en";

        Assert.Equal("Checking files 3 / 7", string.Format(localization.GetText("ID_HOTFIX_MSG_VALIDATING_ASSETS"), 3, 7));
        Assert.Equal(string.Empty, reader.ReadData("fr"));
        // The text is cut from "Localization data" on, so whatever the log puts before it does not
        // matter.
        Assert.Equal(["Localization data does not contain lang: fr"], log.Errors("Localization").Select(e => e[(e.IndexOf("Localization data", StringComparison.Ordinal))..]));
    }

    [Fact]
    public void A_repeated_language_code_raises_when_the_reader_wakes()
    {
        using var rig = new HotfixRig(fixture);
        // The reader raises while it wakes. With rethrowing on, that error would end the test
        // inside SetActive instead of letting it look at what was read.
        rig.Host.RethrowExceptions = false;
        LocalizationReader reader = Reader(("en", "{}"), ("en", "[]"), ("fr", "{\"A\":\"a\"}"));
        // Reading stops at the repeated code: the first "en" entry keeps its "{}", the second does
        // not replace it, and "fr", which comes after it, is not read.
        Assert.Equal("{}", reader.ReadData("en"));
        Assert.Equal(string.Empty, reader.ReadData("fr"));
    }

    [Theory]
    [InlineData("Assets/Resources/UI/Icon.png", true)]
    [InlineData("Assets/Resources/Icon.png", false)]
    [InlineData("Assets/Resources/", false)]
    [InlineData("", false)]
    public void The_sprite_loader_takes_pictures_from_the_built_in_resources(string path, bool found)
    {
        using var rig = new HotfixRig(fixture);
        Image image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        new SpriteLoader().LoadSprite(image, path);
        Assert.Equal(found, image.Sprite != null);
        if (found) Assert.Equal("Icon", image.Sprite!.Name);
    }

    [Fact]
    public void Starting_up_fades_the_text_in_then_shows_an_empty_bar_and_fading_out_closes()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        HotfixWindow window = HotfixWindow.Open(null)!;
        // Leaves a progress other than zero behind, so that (0, 0) further down proves a reset.
        window.SetProgress(0.7f, true, 0.2f);
        window.ShowProgress(false);

        window.StartingUp();
        rig.Host.Advance(0.3f);
        // At 0.3 s the text is still empty; at 0.6 s it is shown.
        Assert.Equal(string.Empty, window.StatusText);
        rig.Host.Advance(0.3f);
        Assert.Equal("ID_STARTING_UP", window.StatusText);
        Assert.Equal((0f, 0f), window.Progress);

        rig.Run(window.FadeOutAndClose());
        Assert.False(window.IsOpened);
    }

    [Fact]
    public void The_splash_sequence_lasts_its_four_fades_then_closes()
    {
        using var rig = new HotfixRig(fixture);
        rig.LoadBundle();
        SplashWindow splash = SplashWindow.Open(null)!;
        float start = Time.UnscaledTime;
        rig.Run(splash.Start());
        // Measured in unscaled time; the upper bound leaves 0.1 s for whole frames.
        Assert.InRange(Time.UnscaledTime - start, 3.2f, 3.3f);
        Assert.False(splash.IsOpened);
    }
}
