-- Voice messages: records through the host's recorder (Tessarin.MicrophoneManager), sends the
-- finished message to the game server, which pushes it to the other players, keeps the latest
-- received ones and plays them back through the engine's audio. No screen: VoicePanel shows it.
local GameNet = require "Game.Net.GameNet"
local NativeEvents = require "Game.Common.NativeEvents"

local Logger = Tessarin.Logger

local VoiceMessages = {
  SEND = 2010, PUSH = 2011,
  -- The longest recording; the server takes some 20 s of speech at most.
  MaxSeconds = 15,
  -- Bytes the server takes at most; it says its own limit in every answer.
  maxBytes = 48 * 1024,
  -- Received messages kept, newest first; older ones are dropped.
  InboxLimit = 3,
  recording = false,
  -- Whole seconds of the recording in progress.
  seconds = 0,
  inbox = {},
}

GameNet.AddReply(VoiceMessages.SEND, ".orvenkit.sample.VoiceSendReply")
GameNet.AddReply(VoiceMessages.PUSH, ".orvenkit.sample.VoicePush")

local watchers = {}

-- f(event, ...): "recording" (seconds), "stopped", "status" (text key, arguments ...), "inbox".
function VoiceMessages.Watch(f) watchers[#watchers + 1] = f end

local function tell(...)
  for _, f in ipairs(watchers) do f(...) end
end

local function recorder() return Tessarin.MicrophoneManager.Instance() end

local sending = nil

local function onFinish(v)
  VoiceMessages.recording = false
  tell("stopped")
  local bytes, seconds = v.byteData, v.length
  if #bytes == 0 then
    Logger.Warning("[Game] voice: nothing was recorded")
    tell("status", "voice_empty")
    return
  end
  if #bytes > VoiceMessages.maxBytes then
    Logger.Warning("[Game] voice: " .. #bytes .. " bytes are over the server's " .. VoiceMessages.maxBytes)
    tell("status", "voice_too_long")
    return
  end
  sending = seconds
  GameNet.Send(VoiceMessages.SEND, ".orvenkit.sample.VoiceSendRequest", { seconds = seconds, voice = bytes })
  Logger.Log("[Game] voice sent: " .. seconds .. " s, " .. #bytes .. " bytes")
end

-- The recorder's results: the start as a JSON text, the finished recording as a VoiceData.
local function onRecorder(args)
  local first = args.Length > 0 and args[0] or nil
  if type(first) == "string" then
    VoiceMessages.recording = true
  elseif first ~= nil then
    onFinish(first)
  end
end

local function count()
  local mgr = recorder()
  mgr:RecordeStartTime()
  VoiceMessages.seconds = 0
  tell("recording", 0)
  while VoiceMessages.recording do
    Orvenkit.Routine.WaitFrames(1)
    if not VoiceMessages.recording then break end
    local elapsed = mgr:CalcEndTime()
    if elapsed >= VoiceMessages.MaxSeconds then
      VoiceMessages.Stop()
      break
    end
    local whole = math.floor(elapsed)
    if whole ~= VoiceMessages.seconds then
      VoiceMessages.seconds = whole
      tell("recording", whole)
    end
  end
end

-- Starts a recording; false (and a status) when there is no server or no microphone.
function VoiceMessages.Start()
  if VoiceMessages.recording then return true end
  if not GameNet.loggedIn then
    tell("status", "voice_offline")
    return false
  end
  NativeEvents.Listen("VoiceMessages", { "OnRecordingStart", "OnRecordingFinish" }, onRecorder)
  local mgr = recorder()
  -- A message goes whole over TCP: leaving frames out would only lose speech.
  mgr.PacketLoss = 0
  mgr:SetMicphoneRecordingMode(2)
  mgr:SetMaxRecordingTime(VoiceMessages.MaxSeconds + 1)
  -- The start notification arrives inside this call; without a microphone none comes.
  mgr:TryStartRecording()
  if not VoiceMessages.recording then
    Logger.Warning("[Game] voice: no microphone")
    tell("status", "voice_no_microphone")
    return false
  end
  Logger.Log("[Game] voice recording")
  Orvenkit.Routine.Start(count)
  return true
end

-- Ends the recording and sends it.
function VoiceMessages.Stop()
  if not VoiceMessages.recording then return end
  recorder():FinishRecording()
end

-- Ends the recording and drops it.
function VoiceMessages.Cancel()
  if not VoiceMessages.recording then return end
  VoiceMessages.recording = false
  recorder():CancelRecording()
  Logger.Log("[Game] voice recording cancelled")
  tell("stopped")
end

function VoiceMessages.Toggle()
  if VoiceMessages.recording then VoiceMessages.Stop() else VoiceMessages.Start() end
end

-- Decodes a received message into the recorder's player and plays it; the clip, or nil when it
-- does not decode.
function VoiceMessages.Play(entry)
  local mgr = recorder()
  local ok, clip = pcall(function() return mgr:Decode(entry.seconds, entry.voice) end)
  if not ok or clip == nil then
    Logger.Warning("[Game] voice from " .. entry.nickname .. " cannot be played: " .. tostring(clip))
    tell("status", "voice_unplayable")
    return nil
  end
  mgr.AudioOutputDevice:Play("")
  Logger.Log("[Game] voice playing: " .. clip.Samples .. " samples at " .. clip.Frequency .. " Hz")
  tell("status", "voice_playing", entry.nickname)
  return clip
end

function VoiceMessages.IsPlaying() return recorder().AudioOutputDevice.PlayingSound end

GameNet.Listen(function(command, reply, errorCode)
  if command == VoiceMessages.SEND then
    if reply.max_bytes > 0 then VoiceMessages.maxBytes = reply.max_bytes end
    local seconds = sending or 0
    sending = nil
    if reply.error == "ERROR_CODE_NONE" then
      Logger.Log("[Game] voice delivered to " .. reply.receivers .. " players")
      tell("status", "voice_sent", seconds)
    else
      Logger.Warning("[Game] voice refused: " .. reply.error)
      tell("status", "voice_refused", errorCode)
    end
  elseif command == VoiceMessages.PUSH then
    local entry = { sender_id = reply.sender_id, nickname = reply.nickname, seconds = reply.seconds, voice = reply.voice }
    table.insert(VoiceMessages.inbox, 1, entry)
    while #VoiceMessages.inbox > VoiceMessages.InboxLimit do table.remove(VoiceMessages.inbox) end
    Logger.Log("[Game] voice from " .. entry.nickname .. ": " .. entry.seconds .. " s, " .. #entry.voice .. " bytes")
    tell("inbox")
  elseif command == GameNet.Disconnected then
    -- Nowhere to send it now.
    VoiceMessages.Cancel()
  end
end)

return VoiceMessages
