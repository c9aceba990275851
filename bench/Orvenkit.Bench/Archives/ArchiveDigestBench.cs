/*
 * Fills a temporary file once with 100 MB of pseudo-random bytes, then hashes it in this process
 * and through a child md5sum. The baseline's time therefore includes starting a process and
 * reading its output.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessarin;

namespace Orvenkit.Bench.Archives;

/// <summary>The MD5 of a 100 MB file: our streamed digest against the md5sum tool.</summary>
public class ArchiveDigestBench
{
    private string _root = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "orvenkit-bench-digest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _file = Path.Combine(_root, "bundle.bin");
        // The fixed seed gives the same bytes on each run.
        var rng = new Random(99);
        var block = new byte[1 << 20];
        using var f = File.Create(_file);
        for (int i = 0; i < 100; i++)
        {
            rng.NextBytes(block);
            f.Write(block);
        }
    }

    [Benchmark]
    public string Ours() => MD5Utils.GetMD5HexByFile(_file);

    [Benchmark(Baseline = true)]
    public string Md5sumTool()
    {
        using var p = Process.Start(new ProcessStartInfo("md5sum", [_file]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Reading to the end comes before waiting, since a child blocked on a full pipe would not
        // exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // md5sum prints 32 hex digits before the file name; shorter output makes the slice throw.
        return text[..32];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
