namespace Orvenkit.Engine;

/// <summary>Hands an address to the system: its browser, store or other handler.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed over; a refusal is logged by the opener.</summary>
    bool Open(Uri address);
}
