using Hotfix;
using nLoom.Core.Loggers;

namespace Game;

/// <summary>
/// The game scene's reporter of the player's progress through start-up, login and background downloads to the
/// platform service. Reports queued in one frame are posted in the next; a failed post is logged (without the
/// device) and dropped, a successful one is not logged.
/// </summary>
public sealed class TraceReporter : TraceReporterBase<TraceReporter>
{
    public const string StartGame = "7-StartGame";
    public const string OpenLogin = "8-OpenLoginWindow";
    public const string OpenNotice = "9-OpenNoticeWindow";
    public const string OpenSDK = "10-OpenSDK";
    public const string ExternalPackageDownloadStart = "ExternalPackageDownloadStart";
    public const string ExternalPackageDownloadPause = "ExternalPackageDownloadPause";
    public const string ExternalPackageDownloadResume = "ExternalPackageDownloadResume";
    public const string ExternalPackageDownloadFileFinished = "ExternalPackageDownloadFileFinished";
    public const string ExternalPackageDownloadFileError = "ExternalPackageDownloadFileError";
    public const string ExternalPackageValidationStart = "ExternalPackageValidationStart";
    public const string ExternalPackageValidationFinished = "ExternalPackageValidationFinished";
    public const string ExternalPackageValidationError = "ExternalPackageValidationError";

    private GameConfig? _config;
    private string _salt = string.Empty;

    /// <summary>Keeps the configuration: its normal platform address and its trace salt.</summary>
    /// <exception cref="ArgumentException">The configuration's salt is not 22 characters long.</exception>
    public void Init(GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _salt = TraceReport.CheckSalt(config.traceReportSalt);
        _config = config;
    }

    protected override string PlatformUrl => _config?.platformUrl ?? string.Empty;

    protected override string Salt => _salt;

    protected override LogTag ReportLogTag => LogTagDef.Game;

    protected override bool LogFinished => false;
}
