/*
 * Checks rendered pixels in a real hidden window instead of the test host. A localized rich text
 * with an inline sprite is drawn and read back, and then a render-texture atlas is checked while
 * the same window is open. Draw supplies the pictures by running one engine step and reading the
 * frame buffer during it. The engine and the localization setting are global, so both are put back
 * in a finally block.
 */
using nLoom.UI.DynamicAtlas;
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
            // The whole texture is one opaque colour, so whichever part of it the sprite samples,
            // the expected pixel is plain red.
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
            // Kept inactive until font size and sprite graphic are set, so the text first becomes
            // active with both in place.
            go.SetActive(false);
            go.Transform.SetParent(canvasObject.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 100);
            UIRichText rich = go.AddComponent<UIRichText>();
            rich.FontSize = 30;
            rich.m_SpriteGraphic = sprites;
            go.SetActive(true);
            rich.SetLocalizeId("greet");

            FrameImage image = Draw();
            // Three steps run in all, and only the picture from the last one is examined. The
            // atlas check comes after it, so the blocks placed there cannot appear in that
            // picture.
            Engine.Step(1f / 60);
            image = Draw();
            CheckRenderTextureAtlas();

            // The sprite's 40 × 40 box stands after "Hi " (three 15-wide glyphs) from the rect's left edge (10 px
            // from the screen's), on the first line's baseline: its middle is red.
            SpriteVertInfo quad = Assert.Single(rich.SpriteInfos);
            // Vertices 0 and 1 are opposite corners, so their average is the centre; adding half
            // of 320 × 240 gives screen pixels. Across, the box runs from -150 + 45 = -105 to -65,
            // so its middle is -85 + 160 = 75.
            Vector3 middle = (quad.vertices[0] + quad.vertices[1]) / 2 + new Vector3(160, 120, 0);
            Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel((int)middle.X, (int)middle.Y));
            // The expected markup is 15 + 4 + 8 = 27 characters long, so this compares exactly the
            // end of the output.
            Assert.Equal("<color=#19C119>Shop</color>", rich.OutputText[^27..]);
        }
        finally
        {
            UICustomSetting.Localization = null;
            Engine.Shutdown();
        }
    }

    /// <summary>
    /// A render-texture atlas in the open window: each placement's pixels land in its rectangle of the target,
    /// what lies beside them stays transparent, and clearing the free areas keeps the placements.
    /// </summary>
    private static void CheckRenderTextureAtlas()
    {
        // Switches the atlas to its render-texture mode. The flag is static, so it is turned off
        // only around the constructor and set back even if that throws.
        DynamicAtlasConfig.kUsingCopyTexture = false;
        nLoom.UI.DynamicAtlas.DynamicAtlas atlas;
        try
        {
            atlas = new nLoom.UI.DynamicAtlas.DynamicAtlas(nLoom.UI.DynamicAtlas.DynamicAtlasSize.Size_256, "window");
        }
        finally
        {
            DynamicAtlasConfig.kUsingCopyTexture = true;
        }
        var canvas = new GameObject("atlas canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Makes a one-coloured square texture, shows it on a new image and gives that image to the
        // atlas. The callback's results are ignored because the test reads the atlas pixels
        // themselves.
        UIImage Place(Color32 colour, int size)
        {
            var tex = new Texture2D(size, size) { Name = "block" + colour };
            var pixels = new Color32[size * size];
            Array.Fill(pixels, colour);
            tex.SetPixels32(pixels);
            tex.Apply();
            var go = new GameObject("image", typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            UIImage image = go.AddComponent<UIImage>();
            image.Sprite = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
            atlas.SetTexture(image, (Material? _, Rect _, int _) => { });
            return image;
        }
        Place(new Color32(255, 0, 0, 255), 100);
        Place(new Color32(0, 0, 255, 255), 40);
        atlas.ClearTextureWithBlit();
        Draw();

        RenderTexture target = atlas.renderTexture!;
        var read = new Texture2D(256, 256);
        // ReadPixels copies from the active render target, so the atlas is made active just for
        // the read and then released again.
        RenderTexture.Active = target;
        read.ReadPixels(new Rect(0, 0, 256, 256), 0, 0);
        RenderTexture.Active = null;
        // The red 100 × 100 at (0, 0), the blue 40 × 40 beside it at (103, 0), transparent black around them (the
        // read-back reports every pixel opaque).
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(50, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(99, 99));
        // Blue covers 103 to 142 across and 0 to 39 up, so (120, 20) is well inside. Of the empty
        // points, (101, 50) lies in the gap between red's last column, 99, and blue's first.
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(120, 20));
        foreach ((int x, int y) in new[] { (101, 50), (50, 150), (200, 200) }) Assert.Equal(new Color32(0, 0, 0, 255), read.GetPixel32(x, y));
        atlas.Destroy();
    }

    private static FrameImage Draw()
    {
        FrameImage? image = null;
        // The frame buffer is read from inside the Drawing event, while the step is drawing. The
        // handler is removed in the finally block so that later frames do not go on reading the
        // buffer.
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
