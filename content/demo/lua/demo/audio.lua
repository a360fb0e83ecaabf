-- Music and effects through the shell's sound manager. The two switches live in the preference store
-- under the keys the sound manager reads, so they hold across runs and for every script.
local progress = require("demo.progress")

local audio = {}
local MUSIC = "Sound/bgm.wav"
local BACK_SOUND_KEY, EFFECT_KEY = "Tessera_BackSound", "Tessera_SoundEffect"

local function sound() return LuaHelper.GetSoundManager() end

function audio.start()
  sound():SetBacksoundVolume(progress.musicVolume)
  sound():PlayBacksound(MUSIC, sound():CanPlayBackSound())
end

function audio.musicOn() return sound():CanPlayBackSound() end
function audio.effectsOn() return sound():CanPlaySoundEffect() end

function audio.setMusic(on)
  KorvaEngine.Prefs.SetInt(BACK_SOUND_KEY, on and 1 or 0)
  KorvaEngine.Prefs.Save()
  sound():PlayBacksound(MUSIC, on)
end

function audio.setEffects(on)
  KorvaEngine.Prefs.SetInt(EFFECT_KEY, on and 1 or 0)
  KorvaEngine.Prefs.Save()
end

function audio.setVolume(v)
  sound():SetBacksoundVolume(v)
  progress.setMusicVolume(v)
end

-- name is a file under ResAB/Sound without its extension.
function audio.effect(name)
  if sound():CanPlaySoundEffect() then
    sound():PlayEffect("Sound/" .. name .. ".wav")
  end
end

return audio
