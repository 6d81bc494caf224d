namespace Fivefold.Engine.Inputs;

/// <summary>A named axis: two keys (or pairs), and a value on-screen controls may set.</summary>
internal sealed class InputAxis
{
    public InputAxis(string name, KeyCode[] negative, KeyCode[] positive)
    {
        Name = name;
        Negative = negative;
        Positive = positive;
    }

    public string Name { get; }

    public KeyCode[] Negative { get; }

    public KeyCode[] Positive { get; }

    /// <summary>Set by on-screen controls; kept until set again.</summary>
    public float VirtualValue { get; set; }

    /// <summary>Read from a device each frame (mouse movement, wheel), when the axis has no keys.</summary>
    public float DeviceValue { get; set; }
}
