using System.Security.Cryptography;
using System.Text;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The helpers scripts reach as Orvenkit.Util beside the data folder paths.</summary>
public static partial class Util
{
    /// <summary>The temporary cache folder of this program; the per-user cache root already ends in the program's name.</summary>
    public static string TempCachePath => CacheRoot;

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes as lower-case hexadecimal; any failure raises "md5file() fail, error:" and the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // No inner exception: the binding reports the innermost one, and this message is the point.
            throw new IOException("md5file() fail, error:" + e.Message);
        }
    }

    /// <summary>Destroys every child of <paramref name="transform"/>, last child first; nothing without one.</summary>
    public static void ClearChild(Transform? transform)
    {
        if (transform is null) return;
        for (int i = transform.ChildCount - 1; i >= 0; i--) transform.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>A full managed collection, then a full Lua collection when the Lua module is registered.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        RuvadIrozar.Instance?.FindModule<LuaModule>(LuaModule.ModuleName)?.LuaGC();
    }

    public static bool CheckEnvironment() => true;

    /// <summary>0: this is not the editor.</summary>
    public static int CheckRuntimeFile() => 0;
}
