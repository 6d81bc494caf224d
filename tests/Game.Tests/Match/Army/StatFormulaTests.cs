/*
 * Pins the numbers that InGameDataCenter turns stats into: attack time, damage, health, speed, hit
 * rolls, unit type numbers and faction indexes. The formulas are compared with values worked out
 * by hand, within a small tolerance. The roll test instead seeds GameRandom and watches how the
 * sequence moves on, so it depends on the order of the draws. A change to a balance constant shows
 * up here as a failed row.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Timing;

namespace Fivefold.Game.Tests.Match.Army;

public class StatFormulaTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the computed value and the expected one.
    /// Attack power grows by 100 a level from 300 at level 1, so 2.5 gives 300 + 1.5 * 100 = 450.
    /// Magic resistances multiply what gets through: .25, .2 and .5 leave 0.75 * 0.8 * 0.5 = 0.3, a
    /// total of 0.7. A bonus of 99.99 is not clamped, so the share left is 0.75 * -98.99 =
    /// -74.2425.
    /// </summary>
    public static TheoryData<string, float, float> Formulas() => new()
    {
        { "GetAttackTime(0)", InGameDataCenter.GetAttackTime(0), 1.2f },
        { "GetAttackTime(13)", InGameDataCenter.GetAttackTime(13), 0.134f },
        { "GetAttackTime(20)", InGameDataCenter.GetAttackTime(20), 0.12f },
        { "GetAttackTime(-3)", InGameDataCenter.GetAttackTime(-3), 1.2f },
        { "GetDamage(-90, 3)", InGameDataCenter.GetDamage(-90, 3), -30f },
        { "GetDamage(-90, 0)", InGameDataCenter.GetDamage(-90, 0), -90f },
        { "GetDamage(-90, -0)", InGameDataCenter.GetDamage(-90, -0f), -90f },
        { "GetTotalAGI(2)", InGameDataCenter.GetTotalAGI(2), 1f },
        { "GetTotalAGI(2.5)", InGameDataCenter.GetTotalAGI(2.5f), 0.5f },
        { "GetTotalAGI(10)", InGameDataCenter.GetTotalAGI(10), 8f },
        { "GetAttackSpeed(7)", InGameDataCenter.GetAttackSpeed(7), 5f },
        { "GetEvasionPerc(5)", InGameDataCenter.GetEvasionPerc(5), 3 * 78f / 11f },
        { "GetAttackPower(1)", InGameDataCenter.GetAttackPower(1), 300f },
        { "GetAttackPower(15)", InGameDataCenter.GetAttackPower(15), 1700f },
        { "GetAttackPower(2.5)", InGameDataCenter.GetAttackPower(2.5f), 450f },
        { "GetMaxHP(3)", InGameDataCenter.GetMaxHP(3), 600f },
        { "GetMaxHP(13)", InGameDataCenter.GetMaxHP(13), 6600f },
        { "GetMoveSpeed(285, 9)", InGameDataCenter.GetMoveSpeed(285, 9), 2.85f },
        { "GetMoveSpeed(0, 9)", InGameDataCenter.GetMoveSpeed(0, 9), 0f },
        { "GetCriticalRatePerc(4)", InGameDataCenter.GetCriticalRatePerc(4), 25.2f },
        { "GetCriticalDamage(300)", InGameDataCenter.GetCriticalDamage(300), 249.99f },
        { "magic r .25", InGameDataCenter.GetTotalMagicDamagePerc(0.25f, []), 0.25f },
        { "magic r .25 + .2", InGameDataCenter.GetTotalMagicDamagePerc(0.25f, [0.2f]), 0.4f },
        { "magic r .25 + .2 + .5", InGameDataCenter.GetTotalMagicDamagePerc(0.25f, [0.2f, 0.5f]), 0.7f },
        { "magic immune share", 1 - InGameDataCenter.GetTotalMagicDamagePerc(0.25f, [99.99f]), -74.2425f },
        { "hitChanceDiffPerc", InGameDataCenter.hitChanceDiffPerc, 7.090909f },
        { "atkPowerDiff", InGameDataCenter.atkPowerDiff, 100f },
        { "maxHPDiff", InGameDataCenter.maxHPDiff, 600f },
        { "regenMultiplier", InGameDataCenter.regenMultiplier, 0.12f },
        { "criticalRateDiffPerc", InGameDataCenter.criticalRateDiffPerc, 6.3f },
    };

    /// <summary>
    /// The tolerance is absolute, 0.001 for small and large values alike, which absorbs float
    /// rounding in results such as 249.99.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formulas))]
    public void Formulas_give_the_hand_computed_values(string formula, float actual, float expected) =>
        Assert.True(MathF.Abs(actual - expected) < 1e-3f, $"{formula}: {actual} instead of {expected}");

    [Fact]
    public void A_sure_roll_draws_no_number_and_a_resisted_roll_draws_two()
    {
        using var loop = new EngineLoop();
        GameRandom.InitState(7);
        float first = GameRandom.Range(0f, 100f);
        // Seeding again replays the sequence: had the sure hit drawn a number, the Range call
        // after it would return the second value instead of first.
        GameRandom.InitState(7);
        Assert.True(InGameDataCenter.IsGetHit(100, 0));
        Assert.Equal(first, GameRandom.Range(0f, 100f));

        // Resistance 100 can only be met by a draw of exactly 100; a chance of 0 only by a draw of 0.
        int landed = 0;
        // The seed set above makes these 200 rounds repeat exactly on each run. The || skips the
        // second roll only when the first one lands, which would fail the test anyway.
        for (int i = 0; i < 200; i++)
        {
            if (InGameDataCenter.IsGetHit(100, 100.5f) || InGameDataCenter.IsGetHit(0, 0))
            {
                landed++;
            }
        }
        Assert.Equal(0, landed);
        Assert.True(Enumerable.Range(0, 50).All(_ => InGameDataCenter.IsGetHit(100, -1)));
    }

    /// <summary>
    /// The first role decides before the place, and the place before the combat type: Support ahead
    /// of Tank in the air is still Support, while Mage ahead of Support counts as Melee. The two
    /// numberings differ only in swapping 0 and 1 for Support and air units. An unknown combat type
    /// gives -1 in both and no label.
    /// </summary>
    [Theory]
    [InlineData(new[] { CharacterRole.Support, CharacterRole.Tank }, ArmyPlace.Air, CombatType.Ranged, 1, 0, "Support")]
    [InlineData(new[] { CharacterRole.Tank }, ArmyPlace.Air, CombatType.Melee, 0, 1, "Air Unit")]
    [InlineData(new CharacterRole[0], ArmyPlace.Ground, CombatType.Ranged, 2, 2, "Ranged")]
    [InlineData(new[] { CharacterRole.Mage, CharacterRole.Support }, ArmyPlace.Ground, CombatType.Melee, 3, 3, "Melee")]
    [InlineData(new CharacterRole[0], ArmyPlace.Ground, (CombatType)7, -1, -1, null)]
    public void Unit_type_numbers_follow_their_two_numberings(CharacterRole[] roles, ArmyPlace place, CombatType combat,
        int category, int card, string? name)
    {
        // The nested braces set members on the armyInfoData the new item already holds, so
        // CharacterItemData must create it itself.
        var unit = new CharacterItemData { role = roles, armyInfoData = { armyPlace = place, combatType = combat } };
        Assert.Equal(category, InGameDataCenter.GetHeroTypeID(unit));
        Assert.Equal(card, InGameDataCenter.GetHeroTypeID(unit, out var label));
        Assert.Equal(name, label);
    }

    [Theory]
    [InlineData("Human", 0)]
    [InlineData("Robot", 1)]
    [InlineData("Angel", 2)]
    [InlineData("Demon", 3)]
    [InlineData("Orc", 4)]
    [InlineData("", 4)]
    public void Faction_index_by_name(string faction, int index) => Assert.Equal(index, InGameDataCenter.GetFactionIndex(faction));
}
