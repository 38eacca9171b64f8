using RunaEngine.UI;

namespace RunaEngine;

/// <summary>A corner of a quad drawn in world space: sprites, particles, trails and lines.</summary>
internal struct QuadVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public QuadVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>The light the shaders get: the first enabled directional light, or none (then everything is lit fully).</summary>
internal readonly record struct SceneLight(Vector3 Direction, Color Color, Color Ambient);

/// <summary>
/// What one camera's pass draws into: its target (null: the screen), its pixel rectangle there (from the
/// lower-left corner), clear, matrices, light, and whether front and back faces swap (a mirrored view).
/// </summary>
internal readonly record struct CameraPass(
    RenderTexture? Target,
    Rect PixelRect,
    CameraClearFlags Clear,
    Color Background,
    Matrix4x4 View,
    Matrix4x4 Projection,
    SceneLight Light,
    bool InvertCulling);

/// <summary>
/// The graphics device as the scene renderer uses it. Opaque and transparent draws come in the order they are
/// to be drawn; the device applies a material's (and a property block's) values as uniforms, blends and skips
/// writing depth for transparent materials, and may join consecutive quads of the same texture, material and
/// block into one batch.
/// </summary>
internal interface IRenderDevice
{
    void BeginCamera(in CameraPass pass);

    void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, MaterialPropertyBlock? block);

    /// <summary>
    /// Copies of one mesh in one material, without property blocks, drawn in the order given (one draw call
    /// where the device can instance them).
    /// </summary>
    void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, Material material)
    {
        foreach (ref readonly Matrix4x4 model in models) DrawMesh(mesh, model, material, null);
    }

    /// <summary>Quads in world space, four corners each; a null texture takes the material's main texture.</summary>
    void DrawQuads(ReadOnlySpan<QuadVertex> corners, Texture2D? texture, Material material, MaterialPropertyBlock? block);

    /// <summary>
    /// The sky of the pass, drawn first after its clear: <paramref name="cube"/> placed by <paramref name="model"/>
    /// round the eye, in the material's shader, without culling, depth test or depth writes.
    /// </summary>
    void DrawSkybox(Mesh cube, in Matrix4x4 model, Material material)
    {
    }

    /// <summary>Debug lines in world space over what the pass drew (no depth test).</summary>
    void DrawLines(ReadOnlySpan<DebugSegment> lines);

    /// <summary>
    /// The canvases of the pass (in camera mode, bound to its camera) over its scene, into the pass's target of
    /// <paramref name="width"/> × <paramref name="height"/> pixels; their points lie in the camera's pixels, which
    /// <paramref name="offset"/> moves to the target's.
    /// </summary>
    void DrawCanvases(UiDrawList canvases, int width, int height, Vector2 offset)
    {
    }

    void EndCamera();

    /// <summary>Debug lines in screen pixels, over every camera's pass.</summary>
    void DrawScreenLines(ReadOnlySpan<DebugSegment> lines);

    /// <summary>Compiles what the shader draws with (its passes and its instanced form) before it is first drawn.</summary>
    void Prepare(Shader shader)
    {
    }

    /// <summary>Whether anything is drawn at all (false headless: cameras then only run their hooks).</summary>
    bool Draws => true;

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen, within
    /// <paramref name="screenRect"/>): a plain copy without a material, else that pass of the material with the
    /// source as its main texture. No blending, depth test or culling.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass, Rect screenRect)
    {
    }

    /// <summary>Reads a block of pixels of a target (null: the screen), bottom row first; a device that draws nothing reads black.</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> into) => into.Fill(new Color32(0, 0, 0, 255));

    /// <summary>Back to the screen and the state that the drawing after the scene expects.</summary>
    void EndScene()
    {
    }
}

/// <summary>
/// The 3D part of a frame's render phase. Cameras draw in order of rising depth (cameras of equal depth in the
/// order they were enabled), each into its own rectangle with its own clear. A camera draws the renderers that
/// draw (enabled, active), whose layer is in its culling mask and whose world box lies at least partly in its
/// view: first the opaque ones (render queue below 2500) by queue, by material (so that the device can join
/// them into few draw calls; the depth test decides what is seen), by mesh and front to back, then the
/// transparent ones by queue, sorting layer and order, and back to front by the distance of their box's centre
/// along the view direction. Meshes of one material and no property block that follow one another in that
/// order draw as copies of one mesh (instanced), so a battle of many alike units costs a few draw calls. Meshes draw with their object's matrix; sprites as quads in their object's x–y plane;
/// particles as quads facing the camera; trails and lines as ribbons facing the camera. The debug drawing
/// follows the 3D pass of its camera. Nothing here calls the graphics library: the device does.
/// </summary>
internal sealed class SceneRenderer
{
    // A sort by a comparer struct makes a delegate per call; this one is made once.
    private static readonly Comparison<DrawItem> s_order = default(DrawOrder).Compare;

    private readonly IRenderDevice _device;
    private readonly Plane[] _planes = new Plane[6];
    private Camera[] _cameras = new Camera[4];
    private DrawItem[] _items = new DrawItem[256];
    private Matrix4x4[] _models = new Matrix4x4[64];
    private QuadVertex[] _quads = new QuadVertex[256];
    private Ribbon[] _ribbon = new Ribbon[64];

    // The camera of the pass being drawn, for the quads that face it.
    private Vector3 _eye;
    private Vector3 _forward;
    private Vector3 _right;
    private Vector3 _up;
    private bool _orthographic;

    public SceneRenderer(IRenderDevice device) => _device = device;

    /// <summary>Whether copies of one mesh draw instanced (true); off, each draws on its own (the tests compare both pictures).</summary>
    internal bool Instancing { get; set; } = true;

    public void Render(EngineRuntime rt)
    {
        Presentation p = rt.Presentation;
        int cameras = SortedCameras(p);
        SceneLight light = FindLight(p);
        DebugQueue debug = p.Debug;
        Camera? debugCamera = null;
        if (debug.Enabled && debug.World.Length > 0) debugCamera = EngineObject.IsAlive(debug.Camera) ? debug.Camera : Camera.Main;
        try
        {
            for (int i = 0; i < cameras; i++) RenderCamera(p, _cameras[i], light, debugCamera);
        }
        finally
        {
            Array.Clear(_cameras, 0, cameras);
        }
        if (_device.Draws && debug.Enabled && debug.Screen.Length > 0) _device.DrawScreenLines(debug.Screen);
    }

    /// <summary>One camera renders at once (<see cref="Camera.Render"/>), then the device returns to the screen.</summary>
    public void RenderOnRequest(EngineRuntime rt, Camera camera)
    {
        Presentation p = rt.Presentation;
        try
        {
            RenderCamera(p, camera, FindLight(p), null);
        }
        finally
        {
            _device.EndScene();
        }
    }

    /// <summary>
    /// One camera's turn: the will-render hooks of what it sees (they may render other cameras), its pass into
    /// its target (or, when it has image hooks, into a temporary that the hooks turn into the target one after
    /// the other), then the finished-rendering notification. The camera is <see cref="Camera.Current"/> meanwhile.
    /// </summary>
    private void RenderCamera(Presentation p, Camera camera, SceneLight light, Camera? debugCamera)
    {
        RenderFrames frames = p.Frames;
        Camera? previous = p.CurrentCamera;
        p.CurrentCamera = camera;
        try
        {
            WillRender(p, camera);
            // A hook may have destroyed the camera at once: it has nothing left to draw or to announce.
            if (!EngineObject.IsAlive(camera)) return;
            Rect rect = camera.PixelRect;
            int width = (int)MathF.Round(rect.Width), height = (int)MathF.Round(rect.Height);
            if (width <= 0 || height <= 0) return;
            RenderTexture? target = camera.TargetTexture;
            List<ScriptBehaviour> hooks = frames.RentList();
            try
            {
                ImageHooks(camera, hooks);
                RenderTexture? drawInto = target;
                Rect passRect = rect;
                if (hooks.Count > 0)
                {
                    drawInto = RenderTexture.GetTemporary(width, height, 24);
                    passRect = new Rect(0, 0, width, height);
                }
                if (_device.Draws)
                {
                    DrawCamera(p, camera, light, drawInto, passRect, frames.InvertCulling);
                    DrawCameraCanvases(p, camera, drawInto, passRect.Position - rect.Position);
                    if (ReferenceEquals(camera, debugCamera)) _device.DrawLines(p.Debug.World);
                    _device.EndCamera();
                }
                if (hooks.Count > 0) RunImageHooks(frames, hooks, drawInto!, target, rect);
            }
            finally
            {
                frames.ReturnList(hooks);
            }
            if (EngineObject.IsAlive(camera)) frames.RaiseRendered(camera);
        }
        finally
        {
            p.CurrentCamera = previous;
        }
    }

    /// <summary>The canvases in camera mode bound to the camera, over its scene and under its image hooks.</summary>
    private void DrawCameraCanvases(Presentation p, Camera camera, RenderTexture? target, Vector2 offset)
    {
        if (p.Canvases.Count == 0) return;
        int width = target != null ? target.Width : Screen.Width, height = target != null ? target.Height : Screen.Height;
        UiDrawList list = p.Ui.BuildCameraDrawList(camera, width, height);
        if (list.BatchCount > 0) _device.DrawCanvases(list, width, height, offset);
    }

    /// <summary>Calls the will-render hooks of the objects whose renderers the camera sees (found first: a hook may render another camera).</summary>
    private void WillRender(Presentation p, Camera camera)
    {
        if (p.Frames.WillRenderHooks == 0) return;
        camera.GetFrustumPlanes(_planes);
        int mask = camera.CullingMask;
        List<ScriptBehaviour> hooked = p.Frames.RentList();
        try
        {
            LiveList<Renderer> renderers = p.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                Renderer? r = renderers[i];
                if (r == null || !r.Draws || (mask & (1 << r._gameObject.Layer)) == 0) continue;
                if (!r.TryGetWorldBounds(out Bounds box) || !Camera.BoxInside(_planes, box)) continue;
                List<Component> components = r._gameObject._components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is ScriptBehaviour b && b.RendersHook(Hooks.WillRenderObject)) hooked.Add(b);
                }
            }
            foreach (ScriptBehaviour b in hooked)
            {
                if (b.RendersHook(Hooks.WillRenderObject)) b.Guard(Hooks.WillRenderObject);
            }
        }
        finally
        {
            p.Frames.ReturnList(hooked);
        }
    }

    /// <summary>The image hooks on the camera's object, in component order.</summary>
    private static void ImageHooks(Camera camera, List<ScriptBehaviour> hooks)
    {
        List<Component> components = camera._gameObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptBehaviour b && b.RendersHook(Hooks.RenderImage)) hooks.Add(b);
        }
    }

    /// <summary>
    /// The chain of image hooks: each turns the previous picture into a new temporary, the last one into the
    /// camera's target (null: the screen, within the camera's rectangle). Every temporary is given back.
    /// </summary>
    private static void RunImageHooks(RenderFrames frames, List<ScriptBehaviour> hooks, RenderTexture picture, RenderTexture? target, Rect screenRect)
    {
        RenderTexture source = picture;
        try
        {
            for (int i = 0; i < hooks.Count; i++)
            {
                bool last = i == hooks.Count - 1;
                RenderTexture? destination = last ? target : RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
                frames.Active = destination;
                frames.ScreenRect = screenRect;
                try
                {
                    // An earlier hook may have destroyed or disabled this one: its picture is passed on as it is.
                    if (hooks[i].RendersHook(Hooks.RenderImage)) hooks[i].GuardRenderImage(source, destination);
                    else Graphics.Blit(source, destination);
                }
                finally
                {
                    RenderTexture.ReleaseTemporary(source);
                    source = destination!;
                }
            }
        }
        finally
        {
            frames.Active = null;
            frames.ScreenRect = null;
        }
    }

    /// <summary>The cameras that see, by rising depth; equal depths keep the order they were enabled in.</summary>
    private int SortedCameras(Presentation p)
    {
        int n = 0;
        LiveList<Camera> all = p.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            Camera? c = all[i];
            if (c == null || !c.Sees) continue;
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            // Insertion keeps equal depths in their order.
            int at = n++;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth)
            {
                _cameras[at] = _cameras[at - 1];
                at--;
            }
            _cameras[at] = c;
        }
        return n;
    }

    private static SceneLight FindLight(Presentation p)
    {
        for (int i = 0; i < p.Lights.Count; i++)
        {
            Light? l = p.Lights[i];
            if (l == null || l._state != ObjectState.Alive || l.Type != LightType.Directional) continue;
            Color c = l.Color * l.Intensity;
            c.A = 1;
            return new SceneLight(l.Transform.Forward, c, new Color(0.4f, 0.4f, 0.4f, 1));
        }
        return new SceneLight(Vector3.Forward, Color.Clear, Color.White);
    }

    private void DrawCamera(Presentation p, Camera camera, SceneLight light, RenderTexture? target, Rect rect, bool invertCulling)
    {
        Transform t = camera.Transform;
        Quaternion rotation = t.Rotation;
        _eye = t.Position;
        _forward = rotation * Vector3.Forward;
        _right = rotation * Vector3.Right;
        _up = rotation * Vector3.Up;
        _orthographic = camera.Orthographic;
        var pass = new CameraPass(target, rect, camera.ClearFlags, camera.BackgroundColor, camera.WorldToCameraMatrix, camera.ProjectionMatrix, light, invertCulling);
        _device.BeginCamera(pass);
        if (camera.SkyboxMaterial is { } sky)
        {
            // As far out as the far plane allows (its corners, at √3 times the half size, stay before it), so that
            // an oblique near plane (a mirror view) clips only directions that truly lie beyond it.
            float half = camera.FarClipPlane * 0.5f;
            _device.DrawSkybox(Mesh.GetPrimitive(PrimitiveType.Cube), Matrix4x4.TRS(_eye, Quaternion.Identity, new Vector3(2 * half, 2 * half, 2 * half)), sky);
        }
        camera.GetFrustumPlanes(_planes);

        int count = Collect(p, camera.CullingMask);
        Span<DrawItem> items = _items.AsSpan(0, count);
        items.Sort(s_order);
        try
        {
            for (int i = 0; i < items.Length;)
            {
                int run = Instancing ? MeshRun(items, i) : 1;
                if (run > 1) DrawRun(items.Slice(i, run));
                else Draw(items[i]);
                i += run;
            }
        }
        finally
        {
            items.Clear();
        }
    }

    private int Collect(Presentation p, int mask)
    {
        int n = 0;
        LiveList<Renderer> renderers = p.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer? r = renderers[i];
            if (r == null || !r.Draws || (mask & (1 << r._gameObject.Layer)) == 0) continue;
            if (!r.TryGetWorldBounds(out Bounds box) || !Camera.BoxInside(_planes, box)) continue;
            Material material = r.DrawMaterial ?? p.DefaultMaterial(r is MeshRenderer ? DefaultMaterials.Mesh : DefaultMaterials.Sprite);
            Mesh? mesh = null;
            if (r is MeshRenderer)
            {
                MeshFilter? filter = r._gameObject.GetComponent<MeshFilter>();
                mesh = (object?)filter != null ? filter.SharedMesh : null;
                if ((object?)mesh == null || mesh.VertexCount == 0) continue;
            }
            if (n == _items.Length) Array.Resize(ref _items, n * 2);
            _items[n++] = new DrawItem
            {
                Renderer = r,
                Material = material,
                Mesh = mesh,
                Queue = material.Queue,
                SortingLayer = r.SortingLayerId,
                SortingOrder = r.SortingOrder,
                Depth = Vector3.Dot(box.Center - _eye, _forward),
                Index = n,
            };
        }
        return n;
    }

    /// <summary>How many items from <paramref name="start"/> on are copies of one mesh in one material without property blocks (1: the item alone).</summary>
    private static int MeshRun(ReadOnlySpan<DrawItem> items, int start)
    {
        ref readonly DrawItem first = ref items[start];
        if ((object?)first.Mesh == null || first.Renderer.PropertyBlock != null) return 1;
        int end = start + 1;
        while (end < items.Length && ReferenceEquals(items[end].Mesh, first.Mesh) && ReferenceEquals(items[end].Material, first.Material) && items[end].Renderer.PropertyBlock == null) end++;
        return end - start;
    }

    private void DrawRun(ReadOnlySpan<DrawItem> run)
    {
        if (_models.Length < run.Length) Array.Resize(ref _models, Math.Max(run.Length, _models.Length * 2));
        for (int i = 0; i < run.Length; i++) _models[i] = run[i].Renderer.Transform.LocalToWorldMatrix;
        _device.DrawMeshInstanced(run[0].Mesh!, _models.AsSpan(0, run.Length), run[0].Material);
    }

    private void Draw(in DrawItem item)
    {
        Renderer r = item.Renderer;
        MaterialPropertyBlock? block = r.PropertyBlock;
        switch (r)
        {
            case MeshRenderer:
                _device.DrawMesh(item.Mesh!, r.Transform.LocalToWorldMatrix, item.Material, block);
                break;
            case SpriteRenderer sprite:
                if (SpriteQuad(sprite) is { } texture) _device.DrawQuads(_quads.AsSpan(0, 4), texture, item.Material, block);
                break;
            case ParticleSystemRenderer:
                int particles = ParticleQuads(r);
                if (particles > 0) _device.DrawQuads(_quads.AsSpan(0, particles), null, item.Material, block);
                break;
            case TrailRenderer trail:
                int trailCorners = TrailQuads(trail);
                if (trailCorners > 0) _device.DrawQuads(_quads.AsSpan(0, trailCorners), null, item.Material, block);
                break;
            case LineRenderer line:
                int lineCorners = LineQuads(line);
                if (lineCorners > 0) _device.DrawQuads(_quads.AsSpan(0, lineCorners), null, item.Material, block);
                break;
        }
    }

    private Span<QuadVertex> Quads(int corners)
    {
        if (_quads.Length < corners) Array.Resize(ref _quads, Math.Max(corners, _quads.Length * 2));
        return _quads.AsSpan(0, corners);
    }

    // ---- sprites ----

    /// <summary>The sprite's rectangle around its pivot, in its object's x–y plane, carried into the world.</summary>
    private Texture2D? SpriteQuad(SpriteRenderer renderer)
    {
        Sprite? sprite = renderer.Sprite;
        if ((object?)sprite == null || !EngineObject.IsAlive(sprite.Texture)) return null;
        Rect rect = sprite.Rect;
        Vector2 pivot = sprite.Pivot;
        float ppu = sprite.PixelsPerUnit;
        float x0 = -pivot.X / ppu, x1 = (rect.Width - pivot.X) / ppu;
        float y0 = -pivot.Y / ppu, y1 = (rect.Height - pivot.Y) / ppu;
        // Flipping mirrors the sprite about its pivot.
        if (renderer.FlipX) (x0, x1) = (-x0, -x1);
        if (renderer.FlipY) (y0, y1) = (-y0, -y1);
        Vector4 uv = sprite.OuterUV;
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        Color32 c = renderer.Color.ToColor32();
        Span<QuadVertex> q = Quads(4);
        q[0] = new QuadVertex(m.MultiplyPoint3x4(new Vector3(x0, y0, 0)), new Vector2(uv.X, uv.Y), c);
        q[1] = new QuadVertex(m.MultiplyPoint3x4(new Vector3(x1, y0, 0)), new Vector2(uv.Z, uv.Y), c);
        q[2] = new QuadVertex(m.MultiplyPoint3x4(new Vector3(x1, y1, 0)), new Vector2(uv.Z, uv.W), c);
        q[3] = new QuadVertex(m.MultiplyPoint3x4(new Vector3(x0, y1, 0)), new Vector2(uv.X, uv.W), c);
        return sprite.Texture;
    }

    // ---- particles ----

    /// <summary>One quad per living particle, facing the camera, turned by the particle's rotation about the view axis.</summary>
    private int ParticleQuads(Renderer renderer)
    {
        ParticleSystem? system = renderer._gameObject.GetComponent<ParticleSystem>();
        if ((object?)system == null) return 0;
        ReadOnlySpan<Particle> particles = system.LiveParticles;
        if (particles.Length == 0) return 0;
        bool local = system.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 m = local ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        TextureSheetAnimationModule sheet = system.TextureSheetAnimation;
        Span<QuadVertex> q = Quads(particles.Length * 4);
        int w = 0;
        foreach (ref readonly Particle particle in particles)
        {
            Vector3 c = local ? m.MultiplyPoint3x4(particle.Position) : particle.Position;
            float half = particle.StartSize * 0.5f;
            float angle = particle.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            Vector3 r = (_right * cos - _up * sin) * half;
            Vector3 u = (_right * sin + _up * cos) * half;
            Vector4 uv = sheet.Enabled ? SheetCell(sheet, particle) : new Vector4(0, 0, 1, 1);
            Color32 col = particle.StartColor;
            q[w++] = new QuadVertex(c - r - u, new Vector2(uv.X, uv.Y), col);
            q[w++] = new QuadVertex(c + r - u, new Vector2(uv.Z, uv.Y), col);
            q[w++] = new QuadVertex(c + r + u, new Vector2(uv.Z, uv.W), col);
            q[w++] = new QuadVertex(c - r + u, new Vector2(uv.X, uv.W), col);
        }
        return w;
    }

    /// <summary>The texture-sheet cell a particle shows at its age: (uMin, vMin, uMax, vMax), cells counted from the top row.</summary>
    private static Vector4 SheetCell(TextureSheetAnimationModule sheet, in Particle particle)
    {
        int tilesX = Math.Max(1, sheet.NumTilesX), tilesY = Math.Max(1, sheet.NumTilesY);
        bool row = sheet.Animation == ParticleSystemAnimationType.SingleRow;
        int frames = row ? tilesX : tilesX * tilesY;
        float age = particle.StartLifetime > 0 ? 1 - particle.RemainingLifetime / particle.StartLifetime : 0;
        float position = sheet.FrameOverTime.Evaluate(EngineMath.Clamp01(age), (particle.RandomSeed & 0xFFFF) / 65535f) * Math.Max(1, sheet.CycleCount);
        int frame = (int)MathF.Floor(position * frames);
        frame = ((frame % frames) + frames) % frames;
        if (position >= 1 && frame == 0 && sheet.CycleCount <= 1) frame = frames - 1;
        int x = frame % tilesX;
        int y = row ? (sheet.UseRandomRow ? (int)(particle.RandomSeed % (uint)tilesY) : Math.Clamp(sheet.RowIndex, 0, tilesY - 1)) : frame / tilesX;
        float w = 1f / tilesX, h = 1f / tilesY;
        float vTop = 1 - y * h;
        return new Vector4(x * w, vTop - h, (x + 1) * w, vTop);
    }

    // ---- trails and lines ----

    private struct Ribbon
    {
        public Vector3 Point;
        public float Width;
        public Color32 Color;
    }

    private Span<Ribbon> RibbonPoints(int count)
    {
        if (_ribbon.Length < count) Array.Resize(ref _ribbon, Math.Max(count, _ribbon.Length * 2));
        return _ribbon.AsSpan(0, count);
    }

    /// <summary>The trail from its object (the newest end, at the start width and colour) back to its oldest point.</summary>
    private int TrailQuads(TrailRenderer trail)
    {
        ReadOnlySpan<(Vector3 Position, double Born)> points = trail.Points;
        if (points.Length == 0) return 0;
        Vector3 head = trail.Transform.Position;
        bool withHead = trail.Emitting && Vector3.Distance(points[^1].Position, head) > 1e-4f;
        int n = points.Length + (withHead ? 1 : 0);
        if (n < 2) return 0;
        Span<Ribbon> ribbon = RibbonPoints(n);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = withHead ? (i == 0 ? head : points[points.Length - i].Position) : points[points.Length - 1 - i].Position;
            Shade(trail, ref ribbon[i], p, i / (float)(n - 1));
        }
        return RibbonQuads(ribbon, false);
    }

    private int LineQuads(LineRenderer line)
    {
        ReadOnlySpan<Vector3> points = line.Points;
        if (points.Length < 2) return 0;
        bool world = line.UseWorldSpace;
        Matrix4x4 m = world ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;
        Span<Ribbon> ribbon = RibbonPoints(points.Length);
        for (int i = 0; i < points.Length; i++)
            Shade(line, ref ribbon[i], world ? points[i] : m.MultiplyPoint3x4(points[i]), i / (float)(points.Length - 1));
        return RibbonQuads(ribbon, line.Loop && points.Length > 2);
    }

    private static void Shade(StripRenderer strip, ref Ribbon r, Vector3 p, float along)
    {
        r.Point = p;
        r.Width = EngineMath.LerpUnclamped(strip.StartWidth, strip.EndWidth, along);
        r.Color = Color.Lerp(strip.StartColor, strip.EndColor, along).ToColor32();
    }

    /// <summary>
    /// A strip of quads through the points, each point widened across the strip's direction as seen from the
    /// camera, so that the ribbon always shows its face; u runs along the strip, v across it.
    /// </summary>
    private int RibbonQuads(ReadOnlySpan<Ribbon> ribbon, bool loop)
    {
        int n = ribbon.Length;
        int segments = loop ? n : n - 1;
        Span<QuadVertex> q = Quads(segments * 4);
        Vector3 previousSide = _up;
        Vector3 firstA = default, firstB = default;
        Vector3 lastA = default, lastB = default;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 before = ribbon[i > 0 ? i - 1 : loop ? n - 1 : 0].Point;
            Vector3 after = ribbon[i < n - 1 ? i + 1 : loop ? 0 : n - 1].Point;
            Vector3 p = ribbon[i].Point;
            Vector3 view = _orthographic ? -_forward : _eye - p;
            Vector3 side = Vector3.Cross(after - before, view);
            float length = side.Magnitude;
            side = length > 1e-6f ? side / length : previousSide;
            previousSide = side;
            Vector3 half = side * (ribbon[i].Width * 0.5f);
            Vector3 a = p - half, b = p + half;
            if (i == 0)
            {
                firstA = a;
                firstB = b;
            }
            else
            {
                float u0 = (i - 1) / (float)segments, u1 = i / (float)segments;
                Color32 c0 = ribbon[i - 1].Color, c1 = ribbon[i].Color;
                q[w++] = new QuadVertex(lastA, new Vector2(u0, 0), c0);
                q[w++] = new QuadVertex(a, new Vector2(u1, 0), c1);
                q[w++] = new QuadVertex(b, new Vector2(u1, 1), c1);
                q[w++] = new QuadVertex(lastB, new Vector2(u0, 1), c0);
            }
            lastA = a;
            lastB = b;
        }
        if (loop)
        {
            Color32 c0 = ribbon[n - 1].Color, c1 = ribbon[0].Color;
            q[w++] = new QuadVertex(lastA, new Vector2((n - 1) / (float)segments, 0), c0);
            q[w++] = new QuadVertex(firstA, new Vector2(1, 0), c1);
            q[w++] = new QuadVertex(firstB, new Vector2(1, 1), c1);
            q[w++] = new QuadVertex(lastB, new Vector2((n - 1) / (float)segments, 1), c0);
        }
        return w;
    }

    private struct DrawItem
    {
        public Renderer Renderer;
        public Material Material;

        /// <summary>A mesh renderer's mesh (null for every other renderer).</summary>
        public Mesh? Mesh;
        public int Queue;
        public int SortingLayer;
        public int SortingOrder;
        public float Depth;
        public int Index;
    }

    /// <summary>Opaque queues first, by material, mesh and front to back; transparent ones by sorting layer and order, back to front; ties in collection order.</summary>
    private readonly struct DrawOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            if (a.Queue >= ShaderSource.FirstTransparentQueue)
            {
                c = a.SortingLayer.CompareTo(b.SortingLayer);
                if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
                if (c == 0) c = b.Depth.CompareTo(a.Depth);
            }
            else
            {
                c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
                if (c == 0) c = ((object?)a.Mesh != null ? a.Mesh.InstanceId : 0).CompareTo((object?)b.Mesh != null ? b.Mesh.InstanceId : 0);
                if (c == 0) c = a.Depth.CompareTo(b.Depth);
            }
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
