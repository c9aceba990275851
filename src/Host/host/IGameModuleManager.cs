namespace Tessarin;

/// <summary>The module registry; modules are kept in the order they were added.</summary>
public interface IGameModuleManager
{
    bool AddModule(IGameModule module);
    void RemoveModule(string name);
    void RemoveAllModules();
    IGameModule? FindModule(string name);
    bool HasModule(string name);
    int ModuleCount { get; }
}
