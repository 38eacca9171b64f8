using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quarn.Testing;

namespace Hotfix.Tests;

[Collection(HotfixCollection.Name)]
public sealed class TraceReporterTests(HotfixFixture fixture)
{
    private static Dictionary<string, string> Form(byte[] body) =>
        Encoding.UTF8.GetString(body).Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));

    [Fact]
    public void Marks_added_in_one_frame_leave_as_signed_posts_in_the_next()
    {
        using var rig = new HotfixRig(fixture);
        using var server = new LoopbackHttpServer(Directory.CreateTempSubdirectory().FullName);
        TraceReporter reporter = TraceReporter.Instance;
        reporter.Init(new HotfixConfig { platformUrl = server.BaseUrl, traceReportSalt = HotfixRig.Salt });

        reporter.AddReport(TraceReporter.StartApp, string.Empty);
        reporter.AddReport(TraceReporter.CheckVersion, string.Empty);
        reporter.AddReport(TraceReporter.DownloadHotfix, string.Empty);
        // No frame has run, so all three still wait in the queue and nothing can have left.
        Assert.Equal(3, reporter.Pending.Count);
        Assert.Empty(server.Received);

        rig.Host.Step();
        Assert.Empty(reporter.Pending);
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (server.Received.Count < 3 && DateTime.UtcNow < end) Thread.Sleep(5);

        Assert.Equal(3, server.Received.Count);
        Assert.All(server.Received, r => Assert.Equal(("POST", "/report"), (r.Method, r.Path)));
        Dictionary<string, string>[] forms = server.Received.Select(r => Form(r.Body)).OrderBy(f => f["Content"], StringComparer.Ordinal).ToArray();
        Assert.Equal("""{"DeviceId":"dev-1","TraceType":"1-StartApp","UserData":""}""", forms[0]["Content"]);
        foreach (Dictionary<string, string> form in forms)
        {
            Assert.Equal(["Content", "Md5sum"], form.Keys);
            string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(form["Content"] + HotfixRig.Salt)));
            Assert.Equal(expected, form["Md5sum"]);
        }
    }

    [Fact]
    public void A_failed_post_is_logged_once_without_the_device()
    {
        using var rig = new HotfixRig(fixture);
        using var log = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Debug);
        TraceReporter reporter = TraceReporter.Instance;
        // Nothing listens on port 1 of the loopback address.
        reporter.Init(new HotfixConfig { platformUrl = "http://127.0.0.1:1", traceReportSalt = HotfixRig.Salt });
        reporter.AddReport(TraceReporter.StartApp, string.Empty);

        Assert.True(rig.WaitFor(() => log.Contains("Post trace report failed")));
        for (int i = 0; i < 30; i++) rig.Host.Step();

        string[] lines = log.Contents(Hotfix.LogTag);
        Assert.Single(lines, l => l.Contains("Post trace report failed, error: ", StringComparison.Ordinal) && l.EndsWith(", trace: 1-StartApp", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("dev-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdefghijk")]
    [InlineData("0123456789abcdefghijklm")]
    public void A_salt_of_another_length_is_refused(string? salt)
    {
        using var rig = new HotfixRig(fixture);
        Assert.Throws<ArgumentException>(() => TraceReporter.Instance.Init(new HotfixConfig { traceReportSalt = salt }));
    }
}
