namespace Battle.Com.Context.Records;

/// <summary>One recorded command: the request's full class name, its JSON text and the frame it ran after.</summary>
public class Record
{
    /// <summary>Namespace and class name of the request, without the assembly name.</summary>
    public string? TypeName { get; set; }

    /// <summary>The request as JSON text.</summary>
    public string? RequestData { get; set; }

    /// <summary>The logic's frame counter when the request was executed.</summary>
    public int FrameIndex { get; set; }

    public PBRecord ExportPbData() => PbUtils.ExportToNew<PBRecord>(this);

    public void CreateFromPbData(PBRecord pbData) => PbUtils.ImportBaseClassDataFromPb(this, pbData);
}

/// <summary>The command list of one battle, in execution order.</summary>
public class CommandRecords
{
    public List<Record> Records { get; set; } = new();

    public PBCommandRecords ExportPbData()
    {
        var pbData = new PBCommandRecords();
        foreach (var record in Records)
        {
            pbData.Records.Add(record.ExportPbData());
        }

        return pbData;
    }

    /// <summary>Appends one record per message record, in order; existing records are kept.</summary>
    public void CreateFromPbData(PBCommandRecords pbData)
    {
        foreach (var pbRecord in pbData.Records)
        {
            var record = new Record();
            record.CreateFromPbData(pbRecord);
            Records.Add(record);
        }
    }
}
