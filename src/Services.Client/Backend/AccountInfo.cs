/*
 * Holds one account's details; PlayerId's JSON name is fixed by attribute, so renaming the
 * property leaves the JSON unchanged.
 */
using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

public sealed record AccountInfo([property: JsonPropertyName("playFabId")] string PlayerId, string? Username, string? TitleDisplayName, DateTime Created,
    string? GameServicesDisplayName = null, string? GameServicesEmail = null, bool SocialLinked = false);
