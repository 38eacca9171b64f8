/*
 * Checks the particle renderer for the UI and the letter spacing effect through the vertices they
 * produce. Particles builds a system from a set-up callback, and Spaced builds a text with the
 * effect on it and returns its vertex stream. In such a stream a particle or character takes six
 * vertices, two triangles of a quad, so index 6 × i starts item i.
 */
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class ParticleTests : IDisposable
{
    private readonly EngineTestHost _host = EngineTestHost.Start();
    private readonly Canvas _canvas;

    public ParticleTests() => _canvas = Ui.Overlay();

    public void Dispose()
    {
        // The time scale is process-wide, so it is put back here even when a test fails halfway;
        // otherwise later tests would run with time stopped.
        Time.TimeScale = 1;
        _host.Dispose();
    }

    private UIParticleSystem Particles(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("particles", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(_canvas.Transform, false);
        // The callback runs while the object is inactive, so the particle settings are in place
        // when the UI component is enabled.
        setUp(go.AddComponent<ParticleSystem>());
        UIParticleSystem ui = go.AddComponent<UIParticleSystem>();
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void A_larger_maximum_is_lowered_and_particles_move_while_the_time_scale_is_zero()
    {
        UIParticleSystem ui = Particles(s =>
        {
            s.Main.MaxParticles = 20000;
            s.Main.StartSpeed = 100;
            s.Emission.RateOverTime = 120;
        });
        ParticleSystem system = ui.GetComponent<ParticleSystem>()!;
        Assert.Equal(14000, system.Main.MaxParticles);

        // With a scale of 0, scaled time stands still, so any emission or movement from here on
        // must come from unscaled time.
        Time.TimeScale = 0;
        _host.Frames(10);
        Assert.True(system.ParticleCount > 0);
        // A buffer of one receives a single particle, enough to compare its position before and
        // after one step.
        var before = new Particle[1];
        system.GetParticles(before);
        _host.Step();
        var after = new Particle[1];
        system.GetParticles(after);
        Assert.NotEqual(before[0].Position, after[0].Position);
        Assert.Equal(6 * system.ParticleCount, Ui.Stream(ui).Count);
    }

    [Fact]
    public void A_four_by_two_sheet_half_way_shows_the_first_frame_of_the_second_row()
    {
        UIParticleSystem ui = Particles(s =>
        {
            s.TextureSheetAnimation.Enabled = true;
            s.TextureSheetAnimation.NumTilesX = 4;
            s.TextureSheetAnimation.NumTilesY = 2;
        });
        // Half of the lifetime gives 0.5 × 8 = frame 4, which is column 0 of row 1. V grows
        // upwards, so that second row spans 0 to 0.5. A fresh particle shows frame 0, in the top
        // row.
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.5f), ui.ParticleUV(new Particle { StartLifetime = 2, RemainingLifetime = 1 }));
        Assert.Equal(new Vector4(0, 0.5f, 0.25f, 1), ui.ParticleUV(new Particle { StartLifetime = 2, RemainingLifetime = 2 }));
    }

    /// <summary>
    /// Every call makes a new text, so a run with spacing 0 serves as the baseline for another with
    /// spacing.
    /// </summary>
    private List<UIVertex> Spaced(string s, TextAnchor alignment, float spacing, bool rich = false)
    {
        UIText text = Ui.Add<UIText>(_canvas.Transform, new Vector2(400, 100));
        text.FontSize = 20;
        text.Alignment = alignment;
        text.text = s;
        UILetterSpacing effect = text.GameObject.AddComponent<UILetterSpacing>();
        effect.useRichText = rich;
        effect.spacing = spacing;
        _host.Step();
        return Ui.Stream(text);
    }

    /// <summary>
    /// Spacing 10 at font size 20 shifts by 10 × 20 / 100 = 2 units per position. Positions count
    /// from the first letter, the middle one or the last, according to the alignment.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 2, 4, 6, 8 })]
    [InlineData(TextAnchor.MiddleCenter, new[] { -4f, -2, 0, 2, 4 })]
    [InlineData(TextAnchor.LowerRight, new[] { -8f, -6, -4, -2, 0 })]
    public void Letter_spacing_moves_each_character_by_its_position_around_the_alignment(TextAnchor alignment, float[] moves)
    {
        List<UIVertex> plain = Spaced("abcde", alignment, 0), spaced = Spaced("abcde", alignment, 10);
        Assert.Equal(moves, Enumerable.Range(0, 5).Select(i => spaced[6 * i].Position.X - plain[6 * i].Position.X));
    }

    [Fact]
    public void Tags_neither_count_as_positions_nor_move()
    {
        const string s = "a<b>b</b>c";
        List<UIVertex> plain = Spaced(s, TextAnchor.UpperLeft, 0, rich: true), spaced = Spaced(s, TextAnchor.UpperLeft, 10, rich: true);
        // The stream holds vertices for the characters of the tags too, so indices follow the raw
        // string: 'b' is at 4 and 'c' at 9, while their positions are 1 and 2, which gives moves
        // of 2 and 4.
        float[] moves = Enumerable.Range(0, s.Length).Select(i => spaced[6 * i].Position.X - plain[6 * i].Position.X).ToArray();
        Assert.Equal([0f, 0, 0, 0, 2, 0, 0, 0, 0, 4], moves);
    }
}
