using Tessarin;

namespace Orvenkit.Packer;

/// <summary>What a packer run built, and where it lies now.</summary>
public sealed class PackResult
{
    public required string OutDir { get; init; }
    public required int Timestamp { get; init; }
    /// <summary>The update descriptor the content server hands out.</summary>
    public required HotUpdateData Descriptor { get; init; }
    /// <summary>"Lua_MD5".</summary>
    public required IReadOnlyList<FileVersionStruct> ScriptArchives { get; init; }
    /// <summary>"BundleVersion".</summary>
    public required IReadOnlyList<FileVersionStruct> Bundles { get; init; }
    /// <summary>The descriptor file, relative to the server folder.</summary>
    public required string DescriptorPath { get; init; }

    public string PackagePath => Path.Combine(OutDir, OutputLayout.PackageFolder);
    /// <summary>The packaged content folder (records, "zip/code/", "zip/ab/").</summary>
    public string PackageContentPath => Path.Combine(PackagePath, OutputLayout.PlatformFolder);
    public string BundlePath => Path.Combine(OutDir, OutputLayout.BundleFolder);
    public string ServerPath => Path.Combine(OutDir, OutputLayout.ServerFolder);
    public string ServerScriptPath => Path.Combine(ServerPath, Descriptor.SDicPath);
    public string ServerBundlePath => Path.Combine(ServerPath, Descriptor.BDicPath, LumtableAppUtil.osDir);
}
