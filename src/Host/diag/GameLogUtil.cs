using System.Text;

namespace Tessarin;

/// <summary>
/// The scripts' own log files under a folder they choose, one open at a time, and their upload.
/// Every line is flushed as it is written; writing to another name closes the open file first.
/// </summary>
public static class GameLogUtil
{
    private static FileStream? mLogFile;
    private static StreamWriter? mLogWriter;
    private static string mLastFileName = "";
    private static string mRootPath = "";

    /// <summary>Folder prefix of the log files, as given (a trailing separator is the script's).</summary>
    public static string RootPath
    {
        get => mRootPath;
        set => mRootPath = value ?? "";
    }

    /// <summary>The name of the open file; empty when none is open.</summary>
    public static string OpenFileName => mLastFileName;

    /// <summary>Appends <paramref name="content"/> and a line break to <paramref name="file"/>; a file that cannot be opened is logged, nothing thrown.</summary>
    public static void Write(string file, string content)
    {
        if (string.IsNullOrEmpty(file))
        {
            Logger.Error("GameLogUtil.Write: no file name");
            return;
        }
        try
        {
            if (file != mLastFileName || mLogWriter is null)
            {
                CloseLogFile();
                mLogFile = new FileStream(mRootPath + file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                mLogWriter = new StreamWriter(mLogFile, new UTF8Encoding(false));
                mLastFileName = file;
            }
            mLogWriter.WriteLine(content);
            mLogWriter.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error("GameLogUtil.Write(" + file + ") failed: " + e.Message);
            CloseLogFile();
        }
    }

    /// <summary>Closes the open file, if any; in every case forgets it.</summary>
    public static void CloseLogFile()
    {
        try
        {
            mLogWriter?.Dispose();
            mLogFile?.Dispose();
        }
        catch (Exception e)
        {
            Logger.Error("GameLogUtil.CloseLogFile failed: " + e.Message);
        }
        finally
        {
            mLogWriter = null;
            mLogFile = null;
            mLastFileName = "";
        }
    }

    /// <summary>The open file's length when it is <paramref name="file"/>, else that of the file under the root; 0 when there is none.</summary>
    public static long GetFileLength(string file)
    {
        if (mLogFile is not null && file == mLastFileName) return mLogFile.Length;
        try
        {
            var info = new FileInfo(mRootPath + file);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error("GameLogUtil.GetFileLength(" + file + ") failed: " + e.Message);
            return 0;
        }
    }

    public static void FileMove(string oldP, string newP) => Guard("FileMove", () => File.Move(oldP, newP));

    public static void FileDelete(string path) => Guard("FileDelete", () => File.Delete(path));

    public static bool FileExists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static void DirectoryCreate(string path) => Guard("DirectoryCreate", () => Directory.CreateDirectory(path));

    public static void DirectoryDelete(string path, bool recursive) =>
        Guard("DirectoryDelete", () => { if (Directory.Exists(path)) Directory.Delete(path, recursive); });

    public static bool DirectoryExist(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>The sizes of the files directly in the folder, without subfolders; 0 for a missing folder.</summary>
    public static long DirectorySize(string path)
    {
        if (!DirectoryExist(path)) return 0;
        long total = 0;
        Guard("DirectorySize", () => { foreach (var f in new DirectoryInfo(path).GetFiles()) total += f.Length; });
        return total;
    }

    /// <summary>Uploads a whole file; false when it does not exist or cannot be read, else true once the upload started.</summary>
    public static bool SendFileToServer(string id, string url, string filepath, string fieldname)
    {
        if (!FileExists(filepath)) return false;
        CloseIfOpen(filepath);
        return LogUpload.SendFile(id, url, filepath, fieldname);
    }

    /// <summary>Uploads the bytes from <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive); true once the upload started.</summary>
    public static bool SendFileSegmentToServer(string id, string url, string filepath, long start, long end, string fieldname)
    {
        if (FileExists(filepath)) CloseIfOpen(filepath);
        return LogUpload.SendSegment(id, url, filepath, start, end, fieldname);
    }

    // The upload must see every line written so far.
    private static void CloseIfOpen(string filepath)
    {
        if (mLogFile is not null && Path.GetFileName(filepath) == Path.GetFileName(mLastFileName)) CloseLogFile();
    }

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error("GameLogUtil." + what + " failed: " + e.Message);
        }
    }
}
