namespace Fivefold;

/// <summary>
/// The receivers' and delayed effectors' records that the reconnect snapshot sends; receivers
/// and effectors add theirs when set up and take them out when destroyed.
/// </summary>
public static class ArmyReconnectRecords
{
    static ArmyReconnectRecords() => ClassWide.Forgets(typeof(ArmyReconnectRecords), Clear);

    public static readonly List<EffectReceiver.ReconnectData> receiverReconnectData = new();
    public static readonly List<Effector.ReconnectData> effectorReconnectData = new();

    public static void Clear()
    {
        receiverReconnectData.Clear();
        effectorReconnectData.Clear();
    }
}
