namespace nLoom.UI.DynamicAtlas;

/// <summary>
/// The process-wide pools of the atlases' small records, and the map from a source texture to the atlas
/// sprites cut for it (so that an image already showing an atlas sprite finds the placement of its source).
/// The pools never shrink. Main thread only; the lock only guards creating the instance.
/// </summary>
public sealed class DynamicAtlasManager
{
    private static readonly object s_lock = new();
    private static volatile DynamicAtlasManager? s_instance;

    private readonly List<IntegerRectangle> mRectangleStack = new();
    private readonly List<SaveImageData> mSaveImageDataStack = new();
    private readonly List<GetImageData> mGetImageDataStack = new();

    // Source texture id to the atlas sprite ids made from it, in the order added. Lists are never removed, so
    // enumeration follows the order the keys came in.
    private readonly Dictionary<int, List<int>> spriteMap = new();

    private DynamicAtlasManager()
    {
    }

    public static DynamicAtlasManager Instance
    {
        get
        {
            if (s_instance == null)
            {
                lock (s_lock)
                {
                    s_instance ??= new DynamicAtlasManager();
                }
            }
            return s_instance;
        }
    }

    public IntegerRectangle AllocateRectangle(int x, int y, int width, int height) =>
        (DynamicAtlasUtils.Pop(mRectangleStack) ?? new IntegerRectangle()).Set(x, y, width, height);

    public void ReleaseRectangle(IntegerRectangle rectangle) => mRectangleStack.Add(rectangle);

    public SaveImageData AllocateSaveImageData() => DynamicAtlasUtils.Pop(mSaveImageDataStack) ?? new SaveImageData();

    public void ReleaseSaveImageData(SaveImageData data)
    {
        data.referenceCount = 0;
        data.rectangle = null;
        mSaveImageDataStack.Add(data);
    }

    public GetImageData AllocateGetImageData() => DynamicAtlasUtils.Pop(mGetImageDataStack) ?? new GetImageData();

    public void ReleaseGetImageData(GetImageData imageData)
    {
        imageData.image = null;
        imageData.callback = null;
        imageData.blitCallback = null;
        mGetImageDataStack.Add(imageData);
    }

    public void AddSpriteMap(int sourceTexId, int spriteId)
    {
        if (!spriteMap.TryGetValue(sourceTexId, out List<int>? ids))
        {
            ids = new List<int>();
            spriteMap.Add(sourceTexId, ids);
        }
        ids.Add(spriteId);
    }

    /// <summary>Forgets the first occurrence of <paramref name="targetId"/> in the first list holding it; emptied lists stay.</summary>
    public void RemoveSpriteId(int targetId)
    {
        foreach (List<int> ids in spriteMap.Values)
        {
            if (ids.Remove(targetId)) return;
        }
    }

    /// <summary>The source texture an atlas sprite was cut for; -1 when the sprite is not an atlas sprite.</summary>
    public int GetSmallTexIdBySpriteId(int targetId)
    {
        foreach (KeyValuePair<int, List<int>> entry in spriteMap)
        {
            if (entry.Value.Contains(targetId)) return entry.Key;
        }
        return -1;
    }

    /// <summary>
    /// Forgets the sprite map, for tests that start a new engine in the same process: the engine's ids begin
    /// again, so sprites of the old run would be taken for atlas sprites of the new one.
    /// </summary>
    internal void ForgetSprites() => spriteMap.Clear();
}
