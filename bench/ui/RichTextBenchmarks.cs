using System.Text;
using BenchmarkDotNet.Attributes;
using nLoom.UI;
using nLoom.UI.RichText;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.UI;

/// <summary>
/// A rich text of about 500 characters with 10 links and 10 animated quad tags (three frames each).
/// <see cref="Rebuild"/> changes the text (two texts alternate, so the layout is never reused) and runs the
/// canvas update: link parsing, layout, mesh, sprite quads and link boxes. Goal: under 0.5 ms.
/// <see cref="AnimationStep"/> is one step of the inline animation (every tag's next frame into the sprite
/// mesh). Goal: under 20 µs. <see cref="RebuildUnclosed"/> lays out a 50 KB chat text whose 1500 links and quad
/// tags are opened and never closed (shown as written). Goal: under 20 ms.
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private EngineTestHost _host = null!;
    private UIRichText _rich = null!;
    private string[] _texts = null!;
    private string[] _unclosed = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Screen.SetResolution(1280, 720, false);
        var canvasObject = new GameObject("canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        UISpriteAsset asset = DataAsset.Create<UISpriteAsset>();
        for (int i = 0; i < 3; i++) asset.spriteInfos.Add(new SpriteInfo { ID = i, name = "icon_" + i, uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)] });
        var spritesObject = new GameObject("sprites", typeof(RectTransform));
        spritesObject.Transform.SetParent(canvasObject.Transform, false);
        UIRichTextSpriteGraphic sprites = spritesObject.AddComponent<UIRichTextSpriteGraphic>();
        sprites.m_SpriteAsset = asset;
        var go = new GameObject("rich", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(canvasObject.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(600, 400);
        _rich = go.AddComponent<UIRichText>();
        _rich.m_SpriteGraphic = sprites;
        go.SetActive(true);
        _texts = [Text('a'), Text('b')];
        _unclosed = [Unclosed("a"), Unclosed("b")];
        _rich.text = _texts[0];
        _host.Step();
    }

    private static string Text(char letter)
    {
        var b = new StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            b.Append(letter, 6).Append(' ').Append("<a href=item").Append(i).Append('>').Append("link ").Append(i).Append("</a> ");
            b.Append("<quad name=icon size=20 width=1 /> ");
        }
        return b.ToString();
    }

    private static string Unclosed(string word) => string.Concat(Enumerable.Repeat("<a href=" + word + "><quad name=icon size=20 ", 1500));

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Rebuild()
    {
        _rich.text = _texts[_turn ^= 1];
        Canvas.ForceUpdateCanvases();
        return _rich.CanvasRenderer.VertexCount;
    }

    [Benchmark]
    public int RebuildUnclosed()
    {
        _rich.text = _unclosed[_turn ^= 1];
        Canvas.ForceUpdateCanvases();
        return _rich.CanvasRenderer.VertexCount;
    }

    [Benchmark]
    public void AnimationStep() => _rich.StepAnimation(1);
}
