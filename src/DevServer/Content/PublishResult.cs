using Orvenkit.Packer;

namespace Orvenkit.DevServer.Content;

/// <summary>A publication: the packer output it came from and the revision now served.</summary>
public sealed record PublishResult(string OutputFolder, int Revision, PackResult Pack)
{
    /// <summary>The packaged content root a device ships with ("package/" of the output), for first-run tests.</summary>
    public string PackageFolder => Pack.PackagePath;
}
