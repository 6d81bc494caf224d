/*
 * Checks the health bars above units and buildings, and the numbers that pop up when health
 * changes. The first class drives a turret's bar through real health changes or by calling
 * OnHealthUpdated directly, and looks at fill, hide time, pool, text and colour. The second makes
 * bars of its own with ArmyBarUI.Create and checks what SetTarget and UpdateX do to name, logo and
 * rotation. Each test has its own HudBattle, whose turrets serve as targets.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class HealthBarTests
{
    [Fact]
    public void A_hit_shows_the_bar_at_the_health_left_throws_a_number_and_the_bar_hides_after_its_quiet_time()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        // Passing true includes inactive objects; a bar stays inactive until its target is hit, so
        // a plain search would miss it.
        var bars = Fivefold.Engine.Scenes.Component.FindObjectsOfType<ArmyBarUI>(true);
        // A unit standing on the grid has no bar; a turret on the field has one.
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        Assert.DoesNotContain(bars, x => ReferenceEquals(x.feTarget, placed));
        var unit = InGameUtility.Ins!.turrets[0];
        var bar = bars.Single(x => ReferenceEquals(x.feTarget, unit));
        Assert.False(bar.gameObject.activeSelf);
        // The definition regenerates health, and each regained point is a change of its own.
        unit.GetComponent<ArmyBase>()!.stats.hpRegen = 0f;

        unit.EntityHealthComp.AddHealth(-100, null, false);
        b.Run(1);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(unit.EntityHealthComp.CurrHealth / (float)unit.EntityHealthComp.MaxHealth, bar.FillFraction, 3);
        // Heroes' passive skills may be showing numbers of their own meanwhile.
        var pop = Fivefold.Engine.Scenes.Component.FindObjectsOfType<DamagePopUI>(true).Single(p => p.IsShowing && p.dmgTxt?.text == "100");
        Assert.Equal("100", pop.dmgTxt!.text);
        Assert.Equal(DamagePopUI.DamageColor, pop.dmgTxt.color);

        b.RunSeconds(1.1f);
        Assert.False(pop.IsShowing);
        // A building's bar stays up longer than a unit's.
        b.RunSeconds(ArmyBarUI.UnitHideTime);
        Assert.True(bar.gameObject.activeSelf);
        b.RunSeconds(ArmyBarUI.BuildingHideTime - ArmyBarUI.UnitHideTime);
        Assert.False(bar.gameObject.activeSelf);
    }

    /// <summary>
    /// A null text means that nothing may be thrown. The rows for 4 and 3 mark the edge for
    /// healing: 4 regained points show a number, 3 do not. Damage is shown without its sign, so
    /// -120 as a critical hit reads "120" and comes from the critical pool.
    /// </summary>
    [Theory]
    [InlineData(-50, false, "50", "basic", "damage")]
    [InlineData(-120, true, "120", "crit", "damage")]
    [InlineData(FactionEntityHealth.MissMarker, false, "miss", "basic", "word")]
    [InlineData(4, false, "4", "basic", "heal")]
    [InlineData(3, false, null, null, null)]
    [InlineData(0, false, null, null, null)]
    public void A_health_change_throws_its_number_from_the_right_pool_in_its_colour(int change, bool crit, string? text, string? pool, string? look)
    {
        using var b = new HudBattle();
        var turret = InGameUtility.Ins!.turrets[0];
        var bar = Fivefold.Engine.Scenes.Component.FindObjectsOfType<ArmyBarUI>(true).Single(x => ReferenceEquals(x.feTarget, turret));
        var basic = new Stack<DamagePopUI>();
        var critical = new Stack<DamagePopUI>();
        var fromBasic = DamagePopUI.Create(null, basic);
        var fromCrit = DamagePopUI.Create(null, critical);
        // Replacing both sources with known pops lets the test tell which pool the bar drew from,
        // apart from numbers thrown elsewhere in the battle.
        bar.damagePopSource = () => fromBasic;
        bar.critPopSource = () => fromCrit;

        // Calls the handler directly with the turret's present health; only the display reacts,
        // and no damage is dealt.
        bar.OnHealthUpdated(turret.EntityHealthComp.CurrHealth, change, null, crit);

        var thrown = new[] { fromBasic, fromCrit }.Where(p => p.IsShowing).ToArray();
        if (text is null)
        {
            Assert.Empty(thrown);
            return;
        }
        var pop = Assert.Single(thrown);
        Assert.Same(pool == "crit" ? fromCrit : fromBasic, pop);
        Assert.Equal(text, pop.dmgTxt!.text);
        // A word such as "miss" takes the default arm and is white.
        var colour = look switch { "damage" => DamagePopUI.DamageColor, "heal" => DamagePopUI.HealColor, _ => Fivefold.Engine.Rendering.Color.white };
        Assert.Equal(colour, pop.dmgTxt.color);
    }

    [Fact]
    public void One_health_left_reads_as_an_empty_bar()
    {
        using var b = new HudBattle();
        var turret = InGameUtility.Ins!.turrets[0];
        var bar = Fivefold.Engine.Scenes.Component.FindObjectsOfType<ArmyBarUI>(true).Single(x => ReferenceEquals(x.feTarget, turret));
        // Regeneration would lift the health above 1 before the frame is checked.
        turret.GetComponent<ArmyBase>()!.stats.hpRegen = 0f;
        // The change is worked out from the present health: at 500 it would be -499, leaving
        // exactly 1.
        turret.EntityHealthComp.AddHealth(1 - turret.EntityHealthComp.CurrHealth, null, false);
        b.Run(1);
        Assert.Equal(1, turret.EntityHealthComp.CurrHealth);
        Assert.True(bar.gameObject.activeSelf);
        // Exactly 0, although 1 divided by the maximum health is slightly more.
        Assert.Equal(0f, bar.FillFraction);
    }

    [Fact]
    public void Damage_numbers_switched_off_skip_coloured_numbers_but_not_words()
    {
        using var b = new HudBattle();
        var pool = new Stack<DamagePopUI>();
        var pop = DamagePopUI.Create(null, pool);
        b.Hud.SetShowDmgText(false);
        try
        {
            pop.Show(Vector3.Zero, "12", true);
            Assert.False(pop.IsShowing);
            // The refused pop sits in its stack, available for the next number.
            Assert.Single(pool);
            pool.Clear();
            pop.Show(Vector3.Zero, "miss");
            Assert.True(pop.IsShowing);
            Assert.Equal(Fivefold.Engine.Rendering.Color.white, pop.dmgTxt!.color);
        }
        finally
        {
            b.Hud.SetShowDmgText(true);
        }
    }
}

public sealed class HealthBarLookTests
{
    [Fact]
    public void A_made_bar_carries_the_name_its_shadow_and_a_logo_that_shows_only_with_the_factions_icon()
    {
        using var b = new HudBattle();
        var turret = InGameUtility.Ins!.turrets.First(t => t.FactionID == 0);
        var bar = ArmyBarUI.Create(null);
        bar.SetTarget(turret);
        Assert.Equal(b.Battle.GetFaction(0)!.VxFactionData!.playerName, bar.playerNameText!.text);
        Assert.Equal(bar.playerNameText.text, bar.playerNameTextShadow!.text);
        // Faction 0 has been given no icon, so its logo object stays off.
        Assert.False(bar.factionLogoSr!.gameObject.activeSelf);

        var icon = Fivefold.Engine.Rendering.Sprite.Create(new Fivefold.Engine.Rendering.Texture2D(8, 8), new Fivefold.Engine.Rendering.Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var enemyTurret = InGameUtility.Ins.turrets.First(t => t.FactionID != 0);
        // The icon must be in place before SetTarget, after which the logo is expected to show it.
        b.Battle.GetFaction(enemyTurret.FactionID)!.GetTypeInfo()!.iconSpr = icon;
        bar.SetTarget(enemyTurret);
        Assert.Same(icon, bar.factionLogoSr.sprite);
        Assert.True(bar.factionLogoSr.gameObject.activeSelf);
    }

    [Fact]
    public void A_bar_names_its_owner_twice_for_the_shadow_and_is_turned_to_the_camera_only_while_seen()
    {
        using var b = new HudBattle();
        var turret = InGameUtility.Ins!.turrets.First(t => t.FactionID == 0);
        var bar = ArmyBarUI.Create(null);
        // Text meshes made here replace the bar's own, showing that SetTarget writes to whichever
        // meshes the fields hold.
        bar.playerNameText = new GameObject("Name").AddComponent<Fivefold.Engine.Rendering.TextMesh>();
        bar.playerNameTextShadow = new GameObject("Shadow").AddComponent<Fivefold.Engine.Rendering.TextMesh>();
        bar.SetTarget(turret);
        string owner = b.Battle.GetFaction(0)!.VxFactionData!.playerName;
        Assert.False(string.IsNullOrEmpty(owner));
        Assert.Equal(owner, bar.playerNameText.text);
        Assert.Equal(owner, bar.playerNameTextShadow.text);

        bar.gameObject.SetActive(true);
        bar.UpdateX();
        Assert.True(bar.isVisibleAtCamera);
        Assert.Equal(Fivefold.Engine.Rendering.Camera.main!.transform.rotation, bar.transform.rotation);

        // Far behind the camera's back the bar is off the view and keeps its turn.
        bar.transform.rotation = Quaternion.Identity;
        bar.offset = new Vector3(0f, 0f, -400f);
        bar.UpdateX();
        Assert.False(bar.isVisibleAtCamera);
        Assert.Equal(Quaternion.Identity, bar.transform.rotation);
    }
}
