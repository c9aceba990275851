using Orvenkit.Engine;

namespace Orvenkit.Desktop.Raylib;

/// <summary>Where texture pixels go on the graphics card; the cache decides when.</summary>
public interface ITextureDevice
{
    /// <summary>Uploads the pixels as a new texture; 0 when the card refused it.</summary>
    uint Upload(Texture2D texture);

    /// <summary>Replaces the pixels of a texture of the same size.</summary>
    void Update(uint id, Texture2D texture);

    void Unload(uint id);
}
