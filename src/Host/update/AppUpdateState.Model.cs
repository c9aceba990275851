namespace Tessarin;

/// <summary>What the version comparison asks for.</summary>
public enum AppVersionState
{
    MustUpdateAPP = 0,
    HaveNewerApp = 1,
    MustHotUpdateData = 2,
    HaveNewerData = 3,
    NotHotUpdate = 4,
}

public enum FileType
{
    /// <summary>A bundle or a bundle manifest.</summary>
    Resource = 1,
    /// <summary>A script archive.</summary>
    Lua = 2,
}

/// <summary>One file to download, or one to remove.</summary>
public sealed class FileStruct
{
    public string name = "";
    public FileType type;
    /// <summary>Megabytes.</summary>
    public float size;
    public string md5 = "";
    /// <summary>Absolute address on the content server.</summary>
    public string serverPath = "";
    public string localPath = "";

    /// <summary>False for a manifest the lists give no digest of: it travels with its bundle's, unchecked.</summary>
    public bool checkDigest = true;

    /// <summary>False for such a manifest: it is no entry of the lists, so "Info_Version" does not name it.</summary>
    public bool recorded = true;

    /// <summary>True for an archive that is unpacked (script archives and the manifest bundle), false for a raw file.</summary>
    public bool IsArchive => type == FileType.Lua || name == ContentServerLayout.ManifestBundleName;

    public static FileStruct CreateDownloadFile(string name, FileType type, float size, string md5, string serverPath, string localPath) =>
        new() { name = name, type = type, size = size, md5 = md5, serverPath = serverPath, localPath = localPath };

    public static FileStruct CreateRemoveFile(string name, FileType type, string path) =>
        new() { name = name, type = type, localPath = path };

    public override string ToString() => type + " " + name + " " + md5;
}
