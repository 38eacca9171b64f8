/*
 * Checks one hand-written table of names and flags against the generated lookup constants,
 * component types and entity properties, then creates one entity and finds it again through the
 * context's Id index.
 */
using Platform.Ecs.Tests.Game;

namespace Platform.Ecs.Tests;

/// <summary>
/// The audio test context is declared after the sound catalogue: five audio components, then the shared
/// Destroyed and Id at 5 and 6. The generated tables must reproduce it slot for slot.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// The position in the array is the expected component index, so the order of the rows matters;
    /// Flag marks a component that shows on the entity as a settable bool.
    /// </summary>
    private static readonly (string Name, bool Flag)[] SoundCatalogue =
    [
        ("AudioId", false),
        ("MusicConfigId", false),
        ("Paused", true),
        ("SoundConfigId", false),
        ("SoundType", false),
        ("Destroyed", true),
        ("Id", false),
    ];

    [Fact]
    public void The_generated_audio_tables_match_the_catalogue()
    {
        Assert.Equal(7, SoundCatalogue.Length);
        Assert.Equal(TestAudioComponentsLookup.TotalComponents, SoundCatalogue.Length);
        Assert.Equal(SoundCatalogue.Select(c => c.Name), TestAudioComponentsLookup.componentNames);
        Assert.Equal(SoundCatalogue.Select(c => c.Name + "Component"), TestAudioComponentsLookup.componentTypes.Select(t => t.Name));
        Assert.Equal(5, TestAudioComponentsLookup.Destroyed);
        Assert.Equal(6, TestAudioComponentsLookup.Id);
        Assert.Equal(2, TestAudioComponentsLookup.Paused);

        // A flag is recognised by a public setter on an "is" property, so isPaused gives Paused,
        // while one that callers can only read is left out. Reflection promises no order, hence
        // the sorting of both sides.
        var flags = typeof(TestAudioEntity).GetProperties()
            .Where(p => p.Name.StartsWith("is", StringComparison.Ordinal) && p.PropertyType == typeof(bool) && p.SetMethod?.IsPublic == true)
            .Select(p => p.Name.Substring(2));
        Assert.Equal(SoundCatalogue.Where(c => c.Flag).Select(c => c.Name).Order(StringComparer.Ordinal), flags.Order(StringComparer.Ordinal));
        Assert.True(typeof(IIdEntity).IsAssignableFrom(typeof(TestAudioEntity)));
        Assert.True(typeof(IDestroyedEntity).IsAssignableFrom(typeof(TestAudioEntity)));

        var context = new Contexts().testAudio;
        Assert.Equal("TestAudio", context.contextInfo.name);
        Assert.IsType<PrimaryEntityIndex<TestAudioEntity, ulong>>(context.GetEntityIndex("Id"));
        var sound = context.CreateEntity();
        sound.AddId(ulong.MaxValue - 1);
        sound.AddSoundType(Audio.SoundType.Voice);
        Assert.Same(sound, context.GetEntityWithId(ulong.MaxValue - 1));
        // Components print in slot order, not in order of adding: SoundType (4) comes before Id
        // (6) although Id was added first.
        Assert.Equal("TestAudio#0(SoundType, Id)", sound.ToString());
    }
}
