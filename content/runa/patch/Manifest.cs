using System.Collections;
using nLoom.Core.Base;
using nLoom.Core.FileReaders;
using nLoom.Core.Loggers;
using nLoom.Core.Utils;
using RunaEngine;

namespace nLoom.Core.Patch;

/// <summary>
/// One complete set of content files in memory: the engine and assets versions it belongs to and, per file, its
/// name, size, digest and download state. Loads from a file or an in-package path (at once, or across frames),
/// compares versions, diffs against another manifest and saves itself. A load that fails is logged and leaves the
/// manifest cleared and unloaded (<see cref="Loaded"/> and <see cref="VersionLoaded"/> false); that includes a
/// repeated file name, a file name that would leave the storage folder, and a version that is no 2 to 4
/// dot-separated numbers.
/// </summary>
public class Manifest
{
    private static readonly Version s_zero = new(0, 0, 0);

    private ManifestJson? _json;
    private readonly ManifestText.EntryHeads _encodedHeads = new();
    private readonly OrderedDictionary<string, AssetInfo> _assets = new(StringComparer.Ordinal);

    public enum DiffType
    {
        ADDED = 0,
        DELETED = 1,
        MODIFIED = 2,
    }

    public struct AssetDiff
    {
        public AssetInfo asset;
        public DiffType diffType;
    }

    /// <summary>An empty manifest that counts as loaded: versions 0.0.0 and no files.</summary>
    public static Manifest Default => new() { Loaded = true, VersionLoaded = true };

    public Version AssetsVersion { get; private set; } = s_zero;

    public Version EngineVersion { get; private set; } = s_zero;

    public bool Loaded { get; private set; }

    public bool VersionLoaded { get; private set; }

    /// <summary>The loaded text's build number; null when nothing was loaded.</summary>
    public string? BuildNumber => _json?.buildNumber;

    /// <summary>The live map from file name to entry, in load order.</summary>
    public OrderedDictionary<string, AssetInfo> GetAssets() => _assets;

    public void Parse(string manifestUrl) => LoadSync(manifestUrl, withAssets: true);

    public void ParseVersion(string versionUrl) => LoadSync(versionUrl, withAssets: false);

    public IEnumerator ParseAsync(string manifestUrl) => LoadAsync(manifestUrl, withAssets: true);

    public IEnumerator ParseVersionAsync(string versionUrl) => LoadAsync(versionUrl, withAssets: false);

    /// <summary>Clears the manifest, then reads and parses the text at <paramref name="url"/>; the outcome is left in the box.</summary>
    public IEnumerator LoadJsonAsync(string url, Box<(bool, ManifestJson?)> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Clear();
        var text = new Box<(bool, string)>();
        yield return LoadTextFromFileAsync(url, text);
        (bool read, string body) = text.Value;
        if (!read)
        {
            result.Value = (false, null);
            yield break;
        }

        result.Value = TryRead(url, body, out ManifestJson? json) ? (json != null, json) : (false, null);
    }

    /// <summary>Reads a text with a web request (local and in-package paths too); the box gets (success, text).</summary>
    public static IEnumerator LoadTextFromFileAsync(string path, Box<(bool, string)> result)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(result);
        string url = PathUtils.NormalizePath(path);
        using WebRequest request = WebRequest.Get(url);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Logger.Info(PatchConst.LogTag, "Load text from file failed: {0}, error: {1}", url, request.Error);
            result.Value = (false, string.Empty);
            yield break;
        }

        string text = request.DownloadHandler!.Text ?? string.Empty;
        Logger.Info(PatchConst.LogTag, "Load text from file succeed: {0}, text: {1}", url, text);
        result.Value = (true, text);
    }

    public int AssetsVersionCompareTo(Manifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return AssetsVersion.CompareTo(other.AssetsVersion);
    }

    public int GameVersionCompareTo(Manifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return EngineVersion.CompareTo(other.EngineVersion);
    }

    /// <summary>
    /// What changes from this manifest (old) to <paramref name="other"/> (new): changed digests (compared exactly) and
    /// removed files in this manifest's order, then added files in the other's order. Sizes and states play no part.
    /// </summary>
    public OrderedDictionary<string, AssetDiff> GenDiff(Manifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var diff = new OrderedDictionary<string, AssetDiff>(StringComparer.Ordinal);
        foreach ((string name, AssetInfo asset) in _assets)
        {
            if (other._assets.TryGetValue(name, out AssetInfo? changed))
            {
                if (!string.Equals(asset.md5, changed.md5, StringComparison.Ordinal))
                {
                    diff[name] = new AssetDiff { asset = changed, diffType = DiffType.MODIFIED };
                }
            }
            else
            {
                diff[name] = new AssetDiff { asset = asset, diffType = DiffType.DELETED };
            }
        }

        foreach ((string name, AssetInfo asset) in other._assets)
        {
            if (!_assets.ContainsKey(name))
            {
                diff[name] = new AssetDiff { asset = asset, diffType = DiffType.ADDED };
            }
        }

        return diff;
    }

    /// <summary>The entries still to download (<see cref="DownloadState.UNSTARTED"/> or <see cref="DownloadState.DOWNLOADING"/>).</summary>
    public List<AssetInfo> GenResumeAssetsList() =>
        Where(a => a.downloadState is DownloadState.UNSTARTED or DownloadState.DOWNLOADING);

    public List<AssetInfo> GetDownloadedAssets() => Where(a => a.downloadState == DownloadState.DOWNLOADED);

    public List<AssetInfo> GetSucceedDownloadedAssets() => Where(a => a.downloadState == DownloadState.SUCCEED);

    /// <summary>Sets the state of the named entry; a name the manifest does not hold is ignored.</summary>
    public void SetAssetDownloadState(string fileName, DownloadState state)
    {
        if (_assets.TryGetValue(fileName, out AssetInfo? asset))
        {
            asset.downloadState = state;
        }
    }

    /// <summary>
    /// Writes the manifest as compact JSON, UTF-8 with a byte-order mark: the loaded text's own versions, build
    /// number and addresses (or "0" and the printed versions when nothing was loaded) with the current entries.
    /// The file is replaced in one rename, after its bytes have reached the disk.
    /// </summary>
    public void SaveToFile(string path) => SaveToFile(path, durable: true);

    /// <summary>
    /// As <see cref="SaveToFile(string)"/>; without <paramref name="durable"/> the bytes are not forced to the disk
    /// first, for files rewritten many times whose loss after a power cut costs only time (the patcher's record of
    /// an update in progress: a later run that cannot read it starts the update afresh).
    /// </summary>
    public void SaveToFile(string path, bool durable)
    {
        ArgumentNullException.ThrowIfNull(path);
        ManifestText.ReplaceFile(path, Encode(), durable);
    }

    /// <summary>The bytes <see cref="SaveToFile(string)"/> writes, as the manifest stands now.</summary>
    internal ArraySegment<byte> Encode() => ManifestText.Encode(Record(), _encodedHeads);

    /// <summary>The manifest as it stands now, to be encoded later (see <see cref="ManifestRecord"/>).</summary>
    internal ManifestRecord Record()
    {
        ManifestJson header = _json ?? new ManifestJson
        {
            buildNumber = "0",
            assetsVersion = AssetsVersion.ToString(),
            engineVersion = EngineVersion.ToString(),
        };
        var entries = new AssetInfo[_assets.Count];
        var states = new DownloadState[entries.Length];
        int i = 0;
        foreach (AssetInfo asset in _assets.Values)
        {
            entries[i] = asset;
            states[i++] = asset.downloadState;
        }

        return new ManifestRecord(header, entries, states);
    }

    public void Clear()
    {
        _assets.Clear();
        _json = null;
        _encodedHeads.Clear();
        AssetsVersion = s_zero;
        EngineVersion = s_zero;
        Loaded = false;
        VersionLoaded = false;
    }

    /// <summary>Called with the loaded text once a load has taken it.</summary>
    protected virtual void OnLoadJson(ManifestJson json)
    {
    }

    private void LoadSync(string url, bool withAssets)
    {
        ArgumentNullException.ThrowIfNull(url);
        Clear();
        string text;
        try
        {
            text = new FileReader().ReadAllText(url);
        }
        catch (Exception e)
        {
            Logger.Error(PatchConst.LogTag, "Load json failed, url: {0}, text: {1}, message: {2}", url, string.Empty, e.Message);
            return;
        }

        if (TryRead(url, text, out ManifestJson? json) && json != null)
        {
            Take(json, withAssets);
        }
    }

    private IEnumerator LoadAsync(string url, bool withAssets)
    {
        var result = new Box<(bool, ManifestJson?)>();
        yield return LoadJsonAsync(url, result);
        (bool loaded, ManifestJson? json) = result.Value;
        if (loaded && json != null)
        {
            Take(json, withAssets);
        }
    }

    // Parses and checks the whole text before anything is taken, so a refused text leaves the manifest cleared.
    private static bool TryRead(string url, string text, out ManifestJson? json)
    {
        try
        {
            json = ManifestText.Read(text);
            if (json != null)
            {
                _ = ReadVersion(json.assetsVersion);
                _ = ReadVersion(json.engineVersion);
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (AssetInfo asset in json.assets)
                {
                    if (!names.Add(asset.fileName))
                    {
                        throw new FormatException("file name listed twice: \"" + asset.fileName + "\"");
                    }
                }
            }

            return true;
        }
        catch (Exception e)
        {
            Logger.Error(PatchConst.LogTag, "Load json failed, url: {0}, text: {1}, message: {2}", url, text, e.Message);
            json = null;
            return false;
        }
    }

    private void Take(ManifestJson json, bool withAssets)
    {
        _json = json;
        AssetsVersion = ReadVersion(json.assetsVersion);
        EngineVersion = ReadVersion(json.engineVersion);
        VersionLoaded = true;
        if (withAssets)
        {
            foreach (AssetInfo asset in json.assets)
            {
                _assets.Add(asset.fileName, asset);
            }

            Loaded = true;
        }

        OnLoadJson(json);
    }

    /// <summary>2 to 4 dot-separated non-negative integers; an empty text is 0.0.0.</summary>
    private static Version ReadVersion(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return s_zero;
        }

        string[] parts = text.Split('.');
        if (parts.Length is < 2 or > 4 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
        {
            throw new FormatException("not a version of 2 to 4 numbers: \"" + text + "\"");
        }

        return Version.Parse(text);
    }

    private List<AssetInfo> Where(Func<AssetInfo, bool> test)
    {
        var list = new List<AssetInfo>();
        foreach (AssetInfo asset in _assets.Values)
        {
            if (test(asset))
            {
                list.Add(asset);
            }
        }

        return list;
    }
}

/// <summary>A version file: a manifest read for its versions and the two addresses it names.</summary>
public class VersionManifest : Manifest
{
    public string cdnUrl = string.Empty;

    public string downloadUrl = string.Empty;

    protected override void OnLoadJson(ManifestJson json)
    {
        cdnUrl = json.cdnUrl;
        downloadUrl = json.downloadUrl;
    }
}
