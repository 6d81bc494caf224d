/*
 * Carries one character's id, name and type, all as text.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record CharacterInfo(string CharacterId, string CharacterName, string CharacterType);
