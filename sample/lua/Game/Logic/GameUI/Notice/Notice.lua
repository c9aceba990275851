-- Today's notice, fetched over HTTP from the content server in the player's language.
-- Kept in the clear (Game/Logic/GameUI/Notice).
local Config = require "Game.Logic.Data.Config"

local Notice = { RequestId = "notice", text = nil }

function Notice.Fetch(lang)
  local url = Config.NoticeUrl(lang)
  Tessarin.Logger.Log("[Game] notice asked from " .. url)
  Tessarin.Net.LumtableHttpClient.getInstance():get(Notice.RequestId, url)
end

-- A reply from LuaAPI.Http.OnNotify; true when it was the notice's.
function Notice.OnReply(id, text)
  if id == Notice.RequestId then
    Notice.text = text
    Tessarin.Logger.Log("[Game] notice: " .. text)
    return true
  end
  if id == "error:" .. Notice.RequestId then
    Notice.text = nil
    Tessarin.Logger.Warning("[Game] no notice: " .. tostring(text))
    return true
  end
  return false
end

return Notice
