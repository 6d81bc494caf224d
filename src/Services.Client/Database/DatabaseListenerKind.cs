/*
 * Selects what a listener reports; Listen sends the member's name as text.
 */
namespace Fivefold.Services.Client.Database;

public enum DatabaseListenerKind
{
    Value,
    ChildAdded,
    ChildChanged,
    ChildRemoved,
}
