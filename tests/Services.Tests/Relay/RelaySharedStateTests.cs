/*
 * Runs a reader and a writer against the same client state to show that enumeration survives
 * concurrent change. The writer thread drives the rig for 300 rounds of joins, property changes
 * and leaves, and its Pump calls apply them to the watcher, while the test thread keeps walking
 * the watcher's players and properties. The done flag ends the reading, and the final state is
 * compared only after the writer has been joined.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Tests.Relay;

/// <summary>
/// The game reads the room from its own thread while the relay's messages are applied on
/// another (an inline dispatcher runs them on the network thread).
/// </summary>
public sealed class RelaySharedStateTests
{
    [Fact]
    public void Room_players_and_properties_read_safely_while_another_thread_applies_changes()
    {
        using var rig = new RelayRig();
        var peers = rig.Room(new RoomOptions { MaxPlayers = 16 }, "watcher", "host");
        var watcher = peers[0].Client;
        var host = peers[1].Client;
        var guests = Enumerable.Range(0, 6).Select(i => rig.Connect($"guest{i}")).ToArray();
        // An exception that escaped the thread would end the process, so it is kept here and
        // asserted after Join, when the writer can no longer touch it.
        Exception? failure = null;
        var done = false;

        // This thread stands for the network: joins, leaves and property changes reach the
        // watcher through its queue and are applied here.
        var writer = new Thread(() =>
        {
            try
            {
                for (int round = 0; round < 300; round++)
                {
                    foreach (var guest in guests)
                    {
                        guest.Client.JoinRoom("room");
                    }

                    rig.Pump();
                    // The twenty keys keep switching between an int and null: round 0 sets k0 and
                    // nulls k7, and round 7 sets k7 again.
                    host.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [$"k{round % 20}"] = round, [$"k{(round + 7) % 20}"] = null });
                    foreach (var guest in guests)
                    {
                        // LocalPlayer is dereferenced here, so the Pump that completes the joins
                        // has to come first.
                        guest.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [$"p{round % 5}"] = round });
                    }

                    rig.Pump();
                    foreach (var guest in guests)
                    {
                        guest.Client.LeaveRoom();
                    }

                    rig.Pump();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                // Set in finally so that the reading loop also ends when a round throws.
                Volatile.Write(ref done, true);
            }
        });
        writer.Start();

        long reads = 0;
        try
        {
            while (!Volatile.Read(ref done))
            {
                var room = watcher.CurrentRoom!;
                foreach (var player in room.Players)
                {
                    reads += player.CustomProperties.Count(p => p.Value is int);
                    reads += room.GetPlayer(player.ActorNumber) is null ? 0 : 1;
                }
                reads += room.PlayerCount + watcher.PlayerListOthers.Count;
                reads += room.CustomProperties.Count(p => p.Value is int);
            }
        }
        finally
        {
            Volatile.Write(ref done, true);
            // Waits even when a read has thrown, so the rig is not disposed while the writer still
            // uses it.
            writer.Join();
        }

        Assert.Null(failure);
        // Shows that the reader did run during the changes; had the writer finished before the
        // first check, this would still be 0.
        Assert.True(reads > 0);
        // The six guests leave at the end of each round, so only watcher and host remain.
        Assert.Equal(2, watcher.CurrentRoom!.Players.Count);
        Assert.Equal(host.CurrentRoom!.CustomProperties.OrderBy(p => p.Key), watcher.CurrentRoom.CustomProperties.OrderBy(p => p.Key));
    }
}
