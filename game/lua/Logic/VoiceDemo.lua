-- The sample game sends itself a voice message. The speech file shipped with the package stands in for
-- the recorder: it is stored in the voice cache, encoded to speech frames as if for sending, received
-- back as frames, decoded into a second cache file and played.
VoiceDemo = VoiceDemo or {}

local SoundMsgManager = VX.Core.SoundMsgManager
local SoundHelp = VX.Core.SoundHelp

VoiceDemo.sent = "demo_sent"
VoiceDemo.received = "demo_received"

-- The package's own files (beside its assets folder).
local function shippedSpeech()
    local assets = Engine.Application.streamingPath
    return (assets:gsub("[/\\]assets[/\\]?$", "")) .. "/builtin/Voice/voice_demo.wav"
end

local function copy(from, to)
    local src = io.open(from, "rb")
    if not src then return false end
    local bytes = src:read("*a")
    src:close()
    local dst = io.open(to, "wb")
    if not dst then return false end
    dst:write(bytes)
    dst:close()
    return true
end

function VoiceDemo.Start()
    local mgr = SoundMsgManager.Instance
    mgr:Init()
    SoundHelp.Instance:Init()
    if not copy(shippedSpeech(), mgr:GetSoundDirect() .. VoiceDemo.sent .. ".wav") then
        print("[voice] no demo message in the package")
        return
    end
    mgr:PcmToWavFile(VoiceDemo.sent) -- what a recording gets; a file with its header is left as it is
    local frames = mgr:GetFileData(VoiceDemo.sent)
    print(string.format("[voice] sent %d s as %d bytes of frames", mgr:GetFileDura(VoiceDemo.sent), #frames))
    mgr:SaveFileData(VoiceDemo.received, frames)
    print(string.format("[voice] received %d s, playing", mgr:GetFileDura(VoiceDemo.received)))
    SoundHelp.Instance:PlaySound(VoiceDemo.received)
    VoiceDemo.WatchPlayback(20)
end

-- Reports once the message is heard (the file is read off the main thread, so it may take a few frames).
function VoiceDemo.WatchPlayback(tries)
    LuaFramework.GameManager.StartCoroutineAction(function()
        local help = SoundHelp.Instance
        if help:isPlaying() then
            print("[voice] playing " .. VoiceDemo.received)
        elseif tries > 1 and help.mName == VoiceDemo.received then
            VoiceDemo.WatchPlayback(tries - 1)
        end
    end, 0.25, false)
end

return VoiceDemo
