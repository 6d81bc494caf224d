namespace Fivefold.Services.Host.Relay;

/// <summary>The verifier's answer; <see cref="UserId"/> is the identity the token was issued to.</summary>
public readonly record struct TokenVerdict(TokenStatus Status, string? UserId)
{
    public static TokenVerdict Valid(string userId) => new(TokenStatus.Valid, userId);

    public static readonly TokenVerdict Invalid = new(TokenStatus.Invalid, null);

    public static readonly TokenVerdict Expired = new(TokenStatus.Expired, null);
}
