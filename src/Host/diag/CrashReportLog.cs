using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The local record of handled exceptions: one JSON object per line
/// ({"name","message","stackTrace","time"}), appended under the data folder.
/// Appends from any thread and from several instances on the same file are serialised.
/// </summary>
public sealed class CrashReportLog
{
    public const string DefaultRelativePath = "crash/reports.jsonl";

    // One gate for every instance: two logs on the same file must not interleave lines.
    private static readonly object FileGate = new();

    public CrashReportLog(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The log under <paramref name="dataFolder"/> at <see cref="DefaultRelativePath"/>.</summary>
    public static CrashReportLog InDataFolder(string dataFolder) =>
        new(System.IO.Path.Combine(dataFolder, DefaultRelativePath));

    /// <summary>Appends one report stamped with the local time; false (and an error line) when the file is unwritable.</summary>
    public bool Append(string? name, string? message, string? stackTrace)
    {
        string line = Encode(new CrashReport(name ?? "", message ?? "", stackTrace ?? "", DateTimeOffset.Now));
        try
        {
            lock (FileGate)
            {
                if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                // A line cut short by an earlier crash must not swallow this one.
                bool needsBreak = false;
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    needsBreak = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
                byte[] bytes = Encoding.UTF8.GetBytes((needsBreak ? "\n" : "") + line + "\n");
                stream.Write(bytes);
                stream.Flush(true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("crash report not saved to " + Path + ": " + e.Message + " | " + name + ": " + message);
            return false;
        }
    }

    /// <summary>Every readable report in file order; unreadable lines are skipped with a warning.</summary>
    public IReadOnlyList<CrashReport> ReadAll()
    {
        var reports = new List<CrashReport>();
        string[] lines;
        lock (FileGate)
        {
            if (!File.Exists(Path)) return reports;
            lines = File.ReadAllLines(Path, Encoding.UTF8);
        }
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (Decode(lines[i]) is { } report) reports.Add(report);
            else Logger.Warning("crash report log " + Path + ": line " + (i + 1) + " unreadable, skipped");
        }
        return reports;
    }

    private static string Encode(CrashReport report)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", report.Name);
            json.WriteString("message", report.Message);
            json.WriteString("stackTrace", report.StackTrace);
            json.WriteString("time", report.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static CrashReport? Decode(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? Text(string key) =>
                root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (Text("name") is not { } name || Text("time") is not { } time) return null;
            if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamp)) return null;
            return new CrashReport(name, Text("message") ?? "", Text("stackTrace") ?? "", stamp);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
