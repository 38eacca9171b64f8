/*
 * Names the localised texts that an updater shows. UpdaterBase.Create takes one instance from
 * GetConfiguration, and the driver passes an id to GetLocalizedText when it needs the text, so an
 * id that is empty or has no translation shows as empty text.
 */
namespace Hotfix.Updater;

/// <summary>The text ids of everything an updater shows; a subclass changes single entries after construction.</summary>
public class UpdaterConfiguration
{
    public TextIds Texts { get; } = new();

    public sealed class TextIds
    {
        public string CheckingVersion { get; set; } = "ID_HOTFIX_MSG_CHECKING_VERSION";
        public string NoLocalManifest { get; set; } = "ID_HOTFIX_ERROR_NO_LOCAL_MANIFEST";
        public string VersionCheckFailed { get; set; } = "ID_HOTFIX_ERROR_VERSION_CHECK_FAILED";
        public string AlreadyUpToDate { get; set; } = "ID_ALREADY_UP_TO_DATE";
        public string NewGameVersionFound { get; set; } = "ID_HOTFIX_MSG_NEW_GAME_VERSION_FOUND";
        /// <summary>
        /// Its translation is a format string: {0} is the batch size already formatted by
        /// FormatSize, so 1536 bytes arrive as "1.5KB".
        /// </summary>
        public string NewAssetsVersionFound { get; set; } = "ID_HOTFIX_MSG_NEW_ASSETS_VERSION_FOUND";
        public string GoToDownload { get; set; } = "ID_HOTFIX_GOTO_DOWNLOAD";
        public string DownloadingVersionInfo { get; set; } = "ID_HOTFIX_MSG_DOWNLOADING_VERSION_INFO";
        public string AssetsFileDownloadFailed { get; set; } = "ID_HOTFIX_ERROR_ASSETS_FILE_DOWNLOAD_FAILED";
        /// <summary>
        /// {0} is the downloaded size and {1} the total size, both formatted by FormatSize.
        /// </summary>
        public string Updating { get; set; } = "ID_HOTFIX_MSG_UPDATING";
        public string UpdateFinished { get; set; } = "ID_HOTFIX_MSG_UPDATE_FINISHED";
        public string DownloadFailed { get; set; } = "ID_HOTFIX_MSG_DOWNLOAD_FAILED";
        public string ReDownloadConfirmAfterDownloadFailed { get; set; } = "ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_DOWNLOAD_FAILED";
        public string ReDownloadConfirmAfterValidationFailed { get; set; } = "ID_HOTFIX_ERROR_REDOWNLOAD_CONFIRM_AFTER_VALIDATION_FAILED";
        /// <summary>
        /// {0} is the checker's position and {1} the total it runs to.
        /// </summary>
        public string ValidatingAssets { get; set; } = "ID_HOTFIX_MSG_VALIDATING_ASSETS";
        /// <summary>
        /// {0} is the number of failed files, {1} the total; a placeholder above {1} would make
        /// string.Format throw.
        /// </summary>
        public string HashValidationFailed { get; set; } = "ID_HOTFIX_MSG_HASH_VALIDATION_FAILED";
        public string StartDownload { get; set; } = "ID_HOTFIX_CONFIRM_TEXT_START_DOWNLOAD";
        public string Quit { get; set; } = "ID_HOTFIX_CONFIRM_TEXT_QUIT";
    }
}
