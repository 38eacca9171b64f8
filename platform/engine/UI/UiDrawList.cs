namespace RunaEngine.UI;

/// <summary>A vertex ready for the screen: pixels from the lower-left corner, texture coordinates, colour.</summary>
internal struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;
}

/// <summary>Triangles drawn in one go: one texture, one material, one scissor rectangle (in screen pixels from the lower-left corner).</summary>
internal struct DrawBatch
{
    public Texture Texture;
    public Material Material;
    public bool Clipped;
    public int ScissorX;
    public int ScissorY;
    public int ScissorWidth;
    public int ScissorHeight;

    /// <summary>The batch's triangles: <see cref="IndexCount"/> entries of the index list from <see cref="IndexStart"/>.</summary>
    public int IndexStart;
    public int IndexCount;

    internal int FirstEntry, LastEntry;

    public readonly bool SameState(in DrawBatch o) =>
        ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material) && Clipped == o.Clipped &&
        (!Clipped || (ScissorX == o.ScissorX && ScissorY == o.ScissorY && ScissorWidth == o.ScissorWidth && ScissorHeight == o.ScissorHeight));
}

/// <summary>
/// What the UI draws over the cameras' passes, in screen pixels: canvases in order (world canvases first, then
/// overlays; within each by sorting order, then in the order they were enabled), or what one camera's pass draws
/// after its scene: the canvases in camera mode bound to it (built with that camera). The graphics of a canvas in
/// hierarchy order. Rectangular masks become scissor rectangles, intersected down the hierarchy; graphics wholly
/// outside theirs are left out. A graphic joins the latest batch of its texture, material and scissor when
/// nothing in the batches after that one shares area with it, so interleaved textures still draw in few
/// batches and overlapping graphics keep their order. Built without allocating once the buffers have grown.
/// </summary>
internal sealed class UiDrawList
{
    private struct Entry
    {
        public int IndexStart;
        public int IndexCount;
        public int Next;
        public int Batch;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>
    /// The entries drawn so far by the screen cells they cover, so that finding what lies under a graphic looks
    /// only at its neighbours.
    /// </summary>
    private sealed class Grid
    {
        private const float CellSize = 64;
        private int[] _heads = new int[64];
        private int[] _nodeEntry = new int[1024];
        private int[] _nodeNext = new int[1024];
        private int _nodes;
        private int _columns;
        private int _rows;

        public void Reset(int screenWidth, int screenHeight)
        {
            _columns = Math.Max(1, (int)MathF.Ceiling(screenWidth / CellSize));
            _rows = Math.Max(1, (int)MathF.Ceiling(screenHeight / CellSize));
            int cells = _columns * _rows;
            if (_heads.Length < cells) _heads = new int[cells];
            Array.Fill(_heads, -1, 0, cells);
            _nodes = 0;
        }

        private void Cells(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = Math.Clamp((int)MathF.Floor(minX / CellSize), 0, _columns - 1);
            y0 = Math.Clamp((int)MathF.Floor(minY / CellSize), 0, _rows - 1);
            x1 = Math.Clamp((int)MathF.Floor(maxX / CellSize), 0, _columns - 1);
            y1 = Math.Clamp((int)MathF.Floor(maxY / CellSize), 0, _rows - 1);
        }

        public void Insert(int entry, float minX, float minY, float maxX, float maxY)
        {
            Cells(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (_nodes == _nodeEntry.Length)
                    {
                        Array.Resize(ref _nodeEntry, _nodes * 2);
                        Array.Resize(ref _nodeNext, _nodes * 2);
                    }
                    int cell = y * _columns + x;
                    _nodeEntry[_nodes] = entry;
                    _nodeNext[_nodes] = _heads[cell];
                    _heads[cell] = _nodes++;
                }
            }
        }

        /// <summary>The highest batch index of the entries that share area with the rectangle (−1: none).</summary>
        public int LatestOverlap(Entry[] entries, float minX, float minY, float maxX, float maxY)
        {
            Cells(minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
            int latest = -1;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    for (int n = _heads[y * _columns + x]; n >= 0; n = _nodeNext[n])
                    {
                        ref Entry e = ref entries[_nodeEntry[n]];
                        if (e.Batch > latest && e.MaxX > minX && e.MinX < maxX && e.MaxY > minY && e.MinY < maxY) latest = e.Batch;
                    }
                }
            }
            return latest;
        }
    }

    private readonly Grid _grid = new();

    // How many batches back a graphic looks for one to join.
    private const int MergeWindow = 16;

    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _rawIndices = new int[1536];
    private int[] _indices = new int[1536];
    private Entry[] _entries = new Entry[256];
    private DrawBatch[] _batches = new DrawBatch[32];
    private readonly List<Canvas> _roots = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private int _rawCount;
    private int _entryCount;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BatchCount { get; private set; }

    public DrawVertex[] Vertices => _vertices;

    public int[] Indices => _indices;

    public DrawBatch[] Batches => _batches;

    /// <summary>How the world points of one canvas reach the screen.</summary>
    private struct Projection
    {
        public bool Perspective;
        public Matrix4x4 Clip;
        public Rect Pixels;
    }

    /// <summary>
    /// Builds the list: for <paramref name="camera"/> null, every canvas but those in camera mode with a camera (their
    /// camera's pass draws them); else the canvases in camera mode bound to that camera, in the pixels of its target.
    /// </summary>
    public void Build(LiveList<Canvas> canvases, int screenWidth, int screenHeight, Camera? camera = null)
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchCount = 0;
        _rawCount = 0;
        _entryCount = 0;
        _grid.Reset(screenWidth, screenHeight);
        CollectRoots(canvases, camera);
        var screen = new ClipRect(0, 0, screenWidth, screenHeight);
        foreach (Canvas canvas in _roots)
        {
            if (!TryProjection(canvas, out Projection projection)) continue;
            Walk(canvas.Transform, canvas, projection, screen, clipped: false, isRoot: true);
        }
        EmitIndices();
        _roots.Clear();
    }

    private void CollectRoots(LiveList<Canvas> canvases, Camera? camera)
    {
        _roots.Clear();
        int n = canvases.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Canvas? c = canvases[i];
                if ((object?)c == null || c._state != ObjectState.Alive || !c._live) continue;
                if (!c.IsRootCanvas && !c.OverrideSorting) continue;
                if (!ReferenceEquals(PassCamera(c), camera)) continue;
                // Stable insertion by (overlay last, sorting order).
                int k = _roots.Count;
                _roots.Add(c);
                while (k > 0 && Later(_roots[k - 1], c))
                {
                    _roots[k] = _roots[k - 1];
                    k--;
                }
                _roots[k] = c;
            }
        }
        finally
        {
            canvases.EndWalk();
        }
    }

    private static bool Later(Canvas a, Canvas b)
    {
        bool ao = Overlay(a), bo = Overlay(b);
        if (ao != bo) return ao;
        return a.SortingOrder > b.SortingOrder;
    }

    /// <summary>The camera whose pass draws the canvas: the camera of a root in camera mode, else none (drawn over all passes).</summary>
    internal static Camera? PassCamera(Canvas c)
    {
        Canvas root = c.RootCanvas;
        if (root.RenderMode != RenderMode.ScreenSpaceCamera) return null;
        Camera? cam = root.WorldCamera;
        return (object?)cam != null && cam._state == ObjectState.Alive ? cam : null;
    }

    private static bool Overlay(Canvas c)
    {
        Canvas root = c.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay || (root.RenderMode == RenderMode.ScreenSpaceCamera && (object?)root.WorldCamera == null);
    }

    private static bool TryProjection(Canvas canvas, out Projection p)
    {
        p = default;
        if (Overlay(canvas)) return true;
        Canvas root = canvas.RootCanvas;
        Camera? cam = root.WorldCamera ?? (root.RenderMode == RenderMode.WorldSpace ? Camera.Main : null);
        if ((object?)cam == null || !cam.Sees) return false;
        p.Perspective = true;
        p.Clip = cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        p.Pixels = cam.PixelRect;
        return true;
    }

    private readonly record struct ClipRect(float MinX, float MinY, float MaxX, float MaxY)
    {
        public bool Empty => MaxX <= MinX || MaxY <= MinY;

        public ClipRect Intersect(ClipRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
    }

    private void Walk(Transform t, Canvas canvas, in Projection projection, ClipRect clip, bool clipped, bool isRoot)
    {
        GameObject go = t._gameObject;
        if (!go._activeInHierarchy) return;
        List<Component> components = go._components;
        Graphic? graphic = null;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // A nested canvas that sorts on its own is drawn as a root of its own.
            if (!isRoot && c is Canvas { _live: true, OverrideSorting: true }) return;
            if (c is Graphic { _live: true } g && (object?)graphic == null) graphic = g;
        }
        if ((object?)graphic != null) Add(graphic, projection, clip, clipped);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { _live: true } && t is RectTransform rect && TryScreenRect(rect, projection, out ClipRect r))
            {
                clip = clip.Intersect(Snap(r));
                clipped = true;
                if (clip.Empty) return;
                break;
            }
        }
        List<Transform>? children = t._children;
        if ((object?)children == null) return;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, projection, clip, clipped, isRoot: false);
    }

    private static ClipRect Snap(ClipRect r) => new(MathF.Round(r.MinX), MathF.Round(r.MinY), MathF.Round(r.MaxX), MathF.Round(r.MaxY));

    private bool TryScreenRect(RectTransform rect, in Projection projection, out ClipRect r)
    {
        rect.GetWorldCorners(_corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            if (!ToScreen(_corners[i], projection, out float x, out float y))
            {
                r = default;
                return false;
            }
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        r = new ClipRect(minX, minY, maxX, maxY);
        return true;
    }

    private static bool ToScreen(Vector3 world, in Projection p, out float x, out float y)
    {
        if (!p.Perspective)
        {
            x = world.X;
            y = world.Y;
            return true;
        }
        Vector4 c = p.Clip * new Vector4(world.X, world.Y, world.Z, 1);
        if (c.W <= 1e-6f)
        {
            x = y = 0;
            return false;
        }
        x = p.Pixels.X + (c.X / c.W + 1) * 0.5f * p.Pixels.Width;
        y = p.Pixels.Y + (c.Y / c.W + 1) * 0.5f * p.Pixels.Height;
        return true;
    }

    private void Add(Graphic g, in Projection projection, ClipRect clip, bool clipped)
    {
        CanvasRenderer cr = g.CanvasRenderer;
        List<UIVertex> verts = cr.Vertices;
        List<int> indices = cr.Indices;
        if (verts.Count == 0 || indices.Count == 0 || cr.Cull) return;
        bool masked = clipped && g is MaskableGraphic { Maskable: true };
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        Vector2 uvScale = g is Text text ? text.FontUsed.UvScale : Vector2.One;
        float alpha = EngineMath.Clamp01(cr.Alpha);
        Color tint = cr.Color;
        bool tinted = tint != Color.White;

        int start = VertexCount;
        EnsureVertices(start + verts.Count);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex v = verts[i];
            Vector3 w = m.MultiplyPoint3x4(v.Position);
            if (!ToScreen(w, projection, out float x, out float y))
            {
                VertexCount = start;
                return;
            }
            Color32 c = v.Color;
            if (tinted) c = Tint(c, tint);
            if (alpha < 1) c = c with { A = (byte)MathF.Round(c.A * alpha) };
            _vertices[start + i] = new DrawVertex { X = x, Y = y, U = v.Uv0.X * uvScale.X, V = v.Uv0.Y * uvScale.Y, Color = c };
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        if (masked && (maxX <= clip.MinX || minX >= clip.MaxX || maxY <= clip.MinY || minY >= clip.MaxY))
        {
            VertexCount = start;
            return;
        }
        VertexCount = start + verts.Count;

        int rawStart = _rawCount;
        EnsureRaw(rawStart + indices.Count);
        for (int i = 0; i < indices.Count; i++) _rawIndices[rawStart + i] = start + indices[i];
        _rawCount += indices.Count;

        var state = new DrawBatch
        {
            Texture = g.MainTexture,
            Material = g.MaterialForRendering,
            Clipped = masked,
        };
        if (masked)
        {
            state.ScissorX = (int)clip.MinX;
            state.ScissorY = (int)clip.MinY;
            state.ScissorWidth = (int)(clip.MaxX - clip.MinX);
            state.ScissorHeight = (int)(clip.MaxY - clip.MinY);
        }
        Join(state, rawStart, indices.Count, minX, minY, maxX, maxY);
    }

    private static Color32 Tint(Color32 c, Color tint) => new(
        Channel(c.R, tint.R), Channel(c.G, tint.G), Channel(c.B, tint.B), Channel(c.A, tint.A));

    private static byte Channel(byte value, float factor) => (byte)MathF.Round(value * EngineMath.Clamp01(factor));

    private void Join(DrawBatch state, int rawStart, int count, float minX, float minY, float maxX, float maxY)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int entry = _entryCount++;
        // The latest batch that holds something under this graphic: the graphic must not be drawn before it.
        int blocking = _grid.LatestOverlap(_entries, minX, minY, maxX, maxY);
        int target = -1;
        for (int b = BatchCount - 1; b >= Math.Max(blocking, Math.Max(0, BatchCount - MergeWindow)); b--)
        {
            if (_batches[b].SameState(state))
            {
                target = b;
                break;
            }
        }
        if (target < 0)
        {
            if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            state.IndexCount = 0;
            state.FirstEntry = entry;
            state.LastEntry = -1;
            target = BatchCount++;
            _batches[target] = state;
        }
        ref DrawBatch batch = ref _batches[target];
        if (batch.LastEntry >= 0) _entries[batch.LastEntry].Next = entry;
        batch.LastEntry = entry;
        batch.IndexCount += count;
        _entries[entry] = new Entry { IndexStart = rawStart, IndexCount = count, Next = -1, Batch = target, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
        _grid.Insert(entry, minX, minY, maxX, maxY);
    }

    /// <summary>Lays every batch's triangles out one after the other in the index list.</summary>
    private void EmitIndices()
    {
        if (_indices.Length < _rawCount) _indices = new int[Math.Max(_rawCount, _indices.Length * 2)];
        int at = 0;
        for (int b = 0; b < BatchCount; b++)
        {
            ref DrawBatch batch = ref _batches[b];
            batch.IndexStart = at;
            for (int e = batch.FirstEntry; e >= 0; e = _entries[e].Next)
            {
                Entry entry = _entries[e];
                Array.Copy(_rawIndices, entry.IndexStart, _indices, at, entry.IndexCount);
                at += entry.IndexCount;
            }
        }
        IndexCount = at;
    }

    private void EnsureVertices(int n)
    {
        if (_vertices.Length < n) Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }

    private void EnsureRaw(int n)
    {
        if (_rawIndices.Length < n) Array.Resize(ref _rawIndices, Math.Max(n, _rawIndices.Length * 2));
    }
}
