using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One row of the prototype room screen's player list; the room screen writes the name.</summary>
public sealed class PlayerData2 : Behaviour
{
    public Text? playerNameTxt;
}
