using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Command.Responds;
using Battle.Logic.Timeline;

namespace Battle.Logic.Input.System.Processors;

/// <summary>
/// The player's answer to a buff-choice offer. Being recordable, a replay carries out the same choice in the same
/// frame. Only an option that the waiting node offered, or a decline (-1, -1), is accepted: any other pair, or an
/// answer for a node that is not waiting, is refused with 1044 and leaves the node waiting, so a forged answer can
/// neither grant a buff that was never offered nor end a choice early. An answer for a settled node is refused
/// with 1047 whatever its ids. An offered option that the sheets refuse still settles the node.
/// </summary>
public sealed class SelectBuffOption : CommandProcessor<SelectBuffOptionRequest, SelectBuffOptionRespond>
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
