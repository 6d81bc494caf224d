/*
 * Turns each remote call that reaches it into one line of text in Calls, in order of arrival, so a
 * test can compare a peer's whole history with a list of strings. The traffic tests expect these
 * exact texts.
 */
using System.Numerics;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>A remote-call target that writes down what reached it and from whom.</summary>
public sealed class RpcProbe
{
    public List<string> Calls { get; } = new();

    [RemoteCall]
    public void SetLevel_RPC(int level, MessageInfo info) => Calls.Add($"level {level} from {info.Sender?.ActorNumber}");

    [RemoteCall]
    public void SetLevel_RPC(int level, int modelId, MessageInfo info) => Calls.Add($"level {level} model {modelId} from {info.Sender?.ActorNumber}");

    [RemoteCall]
    public void OnSelectHeroAllowed(int team, int number, int heroId) => Calls.Add($"hero {team}/{number}/{heroId}");

    /// <summary>
    /// Only a float[] is written out, so 1f and 2f give "1,2"; any other value prints as null.
    /// </summary>
    [RemoteCall]
    public void CastSkillGeneralB(int skillId, int target, object? extra, MessageInfo info) =>
        Calls.Add($"cast {skillId} {target} {(extra is float[] f ? string.Join(",", f) : "null")} from {info.Sender?.ActorNumber}");

    [RemoteCall]
    public void ChangePosition_RPC(Vector3 position) => Calls.Add($"pos {position.X},{position.Y},{position.Z}");

    /// <summary>
    /// Without [RemoteCall] this is not a receiver, so a remote call by its name adds no line.
    /// </summary>
    public void NotRemote(int value) => Calls.Add($"not remote {value}");
}
