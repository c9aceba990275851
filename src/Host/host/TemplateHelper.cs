using Orvenkit.Engine;

namespace Tessarin;

public static class TemplateHelper
{
    /// <summary>
    /// The slash-separated names from the child of <paramref name="root"/> down to
    /// <paramref name="node"/>; null when <paramref name="node"/> is not below <paramref name="root"/>.
    /// </summary>
    public static string? GetTemplateNodePath(SceneObject? root, SceneObject? node)
    {
        var chain = new List<string>();
        for (var current = node; current?.Parent is { } parent; current = parent)
        {
            chain.Add(current.Name);
            if (!ReferenceEquals(parent, root)) continue;
            chain.Reverse();
            return string.Join("/", chain);
        }
        return null;
    }
}
