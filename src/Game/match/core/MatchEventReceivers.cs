namespace Varrow;

/// <summary>Who receives a relay event raised by the match.</summary>
public enum MatchEventReceivers
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    OnePlayer = 3,
}
