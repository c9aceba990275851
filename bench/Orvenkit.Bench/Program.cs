using BenchmarkDotNet.Running;

namespace Orvenkit.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The start benchmark's baseline runs as a process of this program.
        if (args is [Startup.BareWindowProgram.Argument]) return Startup.BareWindowProgram.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
