/*
 * Turns the argument list into the settings of one packer run. Parse lets Read fill the properties
 * argument by argument, then checks which options go together, and reports trouble as text in
 * Error instead of throwing. Program.Run looks at Error, ShowHelp and NewSigningKey in that order,
 * and calls ToOptions only when none of them applies. Values are checked here for presence and
 * number form only; PackConfig checks versions and addresses.
 */
using System.Globalization;

namespace Orvenkit.Packer;

/// <summary>The packer's command line: "--name value" or "--name=value".</summary>
public sealed class PackerCommandLine
{
    /// <summary>
    /// Shown on the error stream after a bad command line and on the output for --help. A new
    /// option belongs here as well as in Read.
    /// </summary>
    public const string Usage =
        "usage: dotnet run --project tools/Packer -- --source DIR --out DIR [options]\n" +
        "  --source DIR          source folder: pack.json, lua/, assets/, languages/\n" +
        "  --out DIR             output folder; replaced as a whole when the build succeeds\n" +
        "  --version X.Y.Z       application version (default: \"version\" of pack.json)\n" +
        "  --server-version N    data revision (default: \"svnVersion\" of pack.json)\n" +
        "  --server-url URL      content server base address (default: \"server.url\" of pack.json)\n" +
        "  --timestamp N         package build stamp (default: derived from the packaged files)\n" +
        "  --loose-scripts       also lay the scripts out one by one for the debug start path (needs --plain-scripts)\n" +
        "  --plain-scripts       store scripts in the clear, for debug builds (default: scrambled)\n" +
        "  --signing-key FILE    sign Lua_MD5 and Info.zip with this PEM ECDSA P-256 private key (.sig beside each)\n" +
        "  --new-signing-key FILE  write a new signing key to FILE, print its public key, pack nothing\n" +
        "  --help                show this text";

    public string? Source { get; private set; }
    public string? Out { get; private set; }
    public string? Version { get; private set; }
    /// <summary>
    /// Null leaves the value to "pack.json"; 0 is a real revision and overrides it.
    /// </summary>
    public int? SvnVersion { get; private set; }
    public string? ServerUrl { get; private set; }
    public int? Timestamp { get; private set; }
    public bool LooseScripts { get; private set; }
    public bool PlainScripts { get; private set; }
    public string? SigningKey { get; private set; }
    /// <summary>Where to write a new signing key; set, nothing is packed.</summary>
    public string? NewSigningKey { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; private set; }

    public static PackerCommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new PackerCommandLine();
        // Read stops at the first error, so an unknown option after --help still wins over it,
        // while --help alone skips the required-option checks below.
        c.Error = c.Read(args);
        if (c.Error is null && !c.ShowHelp && c.NewSigningKey is not null)
        {
            if (args.Count > 2 || c.Source is not null) c.Error = "--new-signing-key makes a key and packs nothing; give it alone";
        }
        else if (c.Error is null && !c.ShowHelp)
        {
            if (c.Source is null) c.Error = "--source is required";
            else if (c.Out is null) c.Error = "--out is required";
            // Debug builds read loose scripts as they are, so they must not be scrambled.
            else if (c.LooseScripts && !c.PlainScripts) c.Error = "--loose-scripts needs --plain-scripts";
        }
        return c;
    }

    /// <summary>
    /// Call only for a packing run whose Error is null, since Source and Out are taken as set.
    /// MinVersion, MinSvnVersion and DownloadUrl have no option here and stay null, so "pack.json"
    /// decides them.
    /// </summary>
    public PackOptions ToOptions(Action<string>? progress = null) => new()
    {
        SourceDir = Source!, OutDir = Out!, Version = Version, SvnVersion = SvnVersion, ServerUrl = ServerUrl,
        Timestamp = Timestamp, LooseScripts = LooseScripts, Progress = progress, SigningKeyPath = SigningKey,
        ScriptTransform = PlainScripts ? null : new ScrambledScripts(),
    };

    private string? Read(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so --source=a=b gives the value a=b. With eq > 2 a name
            // must follow the dashes: --=x stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h" or "--loose-scripts" or "--plain-scripts")
            {
                if (value is not null) return $"{name} takes no value";
                if (name == "--loose-scripts") LooseScripts = true;
                else if (name == "--plain-scripts") PlainScripts = true;
                else ShowHelp = true;
                continue;
            }
            if (name is not ("--source" or "--out" or "--version" or "--server-version" or "--server-url" or "--timestamp" or "--signing-key" or "--new-signing-key"))
                return $"unknown option '{arg}'";
            if (value is null)
            {
                if (i + 1 >= args.Count) return $"{name} needs a value";
                // Steps past the value so the loop does not read it as an option; a value starting
                // with dashes is taken as it stands.
                value = args[++i];
            }
            if (value.Length == 0) return $"{name} needs a value";
            switch (name)
            {
                case "--source": Source = value; break;
                case "--out": Out = value; break;
                case "--version": Version = value; break;
                case "--server-url": ServerUrl = value; break;
                case "--signing-key": SigningKey = value; break;
                case "--new-signing-key": NewSigningKey = value; break;
                case "--server-version":
                    if (ReadCount(value) is not { } svn) return $"--server-version needs a whole number of 0 or more, not '{value}'";
                    SvnVersion = svn;
                    break;
                // Only --timestamp gets here, because the name test above lets no other name
                // without a case through. A name added there without its own case would be read as
                // a timestamp.
                default:
                    if (ReadCount(value) is not { } stamp) return $"--timestamp needs a whole number of 0 or more, not '{value}'";
                    Timestamp = stamp;
                    break;
            }
        }
        return null;
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "-1", "+5" and " 7" give null, and so does 2147483648
    /// by overflow. A result is therefore 0 or more.
    /// </summary>
    private static int? ReadCount(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
}
