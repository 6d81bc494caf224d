using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Host.Database;

internal sealed record HostListener(DatabaseSession Session, long Id, string[] Path, DatabaseListenerKind Kind);
