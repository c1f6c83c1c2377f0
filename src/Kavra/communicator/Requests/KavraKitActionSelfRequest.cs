/*
 * Builds a request that names an action and accepts an answer only if it names the same one;
 * Request settles the id and stores it in Data before the base sends or waits.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Requests;

/// <summary>A "kit/action.self" request: its answer must also carry the same "actionID".</summary>
public class KavraKitActionSelfRequest : KavraCommunicatorRequest
{
    public const string MESSAGE_TYPE = "kit/action.self";

    protected string mActionId;

    public KavraKitActionSelfRequest(KavraCommunicator communicator, string action_id) : base(communicator, MESSAGE_TYPE)
    {
        mActionId = action_id ?? "";
    }

    public override void Request(Action<ExpandoObject>? callback)
    {
        // The constructor's id wins; Data's is read only when that one is empty.
        if (mActionId.Length == 0)
        {
            mActionId = Data?.SafeGetString("actionID", "") ?? "";
        }

        if (mActionId.Length == 0)
        {
            // The base constructor listed this request and base.Request is not reached here, so it
            // must be delisted now.
            RemoveFromRequestsList();
            callback?.Invoke(ErrorObject(ERROR_INVALIND_DATA));
            return;
        }
        Data ??= new ExpandoObject();
        Data["actionID"] = mActionId;
        base.Request(callback);
    }

    public override bool CheckResponse(ExpandoObject response_data)
        => base.CheckResponse(response_data) && response_data.SafeGetString("actionID", "") == mActionId;
}
