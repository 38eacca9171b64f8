using Raylib_cs;
using RunaEngine.UI;

namespace RunaEngine.Backend;

/// <summary>
/// Draws the UI's draw list in the window: screen pixels from the lower-left corner go through an orthographic
/// projection of that orientation, each batch is one run of textured triangles in the library's batch, and a
/// clipped batch sets the scissor rectangle (OpenGL counts it from the lower-left corner too). The textures are
/// copied to the device once and again when their pixels or size change; copies of dead textures are released.
/// </summary>
internal sealed unsafe class RaylibUiRenderer : IDisposable
{
    private struct GpuTexture
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
    }

    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _owners = new();

    /// <summary>The batches drawn in the last frame (one draw call each).</summary>
    public int Batches { get; private set; }

    public void Draw(UiDrawList list, int screenWidth, int screenHeight)
    {
        Sweep();
        Batches = list.BatchCount;
        if (list.BatchCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenWidth, 0, screenHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Quads run clockwise on a y-up screen: nothing of the UI is a back face.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        try
        {
            DrawVertex[] vertices = list.Vertices;
            int[] indices = list.Indices;
            bool scissor = false;
            for (int b = 0; b < list.BatchCount; b++)
            {
                ref DrawBatch batch = ref list.Batches[b];
                // Every batch starts a draw of its own: the library's batch begins with its default texture
                // whenever the drawing mode changes, so the texture is set after the mode, on an empty draw.
                Rlgl.DrawRenderBatchActive();
                if (batch.Clipped)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(batch.ScissorX, batch.ScissorY, batch.ScissorWidth, batch.ScissorHeight);
                }
                else if (scissor)
                {
                    Rlgl.DisableScissorTest();
                }
                scissor = batch.Clipped;
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(TextureOf(batch.Texture));
                int end = batch.IndexStart + batch.IndexCount;
                for (int i = batch.IndexStart; i < end; i++)
                {
                    ref DrawVertex v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (scissor) Rlgl.DisableScissorTest();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
        }
    }

    /// <summary>The device's copy of a texture (rows bottom first, as the engine keeps them); the white one for none.</summary>
    private uint TextureOf(Texture? texture)
    {
        if (texture is not Texture2D t || t._state != ObjectState.Alive) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(t, out GpuTexture gpu))
        {
            if (gpu.Version == t.Version) return gpu.Id;
            if (gpu.Width == t.Width && gpu.Height == t.Height)
            {
                fixed (Color32* pixels = t.RawPixels) Rlgl.UpdateTexture(gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                gpu.Version = t.Version;
                _textures[t] = gpu;
                return gpu.Id;
            }
            // A glyph atlas that grew: a new copy of the new size.
            Rlgl.UnloadTexture(gpu.Id);
        }
        else
        {
            _owners.Add(t);
        }
        fixed (Color32* pixels = t.RawPixels) gpu.Id = Rlgl.LoadTexture(pixels, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        int filter = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.WrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        gpu.Version = t.Version;
        gpu.Width = t.Width;
        gpu.Height = t.Height;
        _textures[t] = gpu;
        return gpu.Id;
    }

    private void Sweep()
    {
        for (int i = _owners.Count - 1; i >= 0; i--)
        {
            Texture2D t = _owners[i];
            if (t._state == ObjectState.Alive) continue;
            Rlgl.UnloadTexture(_textures[t].Id);
            _textures.Remove(t);
            _owners[i] = _owners[^1];
            _owners.RemoveAt(_owners.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (GpuTexture t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        _owners.Clear();
    }
}
