using System.Text.Json;
using System.Text.RegularExpressions;
using Battle.Com.Constants;
using Battle.View.Constants;
using Game.Battle.Toolset;
using RunaEngine;
using RunaEngine.Testing;

namespace Quarn.Tools.Pack.Tests;

/// <summary>
/// The battle content the pack tool writes against what the sample scripts and the battle view ask of it: every
/// asset path the scripts and their view settings name is in the bundle manifest, every unit model has an animator
/// with the motions the view plays, and the shadow is dark and translucent in its own texture (the view whitens
/// and fades its sprite colour).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class BattleContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("battle-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Sample => SampleFolder.Root;

    [GeneratedRegex("\"(Assets/Bundles/[^\"]+\\.(?:prefab|scene))\"")]
    private static partial Regex AssetPath();

    [GeneratedRegex(@"\[\[(.*?)\]\]", RegexOptions.Singleline)]
    private static partial Regex LongString();

    [Fact]
    public void The_bundle_holds_what_the_scripts_and_the_view_name_models_animate_and_the_shadow_is_dark()
    {
        using EngineTestHost host = EngineTestHost.Start();
        string manifest = Path.Combine(_root, LobbyContent.BundleManifest);
        LobbyContent.Write(_root, manifest, Sample, font: null, Path.Combine(AppContext.BaseDirectory, "content"));
        using JsonDocument assets = JsonDocument.Parse(File.ReadAllText(manifest));
        JsonElement table = assets.RootElement.GetProperty("assets");

        // The scripts' own paths, and those of the view settings they hand the battle (the displays by folder and name).
        string[] scripts = Directory.GetFiles(Path.Combine(Sample, "lua"), "*.lua", SearchOption.AllDirectories).Select(File.ReadAllText).ToArray();
        // The avatar path format is a format, not a path: the models are checked below.
        var named = new SortedSet<string>(scripts.SelectMany(s => AssetPath().Matches(s)).Select(m => m.Groups[1].Value).Where(p => !p.Contains('{')),
            StringComparer.Ordinal);
        string settings = LongString().Match(scripts.Single(s => s.Contains("ViewSettings = [[", StringComparison.Ordinal))).Groups[1].Value;
        using JsonDocument view = JsonDocument.Parse(settings);
        string hud = view.RootElement.GetProperty("HUDFolder").GetString()!;
        foreach (JsonProperty p in view.RootElement.EnumerateObject())
        {
            if (p.Name.StartsWith("HUD", StringComparison.Ordinal) && p.Name.EndsWith("Path", StringComparison.Ordinal)) named.Add(hud + p.Value.GetString());
        }

        Assert.True(named.Count > 30, "the scripts name " + named.Count + " assets");
        Assert.Equal([], named.Where(p => !table.TryGetProperty(p, out _)).ToArray());

        // Every kind's model: an animator whose base layer has the motions the view asks for, and avatar materials.
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(_root, LobbyContent.BattleBundle))!;
        string[] motions = Enumerable.Range(0, 6).Select(m => MotionName.FromMotion((MotionDef)m)).ToArray();
        string[] models = table.EnumerateObject().Select(p => p.Name).Where(p => p.StartsWith("Assets/Bundles/Avatars/Unit", StringComparison.Ordinal) && p.EndsWith(".prefab", StringComparison.Ordinal)).ToArray();
        Assert.True(models.Length >= 10, "only " + models.Length + " unit models");
        foreach (string path in models)
        {
            GameObject model = (GameObject)bundle.LoadAsset(path, typeof(GameObject))!;
            Animator animator = model.GetComponentInChildren<Animator>(true)!;
            Assert.True(animator != null, path + " has no animator");
            AnimatorControllerLayer layer = animator.Controller!.Layers.Single(l => l.Name == MotionName.DefaultLayerName);
            Assert.Empty(motions.Except(layer.States.Select(s => s.Name)));
            Assert.All(model.GetComponentsInChildren<AvatarMaterials>(true), m => Assert.True(m.NormalState != null && m.AlphaState != null, path));
            Assert.NotNull(model.GetComponentInChildren<AvatarRenderStateCtrl>(true));
        }

        GameObject shadow = (GameObject)bundle.LoadAsset("Assets/Bundles/Fx/Shadow.prefab", typeof(GameObject))!;
        Sprite spot = shadow.GetComponentInChildren<SpriteRenderer>(true)!.Sprite!;
        Color centre = spot.Texture.GetPixel(spot.Texture.Width / 2, spot.Texture.Height / 2);
        Assert.True(centre.R < 0.1f && centre.A is > 0.3f and < 0.9f, "the shadow's centre is " + centre);
        Assert.Equal(0f, spot.Texture.GetPixel(0, 0).A);
    }
}
