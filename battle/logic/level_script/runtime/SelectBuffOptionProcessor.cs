using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Logic.Input;

namespace Battle.Logic.Timeline;

/// <summary>
/// The player's answer to a buff-choice offer. Being recordable, a replay carries out the same choice in the same
/// frame. Only an option that a waiting node offered, or a decline, is accepted.
/// </summary>
public sealed class SelectBuffOptionProcessor : CommandProcessor<SelectBuffOptionRequest, SelectBuffOptionRespond>
{
    protected override void OnProcess(SelectBuffOptionRequest request, SelectBuffOptionRespond respond)
    {
        ErrorCodeDef result = TimelineUtils.AnswerBuffOptions(Contexts, request.Guid, request.BuffGroupId, request.BuffId);
        switch (result)
        {
            case ErrorCodeDef.ID_NO_ERROR:
                Succeed();
                break;
            case ErrorCodeDef.ID_BUFF_OPTION_ALREADY_SELECTED:
                Fail("Buff options already selected, guid: " + request.Guid, result, request.Guid ?? string.Empty);
                break;
            default:
                Fail("Select buff option failed, guid: " + request.Guid, result, request.Guid ?? string.Empty);
                break;
        }
    }
}
