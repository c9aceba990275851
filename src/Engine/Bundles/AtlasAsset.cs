namespace Orvenkit.Engine.Bundles;

/// <summary>
/// A sprite atlas as stored in a bundle: its description (a JSON object, read by the widget
/// toolkit) and its texture.
/// </summary>
public sealed class AtlasAsset
{
    public AtlasAsset(string name, string json, Texture2D texture)
    {
        Name = name;
        Json = json;
        Texture = texture;
    }

    public string Name { get; }
    public string Json { get; }
    public Texture2D Texture { get; }

    public override string ToString() => Name;
}
