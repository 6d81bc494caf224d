/*
 * A health command given to InputManager.SendInput offline must lower the core's health by 40
 * within the call, with no frame run and nothing sent.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class OfflineSendTests
{
    [Fact]
    public void Offline_a_sent_command_runs_at_once_and_nothing_is_raised()
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        var core = f.Core(5);
        int before = core.HealthComp.CurrHealth;
        InputManager.SendInput(new NetworkInput(InputMode.factionEntity, InputMode.health) { value = -40 }, core, null, false);
        Assert.Equal(before - 40, core.HealthComp.CurrHealth);
        Assert.Empty(room.Sent);
    }
}
