namespace Orvenkit.Engine.Headless;

/// <summary>Draws nothing; keeps counts of what each frame would have drawn.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public int LastBatchCount { get; private set; }
    public int LastVertexCount { get; private set; }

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
    }
}
