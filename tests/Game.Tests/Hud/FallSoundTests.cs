/*
 * Checks that a falling unit plays the death clip at the spot where it stood, and that buildings
 * carry the collapse clip. Silent clips are registered under the resource names before the battle
 * is built, so the game's own lookups find them, and are removed again afterwards.
 */
using Fivefold.Engine.Audio;

namespace Fivefold.Game.Tests.Hud;

public sealed class FallSoundTests : IDisposable
{
    private readonly AudioClip death = AudioClip.CreateSilent("death", 1f);
    private readonly AudioClip collapse = AudioClip.CreateSilent("collapse", 1f);

    public FallSoundTests()
    {
        Fivefold.Engine.Content.Resources.Register("death", death);
        Fivefold.Engine.Content.Resources.Register("collapse", collapse);
    }

    /// <summary>
    /// The registry is static, so clips left in it would be found by later tests.
    /// </summary>
    public void Dispose()
    {
        Fivefold.Engine.Content.Resources.Unregister("death");
        Fivefold.Engine.Content.Resources.Unregister("collapse");
    }

    [Fact]
    public void A_falling_unit_is_heard_where_it_stood_and_buildings_collapse_with_their_own_sound()
    {
        using var b = new HudBattle(allComputer: true);
        Unit? unit = null;
        // Units appear only as the computer players deploy them, so the battle runs in half-second
        // steps, for up to 20 seconds, until a living unit that is not a champion turns up.
        for (int i = 0; i < 40 && unit is null; i++)
        {
            b.RunSeconds(0.5f);
            unit = b.Battle.UnitMgr!.GetAllUnits().FirstOrDefault(u => !u.IsDestroyed && !u.HealthComp.IsDead() && u.ArmyBase is not ChampionUnit);
        }
        Assert.NotNull(unit);
        // The position is read before the fall, as the unit may be gone afterwards.
        var at = unit.transform.position;
        // No death clip may be playing yet, or the single source found below could belong to
        // another unit.
        Assert.DoesNotContain(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying);

        unit.HealthComp.DestroyFactionEntityLocal(false);
        b.Run(2);

        var heard = Assert.Single(Component.FindObjectsOfType<AudioSource>(), s => s.clip == death && s.isPlaying);
        Assert.True(Vector3.Distance(at, heard.transform.position) < 0.01f, $"heard at {heard.transform.position}, fell at {at}");
        // A blend of 1 is fully positional sound.
        Assert.Equal(1f, heard.spatialBlend);
        // The cores and turrets raised with the field fall with the collapse.
        var buildings = Component.FindObjectsOfType<Building>().Select(x => x.GetComponent<FactionEntityHealth>()).OfType<FactionEntityHealth>().ToList();
        Assert.NotEmpty(buildings);
        Assert.All(buildings, h => Assert.Same(collapse, h.destructionAudio));
    }
}
