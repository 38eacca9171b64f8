using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>
/// The scene renderer's device over Raylib. Each camera's world-to-camera and projection matrices go straight
/// into the library's matrix state, and its pixel rectangle (counted from the lower-left corner, as OpenGL's
/// viewport is) becomes the viewport, so a world point lands on the pixel <see cref="Camera.WorldToScreenPoint"/>
/// names. Small meshes of one material drawn in a row are joined into one draw call (<see cref="MeshBatch"/>);
/// quads go into the library's batch, which joins consecutive quads of one texture into one draw call as long
/// as the material, the property block and the blending stay the same.
/// The engine's triangles turn clockwise seen from their front, so the device culls the faces OpenGL calls
/// front (counter-clockwise on the screen).
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly RaylibShaders _shaders = new();
    private readonly RaylibResources _resources = new();
    private readonly MeshBatch _meshes = new();
    private Material? _meshMaterial;
    private GpuShader? _meshShader;
    private Raylib_cs.Material _material;
    private SceneLight _light;
    private System.Numerics.Matrix4x4[] _instances = new System.Numerics.Matrix4x4[64];

    // What the library's batch is set up for now.
    private GpuShader? _batchShader;
    private Material? _batchMaterial;
    private MaterialPropertyBlock? _batchBlock;
    private uint _batchTexture;
    private bool _transparent;
    private bool _cull;
    private BlendState _blend = BlendState.Alpha;

    // The face the camera's pass culls: OpenGL's front, or its back under a mirrored view.
    private int _passCullFace = CullFaceFront;

    // The framebuffer drawn into now: 0 is the screen.
    private uint _boundFbo;

    public RaylibRenderDevice()
    {
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The device's copies of meshes and textures (the UI draws with the same texture copies).</summary>
    public RaylibResources Resources => _resources;

    /// <summary>Draw calls since the frame began: one per mesh, one per run of quads sharing texture, material and block.</summary>
    public int Batches { get; private set; }

    public void BeginFrame()
    {
        _resources.Sweep();
        Batches = 0;
    }

    public void BeginCamera(in CameraPass pass)
    {
        Flush();
        Bind(pass.Target != null ? TargetOf(pass.Target).Id : 0);
        Rect r = pass.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        int w = (int)MathF.Round(r.X + r.Width) - x, h = (int)MathF.Round(r.Y + r.Height) - y;
        Rlgl.Viewport(x, y, w, h);
        _passViewport = (x, y, w, h);
        // Opaque state first: a clear leaves the depth buffer alone while depth writes are off, as they are
        // after transparent drawing (or debug lines) of the previous camera.
        _transparent = true;
        SetState(false, true, BlendState.Alpha);
        if (pass.Clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox or CameraClearFlags.Depth)
        {
            // The clear covers the camera's rectangle only; a depth-only clear keeps the colours.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (pass.Clear == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
            Color32 c = pass.Background.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            long start = GraphicsTime.Begin();
            Rlgl.ClearScreenBuffers();
            GraphicsTime.End(start);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetMatrixProjection(Numerics(pass.Projection));
        Rlgl.SetMatrixModelView(Numerics(pass.View));
        _passView = pass.View;
        _passProjection = pass.Projection;
        Rlgl.EnableDepthTest();
        // A mirrored view turns every triangle round: then the faces OpenGL calls back are the hidden ones.
        _passCullFace = pass.InvertCulling ? CullFaceBack : CullFaceFront;
        Rlgl.SetCullFace(_passCullFace);
        _light = pass.Light;
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, MaterialPropertyBlock? block)
    {
        GpuShader gpu = _shaders.For(material.Shader);
        int vertices = mesh.VertexCount, indices = mesh.RawTriangles.Length;
        if (block == null && vertices <= MeshBatch.MaxMeshVertices)
        {
            // Small meshes of one material drawn in a row go into one draw call.
            if (!_meshes.IsEmpty && (!ReferenceEquals(material, _meshMaterial) || !_meshes.Fits(vertices, indices))) FlushMeshes();
            if (_meshes.IsEmpty)
            {
                Flush();
                _meshMaterial = material;
                _meshShader = gpu;
            }
            _meshes.Add(mesh, model);
            return;
        }
        FlushMeshes();
        Flush();
        bool mirrored = MeshBatch.Mirrors(model);
        if (mirrored) MirrorCulling(true);
        Draw(_resources.Mesh(mesh), model, gpu, material, block);
        if (mirrored) MirrorCulling(false);
    }

    /// <summary>
    /// A model matrix that mirrors (negative determinant) turns its triangles round on the screen, so its hidden faces
    /// are the other ones: the draw culls the opposite face, and the pass's face is set back after it.
    /// </summary>
    private void MirrorCulling(bool on) => Rlgl.SetCullFace(on ? CullFaceFront + CullFaceBack - _passCullFace : _passCullFace);

    /// <summary>Draws the meshes batched so far.</summary>
    private void FlushMeshes()
    {
        if (_meshes.IsEmpty) return;
        // Emptied before drawing: the state changes of the draw flush again.
        Raylib_cs.Mesh batch = _meshes.Upload();
        Material material = _meshMaterial!;
        GpuShader gpu = _meshShader!;
        _meshes.Clear();
        _meshMaterial = null;
        _meshShader = null;
        Draw(batch, Matrix4x4.Identity, gpu, material, null);
    }

    private void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 model, GpuShader gpu, Material material, MaterialPropertyBlock? block)
    {
        BindMaterial(gpu, material, block);
        long start = GraphicsTime.Begin();
        Raylib.DrawMesh(mesh, _material, Numerics(model));
        GraphicsTime.End(start);
        UnbindMaterial(gpu);
    }

    public void Prepare(RunaEngine.Shader shader)
    {
        for (int pass = 0; pass < shader.PassCount; pass++) _shaders.For(shader, pass);
        _shaders.Instanced(shader);
    }

    /// <summary>The shader programs compiled so far (the built-in unlit one included).</summary>
    internal int CompiledPrograms => _shaders.CompiledCount;

    public void DrawSkybox(Mesh cube, in Matrix4x4 model, Material material)
    {
        FlushMeshes();
        Flush();
        GpuShader gpu = _shaders.For(material.Shader);
        BindMaterial(gpu, material, null);
        // Seen from inside, behind everything: no culling, no depth test, no depth written.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        long start = GraphicsTime.Begin();
        Raylib.DrawMesh(_resources.Mesh(cube), _material, Numerics(model));
        GraphicsTime.End(start);
        UnbindMaterial(gpu);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _transparent = false;
        _cull = true;
        if (material.IsTransparent) Rlgl.DisableColorBlend();
    }

    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, Material material)
    {
        GpuShader? gpu = _shaders.Instanced(material.Shader);
        if (gpu == null)
        {
            foreach (ref readonly Matrix4x4 model in models) DrawMesh(mesh, model, material, null);
            return;
        }
        FlushMeshes();
        Flush();
        if (_instances.Length < models.Length) _instances = new System.Numerics.Matrix4x4[Math.Max(models.Length, _instances.Length * 2)];
        // The copies that mirror go to the end of the list and are drawn in a call of their own, culling the other face.
        int plain = 0, last = models.Length;
        for (int i = 0; i < models.Length; i++)
        {
            if (MeshBatch.Mirrors(models[i])) _instances[--last] = Numerics(models[i]);
            else _instances[plain++] = Numerics(models[i]);
        }
        BindMaterial(gpu, material, null);
        Raylib_cs.Mesh gpuMesh = _resources.Mesh(mesh);
        long start = GraphicsTime.Begin();
        fixed (System.Numerics.Matrix4x4* transforms = _instances)
        {
            if (plain > 0) Raylib.DrawMeshInstanced(gpuMesh, _material, transforms, plain);
            if (plain < models.Length)
            {
                MirrorCulling(true);
                Raylib.DrawMeshInstanced(gpuMesh, _material, transforms + plain, models.Length - plain);
                MirrorCulling(false);
            }
        }
        GraphicsTime.End(start);
        // The library leaves the copies' attribute switched on in the mesh's vertex array, reading a buffer it has
        // freed; a later draw of the mesh must not find it there.
        if (Rlgl.EnableVertexArray(gpuMesh.VaoId))
        {
            for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(ShaderSource.InstanceTransformLocation + i);
            Rlgl.DisableVertexArray();
        }
        UnbindMaterial(gpu);
    }

    /// <summary>The state, uniforms and textures of a mesh draw with the program: the main texture in the first map slot, further textures in the next ones.</summary>
    private void BindMaterial(GpuShader gpu, Material material, MaterialPropertyBlock? block)
    {
        SetState(material.IsTransparent, true, material.Blend);
        Apply(gpu, material, block);
        _material.Shader = gpu.Shader;
        _material.Maps[0].Texture = new Raylib_cs.Texture2D { Id = TextureOf(MainTexture(material, block)), Width = 1, Height = 1, Mipmaps = 1 };
        _material.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < gpu.Uniforms.Length; i++)
        {
            ref GpuUniform u = ref gpu.Uniforms[i];
            if (u.Feed != UniformFeed.Texture) continue;
            _material.Maps[u.Slot].Texture = new Raylib_cs.Texture2D { Id = TextureOf(PropertyTexture(u.Property, material, block)), Width = 1, Height = 1, Mipmaps = 1 };
        }
    }

    private void UnbindMaterial(GpuShader gpu)
    {
        for (int i = 1; i <= gpu.ExtraTextures; i++) _material.Maps[i].Texture = default;
        Batches++;
        _batchShader = null;
    }

    /// <summary>A texture property's texture: the property block's, else the material's, else the global one.</summary>
    private static Texture? PropertyTexture(int id, Material material, MaterialPropertyBlock? block) =>
        block != null && block.HasTexture(id) ? block.GetTexture(id) : material.GetTexture(id) ?? RunaEngine.Shader.GetGlobalTexture(id);

    public void DrawQuads(ReadOnlySpan<QuadVertex> corners, Texture2D? texture, Material material, MaterialPropertyBlock? block)
    {
        FlushMeshes();
        GpuShader gpu = _shaders.For(material.Shader);
        bool transparent = material.IsTransparent;
        if (!ReferenceEquals(gpu, _batchShader) || !ReferenceEquals(material, _batchMaterial) || !ReferenceEquals(block, _batchBlock) || transparent != _transparent || _cull
            || (transparent && material.Blend != _blend))
        {
            Flush();
            SetState(transparent, false, material.Blend);
            UseProgram(gpu, material, block);
            _batchShader = gpu;
            _batchMaterial = material;
            _batchBlock = block;
            _batchTexture = 0;
        }
        uint id = TextureOf(texture ?? MainTexture(material, block));
        if (id != _batchTexture)
        {
            // The library's batch starts a new draw call when the texture changes, and forgets the further
            // textures it had bound: they are bound again for the new run.
            if (_batchTexture != 0) BindFurtherTextures(gpu, material, block);
            _batchTexture = id;
            Batches++;
        }
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly QuadVertex v in corners)
        {
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }
        Rlgl.End();
    }

    public void DrawLines(ReadOnlySpan<DebugSegment> lines)
    {
        Flush();
        Rlgl.DisableDepthTest();
        Lines(lines);
        Rlgl.EnableDepthTest();
    }

    public void EndCamera() => Flush();

    /// <summary>The UI's drawing, for the canvases over the screen and those a camera's pass draws.</summary>
    public RaylibUiRenderer Ui => _ui ??= new RaylibUiRenderer(this);

    private RaylibUiRenderer? _ui;
    private (int X, int Y, int W, int H) _passViewport;
    private Matrix4x4 _passView;
    private Matrix4x4 _passProjection;

    public void DrawCanvases(RunaEngine.UI.UiDrawList canvases, int width, int height, Vector2 offset)
    {
        FlushMeshes();
        Flush();
        Rlgl.Viewport(0, 0, width, height);
        // The UI's points are pixels: the pass's view must not move them.
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Ui.Draw(canvases, width, height, offset.X, offset.Y);
        Rlgl.SetMatrixProjection(Numerics(_passProjection));
        Rlgl.SetMatrixModelView(Numerics(_passView));
        // The UI's drawing leaves the library's own program, blending and culling: the pass's state is set anew.
        _batchShader = null;
        _batchMaterial = null;
        _transparent = true;
        SetState(false, true, BlendState.Alpha);
        Rlgl.EnableDepthTest();
        Rlgl.Viewport(_passViewport.X, _passViewport.Y, _passViewport.W, _passViewport.H);
    }

    public void DrawScreenLines(ReadOnlySpan<DebugSegment> lines)
    {
        Flush();
        int w = RaylibWindow.ScreenWidth, h = RaylibWindow.ScreenHeight;
        Rlgl.Viewport(0, 0, w, h);
        // Screen pixels counted from the lower-left corner, as the engine counts them.
        Rlgl.SetMatrixProjection(Numerics(Matrix4x4.Ortho(0, w, 0, h, -1, 1)));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Lines(lines);
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass, Rect screenRect)
    {
        Flush();
        // A draw between frames (a target filled when an object is made) must not leave its target bound: the
        // next frame's clear would clear it instead of the screen.
        uint previous = _boundFbo;
        uint texture = TextureOf(source);
        if (destination != null)
        {
            Bind(TargetOf(destination).Id);
            Rlgl.Viewport(0, 0, destination.Width, destination.Height);
        }
        else
        {
            Bind(0);
            int x = (int)MathF.Round(screenRect.X), y = (int)MathF.Round(screenRect.Y);
            Rlgl.Viewport(x, y, (int)MathF.Round(screenRect.X + screenRect.Width) - x, (int)MathF.Round(screenRect.Y + screenRect.Height) - y);
        }
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        _transparent = false;
        _cull = false;
        if (material == null)
        {
            // The library's own program: texture times vertex colour (white), a plain copy.
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }
        else
        {
            GpuShader gpu = _shaders.For(material.Shader, pass);
            Rlgl.SetShader(gpu.Id, gpu.Shader.Locs);
            Apply(gpu, material, null);
            for (int i = 0; i < gpu.Uniforms.Length; i++)
            {
                ref GpuUniform u = ref gpu.Uniforms[i];
                if (u.Feed == UniformFeed.Texture)
                    Rlgl.SetUniformSampler(u.Location, TextureOf(material.GetTexture(u.Property) ?? RunaEngine.Shader.GetGlobalTexture(u.Property)));
            }
        }
        _batchShader = null;
        // The unit square, texture coordinates from the bottom as the engine's and OpenGL's rows count.
        Rlgl.SetMatrixProjection(Numerics(Matrix4x4.Ortho(0, 1, 0, 1, -1, 1)));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(1, 0);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Batches++;
        Bind(previous);
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> into)
    {
        Flush();
        uint previous = _boundFbo;
        int fw, fh;
        if (source != null)
        {
            Bind(TargetOf(source).Id);
            (fw, fh) = (source.Width, source.Height);
        }
        else
        {
            Bind(0);
            (fw, fh) = (RaylibWindow.ScreenWidth, RaylibWindow.ScreenHeight);
        }
        // The library reads the whole framebuffer, top row first, with alpha set to opaque.
        byte* data = Rlgl.ReadScreenPixels(fw, fh);
        try
        {
            var pixels = new ReadOnlySpan<Color32>(data, fw * fh);
            for (int row = 0; row < height; row++)
                pixels.Slice((fh - 1 - (y + row)) * fw + x, width).CopyTo(into.Slice(row * width, width));
        }
        finally
        {
            Raylib.MemFree(data);
            Bind(previous);
        }
    }

    /// <summary>Draws into a target from now on (0: the screen).</summary>
    private void Bind(uint fbo)
    {
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        _boundFbo = fbo;
    }

    /// <summary>The device's target for a render texture; a new one starts transparent black.</summary>
    private RenderTexture2D TargetOf(RenderTexture texture)
    {
        RenderTexture2D target = _resources.Target(texture, out bool created);
        if (created)
        {
            uint previous = _boundFbo;
            Bind(target.Id);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Bind(previous);
        }
        return target;
    }

    /// <summary>Back to the screen and the library's own 2D state (top-left origin, no depth, alpha blending) for what draws after the scene.</summary>
    public void EndScene()
    {
        Flush();
        Bind(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        _batchShader = null;
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        int w = RaylibWindow.ScreenWidth, h = RaylibWindow.ScreenHeight;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void Lines(ReadOnlySpan<DebugSegment> lines)
    {
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        _batchShader = null;
        SetState(true, false, BlendState.Alpha);
        Rlgl.Begin(DrawMode.Lines);
        foreach (ref readonly DebugSegment s in lines)
        {
            Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            Rlgl.Vertex3f(s.A.X, s.A.Y, s.A.Z);
            Rlgl.Vertex3f(s.B.X, s.B.Y, s.B.Z);
        }
        Rlgl.End();
        Flush();
    }

    /// <summary>Draws what waits in the library's batch of quads (and before it, the batched meshes).</summary>
    private void Flush()
    {
        FlushMeshes();
        long start = GraphicsTime.Begin();
        Rlgl.DrawRenderBatchActive();
        GraphicsTime.End(start);
    }

    /// <summary>
    /// The program of a run of quads (or of canvas triangles) in the library's batch, with the material's values
    /// and every texture it has besides the main one, which the batch binds itself.
    /// </summary>
    internal void UseProgram(GpuShader gpu, Material material, MaterialPropertyBlock? block)
    {
        Rlgl.SetShader(gpu.Id, gpu.Shader.Locs);
        Apply(gpu, material, block);
        BindFurtherTextures(gpu, material, block);
    }

    /// <summary>The program's textures after the main one, in the library's further texture units for its next batch draw.</summary>
    private void BindFurtherTextures(GpuShader gpu, Material material, MaterialPropertyBlock? block)
    {
        if (gpu.ExtraTextures == 0) return;
        for (int i = 0; i < gpu.Uniforms.Length; i++)
        {
            ref GpuUniform u = ref gpu.Uniforms[i];
            if (u.Feed == UniformFeed.Texture) Rlgl.SetUniformSampler(u.Location, TextureOf(PropertyTexture(u.Property, material, block)));
        }
    }

    /// <summary>The program a material draws with in the library's batch (canvases): pass 0 of its shader.</summary>
    internal GpuShader ProgramOf(Material material) => _shaders.For(material.Shader);

    /// <summary>Blending (by the material's blend state) and depth writes for transparent or opaque drawing; back faces culled for meshes.</summary>
    private void SetState(bool transparent, bool cull, BlendState blend)
    {
        if (transparent != _transparent || (transparent && blend != _blend))
        {
            Flush();
            if (transparent)
            {
                Rlgl.EnableColorBlend();
                ApplyBlend(blend);
                Rlgl.DisableDepthMask();
                _blend = blend;
            }
            else
            {
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
            }
            _transparent = transparent;
        }
        if (cull != _cull)
        {
            Flush();
            if (cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            _cull = cull;
        }
    }

    /// <summary>The library's blending for a blend state: its own alpha mode for ordinary transparency, else the factors and equation given.</summary>
    internal static void ApplyBlend(BlendState blend)
    {
        if (blend == BlendState.Alpha)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }
        Rlgl.SetBlendFactors(GlFactor(blend.Source), GlFactor(blend.Destination), blend.Operation switch
        {
            BlendOperation.Subtract => 0x800A,
            BlendOperation.ReverseSubtract => 0x800B,
            BlendOperation.Min => 0x8007,
            BlendOperation.Max => 0x8008,
            _ => 0x8006,
        });
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        _ => 0x0307,
    };

    private static Texture? MainTexture(Material material, MaterialPropertyBlock? block) =>
        block != null && block.HasTexture(MainTex) ? block.GetTexture(MainTex) : material.GetTexture(MainTex);

    private static readonly int MainTex = RunaEngine.Shader.PropertyToId("_MainTex");

    /// <summary>The device's texture for an engine texture (a render texture's colour); no texture is white.</summary>
    private uint TextureOf(Texture? texture) => texture switch
    {
        Texture2D t when t._state == ObjectState.Alive => _resources.Texture(t),
        RenderTexture r when r._state == ObjectState.Alive => TargetOf(r).Texture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>
    /// Sends the uniforms whose value changed since the program last got them: the property block's value of
    /// a property, else the material's, else the one the shader declares; the scene's light.
    /// </summary>
    private void Apply(GpuShader gpu, Material material, MaterialPropertyBlock? block)
    {
        Rlgl.EnableShader(gpu.Id);
        ShaderGlobals globals = EngineRuntime.Current.Presentation.Frames.Globals;
        GpuUniform[] uniforms = gpu.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref GpuUniform u = ref uniforms[i];
            Vector4 v;
            switch (u.Feed)
            {
                case UniformFeed.Property:
                    v = Value(u, material, block, globals);
                    break;
                case UniformFeed.Keyword:
                    v = new Vector4(material.IsKeywordEnabled(u.Keyword!) || globals.Keywords.Contains(u.Keyword!) ? 1 : 0, 0, 0, 0);
                    break;
                case UniformFeed.Matrix:
                    if (!material.TryGetMatrix(u.Property, out Matrix4x4 m) && !globals.Matrices.TryGetValue(u.Property, out m)) m = Matrix4x4.Identity;
                    Rlgl.SetUniformMatrix(u.Location, Numerics(m));
                    continue;
                case UniformFeed.TextureTransform:
                    Vector2 scale = material.GetTextureScale(u.Property), offset = material.GetTextureOffset(u.Property);
                    v = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
                    break;
                case UniformFeed.LightDirection:
                    v = new Vector4(_light.Direction.X, _light.Direction.Y, _light.Direction.Z, 0);
                    break;
                case UniformFeed.LightColor:
                    v = new Vector4(_light.Color.R, _light.Color.G, _light.Color.B, _light.Color.A);
                    break;
                case UniformFeed.AmbientColor:
                    v = new Vector4(_light.Ambient.R, _light.Ambient.G, _light.Ambient.B, _light.Ambient.A);
                    break;
                default:
                    continue;
            }
            if (u.Sent && u.Last == v) continue;
            u.Last = v;
            u.Sent = true;
            if (u.Type == UniformType.Int)
            {
                int n = (int)v.X;
                Rlgl.SetUniform(u.Location, &n, (int)ShaderUniformDataType.Int, 1);
                continue;
            }
            ShaderUniformDataType type = u.Type switch
            {
                UniformType.Float => ShaderUniformDataType.Float,
                UniformType.Vec2 => ShaderUniformDataType.Vec2,
                UniformType.Vec3 => ShaderUniformDataType.Vec3,
                _ => ShaderUniformDataType.Vec4,
            };
            Rlgl.SetUniform(u.Location, &v, (int)type, 1);
        }
    }

    /// <summary>A property's value: the property block's, else the material's, else the global one, else the declared one.</summary>
    private static Vector4 Value(in GpuUniform u, Material material, MaterialPropertyBlock? block, ShaderGlobals globals)
    {
        int id = u.Property;
        if (u.Type is UniformType.Float or UniformType.Int)
        {
            if (block != null && block.Store.Floats.TryGetValue(id, out float bf)) return new Vector4(bf, 0, 0, 0);
            if (material.Floats.TryGetValue(id, out float mf)) return new Vector4(mf, 0, 0, 0);
            return globals.Floats.TryGetValue(id, out float gf) ? new Vector4(gf, 0, 0, 0) : u.Default;
        }
        if (block != null && block.Store.Vectors.TryGetValue(id, out Vector4 bv)) return bv;
        if (material.Vectors.TryGetValue(id, out Vector4 mv)) return mv;
        return globals.Vectors.TryGetValue(id, out Vector4 gv) ? gv : u.Default;
    }

    private static System.Numerics.Matrix4x4 Numerics(in Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public void Dispose()
    {
        Flush();
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = default;
        // The material's map array is the library's; unloading it with the default shader frees only that.
        Raylib.UnloadMaterial(_material);
        _shaders.Dispose();
        _resources.Dispose();
        _meshes.Dispose();
    }
}
