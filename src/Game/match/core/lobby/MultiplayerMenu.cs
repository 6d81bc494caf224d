/*
 * Numbers the multiplayer menu's pages: main, loading and lobby.
 */
namespace Varrow;

public enum MultiplayerMenu
{
    main = 0,
    loading = 1,
    lobby = 2,
}
