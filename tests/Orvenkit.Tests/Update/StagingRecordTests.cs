/*
 * Runs short scripts of steps against UpdateStaging and checks the record file after each one. A
 * local dictionary mirrors what the record should hold, while steps mark files, delete or rewrite
 * the record, or reload it in a new object. After each step that leaves a file, the file as read
 * back, the map in memory and the exact JSON text must all agree.
 */
using System.Text.Json;
using Orvenkit.Tests.EngineServices;
using Tessarin;

namespace Orvenkit.Tests.Update;

/// <summary>The staging record after each file: always the whole map, however it was written.</summary>
public sealed class StagingRecordTests : IDisposable
{
    private readonly TempRoot _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Inside this class the name File means this helper, so the file system class has to be
    /// written out as System.IO.File.
    /// </summary>
    private static FileStruct File(string name, string md5) =>
        FileStruct.CreateDownloadFile(name, FileType.Resource, 0.1f, md5, "http://127.0.0.1/" + name, "");

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Steps: "+name=md5" marks a file staged, "rm" deletes the record file, "edit" rewrites it from outside, "load" reads it afresh.
    [Theory]
    [InlineData("+a=1", "+b=2", "+c=3")]
    [InlineData("+界面/按钮=AB-CD", "+quote\"d=1", "+back\\slash=2")]
    [InlineData("+a=1", "+a=2", "+b=3")]
    [InlineData("+a=1", "rm", "+b=2", "+c=3")]
    [InlineData("+a=1", "edit", "+b=2")]
    [InlineData("+a=1", "+b=2", "load", "+c=3", "+d=4")]
    public void Each_mark_leaves_the_whole_record_readable(params string[] steps)
    {
        string folder = Path.Combine(_temp.Path, "staging");
        var staging = new UpdateStaging(folder);
        staging.KeepOnly([]);
        var expected = new Dictionary<string, string>();
        foreach (string step in steps)
        {
            switch (step)
            {
                // Only the file goes; the staging object and the expected map keep their entries.
                // After "+a=1", "rm", "+b=2" the file must therefore hold both a and b, so the
                // next mark cannot merely add b.
                case "rm":
                    System.IO.File.Delete(staging.RecordPath);
                    break;
                case "edit":
                    expected["x"] = "9";
                    System.IO.File.WriteAllText(staging.RecordPath, JsonSerializer.Serialize(expected));
                    // A new object is needed because the old one still holds the map from before
                    // the outside change. Load then has to pick up x, and later marks must keep
                    // it.
                    staging = new UpdateStaging(folder);
                    staging.Load();
                    break;
                case "load":
                    staging = new UpdateStaging(folder);
                    staging.Load();
                    break;
                default:
                    // "+a=1" gives the name a and the md5 1. Neither part may contain an equals
                    // sign, since only the first two pieces are used.
                    string[] pair = step[1..].Split('=');
                    // Assigning by key makes a repeated name replace its md5: "+a=1", "+a=2",
                    // "+b=3" ends as a=2, b=3, with a listed once.
                    expected[pair[0]] = pair[1];
                    staging.MarkStaged(File(pair[0], pair[1]));
                    break;
            }
            // There is no file to read right after the deletion; the following mark checks the
            // outcome.
            if (step == "rm") continue;
            string text = System.IO.File.ReadAllText(staging.RecordPath);
            // Dictionary comparison ignores order, so the text comparison further down is what
            // ties the file to the order and escaping of the map in memory.
            Assert.Equal(expected, LocalVersionRecord.Read(staging.RecordPath));
            Assert.Equal(expected, staging.Record);
            // The same text a rewrite of the whole map gives.
            Assert.Equal(JsonSerializer.Serialize(staging.Record, Relaxed), text);
        }
    }
}
