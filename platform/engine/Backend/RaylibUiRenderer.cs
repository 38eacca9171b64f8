using Raylib_cs;
using RunaEngine.UI;

namespace RunaEngine.Backend;

/// <summary>
/// Draws the UI's draw list in the window: screen pixels from the lower-left corner go through an orthographic
/// projection of that orientation, each batch is one run of textured triangles in the library's batch, and a
/// clipped batch sets the scissor rectangle (OpenGL counts it from the lower-left corner too). Each batch draws
/// with its material's shader, values, further textures and blend state, through the scene device's programs;
/// textures come from the scene device's copies, which follow changed pixels and release dead textures.
/// </summary>
internal sealed unsafe class RaylibUiRenderer
{
    private readonly RaylibRenderDevice _device;
    private readonly RaylibResources _resources;

    public RaylibUiRenderer(RaylibRenderDevice device)
    {
        _device = device;
        _resources = device.Resources;
    }

    /// <summary>The batches drawn in the last frame (one draw call each).</summary>
    public int Batches { get; private set; }

    /// <summary>
    /// Draws the list over a framebuffer of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> (the
    /// screen, or a camera's target when its pass draws its canvases), every point and scissor moved by
    /// (<paramref name="offsetX"/>, <paramref name="offsetY"/>) pixels.
    /// </summary>
    public void Draw(UiDrawList list, int screenWidth, int screenHeight, float offsetX = 0, float offsetY = 0)
    {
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
        // A camera's pass may end with blending off (its opaque state): setting the blend mode does not turn it on.
        Rlgl.EnableColorBlend();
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
                long start = GraphicsTime.Begin();
                Rlgl.DrawRenderBatchActive();
                GraphicsTime.End(start);
                if (batch.Clipped)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(batch.ScissorX + (int)MathF.Round(offsetX), batch.ScissorY + (int)MathF.Round(offsetY), batch.ScissorWidth, batch.ScissorHeight);
                }
                else if (scissor)
                {
                    Rlgl.DisableScissorTest();
                }
                scissor = batch.Clipped;
                _device.UseProgram(_device.ProgramOf(batch.Material), batch.Material, null);
                RaylibRenderDevice.ApplyBlend(batch.Material.Blend);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(TextureOf(batch.Texture));
                int end = batch.IndexStart + batch.IndexCount;
                for (int i = batch.IndexStart; i < end; i++)
                {
                    ref DrawVertex v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X + offsetX, v.Y + offsetY);
                }
                Rlgl.End();
            }
            long last = GraphicsTime.Begin();
            Rlgl.DrawRenderBatchActive();
            GraphicsTime.End(last);
            Rlgl.SetTexture(0);
            if (scissor) Rlgl.DisableScissorTest();
        }
        finally
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
        }
    }

    private uint TextureOf(Texture? texture) =>
        texture is Texture2D t && t._state == ObjectState.Alive ? _resources.Texture(t) : Rlgl.GetTextureIdDefault();
}
