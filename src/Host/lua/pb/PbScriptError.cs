namespace Tessarin;

/// <summary>A fault in what a script handed to "pb"; it reaches the script as a Lua error with this message.</summary>
internal sealed class PbScriptError : Exception
{
    public PbScriptError(string message) : base(message) { }
}
