using Tessarin;

namespace Orvenkit.Packer;

/// <summary>Scrambles scripts the way packaged builds unscramble them on load.</summary>
public sealed class ScrambledScripts : IScriptTransform
{
    public byte[] Transform(string scriptPath, byte[] content) => ScriptScrambler.Scramble(scriptPath, content);
}
