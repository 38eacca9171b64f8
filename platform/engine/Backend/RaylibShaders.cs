using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunaEngine.Backend;

/// <summary>Where the value of a uniform comes from.</summary>
internal enum UniformFeed
{
    /// <summary>The property of that name: the property block's value, else the material's, else the declared one.</summary>
    Property,

    /// <summary>A texture's scale (xy) and offset (zw): "&lt;texture&gt;_ST".</summary>
    TextureTransform,

    /// <summary>A texture besides the main one, bound to a material map slot (meshes only).</summary>
    Texture,

    LightDirection,
    LightColor,
    AmbientColor,

    /// <summary>A keyword switch ("uniform int NAME"): 1 while the material or the global state has the keyword on.</summary>
    Keyword,

    /// <summary>A matrix property ("uniform mat4 _Name"): the material's, else the global one, else the identity.</summary>
    Matrix,
}

/// <summary>A uniform the engine feeds, with the value the program holds now (so unchanged values are not sent again).</summary>
internal struct GpuUniform
{
    public int Location;
    public UniformType Type;
    public UniformFeed Feed;
    public int Property;
    public Vector4 Default;
    public int Slot;
    public string? Keyword;
    public Vector4 Last;
    public bool Sent;
}

/// <summary>A compiled shader program with the uniforms the engine feeds it.</summary>
internal sealed class GpuShader
{
    public Raylib_cs.Shader Shader;
    public GpuUniform[] Uniforms = [];

    /// <summary>How many material map slots after the main texture carry further textures.</summary>
    public int ExtraTextures;

    public uint Id => Shader.Id;
}

/// <summary>
/// The shader programs of the drawing, made from the shaders' files on first use. A shader without a file,
/// or whose file does not compile, draws with the built-in unlit program (colour times main texture times
/// vertex colour), and the log says so once per shader.
/// </summary>
internal sealed unsafe class RaylibShaders : IDisposable
{
    // GLSL 330: what a shader without a file of its own draws with.
    private const string UnlitCode = """
        #version 330
        uniform vec4 _Color = vec4(1.0);
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * _Color * tint;
        }
        #endif
        """;

    private readonly Dictionary<RunaEngine.Shader, GpuShader[]> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RunaEngine.Shader, GpuShader?> _instanced = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuShader> _compiled = new();
    private GpuShader? _unlit;

    /// <summary>How many programs have been compiled.</summary>
    public int CompiledCount => _compiled.Count;

    /// <summary>The program of one pass of a shader (pass 0 for scene drawing).</summary>
    public GpuShader For(RunaEngine.Shader shader, int pass = 0)
    {
        if (_programs.TryGetValue(shader, out GpuShader[]? passes)) return passes[Math.Min(pass, passes.Length - 1)];
        ShaderSource? source = shader.Source;
        if (source == null)
        {
            EngineLog.Warning($"the shader '{shader.Name}' has no file in the shader folder; it draws unlit (colour times texture)");
            passes = [Unlit()];
        }
        else
        {
            passes = new GpuShader[source.PassCount];
            for (int i = 0; i < passes.Length; i++)
            {
                passes[i] = Compile(source, i) ?? Unlit();
                if (ReferenceEquals(passes[i], _unlit)) EngineLog.Warning($"the shader '{shader.Name}' ({source.Path}) pass {i} did not compile; it draws unlit (colour times texture)");
            }
        }
        _programs[shader] = passes;
        return passes[Math.Min(pass, passes.Length - 1)];
    }

    /// <summary>
    /// The program drawing many copies of a mesh in one call with the shader's first pass, or null where there is
    /// none (no file, or its instanced form does not compile): then each copy draws on its own.
    /// </summary>
    public GpuShader? Instanced(RunaEngine.Shader shader)
    {
        if (_instanced.TryGetValue(shader, out GpuShader? gpu)) return gpu;
        ShaderSource? source = shader.Source;
        gpu = source != null ? Compile(source, 0, instanced: true) : null;
        _instanced[shader] = gpu;
        return gpu;
    }

    private GpuShader Unlit()
    {
        if (_unlit != null) return _unlit;
        _unlit = Compile(ShaderSource.Parse("unlit", UnlitCode));
        if (_unlit == null)
        {
            // Not even the built-in program compiles: Raylib's own colour-times-texture program stands in.
            EngineLog.Error("the built-in unlit shader did not compile; drawing with the graphics library's default shader");
            _unlit = new GpuShader { Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() } };
        }
        return _unlit;
    }

    /// <summary>The program of a shader file, or null when it does not compile.</summary>
    private GpuShader? Compile(ShaderSource source, int pass = 0, bool instanced = false)
    {
        Raylib_cs.Shader shader = Raylib.LoadShaderFromMemory(instanced ? source.InstancedVertexCodeOf(pass) : source.VertexCodeOf(pass), source.FragmentCodeOf(pass));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        if (instanced)
        {
            // The library's instanced draw feeds the copies' matrices to the attribute at the model matrix's slot.
            int transforms = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (transforms < 0)
            {
                Raylib.UnloadShader(shader);
                return null;
            }
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = transforms;
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        }
        var gpu = new GpuShader { Shader = shader };
        int main = Raylib.GetShaderLocation(shader, "_MainTex");
        // The material's main texture is the first map slot, which the library binds for meshes and batches alike.
        shader.Locs[(int)ShaderLocationIndex.MapDiffuse] = main;
        var uniforms = new List<GpuUniform>();
        int slot = 1;
        foreach (ShaderUniform u in source.Uniforms)
        {
            if (u.Name == "_MainTex") continue;
            bool keyword = !u.Name.StartsWith('_') && u.Type == UniformType.Int;
            if (!u.Name.StartsWith('_') && !keyword) continue;
            int location = Raylib.GetShaderLocation(shader, u.Name);
            if (location < 0) continue;
            if (keyword)
            {
                uniforms.Add(new GpuUniform { Location = location, Type = UniformType.Int, Feed = UniformFeed.Keyword, Keyword = u.Name, Property = -1 });
                continue;
            }
            var feed = new GpuUniform { Location = location, Type = u.Type, Default = u.Default, Property = Shader.PropertyToId(u.Name) };
            int scene = Array.IndexOf(ShaderSource.SceneUniforms, u.Name);
            if (scene >= 0)
            {
                feed.Feed = UniformFeed.LightDirection + scene;
            }
            else if (u.Type == UniformType.Mat4)
            {
                feed.Feed = UniformFeed.Matrix;
            }
            else if (u.Type == UniformType.Sampler2D)
            {
                // The further map slots after the main one (the library binds up to 12 of them).
                if (slot >= 12) continue;
                feed.Feed = UniformFeed.Texture;
                feed.Slot = slot;
                shader.Locs[(int)ShaderLocationIndex.MapDiffuse + slot] = location;
                slot++;
            }
            else if (u.Name.EndsWith("_ST", StringComparison.Ordinal) && u.Type == UniformType.Vec4)
            {
                feed.Feed = UniformFeed.TextureTransform;
                feed.Property = Shader.PropertyToId(u.Name[..^3]);
            }
            uniforms.Add(feed);
        }
        gpu.Shader = shader;
        gpu.Uniforms = uniforms.ToArray();
        gpu.ExtraTextures = slot - 1;
        _compiled.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (GpuShader gpu in _compiled) Raylib.UnloadShader(gpu.Shader);
        _compiled.Clear();
        _programs.Clear();
        _instanced.Clear();
        _unlit = null;
    }
}

/// <summary>Meshes and textures uploaded to the graphics device, made again when their asset changed and released when it died.</summary>
internal sealed unsafe class RaylibResources : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _meshOwners = new();
    private readonly List<Texture2D> _textureOwners = new();

    private struct GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
    }

    private struct GpuTexture
    {
        public uint Id;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    public Raylib_cs.Mesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out GpuMesh gpu))
        {
            if (gpu.Version == mesh.Version) return gpu.Mesh;
            Raylib.UnloadMesh(gpu.Mesh);
        }
        else
        {
            _meshOwners.Add(mesh);
        }
        gpu = new GpuMesh { Mesh = Upload(mesh), Version = mesh.Version };
        _meshes[mesh] = gpu;
        return gpu.Mesh;
    }

    /// <summary>
    /// Copies the mesh into the device. Up to 65,535 vertices it is drawn by 16-bit indices; a larger mesh is
    /// unrolled into three vertices per triangle, since the library's indices are 16 bits wide.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        ReadOnlySpan<Vector3> vertices = mesh.RawVertices, normals = mesh.RawNormals;
        ReadOnlySpan<Vector2> uv = mesh.RawUv;
        ReadOnlySpan<int> triangles = mesh.RawTriangles;
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)Math.Max(1, count * 3), sizeof(float)),
            TexCoords = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, count * 2), sizeof(float)),
            Normals = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, count * 3), sizeof(float)),
        };
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            m.Vertices[i * 3] = vertices[v].X;
            m.Vertices[i * 3 + 1] = vertices[v].Y;
            m.Vertices[i * 3 + 2] = vertices[v].Z;
            if (uv.Length > 0)
            {
                m.TexCoords[i * 2] = uv[v].X;
                m.TexCoords[i * 2 + 1] = uv[v].Y;
            }
            if (normals.Length > 0)
            {
                m.Normals[i * 3] = normals[v].X;
                m.Normals[i * 3 + 1] = normals[v].Y;
                m.Normals[i * 3 + 2] = normals[v].Z;
            }
        }
        if (indexed)
        {
            // The library draws by indices only while the mesh holds them, and frees them when it unloads the mesh.
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, triangles.Length) * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        else
        {
            m.TriangleCount = count / 3;
        }
        Raylib.UploadMesh(ref m, false);
        // The device holds its copy of the vertices; the library's unload frees only what it allocated itself.
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.TexCoords);
        NativeMemory.Free(m.Normals);
        m.Vertices = null;
        m.TexCoords = null;
        m.Normals = null;
        return m;
    }

    /// <summary>The device's copy of a texture (rows bottom first, as the engine keeps them and the device reads them).</summary>
    public uint Texture(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out GpuTexture gpu))
        {
            if (gpu.Version != texture.Version)
            {
                fixed (Color32* pixels = texture.RawPixels) Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                gpu.Version = texture.Version;
            }
        }
        else
        {
            fixed (Color32* pixels = texture.RawPixels) gpu.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.Version = texture.Version;
            gpu.Filter = (FilterMode)(-1);
            _textureOwners.Add(texture);
        }
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode || gpu.Filter == (FilterMode)(-1))
        {
            SetSampling(gpu.Id, texture.FilterMode, texture.WrapMode);
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
        }
        _textures[texture] = gpu;
        return gpu.Id;
    }

    /// <summary>Releases the device's copies of assets that died.</summary>
    public void Sweep()
    {
        Sweep(_meshOwners, _meshes, static m => Raylib.UnloadMesh(m.Mesh));
        Sweep(_textureOwners, _textures, static t => Rlgl.UnloadTexture(t.Id));
        Sweep(_targetOwners, _targets, static t => Raylib.UnloadRenderTexture(t.Target));
    }

    private static void Sweep<TAsset, TGpu>(List<TAsset> owners, Dictionary<TAsset, TGpu> copies, Action<TGpu> release) where TAsset : EngineAsset
    {
        for (int i = owners.Count - 1; i >= 0; i--)
        {
            TAsset asset = owners[i];
            if (asset._state == ObjectState.Alive) continue;
            release(copies[asset]);
            copies.Remove(asset);
            owners[i] = owners[^1];
            owners.RemoveAt(owners.Count - 1);
        }
    }

    private struct GpuTarget
    {
        public RenderTexture2D Target;
        public int Generation;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _targetOwners = new();

    /// <summary>The device's framebuffer (colour texture and depth buffer) of a render texture, made on first use and again after a release.</summary>
    public RenderTexture2D Target(RenderTexture texture, out bool created)
    {
        created = false;
        if (_targets.TryGetValue(texture, out GpuTarget gpu))
        {
            if (gpu.Generation != texture.Generation)
            {
                Raylib.UnloadRenderTexture(gpu.Target);
                gpu.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
                gpu.Generation = texture.Generation;
                gpu.Filter = (FilterMode)(-1);
                created = true;
            }
        }
        else
        {
            gpu = new GpuTarget { Target = Raylib.LoadRenderTexture(texture.Width, texture.Height), Generation = texture.Generation, Filter = (FilterMode)(-1) };
            _targetOwners.Add(texture);
            created = true;
        }
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode)
        {
            SetSampling(gpu.Target.Texture.Id, texture.FilterMode, texture.WrapMode);
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
        }
        _targets[texture] = gpu;
        return gpu.Target;
    }

    private static void SetSampling(uint id, FilterMode mode, TextureWrapMode wrapMode)
    {
        int filter = mode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = wrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    public void Dispose()
    {
        foreach (GpuTarget t in _targets.Values) Raylib.UnloadRenderTexture(t.Target);
        _targets.Clear();
        _targetOwners.Clear();
        foreach (GpuMesh m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (GpuTexture t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _meshes.Clear();
        _textures.Clear();
        _meshOwners.Clear();
        _textureOwners.Clear();
    }
}
