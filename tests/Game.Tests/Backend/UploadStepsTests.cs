/*
 * Runs a match upload against an in-process backend host and checks which host functions it calls.
 * A player account is first made through a plain transport, then a server identity signs in
 * through `Recording`, which notes function names before passing requests to the same host.
 * `PlayFabBackend.SaveMatchProfiles` then uploads one profile, and the noted names must match the
 * list for the match type.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

/// <summary>Which host functions one match upload runs, in which order, by match type.</summary>
public sealed class UploadStepsTests
{
    /// <summary>Answers inside the call, as the immediate transport does, and notes each function named.</summary>
    private sealed class Recording(BackendHost host) : IBackendTransport
    {
        public readonly List<string> Functions = new();

        public Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson, CancellationToken cancellationToken = default)
        {
            // A request that carries no `functionName` is still handled but leaves no entry, so
            // the list holds function calls alone.
            if (JsonNode.Parse(requestJson)?["functionName"]?.GetValue<string>() is { } name)
            {
                Functions.Add(name);
            }
            return Task.FromResult(host.Handle(operation, credential, requestJson));
        }
    }

    [Theory]
    [InlineData(MatchType.RankedEndless, new[] { "MatchProfileResult", "UpdatePlayerDataEndless", "UpdateCurrency" })]
    [InlineData(MatchType.Ranked, new[] { "MatchProfileResult", "UpdatePlayerData", "UpdateCurrency", "CheckGrandMaster", "CheckMaster", "BaseOnLevel", "ChangeRange" })]
    public void An_endless_upload_stores_and_pays_but_never_re_ranks(MatchType type, string[] expected)
    {
        using var host = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
        string player = "";
        new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"))
            .LoginWithCustomId(Guid.NewGuid().ToString(), true, r => player = r.PlayerId, e => Assert.Fail(e.ToString()));
        var transport = new Recording(host);
        var server = new BackendClient(transport, new InlineDispatcher(), new BackendClientSettings("F5F5"));
        // Signing in must come first, because `PlayerId` is read right after it; this relies on
        // the reply arriving inside the call.
        server.LoginServerIdentity(host.Settings.ServerSecretKey, "room-host", _ => { }, e => Assert.Fail(e.ToString()));
        var backend = new PlayFabBackend(server, server.PlayerId!, "server");

        int completed = 0;
        backend.SaveMatchProfiles([player], [new DataManager.MatchProfile { totalMatch = 1, totalWin = 1 }], [new PlayFabBackend.MatchBonus()],
            [300], (int)type, () => completed++);
        Assert.Equal(expected, transport.Functions);
        // Nothing is awaited: the whole chain has finished by the time the call returns, and its
        // completion callback ran once.
        Assert.Equal(1, completed);
    }
}
