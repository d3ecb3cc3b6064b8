namespace Brekko.Engine;

/// <summary>
/// The names of the 32 layers. Layer 0 is "Default"; the others are unnamed until the content's layer
/// table (or code) names them.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = NewTable();

    private static string[] NewTable()
    {
        var t = new string[Count];
        Array.Fill(t, "");
        t[0] = "Default";
        return t;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer ("" when unnamed or out of range).</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Names a layer; an empty name clears it. Out of range layers are refused and logged.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            Log.Error($"layer {layer} is out of range 0..{Count - 1}");
            return;
        }
        Names[layer] = name ?? "";
    }

    /// <summary>Back to only "Default" named.</summary>
    public static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
    }
}
