namespace Varrow;

/// <summary>
/// One match command. A value record: every holder has its own copy. <see cref="playerCommand"/>
/// and <see cref="executedCount"/> never travel; a received command has them false and 0.
/// </summary>
public struct NetworkInput
{
    public int factionID;
    public byte sourceMode;
    public byte targetMode;
    public int sourceID;
    public string? groupSourceID;
    public int targetID;
    public Vector3 initialPosition;
    public Vector3 targetPosition;
    public bool playerCommand;
    public int value;
    public int valueA;
    public int valueB;
    public int executedCount;

    public NetworkInput(InputMode source, InputMode target)
    {
        this = default;
        sourceMode = (byte)source;
        targetMode = (byte)target;
    }

    public readonly override string ToString() =>
        $"[{(InputMode)sourceMode}/{(InputMode)targetMode} f{factionID} s{sourceID} t{targetID} v{value},{valueA},{valueB}]";
}
