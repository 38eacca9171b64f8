/*
 * Names the SDK callbacks as constants, for comparison with the event name that OrbiApi.OnCallback
 * hands to its listeners. OrbiCallBackListener and OrbiCallbackEvent pass that name on without
 * checking it against these values, so an unlisted name still arrives, and a misspelt constant
 * raises no error but simply doesn't match.
 */
namespace Orbi;

/// <summary>The event names of the SDK's callbacks.</summary>
public static class OrbiCallBackEventDef
{
    public const string InitSuccess = "InitSuccess";
    public const string InitFail = "InitFail";
    public const string BindMobileSuccess = "BindMobileSuccess";
    public const string BindMobileFail = "BindMobileFail";
    public const string SetRealNameSuccess = "SetRealNameSuccess";
    public const string SetRealNameFail = "SetRealNameFail";
    public const string LoginSuccess = "LoginSuccess";
    public const string LoginCancel = "LoginCancel";
    public const string LoginFail = "LoginFail";
    public const string LogoutFinish = "LogoutFinish";
    /// <summary>
    /// Ends in "Failed" where LoginFail ends in "Fail"; the suffix varies between events, so it
    /// can't be derived from the operation's name.
    /// </summary>
    public const string LoginWithLastIDPFailed = "LoginWithLastIDPFailed";
    public const string ExitNoChannelExiter = "ExitNoChannelExiter";
    public const string ExitSuccess = "ExitSuccess";
    /// <summary>
    /// Answers OrbiApi.GetSafeArea, which itself returns nothing, so a listener has to be added
    /// before that call to be sure of the result.
    /// </summary>
    public const string NotchInfoResult = "NotchInfoResult";
    public const string SwitchAccountSuccess = "SwitchAccountSuccess";
    public const string SwitchAccountCancel = "SwitchAccountCancel";
    public const string SwitchAccountFailed = "SwitchAccountFailed";
    public const string ShowTermsSuccess = "ShowTermsSuccess";
    public const string ShowTermsFailed = "ShowTermsFailed";
    public const string RegisterPushSuccess = "RegisterPushSuccess";
    public const string RegisterPushFailed = "RegisterPushFailed";
    public const string QueryPushSuccess = "QueryPushSuccess";
    public const string QueryPushFailed = "QueryPushFailed";
    public const string WithdrawSuccess = "WithdrawSuccess";
    public const string WithdrawFailed = "WithdrawFailed";
    public const string AddIDPMappingSuccess = "AddIDPMappingSuccess";
    public const string AddIDPMappingFailed = "AddIDPMappingFailed";
}
