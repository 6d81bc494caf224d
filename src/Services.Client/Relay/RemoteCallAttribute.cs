namespace Fivefold.Services.Client.Relay;

/// <summary>
/// Marks a method that peers may call by name through a <see cref="NetworkView"/>. Only marked
/// methods are reachable, so a peer cannot invoke anything else on the target.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
}
