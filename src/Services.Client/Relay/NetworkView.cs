using System.Collections.Concurrent;
using System.Reflection;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// A networked object's identity in the room: a view id, an owner, the components whose state
/// it syncs and the targets of its remote calls.
/// </summary>
public sealed class NetworkView
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodCache = new();

    private readonly RelayClient client;
    private readonly List<object> rpcTargets = new();
    private int viewId;

    public NetworkView(RelayClient client, int viewId = 0)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        ViewId = viewId;
    }

    /// <summary>Setting it moves the view's registration; 0 means not networked.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId)
            {
                return;
            }

            client.UnregisterView(this);
            viewId = value;
            client.RegisterView(this);
        }
    }

    /// <summary>0 when nobody owns the view; the master client then controls it.</summary>
    public int OwnerActorNr { get; internal set; }

    public Player? Owner => OwnerActorNr == 0 ? null : client.CurrentRoom?.GetPlayer(OwnerActorNr);

    /// <summary>Actor that created the view by network creation; 0 for views placed in a scene.</summary>
    public int CreatorActorNr => viewId / RelayCodes.ViewIdsPerActor;

    public bool IsMine => client.IsControlling(OwnerActorNr);

    public bool IsEnabled { get; set; } = true;

    public ViewSynchronization Synchronization { get; set; } = ViewSynchronization.Unreliable;

    public List<IRelayObservable> ObservedComponents { get; } = new();

    public object?[]? InstantiationData { get; internal set; }

    public void AddRpcTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!rpcTargets.Contains(target))
        {
            rpcTargets.Add(target);
        }
    }

    public void RemoveRpcTarget(object target) => rpcTargets.Remove(target);

    public void RPC(string methodName, RpcTarget target, params object?[] parameters) =>
        client.SendRpc(this, methodName, target, null, parameters);

    public void RPC(string methodName, Player targetPlayer, params object?[] parameters)
    {
        ArgumentNullException.ThrowIfNull(targetPlayer);
        client.SendRpc(this, methodName, null, targetPlayer, parameters);
    }

    /// <summary>Hands the view to <paramref name="player"/>, or to nobody with null.</summary>
    public void TransferOwnership(Player? player) => TransferOwnership(player?.ActorNumber ?? 0);

    public void TransferOwnership(int actorNumber) => client.SendOwnership(this, actorNumber);

    public void RequestOwnership() => client.SendOwnershipRequest(this);

    /// <summary>
    /// Runs the marked method named <paramref name="methodName"/> whose parameters fit the
    /// arguments, with a trailing <see cref="MessageInfo"/> when the method takes one.
    /// </summary>
    internal bool Invoke(string methodName, object?[] args, MessageInfo info)
    {
        foreach (var target in rpcTargets.ToArray())
        {
            foreach (var method in MethodsOf(target.GetType(), methodName))
            {
                var call = Fit(method, args, info);
                if (call == null)
                {
                    continue;
                }

                method.Invoke(target, call);
                return true;
            }
        }
        return false;
    }

    internal void Serialize(RelayStream stream, MessageInfo info)
    {
        foreach (var component in ObservedComponents.ToArray())
        {
            component.OnSerializeView(stream, info);
        }
    }

    private static MethodInfo[] MethodsOf(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), key => key.Item1
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.IsDefined(typeof(RemoteCallAttribute), true))
            .ToArray());

    private static object?[]? Fit(MethodInfo method, object?[] args, MessageInfo info)
    {
        var parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(MessageInfo);
        int count = wantsInfo ? parameters.Length - 1 : parameters.Length;
        if (count != args.Length)
        {
            return null;
        }

        for (int i = 0; i < count; i++)
        {
            var type = parameters[i].ParameterType;
            bool fits = args[i] == null
                ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null
                : type.IsInstanceOfType(args[i]);
            if (!fits)
            {
                return null;
            }
        }
        if (!wantsInfo)
        {
            return args;
        }

        var call = new object?[parameters.Length];
        Array.Copy(args, call, args.Length);
        call[^1] = info;
        return call;
    }
}
