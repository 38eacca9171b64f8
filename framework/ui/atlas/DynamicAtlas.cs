using nLoom.Core.Loggers;
using RunaEngine;

namespace nLoom.UI.DynamicAtlas;

/// <summary>
/// One square texture into which small sprite textures are packed at run time, so that the images of a panel
/// draw from one texture. Packing is a guillotine scheme over an ordered list of free rectangles: a placement
/// keeps a padding of <see cref="mPadding"/> pixels on its right and top and splits the rest of its free area
/// into at most two; a freed placement merges back with free neighbours of the same span. Placements are
/// counted by the requests they serve. Pixels move by one texture-to-texture copy per placement. Main thread only.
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
    private Texture2D? mtex2D;
    private readonly string name;
    private readonly DynamicAtlasSize mAtlasSize;
    private Color32[]? tmpColor;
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
        mtex2D = new Texture2D(mWidth, mHeight, TextureFormat.RGBA32, mipChain: false, linear: false) { FilterMode = FilterMode.Bilinear, Name = this.name + ": DynamicAtlas" };
        mtex2D.SetPixels32(tmpColor);
        mtex2D.Apply(updateMipmaps: false);
        mFreeAreasList.Add(Manager.AllocateRectangle(0, 0, mWidth, mHeight));
    }

    private static DynamicAtlasManager Manager => DynamicAtlasManager.Instance;

    // A refused texture must not cost an argument array and a text when warnings are not logged at all.
    private static bool WarningsShown => Logger.LogLevel <= LogLevelDef.Warning;

    public int atlasWidth => mWidth;

    public int atlasHeight => mHeight;

    public DynamicAtlasSize atlasSize => mAtlasSize;

    /// <summary>The atlas texture; null after <see cref="Destroy"/>.</summary>
    public Texture2D? tex2D => mtex2D;

    /// <summary>The free areas in the order that chooses and merges them.</summary>
    public IReadOnlyList<IntegerRectangle> GetFreeAreas() => (IReadOnlyList<IntegerRectangle>?)mFreeAreasList ?? [];

    /// <summary>The placement of a texture id, or null.</summary>
    public SaveImageData? GetPlacement(int texId) => mUsingRect != null && mUsingRect.TryGetValue(texId, out SaveImageData? data) ? data : null;

    /// <summary>
    /// Asks for a placement of the image's sprite texture and answers through <paramref name="callback"/> at once:
    /// a sprite already cut from an atlas asks for the texture it was cut from; a texture already placed gains a
    /// reference; a texture larger than the atlas is answered with no texture.
    /// </summary>
    public void SetTexture(UIImage? image, OnCallBackTexRect? callback)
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
            mGetImageTasks!.Add(request);
            OnRenderTexture(texId, texture);
            return;
        }
        if (callback == null) return;
        placed.referenceCount++;
        callback(mtex2D, placed.rect, image, texId);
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
        CopyTexture(used.x, used.y, texture);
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
            request.callback?.Invoke(data != null ? mtex2D : null, rect, request.image!, textureId);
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

    /// <summary>Makes every free area transparent again.</summary>
    public void ClearTexture()
    {
        if (mtex2D == null) return;
        foreach (IntegerRectangle area in mFreeAreasList!)
        {
            mtex2D.SetPixels32(area.x, area.y, area.width, area.height, new Color32[area.width * area.height]);
        }
        mtex2D.Apply(updateMipmaps: false);
    }

    /// <summary>Destroys the texture and drops the lists; the atlas is not used again.</summary>
    public void Destroy()
    {
        if (mtex2D != null) EngineObject.Destroy(mtex2D);
        mtex2D = null;
        tmpColor = null;
        mFreeAreasList?.Clear();
        mFreeAreasList = null;
        mGetImageTasks?.Clear();
        mGetImageTasks = null;
        mUsingRect?.Clear();
        mUsingRect = null;
    }
}
