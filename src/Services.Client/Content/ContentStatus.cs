/*
 * None, the default, means still running; ContentOperation.IsDone tests for anything else.
 */
namespace Fivefold.Services.Client.Content;

public enum ContentStatus
{
    None,
    Succeeded,
    Failed,
}
