/*
 * Register prepares a Lua state in a fixed order: load the assemblies, install MemberAccess,
 * register the delegate adapters, then run PlaceChunk once. The chunk gets six arguments built by
 * hand on the Lua stack, and their order must match its first line: class pairs, raising Util
 * names, the routine value, the callbacks type name, raise-on-false pairs and the log function.
 * The static lists supply the data, and the chunk turns it into global tables, class proxies and
 * wrapped methods. A type that cannot be imported is logged and skipped, while an error in the
 * chunk itself ends Register with an exception.
 */
using KeraLua;
using Orvenkit;
using Tessarin.Net;
using Tessarin.TCP;

namespace Tessarin;

/// <summary>
/// Every name a script can reach, in one place. Classes are globals under their dotted names
/// (<see cref="Classes"/>: Tessarin.TCP.TcpClient, Tessarin.ResourceManager ...; Util and AppConst
/// under Orvenkit); any other host or platform type is reached by name through luanet.import_type.
/// Beside them: Orvenkit.Callbacks (<see cref="ScriptCallbacks"/>), Orvenkit.Routine
/// (<see cref="LuaRoutines"/>), the C modules of <see cref="LuaCModules"/>, "pb" and the 5.1
/// names; the entry points the host calls are the constants of <see cref="LuaModule"/>. The glue
/// holds no game logic: the classes do their work and do not know they are called from Lua.
/// </summary>
public static class ScriptApi
{
    /// <summary>A class as scripts see it: its global dotted name and the host type behind it.</summary>
    public sealed record ScriptClass(string Name, Type Type);

    /// <summary>The host classes registered by name. A class joins here, one line, when it lands.</summary>
    public static readonly IReadOnlyList<ScriptClass> Classes = new ScriptClass[]
    {
        new("IMO", typeof(IMO)),
        new("Orvenkit.AppConst", typeof(AppConst)),
        new("Orvenkit.HostExit", typeof(HostExit)),
        new("Tessarin.AppData", typeof(AppData)),
        new("Tessarin.LocalChannelData", typeof(LocalChannelData)),
        new("Tessarin.PersistentDataMgr", typeof(PersistentDataMgr)),
        new("Tessarin.ZidirConst", typeof(ZidirConst)),
        new("Tessarin.SceneUtils", typeof(SceneUtils)),
        new("Tessarin.HotUpdateData", typeof(HotUpdateData)),
        new("Tessarin.VersionManager", typeof(VersionManager)),
        new("Tessarin.WWWFileUtil", typeof(WWWFileUtil)),
        new("Tessarin.ResourceManager", typeof(ResourceManager)),
        new("Tessarin.LuaSceneObjectBridge", typeof(LuaSceneObjectBridge)),
        new("Tessarin.UIInterface", typeof(UIInterface)),
        new("Tessarin.UITools", typeof(UITools)),
        new("Tessarin.TweenUtil", typeof(TweenUtil)),
        new("Tessarin.GuideMask", typeof(GuideMask)),
        new("Tessarin.UIGridCircular", typeof(UIGridCircular)),
        new("Tessarin.ScrollViewAnimController", typeof(ScrollViewAnimController)),
        new("Tessarin.GuestureCheck", typeof(GuestureCheck)),
        new("Tessarin.TCP.Packet", typeof(Packet)),
        new("Tessarin.TCP.InputPacket", typeof(InputPacket)),
        new("Tessarin.TCP.TcpClient", typeof(TcpClient)),
        new("Tessarin.TCP.NetRTT", typeof(NetRTT)),
        new("Tessarin.Net.LumtableHttpClient", typeof(LumtableHttpClient)),
        new("Tessarin.Net.LumtableHttpArgument", typeof(LumtableHttpArgument)),
        new("Tessarin.FBToolKit", typeof(FBToolKit)),
        new("Tessarin.FBWrapper", typeof(FBWrapper)),
        new("Tessarin.LineLoginUtil", typeof(LineLoginUtil)),
        new("Tessarin.GoogleLoginUtil", typeof(GoogleLoginUtil)),
        new("Tessarin.AppleToolkit", typeof(AppleToolkit)),
        new("Tessarin.FirebaseUtils", typeof(FirebaseUtils)),
        new("Tessarin.AppsFlyerToolKit", typeof(AppsFlyerToolKit)),
        new("Tessarin.AdjustToolKit", typeof(AdjustToolKit)),
        new("Tessarin.TalkingDataToolKit", typeof(TalkingDataToolKit)),
        new("Tessarin.UmengToolKit", typeof(UmengToolKit)),
        new("Tessarin.AdMobToolkit", typeof(AdMobToolkit)),
        new("Tessarin.IAPManager", typeof(IAPManager)),
        new("Tessarin.MyIAPManager", typeof(MyIAPManager)),
        new("Tessarin.OnesignalUtil", typeof(OnesignalUtil)),
        new("Tessarin.IPush", typeof(IPush)),
        new("Tessarin.ADLocalLog", typeof(ADLocalLog)),
        new("Tessarin.SDKMgr", typeof(SDKMgr)),
        new("Tessarin.SDKUtils", typeof(SDKUtils)),
        new("Tessarin.NativeUtils", typeof(NativeUtils)),
        new("Tessarin.NativeToolkit", typeof(NativeToolkit)),
        new("Tessarin.NativeEventConst", typeof(NativeEventConst)),
        new("InputManager", typeof(InputManager)),
        new("Tessarin.PanelManager", typeof(PanelManager)),
        new("Tessarin.MultiLanguageUtil", typeof(MultiLanguageUtil)),
        new("Tessarin.Logger", typeof(Logger)),
        new("Tessarin.GameLogUtil", typeof(GameLogUtil)),
        new("Tessarin.NetWorkUtils", typeof(NetWorkUtils)),
        new("Tessarin.LocalHotfix", typeof(LocalHotfix)),
        new("Tessarin.CommonUtils", typeof(CommonUtils)),
        new("Tessarin.DateUtils", typeof(DateUtils)),
        new("Tessarin.MicrophoneManager", typeof(MicrophoneManager)),
        new("Tessarin.LocalVoiceController", typeof(LocalVoiceController)),
        new("Tessarin.VoiceData", typeof(VoiceData)),
        new("Tessarin.ZaDareControl", typeof(ZaDareControl)),
        new("Tessarin.SlotsData", typeof(SlotsData)),
        new("Tessarin.SlotsController", typeof(SlotsController)),
        new("Tessarin.SlotsReel", typeof(SlotsReel)),
        new("Tessarin.SlotsCell", typeof(SlotsCell)),
        new("Tessarin.SlotsSpeed", typeof(SlotsSpeed)),
        new("Tessarin.Theme2SlotsCell", typeof(Theme2SlotsCell)),
        new("Tessarin.Theme2SlotsReel", typeof(Theme2SlotsReel)),
        new("Tessarin.Theme2SlotsReelType", typeof(Theme2SlotsReelType)),
        new("Tessarin.LineItem", typeof(LineItem)),
        new("Tessarin.SlotsUtil", typeof(SlotsUtil)),
        new("Tessarin.FrameAnimPlayer", typeof(FrameAnimPlayer)),
        new("Tessarin.TargetTrace", typeof(TargetTrace)),
        new("Tessarin.TestFollow", typeof(TestFollow)),
        new("Tessarin.CrashLiner", typeof(CrashLiner)),
        new("Tessarin.TessarinBlurEffect1", typeof(TessarinBlurEffect1)),
    };

    /// <summary>
    /// Orvenkit.Util: its helpers log and give nil on bad input; these few raise a Lua error instead
    /// (catchable by pcall). Host code calling Util directly still sees the refusal as an exception.
    /// </summary>
    public static readonly IReadOnlyList<string> UtilRaises = new[] { "md5file" };

    /// <summary>Host methods that report a refusal by returning false; from a script the refusal is a Lua error.</summary>
    public static readonly IReadOnlyList<(Type Type, string Method)> RaiseOnFalse = new[]
    {
        (typeof(LumtableHttpArgument), nameof(LumtableHttpArgument.addArgument)),
    };

    /// <summary>Callback types scripts may supply as Lua functions: by assignment, or through Orvenkit.Callbacks.</summary>
    public static readonly IReadOnlyList<Type> CallbackTypes = new[]
    {
        typeof(LumtableDelegates.MultiArgsDelegate), typeof(LumtableDelegates.ObjectDelegate),
        typeof(LumtableDelegates.BoolSceneObjectDelegate), typeof(LumtableDelegates.SceneObjectDelegate),
        typeof(LumtableDelegates.UISceneObject2Handle), typeof(LumtableDelegates.UIObjectHandle),
        typeof(LumtableDelegates.UIObject2Handle), typeof(LumtableDelegates.UISceneObjectVector2),
        typeof(LumtableDelegates.UpdateProgressDelegate), typeof(VersionManager.DownloadHandler),
        typeof(TcpOutputDelegate), typeof(TcpInputDelegate), typeof(TcpEventDelegate),
        typeof(HttpEventHandler), typeof(HttpErrorDelegate), typeof(NetDetectionHandler), typeof(OnBattbleEndDelegate),
        typeof(Action), typeof(Action<int>), typeof(Action<bool>), typeof(Action<string>), typeof(Action<int, string>),
        typeof(Action<Orvenkit.Engine.SceneObject>), typeof(Action<Orvenkit.Engine.WebRequest>),
        typeof(Predicate<int>), typeof(Comparison<int>), typeof(Func<int, int>), typeof(Func<int, bool>),
    };

    /// <summary>Assemblies whose types scripts may import by name.</summary>
    public static readonly IReadOnlyList<string> Assemblies = new[]
    {
        typeof(ScriptApi).Assembly.GetName().Name!, typeof(Orvenkit.Engine.GameEngine).Assembly.GetName().Name!,
    };

    // Places the classes and helpers; scripts see them as ordinary globals.
    private const string PlaceChunk = @"
local classes, util_raises, routine, callbacks_type, raise_on_false, log = ...
local function place(dotted, value)
  local t, parts = _G, {}
  for part in dotted:gmatch('[^%.]+') do parts[#parts + 1] = part end
  for i = 1, #parts - 1 do
    local next_t = rawget(t, parts[i])
    if next_t == nil then next_t = {}; rawset(t, parts[i], next_t) end
    t = next_t
  end
  rawset(t, parts[#parts], value)
end
for _, c in ipairs(classes) do
  local proxy = luanet.import_type(c[2])
  if proxy == nil then log('no type ' .. c[2] .. ' for ' .. c[1]) else place(c[1], proxy) end
end
-- Orvenkit.Util: helpers log and give nil on bad input, except those that raise.
local util_type = luanet.import_type('Tessarin.Util')
local raises = {}
for _, name in ipairs(util_raises) do raises[name] = true end
local pack, unpack = table.pack, table.unpack
local guarded = {}
place('Orvenkit.Util', setmetatable({}, {
  __index = function(_, name)
    local value = util_type[name]
    local callable = type(value) == 'function' or (type(value) == 'userdata' and (getmetatable(value) or {}).__call)
    if not callable or raises[name] then return value end
    local g = guarded[name]
    if g == nil then
      g = function(...)
        local r = pack(pcall(value, ...))
        if r[1] then return unpack(r, 2, r.n) end
        log('Orvenkit.Util.' .. name .. ' refused: ' .. tostring(r[2]))
        return nil
      end
      guarded[name] = g
    end
    return g
  end,
  __newindex = function(_, name, value) util_type[name] = value end,
}))
place('Orvenkit.Routine', routine)
place('Orvenkit.Callbacks', luanet.import_type(callbacks_type))
-- Methods that refuse by returning false raise instead, with the logged reason.
for _, m in ipairs(raise_on_false) do
  local method = m[1][m[2]]
  getmetatable(m[1]).cache[m[2]] = function(self, ...)
    local ok = method(self, ...)
    if ok == false then error(m[2] .. ' refused (the log says why)', 2) end
    return ok
  end
end";

    /// <summary>
    /// The chunk's place function splits a dotted name and builds the tables on the way:
    /// Tessarin.TCP.Packet makes Tessarin, then TCP inside it, then sets Packet, and
    /// Tessarin.TCP.InputPacket later reuses both tables. So no class may be registered under a
    /// name that is also the prefix of another, such as Tessarin.TCP, because a class proxy cannot
    /// stand in for the table. A name listed twice keeps the later entry.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        var lua = vm.Lua;
        lua.LoadCLRPackage();
        // The chunk imports types by name and finds only those in loaded assemblies, so this comes
        // before it. The name is pasted into a single-quoted Lua string and must therefore hold no
        // quote or backslash.
        foreach (var assembly in Assemblies) lua.DoString("luanet.load_assembly('" + assembly + "')");
        // Has to precede the throwaway instances pushed further down: a type's metatable copies
        // the index function when the type is first met, so one met earlier would keep the
        // binding's own lookup without the guards.
        MemberAccess.Install(vm);
        // Tells the binding which adapter class turns a Lua function into each delegate type.
        // Closed generics count as separate types: Action<int> does not cover Action<bool>, so
        // each needs its own entry in CallbackTypes.
        foreach (var type in CallbackTypes) lua.RegisterLuaDelegateType(type, LuaDelegates.AdapterFor(type));

        var L = vm.State;
        // Height to return to at the end; everything pushed from here on belongs to the one chunk
        // call.
        int top = L.GetTop();
        // Compiles only. On success the chunk function lies on the stack and the arguments go on
        // top of it; on failure the error message lies there instead, which is what ToString(-1)
        // reads.
        if (L.LoadString(PlaceChunk, "=script api") != LuaStatus.OK)
            throw new InvalidOperationException("script api chunk: " + L.ToString(-1, false));
        // Argument 1, a list of {global name, full type name} pairs. HostExit, at index 2 in
        // Classes, becomes classes[3] with "Orvenkit.HostExit" as its first element. The indexes
        // must run from 1 without a gap, because the chunk walks the list with ipairs, which stops
        // at the first nil.
        L.NewTable();
        for (int i = 0; i < Classes.Count; i++)
        {
            L.NewTable();
            L.PushString(Classes[i].Name);
            L.RawSetInteger(-2, 1);
            // The full name, since import_type looks the type up by namespace and name; the global
            // name beside it is free to differ from it.
            L.PushString(Classes[i].Type.FullName!);
            L.RawSetInteger(-2, 2);
            // RawSetInteger pops the value on top and stores it in the table below, so here the
            // finished pair goes into the outer list and only that list stays on the stack.
            L.RawSetInteger(-2, i + 1);
        }
        // Argument 2. The chunk turns this list into a set and hands the named Util members out
        // unwrapped, so their errors reach the script. An empty list must still be pushed as a
        // table, or the later arguments would shift by one place.
        L.NewTable();
        for (int i = 0; i < UtilRaises.Count; i++)
        {
            L.PushString(UtilRaises[i]);
            L.RawSetInteger(-2, i + 1);
        }
        // Argument 3. This call has to leave exactly one value on the stack, because the argument
        // count given to PCall is fixed.
        LuaRoutines.Push(vm);
        // Argument 4 is a name rather than an object: the chunk imports it like any other class,
        // so scripts call the static Add, Remove and Count through a class proxy.
        L.PushString(typeof(ScriptCallbacks).FullName!);
        // Argument 5, pairs of {instance, method name}. The chunk first reads the method through
        // the instance, which yields the guarded function, and then puts its own wrapper in the
        // metatable's cache under that name. The cache belongs to the type, so later instances get
        // the wrapper too. Only a result of exactly false raises; true or nil passes through.
        L.NewTable();
        for (int i = 0; i < RaiseOnFalse.Count; i++)
        {
            var (type, method) = RaiseOnFalse[i];
            L.NewTable();
            // A throwaway instance makes the binding create the type's metatable.
            lua.Push(System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type));
            // The instance was made without running a constructor and serves just to reach the
            // metatable and look the method up. A type in RaiseOnFalse must therefore be a
            // concrete class, and the method an instance method.
            L.RawSetInteger(-2, 1);
            L.PushString(method);
            L.RawSetInteger(-2, 2);
            L.RawSetInteger(-2, i + 1);
        }
        // Argument 6. The Util wrappers keep this function as an upvalue and go on calling it long
        // after Register has returned.
        L.PushCFunction(s_log);
        // The 6 must equal the number of values pushed since the chunk was loaded; a new argument
        // needs a change here and in the chunk's first line. No results are asked for, and a
        // failure leaves one message on the stack.
        if (L.PCall(6, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("script api: " + L.ToString(-1, false));
        L.SetTop(top);
    }

    /// <summary>
    /// Held in a static field because Lua keeps only a native pointer to the function: were the
    /// delegate collected, the next call from Lua would go to freed memory.
    /// </summary>
    private static readonly KeraLua.LuaFunction s_log = p =>
    {
        // Reads from the state passed in, which may be a coroutine with its own stack. Callers
        // must pass a string: a table or nil converts to null and only the prefix would be logged.
        Logger.Error("[Lua] " + KeraLua.Lua.FromIntPtr(p).ToString(1, false));
        // The number of results handed to Lua, here none.
        return 0;
    };
}
