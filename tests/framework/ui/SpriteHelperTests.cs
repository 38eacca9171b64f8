/*
 * Tests the helpers that put sprites on images or react to drags: a flip-book animation, an
 * indexed sprite list, a one-finger drag, an avatar turner and a sprite loader. Each test adds the
 * component to a new image on the shared canvas and then drives it by engine frames or by calling
 * its handlers directly. The loader gets a fake bundler that records the paths asked of it.
 */
using nLoom.Bundler.Interface;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace nLoom.UI.Tests;

[Collection(UiCollection.Name)]
public class SpriteHelperTests : IDisposable
{
    /// <summary>
    /// Fixes each frame at 0.05 s, which the flip-book's expected sequence is worked out from.
    /// </summary>
    private readonly EngineTestHost _host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.05f });
    private readonly Canvas _canvas;
    private readonly PointerEvent _pointer;

    public SpriteHelperTests()
    {
        _canvas = Ui.Overlay();
        // One event object is reused for the direct handler calls; the avatar test changes its
        // position before each drag.
        _pointer = Ui.Pointer();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sprites get distinct names because the helpers select by name and the tests report what is
    /// shown by name.
    /// </summary>
    private static Sprite Named(string name)
    {
        Sprite s = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    [Fact]
    public void The_flip_book_drops_the_time_left_over_at_each_change()
    {
        UISpriteAsset asset = DataAsset.Create<UISpriteAsset>();
        Sprite[] run = [Named("run_0"), Named("run_1"), Named("run_2")];
        foreach (Sprite s in run) asset.spriteInfos.Add(new SpriteInfo { name = s.Name, sprite = s });
        // Placed between run_0 and run_1 so that the animation must pick its frames by name rather
        // than take neighbours in the list.
        asset.spriteInfos.Insert(1, new SpriteInfo { name = "idle_0", sprite = Named("idle_0") });
        Image image = Ui.Add<Image>(_canvas.Transform, new Vector2(10, 10));
        UISpriteAnimation animation = image.GameObject.AddComponent<UISpriteAnimation>();
        // 0.12 s per frame at 0.05 s per rendered frame: three rendered frames each (0.15 s), not 2.4 on average.
        animation.FrameInterval = 0.12f;
        animation.SpriteAsset = asset;
        animation.SpriteNames = "run";
        // The first frame is on the image as soon as the names are set, before any engine frame
        // has run.
        Assert.Same(run[0], image.Sprite);
        var shown = new List<string>();
        // The time reaches 0.15 s on the third frame, passes 0.12 s and restarts from zero, so
        // changes fall on frames 3, 6 and 9. Were the extra 0.03 s kept, the second change would
        // come on frame 5.
        for (int i = 0; i < 9; i++)
        {
            _host.Step();
            shown.Add(image.Sprite!.Name);
        }
        Assert.Equal(["run_0", "run_0", "run_1", "run_1", "run_1", "run_2", "run_2", "run_2", "run_0"], shown);

        // With no matching sprite the image is emptied, and further frames run with a frame count
        // of zero.
        animation.SpriteNames = "walk";
        _host.Frames(5);
        Assert.Null(image.Sprite);
        Assert.Equal(0, animation.FrameCount);
    }

    [Fact]
    public void The_sprite_list_applies_an_index_only_when_it_changes()
    {
        UIImage image = Ui.Add<UIImage>(_canvas.Transform, new Vector2(10, 10));
        UISpriteList list = image.GameObject.AddComponent<UISpriteList>();
        Sprite a = Named("a"), b = Named("b"), other = Named("other");
        list.Sprites = [a, b];
        list.SetByIndex(1);
        Assert.Same(b, image.Sprite);
        // Changes the image behind the list's back. Index 1 is still the current one, so setting
        // it again leaves this sprite in place.
        image.Sprite = other;
        list.SetByIndex(1);
        _host.Step();
        Assert.Same(other, image.Sprite);
        list.SetByName("a");
        Assert.Same(a, image.Sprite);
        // An index past the two sprites is stored as given and does not touch the image. The
        // unknown name afterwards changes neither image nor index.
        list.CurrentIndex = 5;
        list.SetByName("missing");
        Assert.Same(a, image.Sprite);
        Assert.Equal(5, list.CurrentIndex);
    }

    private static Touch Finger(int id) => new() { FingerId = id, Position = new Vector2(10 * id, 10), Phase = TouchPhase.Moved };

    private void Frame(int fingers)
    {
        // Touches are handed over before the step so that this frame's input reports them. Finger
        // ids start at 0, and each finger has its own position.
        _host.Touches(Enumerable.Range(0, fingers).Select(Finger).ToArray());
        _host.Step();
    }

    [Fact]
    public void A_sprite_drag_needs_exactly_one_finger()
    {
        UISpriteDraggable drag = Ui.Add<Image>(_canvas.Transform, new Vector2(10, 10)).GameObject.AddComponent<UISpriteDraggable>();
        var events = new List<string>();
        drag.onBeginDrag.AddListener(_ => events.Add("begin"));
        drag.onDragging.AddListener(_ => events.Add("drag"));
        drag.onEndDrag.AddListener(_ => events.Add("end"));

        // The mouse alone makes no touch when it is not read as one.
        Input.MouseAsTouch = false;
        _host.Pointer.Down(10, 10);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
        drag.OnBeginDrag(_pointer);
        // Begin is refused with no touch and again with two, and an end without an accepted begin
        // raises nothing.
        Frame(2);
        drag.OnBeginDrag(_pointer);
        drag.OnEndDrag(_pointer);
        Assert.Empty(events);

        Frame(1);
        drag.OnBeginDrag(_pointer);
        drag.OnDrag(_pointer);
        // A second finger during the drag silences the drag event, but the end still comes through
        // and returns the state to WaitDrag, ready for another drag.
        Frame(2);
        drag.OnDrag(_pointer);
        drag.OnEndDrag(_pointer);
        Assert.Equal(["begin", "drag", "end"], events);
        Assert.Equal(DragState.WaitDrag, drag.State);
    }

    [Fact]
    public void The_avatar_turns_against_the_horizontal_move_and_not_without_one()
    {
        UIAvatarDraggable avatar = Ui.Add<Image>(_canvas.Transform, new Vector2(10, 10)).GameObject.AddComponent<UIAvatarDraggable>();
        var target = new GameObject("avatar");
        avatar.SetTarget(target);
        _host.Step();
        float Turn(float x)
        {
            float before = target.Transform.LocalEulerAngles.Y;
            _pointer.Position = new Vector2(x, 0);
            avatar.OnDrag(_pointer);
            // Angles may come back as 347.5 instead of -12.5, so the difference is wrapped before
            // it is compared.
            return Wrapped(target.Transform.LocalEulerAngles.Y - before);
        }
        // The first drag and the 60-pixel move back turn the target by the same 12.5 degrees in
        // opposite directions, so the angle does not grow with the distance. A repeated position
        // turns nothing.
        Assert.Equal(-12.5f, Turn(100), 3);
        Assert.Equal(0f, Turn(100), 3);
        Assert.Equal(12.5f, Turn(40), 3);
    }

    /// <summary>
    /// Maps a difference into -180 up to, but not including, 180. For example 347.5 + 540 = 887.5,
    /// modulo 360 is 167.5, minus 180 is -12.5. Adding 540 rather than 180 keeps the dividend
    /// positive for differences down to -360, since % keeps the sign in C#.
    /// </summary>
    private static float Wrapped(float degrees) => (degrees + 540f) % 360f - 180f;

    [Fact]
    public void The_sprite_loader_puts_the_loaded_sprite_on_the_image()
    {
        Sprite loaded = Named("icon");
        var bundler = new FakeBundler(loaded);
        var loader = new UISpriteLoader();
        loader.Create(bundler);
        Image image = Ui.Add<Image>(_canvas.Transform, new Vector2(10, 10));
        // An empty path stops in the loader: the bundler is never asked.
        loader.LoadSprite(image, "");
        Assert.Empty(bundler.Paths);
        loader.LoadSprite(image, "ui/icon.png");
        Assert.Equal(["ui/icon.png"], bundler.Paths);
        Assert.Same(loaded, image.Sprite);
    }

    /// <summary>
    /// Serves as both bundler and load request: Load notes the path and returns the same object,
    /// and GetAsset wraps the one sprite whatever path or type was asked for. Scene and
    /// asynchronous loading throw, so a loader that took those routes would fail the test.
    /// </summary>
    private sealed class FakeBundler(Sprite sprite) : IBundler, ILoadRequest
    {
        public readonly List<string> Paths = new();

        public ILoadRequest Load(string path)
        {
            Paths.Add(path);
            return this;
        }

        public IAsset GetAsset<T>() where T : EngineObject => new HeldAsset(sprite);

        public IAsset GetAsset(Type type) => new HeldAsset(sprite);

        public IScene GetScene(LoadSceneMode mode) => throw new NotSupportedException();

        public ILoadRequestAsync LoadAsync(string path) => throw new NotSupportedException();

        public void Destroy()
        {
        }

        public void AddSearchPath(string path)
        {
        }

        public void ClearSearchPaths()
        {
        }

        public void Collect()
        {
        }

        public void DeepCollect()
        {
        }

        public void SetLogLevel(int level)
        {
        }

        public void SetMode(nLoom.Bundler.BundleModeType type)
        {
        }

        public void Retain()
        {
        }

        public void Release()
        {
        }

        public int GetReferences() => 1;
    }
}
