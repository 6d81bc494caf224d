// Health commands through the offline path (the sending form calls its local form at once) and
// through the in-process relay with three peers (the master sends, every peer applies on
// receipt). Prints both rates and their ratio.
using System.Diagnostics;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Host.Relay;

int count = args.Length >= 1 ? int.Parse(args[0]) : 100_000;
const int Core0 = 37, Core1 = 38;

// One unmeasured round of each first, so start-up compilation lands in neither figure.
Offline(1000);
Online(1000);
double offline = Offline(count);
double online = Online(count);
Console.WriteLine($"{count} health commands");
Console.WriteLine($"offline: {count / offline:F0} commands/s");
Console.WriteLine($"relay, 3 peers: {count / online:F0} commands/s (applied on every peer)");
Console.WriteLine($"ratio offline/relay: {online / offline:F2}");

double Offline(int n)
{
    using var peer = new IsolatedPeer("offline");
    peer.Start(null);
    peer.LoadBattle();
    var watch = Stopwatch.StartNew();
    peer.Hammer(Core0, n, Core1);
    return watch.Elapsed.TotalSeconds;
}

double Online(int n)
{
    // The whole run goes out in one frame, far past any peer's rate: the relay holds it back
    // and lets it through at the master's rate, and is given room to hold all of it.
    using var battle = new RelayBattle(limits: new PeerLimits { HeldMessages = n + 1000, HeldBytes = 256 * (n + 1000) });
    foreach (var peer in battle.Peers)
    {
        peer.CountHealthChanges();
    }
    var watch = Stopwatch.StartNew();
    battle.Master.Hammer(Core0, n, Core1);
    while (battle.Peers.Any(p => p.HealthChangesApplied < n))
    {
        battle.Pump();
        battle.Run(1);
    }
    return watch.Elapsed.TotalSeconds;
}
