-- The scripts' own texts in every language the game offers (the label tables translate the
-- templates' fixed labels; these are the texts the scripts put together at run time).
local Texts = {}

local tables = {
  en = {
    connecting = "Connecting to the game server...",
    online = "Online",
    reconnecting = "Connection lost; trying again in %d s",
    guest = "Guest %d",
    bonus_granted = "Daily bonus: +%d coins!",
    bonus_claimed = "Today's bonus is already taken.",
    bonus_next = "Next bonus in %02d:%02d:%02d",
    bonus_ready = "Your daily bonus is ready",
    notice_none = "No notice today.",
    paused = "Paused",
    login_failed = "Login refused (code %d)",
    voice_recording = "Stop (%d s)",
    voice_received = "%s sent a voice message (%d s)",
    voice_sent = "Voice message sent (%d s)",
    voice_refused = "The server refused the voice message (code %d)",
    voice_no_microphone = "No microphone to record with",
    voice_offline = "Voice messages need the game server",
    voice_empty = "Nothing was recorded",
    voice_too_long = "The recording is too long to send",
    voice_unplayable = "This voice message cannot be played",
    voice_playing = "Playing %s's voice message",
  },
  zh = {
    connecting = "正在连接游戏服务器...",
    online = "在线",
    reconnecting = "连接已断开，%d 秒后重试",
    guest = "游客 %d",
    bonus_granted = "每日奖励：+%d 金币！",
    bonus_claimed = "今天的奖励已经领取过了。",
    bonus_next = "距下次奖励 %02d:%02d:%02d",
    bonus_ready = "每日奖励可以领取了",
    notice_none = "今天没有公告。",
    paused = "已暂停",
    login_failed = "登录被拒绝（代码 %d）",
    voice_recording = "停止（%d 秒）",
    voice_received = "%s 发来一条语音消息（%d 秒）",
    voice_sent = "语音消息已发送（%d 秒）",
    voice_refused = "服务器拒绝了这条语音消息（代码 %d）",
    voice_no_microphone = "没有可用的麦克风",
    voice_offline = "发送语音消息需要连接游戏服务器",
    voice_empty = "没有录到声音",
    voice_too_long = "录音太长，无法发送",
    voice_unplayable = "这条语音消息无法播放",
    voice_playing = "正在播放 %s 的语音消息",
  },
}

local current = "en"

function Texts.Languages() return { "en", "zh" } end

function Texts.SetLanguage(code)
  if tables[code] then current = code end
  return current
end

function Texts.Language() return current end

-- The text of key in the current language (English when it lacks one), formatted with the arguments.
function Texts.Get(key, ...)
  local text = tables[current][key] or tables.en[key] or key
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

return Texts
