using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The font a language's labels use.</summary>
[Serializable]
public sealed class LocalizeableFont
{
    public Font? fontToUse;
    public List<Text> textToChange = new();
}
