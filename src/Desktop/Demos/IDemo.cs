using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>A scene the desktop program can show by name (--demo NAME).</summary>
public interface IDemo
{
    string Name { get; }
    string Description { get; }

    /// <summary>Makes the scene's objects in the engine's active scene.</summary>
    void Build(GameEngine engine);
}
