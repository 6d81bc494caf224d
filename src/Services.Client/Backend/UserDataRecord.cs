/*
 * Holds one text value with its permission and last update time.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record UserDataRecord(string Value, UserDataPermission Permission, DateTime LastUpdated);
