namespace Orvenkit.Packer;

/// <summary>A source folder the packer cannot build from; the message says what is wrong and where.</summary>
public sealed class PackException : Exception
{
    public PackException(string message, Exception? inner = null) : base(message, inner) { }
}
