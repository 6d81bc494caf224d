namespace Fivefold;

/// <summary>
/// The server client's side of one room's battle, as the room host drives it: the server runs
/// it apart from every other battle (the game keeps class-wide state), stores its result itself
/// and ends it when disposed.
/// </summary>
public interface IServerBattle : IDisposable
{
    /// <summary>Runs the battle on by the real time that has passed since the last call.</summary>
    void Advance(TimeSpan elapsed);

    /// <summary>The result as the players received it, once the battle decided one.</summary>
    string? Result { get; }
}
