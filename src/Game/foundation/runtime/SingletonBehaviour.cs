namespace Fivefold;

/// <summary>
/// A manager reached class-wide through <see cref="Ins"/>: the instance takes it when it is
/// created, lets go of it when it is destroyed, and the end of a loop forgets it with the rest of
/// the class-wide state (<see cref="ClassWide.Reset"/>). By default the newest instance takes
/// <see cref="Ins"/>; a manager whose later copies destroy themselves asks <see cref="TakeInsIfFree"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? ins;

    static SingletonBehaviour() => ClassWide.Forgets(typeof(SingletonBehaviour<T>), () => ins = null);

    public static T? Ins => ins is { } held && (!held.BoundToItsLoop || FoundationObjects.IsLive(held)) ? held : null;

    /// <summary>
    /// True for a manager that reads as absent outside the loop it belongs to: off the loop's
    /// thread, once it is destroyed, or once its loop has gone.
    /// </summary>
    protected virtual bool BoundToItsLoop => false;

    protected override void Awake() => TakeIns();

    protected override void OnDestroy() => LetGoOfIns();

    /// <summary>This instance becomes <see cref="Ins"/>, whichever held it before.</summary>
    protected void TakeIns() => ins = (T)this;

    /// <summary>
    /// This instance becomes <see cref="Ins"/> unless another live one holds it (a manager of an
    /// ended loop is no rival); false when it does, and this one should go.
    /// </summary>
    protected bool TakeInsIfFree()
    {
        if (FoundationObjects.IsLive(ins) && !ReferenceEquals(ins, this))
        {
            return false;
        }
        ins = (T)this;
        return true;
    }

    /// <summary>Clears <see cref="Ins"/> whoever holds it (a manager dropped before its destruction runs).</summary>
    protected static void ForgetIns() => ins = null;

    /// <summary>Clears <see cref="Ins"/> when this instance holds it.</summary>
    protected void LetGoOfIns()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }
}
