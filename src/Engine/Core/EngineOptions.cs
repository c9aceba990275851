namespace Orvenkit.Engine;

/// <summary>How an engine is put together: its clock, folders and backends.</summary>
public sealed partial class EngineOptions
{
    /// <summary>Real time; a stopwatch unless given.</summary>
    public IClock? Clock { get; set; }

    /// <summary>The folders; required by the storage services.</summary>
    public Folders? Folders { get; set; }

    /// <summary>Draws each frame; none means nothing is drawn (the render frame is still built).</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>Screen size in pixels until a backend reports another.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}
