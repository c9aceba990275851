using Tessarin;

namespace Orvenkit.Packer;

/// <summary>
/// The folders of the packer's output, relative to the output folder. "package/" is the packaged
/// content root a program ships with; its platform folder holds the records and, below "zip/",
/// exactly what the content server's script and bundle folders hold.
/// </summary>
public static class OutputLayout
{
    public const string PackageFolder = "package";
    public const string BundleFolder = "bundles";
    public const string ServerFolder = "server";
    /// <summary>Marks a folder the packer wrote, so a later run may replace it.</summary>
    public const string MarkerFile = ".orvenkit-pack";

    /// <summary>The packaged content folder below the packaged content root.</summary>
    public static string PlatformFolder => LumtableAppUtil.osDir;
    /// <summary>Below the packaged content folder.</summary>
    public const string ScriptArchiveFolder = "zip/code";
    /// <summary>Below the packaged content folder.</summary>
    public const string BundleArchiveFolder = "zip/ab";
    /// <summary>Below the packaged content folder: scripts one by one, with <see cref="PackOptions.LooseScripts"/>.</summary>
    public const string LooseScriptFolder = "lua";
    /// <summary>Below the packaged content root.</summary>
    public const string LanguageFolder = "CSLanguage";
}
