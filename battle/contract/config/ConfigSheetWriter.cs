using Google.Protobuf;
using Google.Protobuf.Reflection;
using XlsxConvert.Auto.Indexers;

namespace Battle.Com.Configs;

/// <summary>The two files of one sheet as bytes: the serialized container and the serialized key index.</summary>
public sealed record ConfigSheetFiles(string SheetName, byte[] Data, byte[] Index)
{
    public string DataFileName => SheetName + ConfigSheet.DataFileSuffix;

    public string IndexFileName => SheetName + ConfigSheet.IndexFileSuffix;

    /// <summary>Writes both files into <paramref name="folder"/>, creating it when needed.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, DataFileName), Data);
        File.WriteAllBytes(Path.Combine(folder, IndexFileName), Index);
    }
}

/// <summary>
/// Turns rows into a sheet's data and index files, in the format the loader reads: the container with the rows
/// in the given order, and an index that lists, for each key name, every value text with the positions of the
/// rows holding it in row order. Key and value texts are built by the same code as the reader's lookups.
/// </summary>
public static class ConfigSheetWriter
{
    /// <summary>
    /// Both files of <paramref name="sheet"/> holding <paramref name="rows"/>, indexed by <paramref name="keyNames"/>
    /// (column names joined with "-"), or by the sheet's queried keys when none are given.
    /// </summary>
    public static ConfigSheetFiles Build<TSheet, TRecord>(
        ConfigSheet<TSheet, TRecord> sheet, IEnumerable<TRecord> rows, params string[] keyNames)
        where TSheet : class, IMessage<TSheet>, ISheetContainer<TRecord>, new()
        where TRecord : class, IMessage<TRecord>, new()
    {
        TSheet container = sheet.CreateContainer(rows);
        XlsxRecordIndexes index = BuildIndex(container.Data, keyNames.Length > 0 ? keyNames : sheet.Keys);
        return new ConfigSheetFiles(sheet.Name, container.ToByteArray(), index.ToByteArray());
    }

    /// <summary>The index of <paramref name="rows"/> under each key name; a column the record lacks raises.</summary>
    public static XlsxRecordIndexes BuildIndex<TRecord>(IReadOnlyList<TRecord> rows, IEnumerable<string> keyNames)
        where TRecord : class, IMessage<TRecord>, new()
    {
        MessageDescriptor descriptor = new TRecord().Descriptor;
        var index = new XlsxRecordIndexes();
        foreach (string keyName in keyNames)
        {
            string[] columnNames = keyName.Split(ConfigKeyText.Separator);
            var columns = new FieldDescriptor[columnNames.Length];
            for (int c = 0; c < columnNames.Length; c++)
            {
                columns[c] = descriptor.FindFieldByName(columnNames[c])
                    ?? throw new ArgumentException("Column not found: " + columnNames[c] + ", sheet record: " + descriptor.Name, nameof(keyNames));
            }

            var group = new XlsxRecordValueGroup();
            for (int position = 0; position < rows.Count; position++)
            {
                string valueText = ValueText(rows[position], columns);
                if (!group.Values.TryGetValue(valueText, out XlsxRecordIds? ids))
                {
                    ids = new XlsxRecordIds();
                    group.Values.Add(valueText, ids);
                }

                ids.Values.Add(position);
            }

            index.Values[keyName] = group;
        }

        return index;
    }

    private static string ValueText(IMessage row, FieldDescriptor[] columns)
    {
        var text = new ConfigKeyText(stackalloc char[64]);
        try
        {
            for (int i = 0; i < columns.Length; i++)
            {
                if (i > 0)
                {
                    text.AppendSeparator();
                }

                text.AppendValue(columns[i].Accessor.GetValue(row));
            }

            return text.ToString();
        }
        finally
        {
            text.Dispose();
        }
    }
}
