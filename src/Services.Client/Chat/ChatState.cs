/*
 * Names the stages of a chat connection; Connect starts only from Uninitialized or Disconnected.
 */
namespace Fivefold.Services.Client.Chat;

public enum ChatState
{
    Uninitialized = 0,
    ConnectingToFrontEnd = 1,
    Authenticating = 2,
    ConnectedToFrontEnd = 3,
    Disconnecting = 4,
    Disconnected = 5,
}
