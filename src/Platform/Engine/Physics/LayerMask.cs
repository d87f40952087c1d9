namespace Tamsel.Engine;

/// <summary>
/// Object layers by name (32 of them) and masks over them. The first layers have the conventional names; a name
/// that content or code uses for the first time takes the next free index, so every name keeps one index for the
/// life of the process.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    private static readonly object gate = new();
    private static readonly string?[] names = new string?[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(~0);

    /// <summary>The index of a named layer, giving a new name the next free index; -1 when all 32 are taken.</summary>
    public static int NameToLayer(string name)
    {
        lock (gate)
        {
            var free = -1;
            for (var i = 0; i < names.Length; i++)
            {
                if (names[i] == name) return i;
                if (names[i] is null && free < 0 && i >= 8) free = i;
            }
            if (free < 0) return -1;
            names[free] = name;
            return free;
        }
    }

    public static string LayerToName(int layer)
    {
        lock (gate) return layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    }

    /// <summary>The mask of the named layers.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
