namespace Orvenkit.Engine;

/// <summary>Finds a program the way a shell would, without a shell.</summary>
public static class ProgramPath
{
    /// <summary>The program's full path: a name on PATH, or a given path that exists; null when there is none.</summary>
    public static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
