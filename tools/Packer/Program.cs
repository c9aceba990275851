namespace Orvenkit.Packer;

public static class Program
{
    public const string ToolName = "orvenkit-packer";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// 0 when the output (or a new signing key) was written, 1 when the source could not be built
    /// (nothing changed), 2 for a bad command line.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var line = PackerCommandLine.Parse(args);
        if (line.Error is { } bad)
        {
            errors.WriteLine($"{ToolName}: {bad}");
            errors.WriteLine(PackerCommandLine.Usage);
            return 2;
        }
        if (line.ShowHelp)
        {
            output.WriteLine(PackerCommandLine.Usage);
            return 0;
        }
        try
        {
            if (line.NewSigningKey is { } keyFile)
            {
                // Only the key goes to the output, so it can be taken straight into a build setting.
                output.WriteLine(ContentSigner.CreateKeyFile(keyFile));
                errors.WriteLine($"{ToolName}: wrote the private key to {keyFile}; keep it out of the repository");
                return 0;
            }
            var result = ContentPacker.Pack(line.ToOptions(output.WriteLine));
            output.WriteLine($"version {result.Descriptor.Version}, data revision {result.Descriptor.SvnVersion}, build stamp {result.Timestamp}");
            return 0;
        }
        catch (PackException e)
        {
            errors.WriteLine($"{ToolName}: error: {e.Message}");
            errors.WriteLine($"{ToolName}: nothing was written");
            return 1;
        }
    }
}
