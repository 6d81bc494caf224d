/*
 * Gives a test typed access to a driver that lives in its own load context, where static battle
 * state is separate for each peer. Calls go through the base class by method name, and results
 * come back as objects that are cast here.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A <see cref="SenderCheckPeerDriver"/> in a load context of its own.</summary>
public sealed class SenderCheckPeer(string name) : LoadingPeer(name, typeof(SenderCheckPeerDriver))
{
    public bool PreparationDone() => (bool)Call(nameof(SenderCheckPeerDriver.PreparationDone))!;

    public void Buy() => Call(nameof(SenderCheckPeerDriver.Buy));

    public string GridKeys(int faction) => (string)Call(nameof(SenderCheckPeerDriver.GridKeys), faction)!;

    /// <summary>
    /// The compiler checks the name but not the arguments, so their order and types must match the
    /// driver's method.
    /// </summary>
    public void SendActivation(int key, bool activate) => Call(nameof(SenderCheckPeerDriver.SendActivation), key, activate);

    public bool Activated(int key) => (bool)Call(nameof(SenderCheckPeerDriver.Activated), key)!;

    public void Surrender() => Call(nameof(SenderCheckPeerDriver.Surrender));

    public void Vote(bool agree) => Call(nameof(SenderCheckPeerDriver.Vote), agree);

    public bool VotePanelShown() => (bool)Call(nameof(SenderCheckPeerDriver.VotePanelShown))!;

    public string Lost() => (string)Call(nameof(SenderCheckPeerDriver.Lost))!;

    public int LocalFaction() => (int)Call(nameof(SenderCheckPeerDriver.LocalFaction))!;

    public string Warnings() => (string)Call(nameof(SenderCheckPeerDriver.Warnings))!;
}
