using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.UI.DynamicAtlas;

/// <summary>
/// One square texture into which small sprite textures are packed at run time, so that the images of a panel
/// draw from one texture. Packing is a guillotine scheme over an ordered list of free rectangles: a placement
/// keeps a padding of <see cref="mPadding"/> pixels on its right and top and splits the rest of its free area
/// into at most two; a freed placement merges back with free neighbours of the same span. Placements are
/// counted by the requests they serve. In texture-copy mode the atlas is a texture and pixels move by one
/// texture-to-texture copy per placement; in render-texture mode it is a render target, each placement is drawn
/// into its rectangle by the blit shader "DynamicAtlas/GraphicBlit" (which draws its source into the part
/// "_DrawRect" names and leaves the rest alone), and requests are answered with a material showing the target.
/// Main thread only.
/// </summary>
public sealed class DynamicAtlas
{
    private readonly float mUVXDiv;
    private readonly float mUVYDiv;

    // Inset of the reported sprite region on every side, so that bilinear sampling never reaches a neighbour.
    private readonly float mOffset = 1f;
    private readonly int mWidth;
    private readonly int mHeight;
    private readonly int mPadding = 3;
    private RenderTexture? mRenderTexture;
    private Material? mDefaultMaterial;
    private Texture2D? mtex2D;
    private readonly string name;
    private readonly DynamicAtlasSize mAtlasSize;
    private Color32[]? tmpColor;
    private Material? mMaterial;
    private readonly int mBlitParamId;
    private readonly bool _copyMode;
    private List<IntegerRectangle>? mFreeAreasList = new();
    private List<GetImageData>? mGetImageTasks = new();
    private Dictionary<int, SaveImageData>? mUsingRect = new();

    public DynamicAtlas(DynamicAtlasSize size, string name)
    {
        if (!Enum.IsDefined(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "not an atlas size");
        this.name = name ?? "";
        mAtlasSize = size;
        mWidth = mHeight = (int)size;
        mUVXDiv = 1f / mWidth;
        mUVYDiv = 1f / mHeight;
        tmpColor = new Color32[mWidth * mHeight];
        _copyMode = DynamicAtlasConfig.kUsingCopyTexture;
        if (_copyMode)
        {
            mtex2D = new Texture2D(mWidth, mHeight, TextureFormat.RGBA32, mipChain: false, linear: false) { FilterMode = FilterMode.Bilinear, Name = this.name + ": DynamicAtlas" };
            mtex2D.SetPixels32(tmpColor);
            mtex2D.Apply(updateMipmaps: false);
        }
        else
        {
            Shader? blit = Shader.Find(BlitShader);
            if (blit == null) throw new InvalidOperationException($"the dynamic atlas's blit shader \"{BlitShader}\" is missing");
            mMaterial = new Material(blit);
            mBlitParamId = Shader.PropertyToId("_DrawRect");
            mRenderTexture = new RenderTexture(mWidth, mHeight, 0, RenderTextureFormat.ARGB32)
            {
                UseMipMap = false,
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
                Name = this.name + ": DynamicAtlas",
            };
            mRenderTexture.DiscardContents();
            mDefaultMaterial = new Material(Shader.Find(DefaultShader)!) { MainTexture = mRenderTexture };
            Texture2D clear = ClearBlock();
            GraphicsBlit(new Rect(0, 0, 1, 1), clear, mRenderTexture, mMaterial);
            EngineObject.Destroy(clear);
        }
        mFreeAreasList.Add(Manager.AllocateRectangle(0, 0, mWidth, mHeight));
    }

    /// <summary>The shader that draws a placement into its part of the render target.</summary>
    public const string BlitShader = "DynamicAtlas/GraphicBlit";

    /// <summary>The UI system's default shader, which shows the render target to images.</summary>
    public const string DefaultShader = "UI/Default";

    // A fresh 2 × 2 texture, all transparent: drawn over a part of the target, it clears it.
    private static Texture2D ClearBlock()
    {
        var block = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false, linear: false) { Name = "DynamicAtlas clear" };
        block.SetPixels32(new Color32[4]);
        block.Apply(updateMipmaps: false);
        return block;
    }

    private static DynamicAtlasManager Manager => DynamicAtlasManager.Instance;

    // A refused texture must not cost an argument array and a text when warnings are not logged at all.
    private static bool WarningsShown => Logger.LogLevel <= LogLevelDef.Warning;

    public int atlasWidth => mWidth;

    public int atlasHeight => mHeight;

    public DynamicAtlasSize atlasSize => mAtlasSize;

    /// <summary>The atlas texture (texture-copy mode); null in render-texture mode and after <see cref="Destroy"/>.</summary>
    public Texture2D? tex2D => mtex2D;

    /// <summary>The atlas target (render-texture mode); null in texture-copy mode and after <see cref="Destroy"/>.</summary>
    public RenderTexture? renderTexture => mRenderTexture;

    /// <summary>The material showing the target (render-texture mode), as requests are answered with.</summary>
    public Material? defaultMaterial => mDefaultMaterial;

    /// <summary>The free areas in the order that chooses and merges them.</summary>
    public IReadOnlyList<IntegerRectangle> GetFreeAreas() => (IReadOnlyList<IntegerRectangle>?)mFreeAreasList ?? [];

    /// <summary>The placement of a texture id, or null.</summary>
    public SaveImageData? GetPlacement(int texId) => mUsingRect != null && mUsingRect.TryGetValue(texId, out SaveImageData? data) ? data : null;

    /// <summary>
    /// Asks for a placement of the image's sprite texture and answers through <paramref name="callback"/> at once:
    /// a sprite already cut from an atlas asks for the texture it was cut from; a texture already placed gains a
    /// reference; a texture larger than the atlas is answered with no texture.
    /// </summary>
    public void SetTexture(UIImage? image, OnCallBackTexRect? callback) => SetTexture(image, callback, null);

    /// <summary>As the other form, answered in render-texture mode with the material showing the atlas.</summary>
    public void SetTexture(UIImage? image, OnCallBackMetRect? blitCallback) => SetTexture(image, null, blitCallback);

    private void SetTexture(UIImage? image, OnCallBackTexRect? callback, OnCallBackMetRect? blitCallback)
    {
        if (mUsingRect == null || !EngineObject.IsAlive(image)) return;
        Sprite? sprite = image!.Sprite;
        if ((object?)sprite == null) return;
        Texture2D? texture = EngineObject.IsAlive(sprite.Texture) ? sprite.Texture : null;
        int texId = Manager.GetSmallTexIdBySpriteId(sprite.InstanceId);
        if (texId == -1 && texture != null) texId = texture.InstanceId;
        if (texture != null && (texture.Width > mWidth || texture.Height > mHeight))
        {
            callback?.Invoke(null, default, image, texId);
            blitCallback?.Invoke(null, default, texId);
            if (WarningsShown) Logger.Warning("{0}", "Texture Does not meet the standard:" + texture.Name);
            return;
        }
        if (!mUsingRect.TryGetValue(texId, out SaveImageData? placed))
        {
            if (texture == null)
            {
                if (WarningsShown) Logger.Warning("{0}", "Texture is null!");
                return;
            }
            GetImageData request = Manager.AllocateGetImageData();
            request.texId = texId;
            request.image = image;
            request.callback = callback;
            request.blitCallback = blitCallback;
            mGetImageTasks!.Add(request);
            OnRenderTexture(texId, texture);
            return;
        }
        // Answered (and counted) only through the callback of the atlas's mode.
        if (_copyMode ? callback == null : blitCallback == null) return;
        placed.referenceCount++;
        if (_copyMode) callback!(mtex2D, placed.rect, image, texId);
        else blitCallback!(mDefaultMaterial, placed.rect, texId);
    }

    /// <summary>Packs and copies one texture, then answers every waiting request for it; false when no free area fits.</summary>
    public bool OnRenderTexture(int textureId, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (mUsingRect == null) return false;
        IntegerRectangle? used = InsertArea(texture.Width, texture.Height);
        if (used == null)
        {
            if (WarningsShown) Logger.Warning("{0}：{1} insert into dynamic atlas fail！", name, texture.Name);
            AnswerRequests(textureId, null, default);
            return false;
        }
        var rect = new Rect(
            (used.x + mOffset) * mUVXDiv,
            (used.y + mOffset) * mUVYDiv,
            (used.width - mPadding - mOffset * 2) * mUVXDiv,
            (used.height - mPadding - mOffset * 2) * mUVYDiv);
        if (_copyMode) CopyTexture(used.x, used.y, texture);
        else BlitTexture(used.x, used.y, texture);
        SaveImageData data = Manager.AllocateSaveImageData();
        data.rect = rect;
        data.rectangle = used;
        data.referenceCount = 0;
        mUsingRect[textureId] = data;
        AnswerRequests(textureId, data, rect);
        return true;
    }

    private void AnswerRequests(int textureId, SaveImageData? data, Rect rect)
    {
        List<GetImageData> tasks = mGetImageTasks!;
        for (int i = tasks.Count - 1; i >= 0; i--)
        {
            GetImageData request = tasks[i];
            if (request.texId != textureId) continue;
            if (data != null) data.referenceCount++;
            if (_copyMode) request.callback?.Invoke(data != null ? mtex2D : null, rect, request.image!, textureId);
            else request.blitCallback?.Invoke(data != null ? mDefaultMaterial : null, rect, textureId);
            Manager.ReleaseGetImageData(request);
            tasks.RemoveAt(i);
        }
    }

    /// <summary>Takes the used rectangle for a texture of the given size out of the free areas; null when none fits.</summary>
    public IntegerRectangle? InsertArea(int width, int height)
    {
        IntegerRectangle? area = GetFreeArea(width, height, out bool justRightSize);
        if (area == null) return null;
        IntegerRectangle used;
        if (justRightSize)
        {
            used = Manager.AllocateRectangle(area.x, area.y, area.width, area.height);
        }
        else
        {
            used = Manager.AllocateRectangle(area.x, area.y, Math.Min(area.width, width + mPadding), Math.Min(area.height, height + mPadding));
            GenerateDividedAreas(used, area);
        }
        RemoveFreeArea(area);
        return used;
    }

    /// <summary>
    /// The free area a texture of the given size goes into: one that fits it exactly in both dimensions at once,
    /// else the lowest (then leftmost) one that fits it with padding, or exactly in one dimension.
    /// </summary>
    public IntegerRectangle? GetFreeArea(int width, int height, out bool justRightSize)
    {
        justRightSize = false;
        if (width > mWidth || height > mHeight)
        {
            if (WarningsShown) Logger.Warning("{0}", "The image size is larger than the dynamic atlas");
            return null;
        }
        IntegerRectangle? candidate = null;
        List<IntegerRectangle> free = mFreeAreasList!;
        for (int i = 0; i < free.Count; i++)
        {
            IntegerRectangle area = free[i];
            bool exactWidth = width == area.width, exactHeight = height == area.height;
            if (!((exactHeight || area.height >= height + mPadding) && (exactWidth || area.width >= width + mPadding))) continue;
            if (exactWidth && exactHeight)
            {
                justRightSize = true;
                return area;
            }
            if (candidate == null || area.y < candidate.y || (area.y == candidate.y && area.x < candidate.x)) candidate = area;
        }
        return candidate;
    }

    /// <summary>Splits what <paramref name="divider"/> leaves of <paramref name="freeArea"/> into a piece on its right (as tall as it) and one above (the area's whole width).</summary>
    public void GenerateDividedAreas(IntegerRectangle divider, IntegerRectangle freeArea)
    {
        int w = freeArea.right - divider.right;
        if (w > 0) mFreeAreasList!.Add(Manager.AllocateRectangle(divider.right, divider.y, w, divider.height));
        int h = freeArea.top - divider.top;
        if (h > 0) mFreeAreasList!.Add(Manager.AllocateRectangle(freeArea.x, divider.top, freeArea.width, h));
    }

    public void RemoveFreeArea(IntegerRectangle area)
    {
        Manager.ReleaseRectangle(area);
        mFreeAreasList!.Remove(area);
    }

    /// <summary>Releases one reference of a texture's placement; the last one frees its area. False when the id has no placement.</summary>
    public bool RemoveTexture(int texId)
    {
        if (mUsingRect == null || !mUsingRect.TryGetValue(texId, out SaveImageData? data)) return false;
        data.referenceCount--;
        if (data.referenceCount > 0) return true;
        IntegerRectangle? t = data.rectangle;
        while (t != null) t = OnMergeAreaRecursive(t);
        mUsingRect.Remove(texId);
        Manager.ReleaseSaveImageData(data);
        return true;
    }

    /// <summary>
    /// One merge step: the first free area that borders <paramref name="target"/> along a whole common edge
    /// (right, above, left, below, tried in that order for each area) is joined with it and the join returned,
    /// for the caller to merge again; with no such area the target becomes free and the result is null.
    /// </summary>
    public IntegerRectangle? OnMergeAreaRecursive(IntegerRectangle target)
    {
        List<IntegerRectangle> free = mFreeAreasList!;
        for (int i = 0; i < free.Count; i++)
        {
            IntegerRectangle a = free[i];
            IntegerRectangle? merged = null;
            if (target.right == a.x && target.y == a.y && target.height == a.height)
                merged = Manager.AllocateRectangle(target.x, target.y, target.width + a.width, target.height);
            else if (target.x == a.x && target.top == a.y && target.width == a.width)
                merged = Manager.AllocateRectangle(target.x, target.y, target.width, target.height + a.height);
            else if (a.right == target.x && target.y == a.y && target.height == a.height)
                merged = Manager.AllocateRectangle(a.x, a.y, target.width + a.width, a.height);
            else if (target.x == a.x && a.top == target.y && a.width == target.width)
                merged = Manager.AllocateRectangle(a.x, a.y, target.width, target.height + a.height);
            if (merged == null) continue;
            free.RemoveAt(i);
            Manager.ReleaseRectangle(a);
            // Nothing refers to the target any more (placements forget their rectangle when released), so it
            // goes back to the pool too: a warm atlas then packs and frees without allocating.
            Manager.ReleaseRectangle(target);
            return merged;
        }
        free.Add(target);
        return null;
    }

    /// <summary>Merges <paramref name="newRect"/> until nothing more merges; true when at least one merge happened.</summary>
    public bool OnMergeArea(IntegerRectangle newRect)
    {
        bool mergedAny = false;
        IntegerRectangle? t = OnMergeAreaRecursive(newRect);
        while (t != null)
        {
            mergedAny = true;
            t = OnMergeAreaRecursive(t);
        }
        return mergedAny;
    }

    /// <summary>Copies the whole source texture into the atlas at (<paramref name="posX"/>, <paramref name="posY"/>).</summary>
    public void CopyTexture(int posX, int posY, Texture2D srcTex)
    {
        if (mtex2D == null) return;
        Graphics.CopyTexture(srcTex, 0, 0, 0, 0, srcTex.Width, srcTex.Height, mtex2D, 0, 0, posX, posY);
    }

    /// <summary>Draws the whole source texture into the target at (<paramref name="posX"/>, <paramref name="posY"/>) (render-texture mode).</summary>
    public void BlitTexture(int posX, int posY, Texture2D srcTex)
    {
        if (mRenderTexture == null || mMaterial == null) return;
        GraphicsBlit(new Rect(posX * mUVXDiv, posY * mUVYDiv, srcTex.Width * mUVXDiv, srcTex.Height * mUVYDiv), srcTex, mRenderTexture, mMaterial);
    }

    /// <summary>Draws <paramref name="source"/> into the part <paramref name="rc"/> (texture coordinates) of <paramref name="dest"/> with the blit material.</summary>
    public void GraphicsBlit(Rect rc, Texture source, RenderTexture dest, Material fxMaterial) => GLBlit(rc, source, dest, fxMaterial, 0);

    /// <summary>The immediate-mode form of <see cref="BlitTexture"/>, which the atlas does not call itself.</summary>
    public void GLBlitTexture(int posX, int posY, Texture2D srcTex) => BlitTexture(posX, posY, srcTex);

    /// <summary>
    /// Draws <paramref name="source"/> (as "_MainTex") into the part <paramref name="rc"/> of <paramref name="dest"/>
    /// with pass <paramref name="passNr"/> of the material: one quad over the rectangle in the unit square. The
    /// engine draws full-screen quads only, so the rectangle reaches the material as "_DrawRect", which the atlas's
    /// blit shader draws into.
    /// </summary>
    public void GLBlit(Rect rc, Texture source, RenderTexture dest, Material fxMaterial, int passNr)
    {
        fxMaterial.SetVector(mBlitParamId, new Vector4(rc.X, rc.Y, rc.Width, rc.Height));
        Graphics.Blit(source, dest, fxMaterial, passNr);
    }

    /// <summary>Makes every free area transparent again (render-texture mode).</summary>
    public void ClearTextureWithBlit()
    {
        if (mRenderTexture == null || mMaterial == null) return;
        Texture2D block = ClearBlock();
        foreach (IntegerRectangle area in mFreeAreasList!)
        {
            GraphicsBlit(new Rect(area.x * mUVXDiv, area.y * mUVYDiv, area.width * mUVXDiv, area.height * mUVYDiv), block, mRenderTexture, mMaterial);
        }
        EngineObject.Destroy(block);
    }

    /// <summary>Makes every free area transparent again (texture-copy mode).</summary>
    public void ClearTexture()
    {
        if (mtex2D == null) return;
        foreach (IntegerRectangle area in mFreeAreasList!)
        {
            mtex2D.SetPixels32(area.x, area.y, area.width, area.height, new Color32[area.width * area.height]);
        }
        mtex2D.Apply(updateMipmaps: false);
    }

    /// <summary>Destroys the texture, the target and the materials and drops the lists; the atlas is not used again.</summary>
    public void Destroy()
    {
        if (mtex2D != null) EngineObject.Destroy(mtex2D);
        mtex2D = null;
        if (mRenderTexture != null) EngineObject.Destroy(mRenderTexture);
        mRenderTexture = null;
        if (mDefaultMaterial != null) EngineObject.Destroy(mDefaultMaterial);
        mDefaultMaterial = null;
        if (mMaterial != null) EngineObject.Destroy(mMaterial);
        mMaterial = null;
        tmpColor = null;
        mFreeAreasList?.Clear();
        mFreeAreasList = null;
        mGetImageTasks?.Clear();
        mGetImageTasks = null;
        mUsingRect?.Clear();
        mUsingRect = null;
    }
}
