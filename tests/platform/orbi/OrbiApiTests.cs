/*
 * Runs the OrbiApi facade against a simulator and checks its answers, its callbacks and what it
 * writes to the log. SdkRig is the shared fixture: it starts the engine, installs the simulator in
 * the static OrbiApi.API and records log lines, callbacks and opened addresses until it is
 * disposed. Calls such as Login queue their callbacks, so a test steps the host before it reads
 * Callbacks. Because the facade and the engine log are static, the test classes join one
 * collection that does not run in parallel.
 */
using RunaEngine;
using RunaEngine.Testing;

namespace Orbi.Tests;

/// <summary>
/// Test classes that name this collection run one after another, and not beside other collections.
/// Without it two rigs could replace each other's OrbiApi.API and record each other's log lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>A running engine with a fresh simulator behind the facade, the engine log recorded and opened addresses kept.</summary>
public sealed class SdkRig : IDisposable
{
    private readonly List<(EngineLogType Type, string Text)> _log = new();

    /// <summary>
    /// The engine is started before anything else is set up. Each subscription made here is on a
    /// static event and has to be undone in Dispose, or a later rig's events would still reach this
    /// one.
    /// </summary>
    public SdkRig()
    {
        Host = EngineTestHost.Start();
        Simulator = new OrbiWindowsApi(deviceId: "sim-7", userId: "1234567", token: "dG9rZW4=");
        // Stands in for the system's opener: it notes the address and reports success, so no
        // browser is started by a test.
        Simulator.UrlOpener = url =>
        {
            Opened.Add(url);
            return true;
        };
        OrbiApi.API = Simulator;
        OrbiApi.OnCallback.AddListener(OnCallback);
        EngineLog.MessageReceived += OnLog;
    }

    public EngineTestHost Host { get; }

    public OrbiWindowsApi Simulator { get; }

    public List<string> Opened { get; } = new();

    /// <summary>Callbacks raised so far, as "event:message" ("event:" for a null message).</summary>
    public List<string> Callbacks { get; } = new();

    /// <summary>
    /// Returns a snapshot. The query is lazy, so ToArray has to finish inside the lock; otherwise a
    /// log call on another thread could change the list while it is being read.
    /// </summary>
    public string[] Lines(EngineLogType type)
    {
        lock (_log) return _log.Where(l => l.Type == type).Select(l => l.Text).ToArray();
    }

    /// <summary>
    /// Concatenating null adds nothing, so a null message and an empty one look the same in
    /// Callbacks.
    /// </summary>
    private void OnCallback(string eventName, string? message) => Callbacks.Add(eventName + ":" + message);

    private void OnLog(string message, string stackTrace, EngineLogType type)
    {
        lock (_log) _log.Add((type, message));
    }

    public void Dispose()
    {
        // The recorders are detached before the host goes down, so shutdown messages are not
        // recorded. A new simulator then replaces the one whose opener and account belong to this
        // rig.
        EngineLog.MessageReceived -= OnLog;
        OrbiApi.OnCallback.RemoveListener(OnCallback);
        OrbiApi.API = new OrbiWindowsApi();
        Host.Dispose();
    }
}

[Collection(EngineCollection.Name)]
public sealed class OrbiApiTests
{
    /// <summary>
    /// A null array differs from an empty one, and a null element prints as &lt;NULL&gt; even when
    /// masking is on. An empty string stays empty under masking, which gives the two commas at the
    /// end of the last case.
    /// </summary>
    [Theory]
    [InlineData(null, false, "<NULL>")]
    [InlineData(new object?[0], false, "[]")]
    [InlineData(new object?[] { "a", null }, false, "[a,<NULL>,]")]
    [InlineData(new object?[] { "{\"token\":\"t\"}", null, "" }, true, "[<MASKED>,<NULL>,,]")]
    public void The_call_line_prints_each_parameter_with_a_trailing_comma(object?[]? parameters, bool masked, string text) =>
        Assert.Equal(text, OrbiApi.PrintParameters(parameters, masked));

    [Fact]
    public void Login_answers_in_a_later_frame_and_its_call_and_callback_lines_hide_the_account_data()
    {
        using var rig = new SdkRig();

        // Only a non-empty argument logs in. The empty string and null both fail, and the three
        // answers keep the order of the calls.
        OrbiApi.Login("");
        OrbiApi.Login("x");
        OrbiApi.Login(null);
        Assert.Empty(rig.Callbacks);

        rig.Host.Step();
        Assert.Equal(
            ["LoginWithLastIDPFailed:", """LoginSuccess:{"userId":"1234567","token":"dG9rZW4="}""", "LoginWithLastIDPFailed:"],
            rig.Callbacks);

        string[] info = rig.Lines(EngineLogType.Log);
        Assert.Contains("OrbiApi::CallPlugin - pluginName: PlatformProxy, methodName: login, parameters: [<MASKED>,]", info);
        // The last call line belongs to Login(null), so null is shown as such where "x" was
        // masked.
        Assert.EndsWith("[<NULL>,]", info.Last(l => l.StartsWith("OrbiApi::CallPlugin", StringComparison.Ordinal)));
        Assert.Contains("""[OrbiCallBackListener]eventName=LoginSuccess jsonMsg={"userId":"1234567","token":"***"}""", info);
        Assert.DoesNotContain(info, l => l.Contains("dG9rZW4=", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_calls_by_name_configuration_and_device_answers()
    {
        using var rig = new SdkRig();

        // The type name decides which answers are let through: the device id is a string, so
        // asking for "Int" gives null instead of a conversion or an exception.
        Assert.Null(OrbiApi.CallPluginR("Int", OrbiApi.AppUtils, "getDeviceId", []));
        Assert.Equal("sim-7", OrbiApi.CallPluginR("string", OrbiApi.AppUtils, "getDeviceId", []));
        Assert.Equal(true, OrbiApi.CallPluginR("bool", OrbiApi.AppUtils, "joinQQGroup", ["k"]));
        Assert.Equal("sim-7", OrbiApi.GetDeviceId());
        Assert.Equal("""{"udid":"sim-7","os":"windows","network":"wifi","version":"0.0.0","phoneVer":"widows editor","phoneMode":"computer"}""", OrbiApi.GetDeviceInfo());
        Assert.Equal("""{"channelId":"1","channelName":"editor"}""", OrbiApi.GetChannelInfo());
        Assert.False(OrbiApi.IsTermsShowing());

        // A null key is answered with an empty string before any plug-in call is made, which the
        // unchanged number of log lines shows.
        int before = rig.Lines(EngineLogType.Log).Length;
        Assert.Equal(string.Empty, OrbiApi.GetConfig(null));
        Assert.Equal(before, rig.Lines(EngineLogType.Log).Length);
        // The simulator has no configuration: the call is made, warned about and answers null.
        Assert.Null(OrbiApi.GetConfig(""));
        Assert.Contains("Method does not exist: getConfig in type: OrbiWindowsApi", rig.Lines(EngineLogType.Warning));

        // The simulator stands for every plug-in and field; it has the methods it simulates, whatever the plug-in.
        Assert.True(OrbiApi.IsExistMethod(OrbiApi.PlatformProxy, "login"));
        Assert.True(OrbiApi.IsExistMethod("Nothing", "getDeviceId"));
        Assert.False(OrbiApi.IsExistMethod(OrbiApi.PlatformProxy, "exit"));
        Assert.True(OrbiApi.IsExistPlugin("Nothing"));
        Assert.True(OrbiApi.IsExistField(OrbiApi.PlatformProxy, "anything"));
    }

    [Fact]
    public void Quit_and_web_views_open_nothing_they_should_not()
    {
        using var rig = new SdkRig();

        OrbiApi.Quit("");
        Assert.Contains("Method does not exist: exit in type: OrbiWindowsApi", rig.Lines(EngineLogType.Warning));
        // Step reports whether the engine goes on, so true means that Quit did not end the
        // application: the simulator has no exit method.
        Assert.True(rig.Host.Step(), "the application quit");

        // Of the four values only the https address reaches the opener. The file address is still
        // logged as a call, so the refusal comes after the call was dispatched.
        OrbiApi.ShowWebView("file:///x");
        OrbiApi.ShowWebView("xdg-open; rm -rf /");
        OrbiApi.ShowWebView("");
        OrbiApi.ShowWebView("https://example.com/notice?id=1");
        Assert.Equal(["https://example.com/notice?id=1"], rig.Opened);
        Assert.Contains("Invoke 'showWebView' with params: file:///x", rig.Lines(EngineLogType.Log));
    }

    [Fact]
    public void Push_terms_and_account_links_answer_as_the_simulator_keeps_them()
    {
        using var rig = new SdkRig();

        OrbiApi.RegisterPush("""{"enablePush":true,"enableAdPush":false,"enableAdNightPush":true}""");
        OrbiApi.QueryPush("");
        OrbiApi.ShowTerms("t");
        OrbiApi.AddIDPMapping("idp-a");
        // Linking the same id again succeeds a second time, yet the list read at the end holds
        // "idp-a" once. An empty id fails.
        OrbiApi.AddIDPMapping("idp-a");
        OrbiApi.AddIDPMapping("");
        OrbiApi.GetSafeArea();
        // Settings that lack a field throw at the call itself and queue no callback, so the list
        // below has no entry for this one.
        Assert.Throws<System.Text.Json.JsonException>(() => OrbiApi.RegisterPush("""{"enablePush":true}"""));
        rig.Host.Step();

        Assert.Equal(
        [
            """RegisterPushSuccess:{"enablePush":true,"enableAdPush":false,"enableAdNightPush":true}""",
            """QueryPushSuccess:{"enablePush":true,"enableAdPush":false,"enableAdNightPush":true}""",
            """ShowTermsSuccess:{"pushEnabled":true,"adAgreement":true,"adAgreementNight":true}""",
            "AddIDPMappingSuccess:",
            "AddIDPMappingSuccess:",
            "AddIDPMappingFailed:",
            """NotchInfoResult:{"hasNotch":true,"x":0,"y":0,"width":750,"height":1344}""",
        ], rig.Callbacks);
        Assert.Equal("idp-a", OrbiApi.GetIDPMappingList(""));
    }

    [Fact]
    public void Role_info_reads_as_pairs_in_field_order()
    {
        // Fields left unset still appear with an empty value, so the string has the same keys in
        // the same order whatever is filled in.
        var role = new SdkRoleInfo { uid = "u", roleId = "r", serverId = "s", roleCreateTime = "9" };
        Assert.Equal("uid=u&roleId=r&roleType=&roleLevel=&roleVipLevel=&serverId=s&zoneId=&roleName=&serverName=&zoneName=&partyName=&gender=&balance=&roleCreateTime=9", role.ToString());
    }
}
