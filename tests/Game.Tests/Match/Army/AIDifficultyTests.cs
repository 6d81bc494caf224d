/*
 * Checks the order in which PlannedAI.ChooseDifficulty looks for a computer player's difficulty.
 * Online it reads the room's placement text, then the room's own difficulty, then the game's
 * setting; offline, editor mode decides between the top difficulty and the game's setting. The
 * inputs are static fields and room properties, so every test runs on its own engine loop and
 * Dispose puts the statics back.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class AIDifficultyTests : IDisposable
{
    private readonly Fivefold.Engine.Hosting.EngineLoop loop;

    public AIDifficultyTests()
    {
        Log.ConsoleEnabled = false;
        loop = LeftoverLoops.Start();
    }

    public void Dispose()
    {
        loop.Dispose();
        // Static values would carry over into later tests, so they are set back here.
        GameManager.MultiplayerGame = false;
        ClassWide.Reset();
        InGameDataCenter.aiDifficulty = AIDifficulty.Easy;
    }

    /// <summary>
    /// A faction slot whose lobby entry has the given index, the number the placement's position
    /// list is searched for.
    /// </summary>
    private static FactionSlot Seat(int lobbySlot)
    {
        var lobby = new GameObject("lobby faction").AddComponent<NetworkLobbyFaction_Photon>();
        lobby.index = lobbySlot;
        return new FactionSlot { ID = 1, LobbyFaction_Photon = lobby };
    }

    [Theory]
    // The custom room's placement: the seat's entry.
    [InlineData("{\"position\":[3,7],\"difficult\":[1,2],\"type\":[0,4]}", 2, 7, AIDifficulty.Hard)]
    // A seat the placement names without a difficulty plays at the top.
    [InlineData("{\"position\":[3,7],\"difficult\":[1],\"type\":[0,4]}", 2, 7, AIDifficulty.Insane)]
    [InlineData("{\"position\":[3],\"difficult\":[1],\"type\":[0]}", 2, 7, AIDifficulty.Insane)]
    // Unreadable placement text falls back to the room's difficulty.
    [InlineData("not json", 2, 7, AIDifficulty.Hard)]
    [InlineData(null, 0, 7, AIDifficulty.Easy)]
    [InlineData(null, null, 7, AIDifficulty.Normal)]
    public void Online_the_rooms_placement_then_its_difficulty_then_the_games_choose(string? chAi, int? dif, int seat, AIDifficulty expected)
    {
        var room = new ClockRoom();
        // A null argument leaves the property out altogether, which is how the fallbacks are
        // reached.
        if (chAi is not null)
        {
            room.RoomProperties["chAi"] = chAi;
        }

        if (dif is not null)
        {
            room.RoomProperties["dif"] = dif.Value;
        }

        GameManager.MultiplayerGame = true;
        InGameDataCenter.aiDifficulty = AIDifficulty.Normal;
        // Seat 7 is second in [3,7], so it takes the second of [1,2]: 2, Hard. With [1] there is
        // no second entry, and with position [3] the seat is not listed; both give Insane, not the
        // room's 2.
        Assert.Equal(expected, PlannedAI.ChooseDifficulty(Seat(seat), room));
    }

    [Theory]
    [InlineData(true, AIDifficulty.Insane)]
    [InlineData(false, AIDifficulty.Normal)]
    public void Offline_the_editors_battles_play_at_the_top_difficulty(bool editor, AIDifficulty expected)
    {
        GameplayOfflineHelper.isEditorMode = editor;
        InGameDataCenter.aiDifficulty = AIDifficulty.Normal;
        // Without a room there is no placement to read; editor mode overrides the Normal set
        // above.
        Assert.Equal(expected, PlannedAI.ChooseDifficulty(Seat(0), null));
    }
}
