namespace Tessarin;

/// <summary>The resources built into the application, looked up by path without extension.</summary>
public interface IBuiltinResourceLookup
{
    /// <summary>True when a resource exists at <paramref name="path"/>; never logs.</summary>
    bool Exists(string path);

    /// <summary>The resource (template, texture, text, audio ...) or null.</summary>
    object? Load(string path);
}
