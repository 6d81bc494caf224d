namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// Every game and the server client's battle hold one match digest at every wave boundary to the
/// end: one against one, and one player coming late. Health, which a peer holds as the owner last
/// synced it, is the one part left out (<see cref="MatchDigestLog.Shared"/>).
/// </summary>
public sealed class MatchAgreementTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void In_a_one_against_one_every_game_holds_the_server_clients_digest_at_every_boundary(int boLateSeconds)
    {
        using var online = MatchDigestTests.Play(boLateSeconds);
        MatchDigestLog.SameAsServer(online.Server, [("Ada", online.Games[0], 0), ("Bo", online.Games[1], 0)], MatchDigestLog.Shared);
    }
}
