namespace Fivefold.Engine.Inputs;

/// <summary>One key edge (<see cref="Text"/> null) or characters typed, as the device reported them.</summary>
public readonly record struct KeyEvent(KeyCode Key, bool Down, string? Text);
