namespace Fivefold;

/// <summary>The relay operation the skill events use: raise an event to every other player, uncached and unreliable.</summary>
public interface IRelayEventSender
{
    void RaiseEventToOthers(byte eventCode, object[] content, bool reliable);
}
