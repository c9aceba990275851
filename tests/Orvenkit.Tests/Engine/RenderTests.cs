/*
 * Checks ordinary rendering and its data types: layer culling, queue order and batching, the
 * camera's mapping between world and screen, image encoding, and material state. Only the batching
 * test steps a frame and reads LastFrame; the others call Camera, Texture2D and Material directly.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class RenderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private QuadRenderer Quad(string name, int layer, Texture2D? tex, int queue = -1)
    {
        var o = new SceneObject(_host.Engine, name) { Layer = layer };
        var q = o.AddComponent<QuadRenderer>();
        q.Texture = tex;
        q.RenderQueue = queue;
        return q;
    }

    [Fact]
    public void CamerasDrawTheirLayersInQueueOrderAndJoinBatches()
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        // Only bit 0 is set, so layer 0 is drawn and the quad on layer 8 is culled.
        cam.CullingMask = 1 << 0;
        var t1 = Texture2D.Solid(2, 2, Color.Red);
        var t2 = Texture2D.Solid(2, 2, Color.Blue);
        Quad("a", 0, t1, 3001);
        Quad("b", 0, t1, 3001);
        // Made after the red quads but drawn before them, because 3000 sorts ahead of 3001.
        Quad("c", 0, t2, 3000);
        Quad("hidden", 8, t1, 3001);
        _host.Step();

        var batches = _host.Engine.LastFrame.Batches;
        Assert.Equal(2, batches.Count);
        Assert.Same(t2, batches[0].Texture);
        Assert.Same(t1, batches[1].Texture);
        // Each quad is two triangles of three vertices, so two joined quads give 2 * 6 = 12.
        Assert.Equal(12, batches[1].VertexCount); // a and b share one draw call; the hidden layer is not drawn
    }

    [Fact]
    public void WorldUnitsMapToScreenPixelsThroughTheCamera()
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        cam.OrthographicSize = 360; // 720 px high screen: one unit per pixel
        var p = cam.WorldToScreen(new Vector3(100, 50, 0), 1280, 720);
        // From the centre (640, 360), x grows by 100 to 740, and y falls by 50 to 310 because
        // screen y runs downwards.
        Assert.Equal(new Vector2(740, 310), p);
        Assert.Equal(new Vector3(100, 50, 0), cam.ScreenToWorld(p, 1280, 720));
    }

    [Fact]
    public void TexturesEncodeAndDecodeBack()
    {
        // Unequal sides and an off-centre pixel make swapped dimensions or a flipped image show
        // up.
        var t = new Texture2D(4, 3);
        t.SetPixel(1, 2, new Color32(10, 200, 30, 255));
        var png = Texture2D.Decode(t.EncodeToPng())!;
        Assert.Equal((4, 3), (png.Width, png.Height));
        Assert.Equal(new Color32(10, 200, 30, 255), png.GetPixel(1, 2));
        var jpg = Texture2D.Decode(Texture2D.Solid(8, 8, Color.Green).EncodeToJpg(90))!;
        // JPEG is lossy, so the green is checked against a range, while the PNG pixel must match
        // exactly.
        Assert.InRange(jpg.GetPixel(4, 4).G, 240, 255);
        Assert.Null(Texture2D.Decode(new byte[] { 1, 2, 3, 4 }));
        // A failed load returns false and leaves the texture's width as it was.
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal(4, t.Width);
    }

    [Fact]
    public void MaterialsKeepQueuesPropertiesAndKeywordsAsData()
    {
        var m = new Material(Shader.Find("UI/SoftClip", 3000));
        Assert.Equal(3000, m.RenderQueue);
        m.RenderQueue = 3100;
        m.SetFloat("_Softness", 4);
        m.EnableKeyword("CLIP_SOFT");
        var copy = new Material(m);
        // Changed after the copy was made, so the copy must still hold 4.
        m.SetFloat("_Softness", 8);
        Assert.Equal((3100, 4f, true), (copy.RenderQueue, copy.GetFloat("_Softness"), copy.IsKeywordEnabled("CLIP_SOFT")));
        // Setting -1 removes the material's own queue, and the 3000 given to the shader applies
        // again.
        copy.RenderQueue = -1;
        Assert.Equal(3000, copy.RenderQueue);
    }
}
