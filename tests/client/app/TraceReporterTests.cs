/*
 * Checks that TraceReporter queues reports, posts them as signed forms once frames run, and logs a
 * failed post without the device id. Each test starts its own engine and calls Init on the single
 * shared reporter before adding reports. WaitFor then steps the engine in real time until a
 * loopback server or the captured log shows the result.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using nLoom.Core.Loggers;
using Orbi;
using Quarn.Testing;
using RunaEngine.Testing;

namespace Game.Tests.App;

/// <summary>
/// Keeps these tests from running beside other collections, since the reporter they configure is
/// one instance for the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public sealed class TraceReporterTests
{
    /// <summary>
    /// Has 22 characters, a length that Init accepts; the five of "short" are refused.
    /// </summary>
    private const string Salt = "abcdefghijklmnopqrstuv";

    /// <summary>
    /// Splits before decoding, so an encoded &amp; or = inside a value does not break a pair apart.
    /// The limit of 2 keeps any later = in the value.
    /// </summary>
    private static Dictionary<string, string> Form(byte[] body) =>
        Encoding.UTF8.GetString(body).Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));

    /// <summary>
    /// Measures real time because the posts travel over real sockets, whatever the engine's frame
    /// time. Each round steps a frame so the reporter can advance, then sleeps to let the server
    /// work. A condition that already holds returns without a frame.
    /// </summary>
    private static bool WaitFor(EngineTestHost host, Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void Reports_added_in_one_frame_are_posted_signed_in_the_next()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var server = new LoopbackHttpServer(Directory.CreateTempSubdirectory().FullName);
        TraceReporter reporter = TraceReporter.Instance;
        reporter.Init(new GameConfig { platformUrl = server.BaseUrl, traceReportSalt = Salt });

        reporter.AddReport(TraceReporter.StartGame, string.Empty);
        reporter.AddReport(TraceReporter.OpenLogin, string.Empty);
        // No frame has run, so both still wait in the queue and nothing can have left.
        Assert.Equal(2, reporter.Pending.Count);
        Assert.Empty(server.Received);

        Assert.True(WaitFor(host, () => server.Received.Count >= 2));
        Assert.All(server.Received, r => Assert.Equal(("POST", "/report"), (r.Method, r.Path)));
        // The two posts run side by side, so they may arrive in either order.
        Dictionary<string, string>[] forms = server.Received.Select(r => Form(r.Body)).OrderBy(f => f["Content"], StringComparer.Ordinal).ToArray();
        Assert.Equal(
            [
                "{\"DeviceId\":\"" + OrbiWindowsApi.DefaultDeviceId + "\",\"TraceType\":\"7-StartGame\",\"UserData\":\"\"}",
                "{\"DeviceId\":\"" + OrbiWindowsApi.DefaultDeviceId + "\",\"TraceType\":\"8-OpenLoginWindow\",\"UserData\":\"\"}",
            ],
            forms.Select(f => f["Content"]));
        foreach (Dictionary<string, string> form in forms)
        {
            Assert.Equal(["Content", "Md5sum"], form.Keys);
            // The signature is the lower-case hex MD5 of the content followed by the salt. The
            // salt itself is not sent: the form has just these two keys.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(form["Content"] + Salt))), form["Md5sum"]);
        }
    }

    [Fact]
    public void Without_a_platform_address_only_the_failure_line_results_and_it_names_no_device()
    {
        using EngineTestHost host = EngineTestHost.Start();
        using var log = new LogCapture(LogLevelDef.Debug);
        TraceReporter reporter = TraceReporter.Instance;
        reporter.Init(new GameConfig { platformUrl = "", traceReportSalt = Salt });
        reporter.AddReport(TraceReporter.StartGame, string.Empty);

        Assert.True(WaitFor(host, () => log.Contains("Post trace report failed")));
        // Ten more frames give a retry or a second message time to appear before the log is
        // required to hold exactly one line.
        host.Frames(10);

        string[] lines = log.Contents(LogTagDef.Game);
        Assert.Single(lines);
        Assert.Contains("Post trace report failed, error: ", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(", trace: 7-StartGame", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(OrbiWindowsApi.DefaultDeviceId, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_salt_of_another_length_is_refused()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // The exception comes from Init itself, before any report is added.
        Assert.Throws<ArgumentException>(() => TraceReporter.Instance.Init(new GameConfig { traceReportSalt = "short" }));
    }
}
