using System.Numerics;

namespace Fivefold.Services.Client.Relay;

/// <summary>A network creation: which template, where, the view ids its views take, and who created it.</summary>
public sealed record InstantiationInfo(
    string TemplateName,
    Vector3 Position,
    Quaternion Rotation,
    int[] ViewIds,
    object?[]? Data,
    MessageInfo Info);
