/*
 * Draws a tip from a fixed list whenever the object is enabled, keeps it in a public field and
 * copies it to a text label on the same object if there is one. Nothing remembers the previous
 * tip, so the same one can come up twice running.
 */
namespace Fivefold;

/// <summary>Shows a random tip each time its loading screen is shown.</summary>
public sealed class RandomTextDescription : Behaviour
{
    public string[] desc =
    {
        "Human is a fraction with a tactical base combination, use a variation of unit type between melee and range carefully will create the combination of the great units. ",
        "If you like swarming strategy type, use robots. Put the cheapest unit and upgrade it. the effectiveness will be more powerful against strong units. ",
        "Angel is a faction with high defend status. It will very effective in the last wave.",
        "Very high attack and manipulative skill. The demon is fit for the player who loves chaos and destruction .",
        "Orc is a faction with armor benefit and also has a great attack. A great combination of every unit will make the combination powerful and unbeatable. ",
        "All melee units have the highest armor, put it on the front to gain more effectiveness in battle. ",
        "Upgrade the goldmine first before putting the units. ",
        "Don't forget to upgrade your units to the max level. ",
        "Never underestimate the cheap unit, if the position and combination are right you will never guess what they will do. ",
        "Panzer has high damage, also great armor, but weak to fight air unit. ",
        "The positioning unit is important, arrange it wisely.",
        "The legendary unit it's not guaranteed to win the battle. Tactic will. ",
        "A combination of air and range unit is the best one.",
        "Put Vanoth on the front line, and range units behind it.  Wait until the battle ends.",
        "Every unit has a counter, learn from it, and use a good strategy to counter them.",
    };

    public string text = "";

    /// <summary>
    /// Runs on enabling rather than in Start, so a loading screen that is hidden and shown again
    /// gets a new draw. An empty list leaves the old text in place.
    /// </summary>
    protected override void OnEnable()
    {
        if (desc.Length > 0)
        {
            // The length serves as an exclusive upper bound: the 15 tips above give indexes 0 to
            // 14.
            text = desc[GameRandom.Range(0, desc.Length)];
            // The label is optional; without one the tip can still be read from the text field.
            if (GetComponent<Fivefold.Engine.UI.Text>() is { } label)
            {
                label.text = text;
            }
        }
    }
}
