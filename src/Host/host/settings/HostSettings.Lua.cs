using System.Text.Json.Serialization;

namespace Tessarin;

public sealed partial class HostSettings
{
    private LuaSettings _lua = new();

    [JsonPropertyName("lua")]
    public LuaSettings Lua
    {
        get => _lua;
        set => _lua = value ?? new LuaSettings();
    }
}

/// <summary>Where the Lua virtual machine finds its C modules, and how large a script file may be.</summary>
public sealed class LuaSettings
{
    /// <summary>The folder of the Lua 5.4 C modules (lpeg, cjson, socket, bit).</summary>
    [JsonPropertyName("cModuleFolder")] public string CModuleFolder { get; set; } = "/usr/lib/x86_64-linux-gnu/lua/5.4/";

    /// <summary>Script files arrive by hot update; a larger one is refused rather than read into memory.</summary>
    [JsonPropertyName("maxScriptFileBytes")] public long MaxScriptFileBytes { get; set; } = 16L * 1024 * 1024;
}
