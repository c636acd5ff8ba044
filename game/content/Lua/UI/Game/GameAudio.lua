-- The game's music and sounds through AudioMgr. The sound desk (a SoundController listing the
-- town music, the click and the battle hit) is a template in Sound/Game, made once and kept
-- across scene loads. The two volumes are the player's settings, kept in the preferences.

GameAudio = GameAudio or {}
local GameAudio = GameAudio

GameAudio.DESK = "Sound/Game/SoundDesk"
GameAudio.MUSIC = "town"
GameAudio.CLICK = "btn_sound"
GameAudio.HIT = "hit"
GameAudio.MUSIC_KEY = "music_volume"
GameAudio.SOUND_KEY = "sound_volume"
GameAudio.STEP = 0.1

local desk = nil

local function clamp(v)
    if v < 0 then return 0 end
    if v > 1 then return 1 end
    -- Tenths, so repeated steps land on round values.
    return math.floor(v * 10 + 0.5) / 10
end

-- Makes the desk (once), applies the stored volumes and starts the music.
function GameAudio.Start()
    if desk == nil then
        desk = UiKit.Instantiate(GameAudio.DESK)
        if desk == nil then return false end
        SceneManager.KeepAcrossLoads(desk)
    end
    local audio = AudioMgr.Instance
    audio:SetMusicVolume(Preferences.GetFloat(GameAudio.MUSIC_KEY, 0.6))
    audio:SetSoundVolume(Preferences.GetFloat(GameAudio.SOUND_KEY, 0.8))
    audio:PlayMusic(GameAudio.MUSIC)
    print(string.format("[GameAudio] music %s at %.1f, sounds at %.1f", audio.curMusicName, audio:GetMusicVolume(), audio:GetSoundVolume()))
    return true
end

function GameAudio.Play(name)
    if desk ~= nil then AudioMgr.Instance:PlaySound(name) end
end

function GameAudio.MusicVolume() return AudioMgr.Instance:GetMusicVolume() end

function GameAudio.SoundVolume() return AudioMgr.Instance:GetSoundVolume() end

-- Changes a volume by delta ("music" or "sound"), stores it and returns the new value.
function GameAudio.Change(which, delta)
    local audio = AudioMgr.Instance
    local v
    if which == "music" then
        v = clamp(audio:GetMusicVolume() + delta)
        audio:SetMusicVolume(v)
        Preferences.SetFloat(GameAudio.MUSIC_KEY, v)
    else
        v = clamp(audio:GetSoundVolume() + delta)
        audio:SetSoundVolume(v)
        Preferences.SetFloat(GameAudio.SOUND_KEY, v)
    end
    Preferences.Save()
    print(string.format("[GameAudio] %s volume %.1f", which, v))
    return v
end

return GameAudio
