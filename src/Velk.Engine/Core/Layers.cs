namespace Velk.Engine.Core;

/// <summary>The 32 layers and the names the current world gives them.</summary>
public static class Layers
{
    // with no world running, names are kept here
    private static readonly string[] NoWorld = NewNameTable();

    private static string[] Names => World.Current?.layerNames ?? NoWorld;

    /// <summary>The built-in names; the others are empty until set.</summary>
    internal static string[] NewNameTable()
    {
        var names = new string[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        for (int i = 0; i < 32; i++) names[i] ??= "";
        return names;
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
