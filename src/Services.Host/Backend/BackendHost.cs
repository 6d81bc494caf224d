using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// The backend service. Each writing operation runs whole inside one store transaction, so it
/// is either fully applied or not at all; reading operations run on a snapshot beside the
/// writes; password sign-ins hash outside the store and outside the request pool. Every call
/// answers exactly one reply. The caller's identity
/// comes from the credential alone. Log lines name the operation and the outcome, never a
/// request body, a password or a token.
/// </summary>
public sealed partial class BackendHost : IDisposable
{
    private delegate JsonNode? Handler(CallContext context, RequestReader request);

    // An operation that runs its own steps (a password hash between a read and a write) rather
    // than one transaction; the source is the caller's address, when known, for the throttle.
    private delegate Task<JsonNode?> StagedHandler(CallContext context, RequestReader request, string? source);

    private sealed record Operation(CallerRole Needs, Handler? Run, bool ReadOnly, StagedHandler? Staged);

    private readonly Dictionary<string, Operation> operations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool ServerOnly, ServerFunction Run)> functions = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly TimeProvider clock;

    /// <param name="store">The storage; null opens the default SQLite store at the settings' database path. The host disposes it.</param>
    public BackendHost(BackendSettings settings, BackendRules? rules = null, TimeProvider? clock = null, Action<string>? log = null,
        IBackendStore? store = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (string.IsNullOrEmpty(settings.TitleId))
        {
            throw new ArgumentException("The backend needs a title id setting.", nameof(settings));
        }

        Rules = rules ?? new BackendRules();
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? (_ => { });
        Store = new BoardTrackingStore(store ?? new BackendStore(settings.DatabasePath), Boards);
        RelayTokens = new HmacRelayTokens(settings.RelayTokenKey, settings.RelayTokenLifetime, this.clock);
        DatabaseTokens = new Database.HmacDatabaseTokens(settings.DatabaseTokenKey, settings.DatabaseTokenLifetime, this.clock);
        Passwords = new PasswordWorkers(settings.PasswordThreads > 0 ? settings.PasswordThreads : Environment.ProcessorCount, 4096);
        Throttle = new SignInThrottle(settings, this.clock, settings.SignInTrackedEntries);
        dummyHash = new Lazy<string>(() => PasswordHasher.Hash(SecretText.NewToken(), settings.PasswordIterations));
        Identities = new LocalIdentityProvider(settings.IdentityProviderKey, this.clock, settings.IdentityTokenLifetime);
        RegisterAccountOperations();
        RegisterDataOperations();
        RegisterEconomyOperations();
        RegisterSocialOperations();
        RegisterFunctions();
    }

    public BackendSettings Settings { get; }

    public BackendRules Rules { get; }

    public IBackendStore Store { get; }

    internal Leaderboards Boards { get; } = new();

    /// <summary>Also what the relay host verifies with, when both run in one process.</summary>
    public HmacRelayTokens RelayTokens { get; }

    /// <summary>What the database host verifies its sign-in tokens with, when both run in one process.</summary>
    public Database.HmacDatabaseTokens DatabaseTokens { get; }

    /// <summary>The guild records the clan functions read roles from; without it they refuse.</summary>
    public IGuildDirectory? Guilds { get; set; }

    public SignInThrottle Throttle { get; }

    public PasswordWorkers Passwords { get; }

    /// <summary>The two local outside identity providers (social network, game services).</summary>
    public LocalIdentityProvider Identities { get; }

    public IReadOnlyCollection<string> OperationNames => operations.Keys;

    /// <summary>Adds a host function callable by name through ExecuteFunction.</summary>
    public void RegisterFunction(string name, bool serverOnly, ServerFunction run) => functions[name] = (serverOnly, run);

    public BackendReply Handle(string operation, BackendCredential credential, string requestJson, string? source = null) =>
        HandleAsync(operation, credential, requestJson, source).GetAwaiter().GetResult();

    /// <param name="source">The caller's address when the transport knows it (the sign-in throttle counts by it).</param>
    public async Task<BackendReply> HandleAsync(string operation, BackendCredential credential, string requestJson, string? source = null)
    {
        try
        {
            if (!operations.TryGetValue(operation, out var entry))
            {
                throw new BackendFault(BackendErrorCode.NotFound, "Unknown operation.", 404);
            }
            // Parsing needs no store, so it runs before the lock, not while others wait for it;
            // a bad body is still reported only to a caller that passed the checks.
            RequestReader? request = null;
            BackendFault? badBody = null;
            try
            {
                request = RequestReader.Parse(requestJson);
            }
            catch (BackendFault fault)
            {
                badBody = fault;
            }
            JsonNode? data;
            if (entry.Staged != null)
            {
                var context = Store.Read(() => Admit(entry, credential));
                data = await entry.Staged(context, request ?? throw badBody!, source).ConfigureAwait(false);
            }
            else if (entry.ReadOnly)
            {
                data = await Task.Run(() => Store.Read(() => entry.Run!(Admit(entry, credential), request ?? throw badBody!)))
                    .ConfigureAwait(false);
            }
            else
            {
                data = await Task.Run(() => Store.Write(() => entry.Run!(Admit(entry, credential), request ?? throw badBody!)))
                    .ConfigureAwait(false);
            }
            return new BackendReply(200, new JsonObject { ["code"] = 200, ["data"] = data }.ToJsonString());
        }
        catch (BackendFault fault)
        {
            log($"backend {Safe(operation)}: {fault.Code}");
            return ErrorReply(fault);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            log($"backend {Safe(operation)}: failed with {exception.GetType().Name}");
            return ErrorReply(new BackendFault(BackendErrorCode.Generic, "The backend failed to run the operation.", 500));
        }
    }

    private CallContext Admit(Operation entry, BackendCredential credential)
    {
        var context = Authenticate(credential);
        Authorize(entry.Needs, context);
        return context;
    }

    private static BackendReply ErrorReply(BackendFault fault)
    {
        var error = new JsonObject
        {
            ["code"] = (int)fault.Code,
            ["error"] = fault.Code.ToString(),
            ["errorMessage"] = fault.Message,
        };
        if (fault.Details != null)
        {
            var details = new JsonObject();
            foreach (var (key, messages) in fault.Details)
            {
                details[key] = new JsonArray(messages.Select(message => (JsonNode?)message).ToArray());
            }

            error["errorDetails"] = details;
        }
        return new BackendReply(fault.HttpStatus, new JsonObject { ["code"] = fault.HttpStatus, ["error"] = error }.ToJsonString());
    }

    // Operation names come from the caller; keep a log line from carrying anything else.
    private static string Safe(string operation) =>
        operation.Length <= 64 && operation.All(c => char.IsAsciiLetterOrDigit(c) || c == '.') ? operation : "(invalid name)";

    private CallContext Authenticate(BackendCredential credential)
    {
        switch (credential.Kind)
        {
            case BackendCredentialKind.Session:
                string player = ResolveSession(credential.Value);
                return new CallContext(CallerRole.Player, player, IsServerIdentity(player), SecretText.Digest(credential.Value));
            case BackendCredentialKind.ServerKey when SecretText.SameKey(credential.Value, Settings.ServerSecretKey):
                return new CallContext(CallerRole.Server, null);
            case BackendCredentialKind.AdminKey when SecretText.SameKey(credential.Value, Settings.AdminKey):
                return new CallContext(CallerRole.Admin, null);
            case BackendCredentialKind.None:
                return new CallContext(CallerRole.Anonymous, null);
            default:
                throw new BackendFault(BackendErrorCode.NotAuthenticated, "The key is not valid.", 401);
        }
    }

    private static void Authorize(CallerRole needs, CallContext context)
    {
        bool allowed = needs switch
        {
            CallerRole.Anonymous => true,
            CallerRole.Player => context.Role == CallerRole.Player,
            CallerRole.Server => context.HoldsKey,
            _ => context.Role == CallerRole.Admin,
        };
        if (allowed)
        {
            return;
        }

        if (needs == CallerRole.Player && context.Role == CallerRole.Anonymous)
        {
            throw new BackendFault(BackendErrorCode.NotAuthenticated, "Sign in first.", 401);
        }

        throw BackendFault.NotAuthorized("This operation is not available to this caller.");
    }

    private void Register(string name, CallerRole needs, Handler run) => operations[name] = new Operation(needs, run, false, null);

    /// <summary>An operation that only reads: it runs on a snapshot and never waits for the writer.</summary>
    private void RegisterRead(string name, CallerRole needs, Handler run) => operations[name] = new Operation(needs, run, true, null);

    private void RegisterStaged(string name, CallerRole needs, StagedHandler run) => operations[name] = new Operation(needs, null, false, run);

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    private static string Stamp(DateTime time) => time.ToString("O");

    /// <summary>A mail into the outbox, readable by the host's owner alone: it may hold a reset code.</summary>
    private void WriteMail(string name, string text)
    {
        Hosting.ServiceKeys.CreatePrivateFolder(Settings.OutboxFolder);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter(new FileStream(Path.Combine(Settings.OutboxFolder, name), options));
        writer.Write(text);
    }

    public void Dispose()
    {
        Passwords.Dispose();
        Store.Dispose();
    }
}
