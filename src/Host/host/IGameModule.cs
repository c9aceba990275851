namespace Tessarin;

/// <summary>A host module: registered under its name, started once, ticked by the run state, released once.</summary>
public interface IGameModule
{
    /// <summary>The registry key; unique among the registered modules.</summary>
    string Name { get; }

    /// <summary>False when the module failed to start; the caller logs it and goes on.</summary>
    bool Initialize(IGameModuleManager owner);

    /// <summary>Releases everything; called once, when the module leaves the registry.</summary>
    void OnRelease();

    void OnUpdate(float deltaTime, float uncaleTime);
}
