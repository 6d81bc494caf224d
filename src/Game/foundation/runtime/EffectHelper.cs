using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The visual and sound part of a pooled effect object, with the sub-effects that leave with it.</summary>
public class EffectHelper : Behaviour
{
    public Varrow.EffectObj? effectObj;
    public EffectPos effectPos;
    public EffectHelper?[]? otherEffectHelpers = [];
    public int timeOutCount;

    /// <summary>The effect object timed out: the sound fades out.</summary>
    public virtual void OnEffectObjTimeOut() => timeOutCount++;
}
