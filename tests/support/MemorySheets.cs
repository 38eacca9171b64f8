using Battle.Com.Configs;

namespace Quarn.Testing;

/// <summary>Configuration sheets in memory, loaded by the real loader into the real reader.</summary>
public static class MemorySheets
{
    /// <summary>The folder the sheets are stored under.</summary>
    public const string Folder = "Config";

    /// <summary>A data reader holding all 14 sheets: the given files, and zero-byte (empty) files for the others.</summary>
    public static MemoryDataReader Files(params ConfigSheetFiles[] files)
    {
        var data = new MemoryDataReader();
        foreach (ConfigSheet sheet in ConfigSheets.All)
        {
            data.AddSheets(Folder, new ConfigSheetFiles(sheet.Name, [], []));
        }

        return data.AddSheets(Folder, files);
    }

    /// <summary>A reader loaded by the loader from <see cref="Files"/>.</summary>
    public static ConfigReader Load(params ConfigSheetFiles[] files) => Load(Files(files));

    public static ConfigReader Load(MemoryDataReader data)
    {
        var loader = new ConfigReaderInitializer();
        loader.Create(data, Folder);
        loader.LoadAllConfigs();
        var reader = (ConfigReader)loader.GetReader();
        loader.Destroy();
        return reader;
    }
}
