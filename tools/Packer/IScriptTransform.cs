namespace Orvenkit.Packer;

/// <summary>
/// A step every script passes through on its way into the archives (and the loose copies),
/// for instance scrambling. None is applied unless one is given in <see cref="PackOptions.ScriptTransform"/>.
/// </summary>
public interface IScriptTransform
{
    /// <summary>The bytes to pack for the script at <paramref name="scriptPath"/> (relative to "lua/", "/" separated).</summary>
    byte[] Transform(string scriptPath, byte[] content);
}
