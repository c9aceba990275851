namespace Orvenkit.Engine.Headless;

/// <summary>
/// Draws nothing; keeps counts of what each frame would have drawn. A camera with image effects
/// still has them run, over an image of the frame's size in its clear colour (what a window would
/// show before the camera's batches), so post-processing takes the same path as in a window.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public int LastBatchCount { get; private set; }
    public int LastVertexCount { get; private set; }
    /// <summary>Cameras whose image went through their effects in the last frame.</summary>
    public int LastPostProcessedCount { get; private set; }

    /// <summary>Shader names this backend answers as unsupported; every other name is supported.</summary>
    public HashSet<string> UnsupportedShaders { get; } = new(StringComparer.Ordinal);

    public bool SupportsShader(string name) => !UnsupportedShaders.Contains(name);

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastBatchCount = frame.Batches.Count;
        int v = 0;
        var batches = frame.Batches;
        // By index: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < batches.Count; i++) v += batches[i].VertexCount;
        LastVertexCount = v;
        LastPostProcessedCount = 0;
        var passes = frame.CameraPasses;
        for (int i = 0; i < passes.Count; i++)
        {
            if (!passes[i].PostProcessed) continue;
            var source = RenderTexture.GetTemporary(frame.Width, frame.Height);
            source.Texture.Fill(frame.ClearColor);
            var shown = CameraImageEffects.Apply(passes[i].Camera, source);
            if (!ReferenceEquals(shown, source)) RenderTexture.ReleaseTemporary(shown);
            RenderTexture.ReleaseTemporary(source);
            LastPostProcessedCount++;
        }
    }
}
