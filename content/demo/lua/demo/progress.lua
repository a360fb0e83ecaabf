-- Saved progress (stars per level, coins) in the default save file, and settings in a file of their own,
-- so a player can reset progress without losing the volume they chose.
local levels = require("demo.levels")

local progress = { coins = 0, stars = {}, musicVolume = 0.6 }
local SETTINGS = "settings.json"

local function loadOr(key, default, file)
  if not Saves.SaveStore.KeyExists(key, file and Saves.SaveSettings.New(file) or nil) then
    return default
  end
  local ok, value = pcall(Saves.SaveStore.Load, key, file and Saves.SaveSettings.New(file) or nil)
  if not ok then
    -- A damaged file is kept by the store; the game goes on with the default.
    Tessera.Util.LogWarning("demo: could not read " .. key .. ": " .. tostring(value))
    return default
  end
  return value
end

function progress.load()
  progress.coins = Tessera.Util.Int(loadOr("coins", 0))
  for n = 1, #levels do
    progress.stars[n] = Tessera.Util.Int(loadOr("level_" .. n .. "_stars", 0))
  end
  progress.musicVolume = loadOr("music_volume", 0.6, SETTINGS)
end

function progress.clearedCount()
  local count = 0
  for n = 1, #levels do
    if (progress.stars[n] or 0) > 0 then count = count + 1 end
  end
  return count
end

-- A level is open when it is the first or the one before it was cleared.
function progress.isUnlocked(n)
  return n == 1 or (progress.stars[n - 1] or 0) > 0
end

-- Keeps the best result: replaying a level never lowers its stars.
function progress.finishLevel(n, stars, coins)
  if stars > (progress.stars[n] or 0) then
    progress.stars[n] = stars
    ES3ToLua.SaveInt("level_" .. n .. "_stars", stars)
  end
  progress.addCoins(coins)
end

function progress.addCoins(amount)
  progress.coins = progress.coins + amount
  ES3ToLua.SaveInt("coins", progress.coins)
end

function progress.setMusicVolume(v)
  progress.musicVolume = v
  ES3ToLua.SaveFloat("music_volume", v, SETTINGS)
end

return progress
