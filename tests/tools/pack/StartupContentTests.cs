/*
 * Checks that a pack which cannot succeed reports the real cause, and defines the collection that
 * keeps engine tests apart. Each case of Failures gives a sample folder, a font name, an exception
 * type and a message; the theory starts an engine, runs StartupContent.Write and compares what is
 * thrown.
 */
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Tools.Pack.Tests;

/// <summary>The tests that start the engine, one at a time: a process has one engine.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    /// <summary>
    /// Test classes that start the engine name this in their Collection attribute; xUnit does not
    /// run tests of one collection in parallel.
    /// </summary>
    public const string Name = "engine";
}

/// <summary>A data folder that cannot be packed fails with the error of its cause, naming the file at fault.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartupContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("startup-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Sample => SampleFolder.Root;

    /// <summary>
    /// The table is static and cannot know an instance's temporary folder, so "@" stands for it and
    /// the test puts _root in its place. The folder "sample" stands for the real sample folder, and
    /// a null font means that no font path is given.
    /// </summary>
    public static TheoryData<string, string, string?, Type, string> Failures => new()
    {
        { "a font file that is no font", "sample", "broken.ttf", typeof(InvalidDataException), "@/broken.ttf: the data is too short for a font" },
        { "an empty font file", "sample", "empty.ttf", typeof(InvalidDataException), "@/empty.ttf: the data is too short for a font" },
        { "a missing font file", "sample", "none.ttf", typeof(FileNotFoundException), "Could not find file '@/none.ttf'" },
        { "a missing sample folder", "@/no-sample", null, typeof(DirectoryNotFoundException), "@/no-sample" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_pack_that_fails_before_the_lobby_is_written_reports_its_own_cause(string why, string sample, string? font, Type error, string message)
    {
        File.WriteAllText(Path.Combine(_root, "broken.ttf"), "broken\n");
        File.WriteAllBytes(Path.Combine(_root, "empty.ttf"), []);
        string scratch = Path.Combine(_root, "scratch");
        // The engine keeps its data in a scratch folder under _root, apart from the pack's target
        // folder "data".
        using (EngineTestHost.Start(new EngineOptions { DataPath = scratch, PersistentDataPath = scratch, StartScene = string.Empty }))
        {
            var options = new PackOptions(Path.Combine(_root, "data"), sample == "sample" ? Sample : sample.Replace("@", _root, StringComparison.Ordinal),
                FontPath: font == null ? null : Path.Combine(_root, font));

            // Assert.Throws with a type wants exactly that type, so a derived or wrapping
            // exception fails the case.
            Exception thrown = Assert.Throws(error, () => StartupContent.Write(options));

            Assert.True(thrown.Message.Contains(message.Replace("@", _root, StringComparison.Ordinal), StringComparison.Ordinal), why + ": " + thrown.Message);
        }
        // Looked at after the engine host is disposed: the failed pack must leave no partly
        // written lobby folder behind.
        Assert.False(Directory.Exists(Path.Combine(_root, "data", "lobby.partial")));
    }
}
