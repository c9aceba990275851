/*
 * Hands a texture's whole pixel array to the graphics card as a single mip level, pinning it only
 * for the length of each native call.
 */
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>RGBA8 textures through Rlgl, filtered bilinearly because the game scales its art.</summary>
internal sealed unsafe class RaylibTextureDevice : ITextureDevice
{
    public uint Upload(Texture2D texture)
    {
        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rl.Rlgl.LoadTexture(p, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id != 0)
        {
            // The filter call takes a texture struct, not a bare id, so one is put together around
            // the new id.
            var handle = new Rl.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            Rl.Raylib.SetTextureFilter(handle, Rl.TextureFilter.Bilinear);
        }
        return id;
    }

    public void Update(uint id, Texture2D texture)
    {
        // Overwrites from corner 0, 0, so the size must match the upload's.
        fixed (byte* p = texture.Pixels)
            Rl.Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Unload(uint id) => Rl.Rlgl.UnloadTexture(id);
}
