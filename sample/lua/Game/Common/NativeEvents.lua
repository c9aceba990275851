-- Native events (the host's results of platform calls) for the sample's modules: each module
-- registers its events under a listener id of its own and gets that id's events.
local NativeEvents = {}

local handlers = {}

-- handler(args) from now on for the named events, delivered under the listener id.
function NativeEvents.Listen(id, events, handler)
  if handlers[id] == nil then
    for _, name in ipairs(events) do Tessarin.SDKMgr.Instance:RegisterOperateType(name, id) end
  end
  handlers[id] = handler
end

LuaAPI = LuaAPI or {}
LuaAPI.Native = LuaAPI.Native or {}
local previous = LuaAPI.Native.OnNotify
function LuaAPI.Native.OnNotify(id, args)
  local handler = handlers[id]
  if handler then
    handler(args)
  elseif previous then
    previous(id, args)
  end
end

return NativeEvents
