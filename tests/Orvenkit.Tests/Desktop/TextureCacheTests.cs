/*
 * Checks when TextureCache uploads, updates and unloads textures on the graphics device.
 * FakeDevice stands in for the device and writes down each call, so the tests compare the exact
 * order of device work. The caller passes the frame number to Resolve and Sweep, which lets a test
 * move time on without drawing.
 */
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;

namespace Orvenkit.Tests.Desktop;

public class TextureCacheTests
{
    private sealed class FakeDevice : ITextureDevice
    {
        /// <summary>
        /// Counted up before use, so the first id is 1 and 0 is left to mean a refused upload.
        /// </summary>
        private uint _next;
        public List<string> Calls { get; } = new();
        public bool Refuse { get; set; }

        public uint Upload(Texture2D t)
        {
            Calls.Add($"upload {t.Width}x{t.Height}");
            return Refuse ? 0 : ++_next;
        }

        public void Update(uint id, Texture2D t) => Calls.Add($"update {id}");
        public void Unload(uint id) => Calls.Add($"unload {id}");
    }

    [Fact]
    public void Textures_are_uploaded_once_and_again_only_when_their_pixels_change()
    {
        var device = new FakeDevice();
        using var cache = new TextureCache(device);
        var t = Texture2D.Solid(4, 4, Color.Red);

        uint id = cache.Resolve(t, 1);
        Assert.Equal(id, cache.Resolve(t, 2));
        // A changed pixel keeps the size, so the texture is updated in place under the same id.
        // The PNG loaded next makes it 8x2, which needs an unload and a fresh upload under a new
        // id.
        t.SetPixel(0, 0, Color32.White);
        Assert.Equal(id, cache.Resolve(t, 3));
        Assert.True(t.LoadImage(Texture2D.Solid(8, 2, Color.Blue).EncodeToPng()));
        uint resized = cache.Resolve(t, 4);

        Assert.NotEqual(id, resized);
        // The second Resolve leaves no entry, since nothing had changed. The old texture is
        // unloaded before the new one is uploaded.
        Assert.Equal(new[] { "upload 4x4", $"update {id}", $"unload {id}", "upload 8x2" }, device.Calls);
    }

    [Fact]
    public void Textures_unused_for_the_allowed_frames_are_unloaded_and_come_back_on_use()
    {
        var device = new FakeDevice();
        using var cache = new TextureCache(device, unusedFramesBeforeUnload: 10);
        var kept = Texture2D.Solid(2, 2, Color.Green, "kept");
        var dropped = Texture2D.Solid(2, 2, Color.Blue, "dropped");
        uint droppedId = cache.Resolve(dropped, 1);

        // The dropped texture was last used in frame 1. At frame 11 it has been idle for 10
        // frames, which is still allowed; at frame 12 it is 11 and the sweep unloads it, while the
        // kept one was used a frame before.
        for (long frame = 1; frame <= 11; frame++)
        {
            cache.Resolve(kept, frame);
            cache.Sweep(frame);
        }
        Assert.Equal(2, cache.Count);
        cache.Sweep(12);

        Assert.Equal(1, cache.Count);
        Assert.Equal($"unload {droppedId}", device.Calls[^1]);
        Assert.NotEqual(0u, cache.Resolve(dropped, 13));
        Assert.Equal("upload 2x2", device.Calls[^1]);
    }

    [Fact]
    public void A_refused_upload_is_logged_once_and_retried_only_after_a_change()
    {
        var device = new FakeDevice { Refuse = true };
        using var cache = new TextureCache(device);
        var t = Texture2D.Solid(2, 2, Color.White, "huge");
        var warnings = new List<string>();
        void Watch(EngineLogKind kind, string text)
        {
            if (kind == EngineLogKind.Warning) warnings.Add(text);
        }
        // The event is static and would go on calling Watch after the test, so the finally block
        // detaches it even when an assertion fails.
        EngineLog.Observed += Watch;
        try
        {
            Assert.Equal(0u, cache.Resolve(t, 1));
            Assert.Equal(0u, cache.Resolve(t, 2));
            device.Refuse = false;
            // Apply counts as a change although no pixel was altered, and that is enough for the
            // cache to try again.
            t.Apply();
            Assert.NotEqual(0u, cache.Resolve(t, 3));
        }
        finally
        {
            EngineLog.Observed -= Watch;
        }

        // Three calls to Resolve gave two uploads: the refused one and the retry after Apply. The
        // call in between returned 0 without asking the device.
        Assert.Equal(new[] { "upload 2x2", "upload 2x2" }, device.Calls);
        Assert.Equal("texture 'huge' (2x2) could not be uploaded", Assert.Single(warnings));
    }
}
