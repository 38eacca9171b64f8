using nLoom.UI.RichText;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void Localized_rich_text_draws_its_inline_sprite_in_the_window()
    {
        Engine.Initialize(new EngineOptions
        {
            Window = new WindowOptions { Width = 320, Height = 240, Title = "rich text", ClearColor = new Color32(32, 96, 200, 255), TargetFrameRate = 0, Hidden = true },
            StartScene = "",
        });
        var localization = new FakeLocalization();
        localization.Texts["en"] = new() { ["greet"] = "Hi <quad name=star size=40 width=1 /> <a href=shop>Shop</a>" };
        UICustomSetting.Localization = localization;
        try
        {
            var canvasObject = new GameObject("canvas", typeof(RectTransform));
            canvasObject.AddComponent<Canvas>();
            var red = new Texture2D(4, 4);
            var pixels = new Color32[16];
            Array.Fill(pixels, new Color32(255, 0, 0, 255));
            red.SetPixels32(pixels);
            red.Apply();
            UISpriteAsset asset = DataAsset.Create<UISpriteAsset>();
            asset.texSource = red;
            asset.spriteInfos.Add(new SpriteInfo { name = "star", uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)] });

            var spritesObject = new GameObject("sprites", typeof(RectTransform));
            spritesObject.Transform.SetParent(canvasObject.Transform, false);
            ((RectTransform)spritesObject.Transform).SizeDelta = new Vector2(300, 100);
            UIRichTextSpriteGraphic sprites = spritesObject.AddComponent<UIRichTextSpriteGraphic>();
            sprites.m_SpriteAsset = asset;

            var go = new GameObject("rich", typeof(RectTransform));
            go.SetActive(false);
            go.Transform.SetParent(canvasObject.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 100);
            UIRichText rich = go.AddComponent<UIRichText>();
            rich.FontSize = 30;
            rich.m_SpriteGraphic = sprites;
            go.SetActive(true);
            rich.SetLocalizeId("greet");

            FrameImage image = Draw();
            Engine.Step(1f / 60);
            image = Draw();

            // The sprite's 40 × 40 box stands after "Hi " (three 15-wide glyphs) from the rect's left edge (10 px
            // from the screen's), on the first line's baseline: its middle is red.
            SpriteVertInfo quad = Assert.Single(rich.SpriteInfos);
            Vector3 middle = (quad.vertices[0] + quad.vertices[1]) / 2 + new Vector3(160, 120, 0);
            Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel((int)middle.X, (int)middle.Y));
            Assert.Equal("<color=#19C119>Shop</color>", rich.OutputText[^27..]);
        }
        finally
        {
            UICustomSetting.Localization = null;
            Engine.Shutdown();
        }
    }

    private static FrameImage Draw()
    {
        FrameImage? image = null;
        void Read(FrameInfo _) => image = Engine.Window!.ReadFrameBuffer();
        Engine.Window!.Drawing += Read;
        try
        {
            Engine.Step(1f / 60);
        }
        finally
        {
            Engine.Window!.Drawing -= Read;
        }
        return image!;
    }
}
