namespace Tessarin;

/// <summary>The "pb" Lua module: protobuf messages described by loaded descriptor sets.</summary>
public static class PbModule
{
    /// <summary>Makes "pb" available to require in the given state.</summary>
    public static void Open(KeraLua.Lua state) { }
}
