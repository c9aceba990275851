using Orvenkit.Engine.UI;

namespace Orvenkit.Engine;

/// <summary>The layers by name, for culling masks and scripts that name layers.</summary>
public static class LayerMask
{
    /// <summary>What a projected shadow's light camera draws; the projector leaves it unshadowed.</summary>
    public const int ShadowCaster = 9;

    public static readonly IReadOnlyDictionary<string, int> Names = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = 0, ["TransparentFX"] = 1, ["Ignore Raycast"] = 2, ["Water"] = 4,
        ["UI"] = UILayers.UI, ["ChildUI"] = UILayers.Child, ["EFUI"] = UILayers.Effect, ["3D"] = UILayers.Scene3D,
        ["ShadowCaster"] = ShadowCaster,
    };

    /// <summary>The layer's index, or -1 for a name that is no layer.</summary>
    public static int NameToLayer(string? name) => name is not null && Names.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The mask with the bit of every named layer set; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
            if (NameToLayer(n) is var i and >= 0) mask |= 1 << i;
        return mask;
    }
}
