/*
 * Names the marks of the updater's start-up and supplies the base reporter, which queues and posts
 * them, with address, salt and log channel. Init has to run before the first post, not the first
 * AddReport, because the base reads PlatformUrl and Salt only when it posts.
 */
using nLoom.Core.Loggers;

namespace Hotfix;

/// <summary>The updater's reporter of start-up progress to the platform service (always its normal address, never the pre-release one).</summary>
public sealed class TraceReporter : TraceReporterBase<TraceReporter>
{
    public const string ASTCNotSupported = "ASTCNotSupported";
    /// <summary>
    /// The number is part of the text sent as TraceType, so renumbering a mark changes what the
    /// service receives.
    /// </summary>
    public const string StartApp = "1-StartApp";
    public const string DecompressBundleStart = "2.1-DecompressBundleStart";
    public const string DecompressBundleFinished = "2.2-DecompressBundleFinished";
    public const string CheckVersion = "3-CheckVersion";
    public const string DownloadHotfix = "4-DownloadHotfix";
    public const string ValidateResource = "5-ValidateResource";
    public const string ValidateResourceFailed = "6-ValidateResourceFailed";
    public const string HotfixFinished = "7-HotfixFinished";
    public const string CheckCompletedPackageVersion = "8-CheckCompletedPackageVersion";
    public const string DownloadCompletedPackageStart = "9-DownloadCompletedPackageStart";
    public const string DownloadCompletedPackageFinished = "10-DownloadCompletedPackageFinished";

    private HotfixConfig? _config;
    private string _salt = string.Empty;

    /// <exception cref="ArgumentException">The configuration's salt is not 22 characters long.</exception>
    public void Init(HotfixConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Checked before either field changes: a null or wrongly sized salt throws and leaves the
        // earlier configuration in place.
        _salt = TraceReport.CheckSalt(config.traceReportSalt);
        _config = config;
    }

    protected override string PlatformUrl => _config?.platformUrl ?? string.Empty;

    protected override string Salt => _salt;

    protected override LogTag ReportLogTag => Hotfix.LogTag;
}
