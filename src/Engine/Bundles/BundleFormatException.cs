namespace Orvenkit.Engine.Bundles;

/// <summary>A bundle file that is not one of ours, or is damaged.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
