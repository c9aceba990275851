using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Lua;

/// <summary>
/// A headless host with a root component and a temporary data folder whose "lua/" holds the test's
/// scripts, scrambled as packaging leaves them unless told otherwise. Puts every switch back.
/// </summary>
internal sealed class LuaBed : IDisposable
{
    private readonly bool debugBefore = AppConst.DebugMode;
    private readonly bool hotfixBefore = LocalHotfix.isLocalHotfix;

    public LuaBed(IMicrophone? microphone = null)
    {
        Tessarin.TCP.TcpClient.ResetForTests();
        Bed = new HostTestBed(configure: o => o.Microphone = microphone);
        DataFolder = Path.Combine(Bed.Host.Root, "data");
        Directory.CreateDirectory(DataFolder);
        Util.DataPath = DataFolder;
        Root = Bed.CreateRoot();
        // Frames step the test's module only; the application states stay out.
        Root.FSM = new LumtableFSMStateMachine();
    }

    public HostTestBed Bed { get; }
    public RuvadIrozar Root { get; }
    public string DataFolder { get; }
    public LuaModule? Module { get; private set; }

    public string LuaFolder => Util.LuaDirectory;

    /// <summary>Writes a script under "lua/", scrambled unless <paramref name="clear"/>.</summary>
    public string Script(string relative, string text, bool clear = false)
    {
        string path = LuaFolder + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, clear ? bytes : ScriptScrambler.Scramble(path, bytes));
        return path;
    }

    /// <summary>Makes the module, registers it and starts it, as the run state does.</summary>
    public LuaModule Start(string main, bool clearMain = false)
    {
        Script("Main.lua", main, clearMain);
        Module = new LuaModule();
        Root.AddModule(Module);
        Module.Initialize(Root);
        return Module;
    }

    /// <summary>A global of the scripts, read by a tiny chunk.</summary>
    public object? Global(string expression) => Vm.DoChunk(Encoding.UTF8.GetBytes("return " + expression), "=test")[0];

    public object?[] Run(string chunk) => Vm.DoChunk(Encoding.UTF8.GetBytes(chunk), "=test");

    private LuaVm Vm => (Module ?? LuaModule.Instance)?.Vm ?? throw new InvalidOperationException("no Lua module runs");

    public void Dispose()
    {
        Root.RemoveAllModules();
        Bed.Dispose();
        Util.UseFolders(null);
        AppConst.DebugMode = debugBefore;
        LocalHotfix.isLocalHotfix = hotfixBefore;
        LuaSceneObjectBridge.sceneObjectNotify = null;
        ResourceManager.InitCallBack = null;
        Tessarin.TCP.TcpClient.ResetForTests();
    }
}
