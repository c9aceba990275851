/*
 * Prepares a Lua state for the pb tests and moves raw bytes between C# and Lua globals. The
 * constructor loads the native library, creates the state, opens pb and only then runs the helper
 * script, which requires pb. LoadFixtures is optional, so a test can start with no types at all.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvenkit.Tests.Lua.Fixtures;
using Orvenkit.Tests.Lua.Fixtures.Legacy;
using Tessarin;

namespace Orvenkit.Tests.Lua;

/// <summary>A Lua state with "pb" open and the fixture descriptors at hand, for the pb tests.</summary>
internal sealed class PbLuaState : IDisposable
{
    // Lua helpers the test scripts share: eq(actual, expected, what) fails with both values.
    private const string Helpers = @"
pb = require 'pb'
function eq(actual, expected, what)
  if actual ~= expected or math.type(actual) ~= math.type(expected) then
    error(string.format('%s: expected %s (%s), got %s (%s)', what, tostring(expected),
      math.type(expected) or type(expected), tostring(actual), math.type(actual) or type(actual)), 2)
  end
end
function failure(f, ...)
  local ok, message = pcall(f, ...)
  assert(not ok, 'expected an error')
  return message
end";

    public PbLuaState()
    {
        LuaNativeLibrary.EnsureLoaded();
        Lua = new NLua.Lua();
        // Chunks with text outside ASCII reach Lua as UTF-8, the encoding protobuf uses for
        // strings.
        Lua.State.Encoding = Encoding.UTF8;
        PbModule.Open(Lua.State);
        Lua.DoString(Helpers);
    }

    public NLua.Lua Lua { get; }

    public static byte[] SetOf(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        // The generated descriptor is turned back into its message form through its serialized
        // bytes, because a descriptor set holds messages.
        foreach (FileDescriptor file in files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>Loads the fixture files (common, table, legacy) in one set.</summary>
    public PbLuaState LoadFixtures()
    {
        SetBytes("fixtures", SetOf(TableCommonReflection.Descriptor, TableReflection.Descriptor, LegacyReflection.Descriptor));
        Run("assert(pb.load(fixtures))");
        return this;
    }

    /// <summary>
    /// The bytes are pushed as a Lua string without any text encoding, so zeros and 0xFF survive.
    /// </summary>
    public void SetBytes(string global, byte[] bytes)
    {
        Lua.State.PushBuffer(bytes);
        Lua.State.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        Lua.State.GetGlobal(global);
        byte[] bytes = Lua.State.ToBuffer(-1, false);
        // Takes the value off again so that repeated reads leave the stack as it was.
        Lua.State.Pop(1);
        return bytes;
    }

    public object[] Run(string chunk) => Lua.DoString(chunk);

    public void Dispose() => Lua.Dispose();
}
