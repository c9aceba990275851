/*
 * Checks how the Lua binding turns script values into host arguments, fields and delegates, and
 * what a script sees when a value has the wrong shape. Cases that could end the process run in a
 * child: RunChild starts this same assembly with a script in an environment variable, the module
 * initializer RunIfChild runs it and exits, and the parent reads the output. The other tests run
 * scripts in an in-process LuaBed and read results back through Lua globals such as ok, err, p and
 * heard. BindingProbe supplies the host members in both settings.
 */
using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Lua;

/// <summary>Host members of the shapes the binding has to guard, as a script meets them.</summary>
public sealed class BindingProbe
{
    /// <summary>
    /// Static, so a callback handed over by a script outlives the call and can be invoked from C#
    /// later, even after the Lua state is released. The fixture's Dispose clears it.
    /// </summary>
    public static Action<Component>? Kept;

    public IDictionary<string, object>? Settings;
    public string[]? Names;
    /// <summary>
    /// The starting values of these members are what the refused-assignment theory expects to find
    /// afterwards, so a change here needs the same change in its inline data.
    /// </summary>
    public int Count = 5;
    /// <summary>
    /// Starts with a value so that storing nil is visible as a change to null.
    /// </summary>
    public int? Maybe = 5;
    public string? Label = "kept";
    public bool Flag;
    public Action<int>? Done;
    public BindingProbe? Next;
    public double Ratio { get; set; } = 0.5;
    /// <summary>
    /// Outlives each probe, unlike the instance members. A test that changes it has to put 5 back,
    /// because another expects to find 5.
    /// </summary>
    public static int Shared = 5;

    public BindingProbe() { }

    public BindingProbe(IList<string> names) => Names = names.ToArray();

    public static string Enumerator(IEnumerator body) => "ran " + body.GetType().Name;
    public static string Disposable(IDisposable d) => "ran";
    /// <summary>
    /// A Lua table has no fixed key order, so the entries are sorted to give a stable text. Each
    /// value carries its run-time type: {a = 1} gives a=1:Int64.
    /// </summary>
    public static string Map(IDictionary<string, object> map) =>
        string.Join(",", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value + ":" + p.Value.GetType().Name));
    public static string Sequence(IEnumerable<int> values) => string.Join(",", values);
    public static string ReadOnly(IReadOnlyList<string> values) => string.Join(",", values);
    /// <summary>
    /// The leading count tells an empty array, 0:, from an array holding one empty string, 1:.
    /// </summary>
    public static string Strings(string[] values) => values.Length + ":" + string.Join(",", values);
    public static string Ints(List<int> values) => string.Join(",", values);
    /// <summary>
    /// The bar between rows keeps an empty row visible: {{1, 2}, {}, {3}} gives 1,2||3.
    /// </summary>
    public static string Nested(int[][] rows) => string.Join("|", rows.Select(r => string.Join(",", r)));
    public static string Objects(object[] values) => string.Join(",", values.Select(v => v.GetType().Name));
    public static string Bytes(byte[] body) => string.Join(",", body);
    public static string Number(int i) => "int " + i;
    public static string Fail() => throw new InvalidOperationException("probe failed");
    /// <summary>
    /// The exception never leaves the method, so the script must get an ordinary return value, with
    /// pcall reporting true.
    /// </summary>
    public static string Caught() { try { throw new InvalidOperationException("inside"); } catch (InvalidOperationException e) { return e.Message; } }
    public static string Keep(Action<Component> callback) { Kept = callback; return "kept"; }
    public static string Call(Func<int, int, string> f) => f(2, 3);
    /// <summary>
    /// Makes Lua's tostring on a probe fail inside host code. C# code that formats a probe into a
    /// string runs into the same exception, so the tests compare its members instead.
    /// </summary>
    public override string ToString() => throw new InvalidOperationException("a probe has no text");
}

/// <summary>
/// NLua's faults when a script hands a host member the wrong shape: each used to throw a .NET
/// exception through Lua's C frames, which ends the process. They run in a child process so a
/// regression fails this test instead of ending the test run.
/// </summary>
public class BindingGuardTests : IDisposable
{
    /// <summary>
    /// A process that loads this assembly with this variable set runs the value as a Lua chunk and
    /// exits. It is therefore set only in the child's environment, not in that of the test run.
    /// </summary>
    private const string ChildVariable = "ORVENKIT_LUA_CHILD";
    private readonly LuaBed lua = new();

    public BindingGuardTests()
    {
        lua.Start("function Main() end");
        // The assembly is loaded first so that import_type can find a type in it. Both names come
        // from reflection, which keeps the script right if the type is renamed or moved.
        lua.Run("luanet.load_assembly('" + typeof(BindingProbe).Assembly.GetName().Name + "') Probe = luanet.import_type('" + typeof(BindingProbe).FullName + "')");
    }

    public void Dispose()
    {
        // Kept and the two VersionManager maps are static and would carry over into later tests,
        // so they are cleared along with the Lua state. This runs after each test, including those
        // that added no group.
        lua.Dispose();
        BindingProbe.Kept = null;
        VersionManager.groupBundlesMap.Remove("guard-group");
        VersionManager.groupRetryTimes.Remove("guard-group");
    }

    // The child: a bare state with the script API, one chunk from the variable, its output on stdout.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfChild()
    {
        // An ordinary test run has no such variable and returns here at once. In the child this
        // runs before the assembly's own entry point, so the script takes the place of the normal
        // program.
        if (Environment.GetEnvironmentVariable(ChildVariable) is not { } chunk) return;
        var vm = new LuaVm();
        ScriptApi.Register(vm);
        vm.Lua.DoString("luanet.load_assembly('" + typeof(BindingProbe).Assembly.GetName().Name + "')");
        vm.DoChunk(Encoding.UTF8.GetBytes("Probe = luanet.import_type('" + typeof(BindingProbe).FullName + "')\n" + chunk), "=child");
        Console.Out.Flush();
        // Ends the child before its entry point can start. Code 0 is reached only if the whole
        // chunk ran: an exception escaping DoChunk or a crash in native code ends the process with
        // another code.
        Environment.Exit(0);
    }

    private static (int Code, string Output) RunChild(string chunk)
    {
        var start = new ProcessStartInfo("dotnet", new[] { "exec", typeof(BindingGuardTests).Assembly.Location })
        {
            // Redirecting the streams and setting an environment variable for the child both
            // require UseShellExecute to be false.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[ChildVariable] = chunk;
        using var child = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the child filled the pipe
        // nobody was reading.
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return (child.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Each row holds a label, a Lua body and a text its output line must contain. Labels must
    /// differ, because the line is found by its label and exactly one may match. The body becomes a
    /// function body, so it can hold several statements, and the expected text may include pcall's
    /// flag, as in true 2.
    /// </summary>
    public static readonly TheoryData<string, string, string> FatalBefore = new()
    {
        // A table for an interface NLua cannot implement in generated code.
        { "table for IDisposable", "Probe.Disposable({})", "a Lua table cannot stand for the host interface IDisposable" },
        { "table for IEnumerator", "Probe.Enumerator({})", "a Lua table cannot stand for the host interface IEnumerator" },
        { "table for a constructor's IList<String>", "return Probe({1, {}}).Names", "element 2 is a table, not a String" },
        { "table for an IDictionary field", "local p = Probe(); p.Settings = {a = 1, x = {}}; return p.Settings.Count", "true 2" },
        { "string for a cached int parameter", "Probe.Number(1); return Probe.Number('abc')", "Argument number 1 is invalid" },
        { "host array read past its end", "local a = luanet.make_array(luanet.import_type('System.String'), {'a'}); return a[5]", "outside the bounds" },
        { "import_type(nil)", "return luanet.import_type(nil)", "Value cannot be null" },
        { "a host ToString that throws", "return tostring(Probe())", "a probe has no text" },
        // Host exceptions between them, at other depths, must find the runtime in order.
        { "a host method that throws", "return Probe.Fail()", "probe failed" },
        { "a host method that catches inside", "return Probe.Caught()", "true inside" },
        { "a table for IDisposable again", "Probe.Disposable({})", "cannot stand for the host interface IDisposable" },
    };

    [Fact]
    public void Each_wrong_shape_is_a_catchable_Lua_error_and_the_process_lives_on()
    {
        var script = new StringBuilder();
        foreach (var row in FatalBefore)
        {
            string name = (string)row[0], body = (string)row[1];
            // Each row runs under its own pcall and prints a line such as label => false message.
            // Long brackets quote the label, so the apostrophe in constructor's needs no escape.
            // The flush after each row lets the parent see how far the child got if it dies.
            script.Append("do local ok, r = pcall(function() ").Append(body).Append(" end) io.write([[").Append(name)
                .Append(" => ]], tostring(ok), ' ', tostring(r), '\\n') io.flush() end\n");
        }
        script.Append("io.write('survived\\n') io.flush()");

        // All rows share one child and one Lua state, so each also shows that the state still
        // works after the errors before it.
        var (code, output) = RunChild(script.ToString());

        Assert.True(code == 0, $"exit code {code}\n{output}");
        // Standard error is appended after standard output, so this also fails if the child wrote
        // anything to standard error.
        Assert.EndsWith("survived\n", output);
        foreach (var row in FatalBefore)
        {
            string name = (string)row[0], expected = (string)row[2];
            string line = output.Split('\n').Single(l => l.StartsWith(name + " => ", StringComparison.Ordinal));
            // Only the first line of a message that spans several is searched, since the output
            // was split at line breaks.
            Assert.Contains(expected, line);
        }
    }

    /// <summary>
    /// Fractions are cut towards zero when a number becomes an int: 7 / 2 gives 3 and -7.9 gives
    /// -7. Numbers become text where strings are wanted, while object elements keep the type Lua
    /// gave them, so 1 arrives as Int64 and 1.5 as Double.
    /// </summary>
    [Theory]
    [InlineData("Probe.Strings({'a', 'b', 'c'})", "3:a,b,c")]
    [InlineData("Probe.Strings({})", "0:")]
    [InlineData("Probe.Strings({1, 2})", "2:1,2")]
    [InlineData("Probe.Ints({1, 2.0, 7 / 2, -7.9})", "1,2,3,-7")]
    [InlineData("Probe.Sequence({4, 5})", "4,5")]
    [InlineData("Probe.ReadOnly({'x'})", "x")]
    [InlineData("Probe.Nested({{1, 2}, {}, {3}})", "1,2||3")]
    [InlineData("Probe.Objects({1, 'a', true, 1.5, Probe.Strings})", "Int64,String,Boolean,Double,LuaFunction")]
    [InlineData("Probe.Bytes({0, 255, 7})", "0,255,7")]
    [InlineData("Probe.Map({a = 1, b = 'x', c = false})", "a=1:Int64,b=x:String,c=False:Boolean")]
    [InlineData("Probe.Number(7 / 2)", "int 3")]
    [InlineData("Probe.Call(function(a, b) return a .. '+' .. b end)", "2+3")]
    public void Lua_tables_and_functions_become_the_host_collections_and_delegates(string call, string expected)
    {
        Assert.Equal(expected, lua.Global(call));
    }

    /// <summary>
    /// 2 ^ 40 is 1099511627776, above the Int32 maximum of 2147483647, and is refused rather than
    /// wrapped. {'a', nil, 'c'} is refused at its first gap, key 2, instead of being cut short
    /// there.
    /// </summary>
    [Theory]
    [InlineData("Probe.Strings({'a', x = 1})", "BindingProbe.Strings argument 1 (values): a String[] is made from a sequence table (keys 1 to n), not one with the key x")]
    [InlineData("Probe.Strings({'a', nil, 'c'})", "BindingProbe.Strings argument 1 (values): a String[] is made from a sequence table (keys 1 to n), not one without the key 2")]
    [InlineData("Probe.Ints({1, 'two'})", "BindingProbe.Ints argument 1 (values): element 2 is a string, not a Int32")]
    [InlineData("Probe.Ints({1, 2 ^ 40})", "BindingProbe.Ints argument 1 (values): element 2, 1099511627776, does not fit a Int32")]
    [InlineData("Probe.Map({1, 2})", "BindingProbe.Map argument 1 (map): key 1 is a number, not a String")]
    [InlineData("Probe.Disposable({})", "BindingProbe.Disposable argument 1 (d): a Lua table cannot stand for the host interface IDisposable")]
    public void A_table_of_the_wrong_shape_is_a_Lua_error_naming_the_parameter(string call, string message)
    {
        lua.Run("ok, err = pcall(function() return " + call + " end)");

        Assert.Equal(false, lua.Global("ok"));
        // Lua puts the chunk name and line in front of the message. The pattern strips that prefix
        // so the rest can be compared exactly.
        Assert.Equal(message, lua.Global("err:gsub('^test:%d+: ', '')"));
    }

    [Theory]
    [InlineData("p.Count = 'abc'", "cannot assign a string to BindingProbe.Count (Int32)", "Count", 5)]
    [InlineData("p.Count = nil", "cannot assign nil to BindingProbe.Count (Int32)", "Count", 5)]
    [InlineData("p.Count = {}", "cannot assign a table to BindingProbe.Count (Int32)", "Count", 5)]
    [InlineData("p.Flag = 1", "cannot assign a number to BindingProbe.Flag (Boolean)", "Flag", false)]
    [InlineData("p.Label = {}", "cannot assign a table to BindingProbe.Label (String)", "Label", "kept")]
    [InlineData("p.Done = 'done'", "cannot assign a string to BindingProbe.Done (Action`1)", "Done", null)]
    [InlineData("p.Next = 'next'", "cannot assign a string to BindingProbe.Next (BindingProbe)", "Next", null)]
    [InlineData("p.Ratio = true", "cannot assign a boolean to BindingProbe.Ratio (Double)", "Ratio", 0.5)]
    [InlineData("Probe.Shared = 'x'", "cannot assign a string to BindingProbe.Shared (Int32)", "", 5)]
    public void A_value_of_the_wrong_type_for_a_host_field_is_a_Lua_error_and_the_field_keeps_its_value(string assignment, string message, string member, object? kept)
    {
        lua.Run("p = Probe() ok, err = pcall(function() " + assignment + " end)");

        Assert.Equal(false, lua.Global("ok"));
        Assert.Equal(message, lua.Global("err:gsub('^test:%d+: ', '')"));
        var probe = (BindingProbe)lua.Global("p")!;
        // Read from the host object itself, not through Lua. The static case has an empty member
        // name and falls to the last arm, as would an unknown name, so a row for another member
        // needs an arm of its own.
        object? now = member switch
        {
            "Count" => probe.Count, "Flag" => probe.Flag, "Label" => probe.Label, "Done" => probe.Done,
            "Next" => probe.Next, "Ratio" => probe.Ratio, _ => BindingProbe.Shared,
        };
        Assert.Equal(kept, now);
    }

    [Fact]
    public void Values_the_binding_converts_are_still_stored()
    {
        // Each assignment needs a conversion or stores nil where null is allowed: 7 / 2 is cut to
        // 3, the number 12 becomes text and 2 becomes a double. Calling p.Done(4) sends the value
        // through the host delegate and back into the Lua function.
        lua.Run("p = Probe() p.Count = 7 / 2 p.Maybe = nil p.Label = 12 p.Flag = true p.Ratio = 2 p.Next = Probe() p.Next.Label = nil "
            + "p.Done = function(i) heard = i end p.Done(4) Probe.Shared = 6");

        var probe = (BindingProbe)lua.Global("p")!;
        Assert.Equal((3, (int?)null, "12", true, 2.0), (probe.Count, probe.Maybe, probe.Label, probe.Flag, probe.Ratio));
        Assert.Null(probe.Next!.Label);
        Assert.Equal(4L, lua.Global("heard"));
        Assert.Equal(6, BindingProbe.Shared);
        BindingProbe.Shared = 5;
    }

    [Fact]
    public void A_script_gives_VersionManager_its_asset_list_as_a_table()
    {
        lua.Run("Tessarin.VersionManager.AddGroupData('guard-group', {'UI/Shop', 'UI/Bank'}, true)");

        var config = VersionManager.groupBundlesMap["guard-group"];
        Assert.Equal(new[] { "UI/Shop", "UI/Bank" }, config.assets);
        Assert.True(config.isAutoDownload);
    }

    [Fact]
    public void A_Lua_function_given_to_a_delegate_parameter_reports_its_errors_and_goes_quiet_after_the_release()
    {
        // One callback serves both outcomes: it records the name first and raises an error only
        // for the component named bad.
        lua.Run("Probe.Keep(function(c) heard = c.Name; if c.Name == 'bad' then error('bad component') end end)");
        var good = new SceneObject("good");

        BindingProbe.Kept!(good.Transform);
        Assert.Equal("good", lua.Global("heard"));
        var bad = new SceneObject("bad");
        // The Lua error has to reach the C# caller as an exception that carries both the script's
        // message and the Lua stack.
        var e = Assert.Throws<LuaScriptError>(() => BindingProbe.Kept(bad.Transform));
        Assert.Contains("bad component", e.Message);
        Assert.Contains("stack traceback", e.Message);

        lua.Root.RemoveAllModules();
        // The delegate is still held here although its Lua state is gone. The call must return
        // without throwing and leave exactly one warning.
        BindingProbe.Kept(good.Transform);
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "called after the Lua state was released"));
    }
}
