using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using nLoom.Core.Base;
using nLoom.Core.FileSystems;
using nLoom.Core.Localize;

namespace Game.Base.Adapter.Localization;

/// <summary>
/// The texts of one language for the localisation service, merged from one file per file-name ending: the
/// files are read in the order of the endings, and a text id defined again by a later file takes the later text.
/// </summary>
public sealed class LocalizationReader : BaseObject<IFileSystemManager, string, string[]>, ILocalizationReader
{
    private IFileSystemManager? _fileSystemManager;
    private string _dataDir = string.Empty;
    private string[] _extensions = [];

    protected override void OnCreate(IFileSystemManager fileSystemManager, string dataDir, string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(fileSystemManager);
        _fileSystemManager = fileSystemManager;
        _dataDir = dataDir ?? string.Empty;
        _extensions = extensions ?? [];
    }

    protected override void OnDestroy()
    {
        _fileSystemManager = null;
        _extensions = [];
    }

    /// <summary>
    /// The merged texts as one JSON object. A file that no mounted file system holds adds nothing; a file that is
    /// not a JSON object raises the JSON reader's error, and the later files are not merged.
    /// </summary>
    /// <exception cref="JsonReaderException">A language file is not a JSON object.</exception>
    public string? ReadData(string langCode)
    {
        IFileSystemManager manager = _fileSystemManager ?? throw new ObjectDisposedException(nameof(LocalizationReader));
        var result = new JObject();
        foreach (string ending in _extensions)
        {
            string text = manager.ReadAllText(new VFSPath(_dataDir) + (langCode + ending));
            if (string.IsNullOrEmpty(text)) continue;
            foreach (JProperty member in JObject.Parse(text).Properties()) result[member.Name] = member.Value;
        }

        return result.ToString(Formatting.None);
    }
}
