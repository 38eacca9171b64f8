using System.Collections;
using System.Text;
using nLoom.Core.Loggers;
using nLoom.Core.Singletons;
using nLoom.Core.Utils;
using Orbi;
using RunaEngine;

namespace Hotfix;

/// <summary>One trace report: the device, the trace mark and free text, in this order.</summary>
[Persistable]
public sealed class TraceData
{
    public string? DeviceId;
    public string? TraceType;
    public string? UserData;
}

/// <summary>
/// The wire format of trace reports to the platform service, shared by the updater's and the shell's reporters:
/// a URL-encoded form POST to the platform address + "/report" with "Content", the compact JSON of the report
/// (DeviceId, TraceType, UserData in this order, each a string, null written as ""), and "Md5sum", the lower-hex
/// MD5 of the UTF-8 bytes of Content immediately followed by the salt.
/// </summary>
public static class TraceReport
{
    public const string Command = "/report";

    /// <summary>The length of the salt the platform service expects.</summary>
    public const int SaltLength = 22;

    public static string Content(TraceData data) => EngineJson.ToJson(data);

    public static string Sign(string content, string salt) => MessageDigestUtils.MD5(Encoding.UTF8.GetBytes(content + salt));

    /// <summary>The salt, checked: reports signed with anything else are refused by the service.</summary>
    public static string CheckSalt(string? salt) =>
        salt is { Length: SaltLength } ? salt : throw new ArgumentException($"The trace report salt must be {SaltLength} characters long.", nameof(salt));

    public static WebForm Form(string content, string salt)
    {
        var form = new WebForm();
        form.AddField("Content", content);
        form.AddField("Md5sum", Sign(content, salt));
        return form;
    }
}

/// <summary>
/// A reporter of trace marks: marks are queued on the main thread and every mark queued since the last frame is
/// posted in the next one, side by side; a failed post is logged and dropped. Log lines name the trace mark but
/// never the device. A subclass supplies the platform address, the salt and its log channel.
/// </summary>
public abstract class TraceReporterBase<T> : MonoSingleton<T> where T : TraceReporterBase<T>
{
    private readonly Queue<TraceData> _reports = new();

    /// <summary>The reports waiting for the next frame.</summary>
    internal IReadOnlyCollection<TraceData> Pending => _reports;

    /// <summary>Sees every report as it is queued, in order; tests record the marks with it.</summary>
    internal static Action<TraceData>? Added { get; set; }

    protected abstract string PlatformUrl { get; }

    protected abstract string Salt { get; }

    protected abstract LogTag ReportLogTag { get; }

    /// <summary>Whether a finished post is logged with the service's answer.</summary>
    protected virtual bool LogFinished => true;

    /// <summary>Queues a report of <paramref name="traceType"/> for the device as the SDK names it now.</summary>
    public void AddReport(string traceType, string userData)
    {
        var data = new TraceData { DeviceId = OrbiApi.GetDeviceId(), TraceType = traceType, UserData = userData };
        _reports.Enqueue(data);
        Added?.Invoke(data);
    }

    protected override void OnFrame()
    {
        while (_reports.Count > 0) StartRoutine(PostReport(_reports.Dequeue()));
    }

    public IEnumerator PostReport(TraceData data)
    {
        string content = TraceReport.Content(data);
        using WebRequest request = WebRequest.Post(PlatformUrl + TraceReport.Command, TraceReport.Form(content, Salt));
        yield return request.Send();
        if (request.Result is WebRequestResult.NetworkError or WebRequestResult.HttpError)
        {
            Logger.Info(ReportLogTag, "Post trace report failed, error: " + request.Error + ", trace: " + data.TraceType);
        }
        else if (LogFinished)
        {
            Logger.Info(ReportLogTag, "Post trace report finished, ret: " + request.DownloadHandler?.Text + ", trace: " + data.TraceType);
        }
    }
}
