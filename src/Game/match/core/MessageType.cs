namespace Varrow;

/// <summary>Kind of a HUD player message; it does not change how the message is shown.</summary>
public enum MessageType
{
    error = 0,
    info = 1,
}
