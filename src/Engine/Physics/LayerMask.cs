namespace Fivefold.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask, and the project's table of layer names. The table starts with
/// the engine's reserved names and the game's own layers; a scene may rename free slots.
/// </summary>
public struct LayerMask
{
    private static readonly string[] Names = CreateDefaultNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    private static string[] CreateDefaultNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // The game's layers. Ground (pings, area marks) is 8; footprints 13; ground tiles 14;
        // grid areas 16; unselectable entities 23.
        names[8] = "Terrain";
        names[9] = "Unit";
        names[10] = "Hidden";
        names[11] = "Building";
        names[12] = "ToBePlaced";
        names[13] = "Footprint";
        names[14] = "GroundTile";
        names[16] = "GridArea";
        names[17] = "GroundUnitTargetPos";
        names[18] = "AirUnitTargetPos";
        names[23] = "Unselectable";
        return names;
    }

    /// <summary>Layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        return Array.IndexOf(Names, layerName);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Names a layer (the project's layer settings).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
        ArgumentNullException.ThrowIfNull(name);
        var existing = NameToLayer(name);
        if (name.Length > 0 && existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"The layer name \"{name}\" is already used by layer {existing}.", nameof(name));
        }
        Names[layer] = name;
    }
}
