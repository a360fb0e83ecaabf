-- Saved progress (stars per level, coins) in the default save file, and settings in a file of their own,
-- so a player can reset progress without losing the volume they chose.
local levels = require("demo.levels")

local progress = { coins = 0, stars = {}, musicVolume = 0.6, playerName = "", difficulty = 2, ball = 1 }

-- Shots a level allows; the stars count from the first shot whatever the difficulty.
progress.difficulties = {
  { name = "轻松 Easy", shots = 5 },
  { name = "普通 Normal", shots = 3 },
  { name = "困难 Hard", shots = 2 },
}
-- The ball's colours the player can pick from; the first is the default.
progress.balls = {
  { name = "金 Gold", color = KorvaEngine.Color.New(1, 0.85, 0.35, 1) },
  { name = "红 Red", color = KorvaEngine.Color.New(1, 0.4, 0.35, 1) },
  { name = "蓝 Blue", color = KorvaEngine.Color.New(0.4, 0.7, 1, 1) },
}
local SETTINGS = "settings.json"

local function loadOr(key, default, file)
  local settings = file and Saves.SaveSettings.New(file) or nil
  local ok, value = pcall(function()
    if Saves.SaveStore.KeyExists(key, settings) then return Saves.SaveStore.Load(key, settings) end
    return default
  end)
  if not ok then
    -- The store refuses a damaged file and keeps it for a look later; the game goes on with the default.
    Tessera.Util.LogWarning("demo: could not read " .. key .. ": " .. tostring(value))
    return default
  end
  return value
end

-- The store never overwrites a damaged file (nothing saved is lost), so saving into one fails: say so and
-- play on with the values in memory.
local function save(what, ...)
  local ok, err = pcall(...)
  if not ok then Tessera.Util.LogWarning("demo: could not save " .. what .. ": " .. tostring(err)) end
end

function progress.load()
  progress.coins = Tessera.Util.Int(loadOr("coins", 0))
  for n = 1, #levels do
    progress.stars[n] = Tessera.Util.Int(loadOr("level_" .. n .. "_stars", 0))
  end
  progress.musicVolume = loadOr("music_volume", 0.6, SETTINGS)
  progress.playerName = tostring(loadOr("player_name", "", SETTINGS))
  local difficulty = Tessera.Util.Int(loadOr("difficulty", 2, SETTINGS))
  progress.difficulty = progress.difficulties[difficulty] and difficulty or 2
  local ball = Tessera.Util.Int(loadOr("ball", 1, SETTINGS))
  progress.ball = progress.balls[ball] and ball or 1
end

function progress.shots()
  return progress.difficulties[progress.difficulty].shots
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
    save("level " .. n, ES3ToLua.SaveInt, "level_" .. n .. "_stars", stars)
  end
  progress.addCoins(coins)
end

function progress.addCoins(amount)
  progress.coins = progress.coins + amount
  save("coins", ES3ToLua.SaveInt, "coins", progress.coins)
end

function progress.setMusicVolume(v)
  progress.musicVolume = v
  save("the music volume", ES3ToLua.SaveFloat, "music_volume", v, SETTINGS)
end

function progress.setPlayerName(name)
  progress.playerName = name
  save("the player's name", ES3ToLua.SaveString, "player_name", name, SETTINGS)
end

function progress.ballColor()
  return progress.balls[progress.ball].color
end

function progress.setBall(n)
  if not progress.balls[n] then return end
  progress.ball = n
  save("the ball's colour", ES3ToLua.SaveInt, "ball", n, SETTINGS)
end

function progress.setDifficulty(n)
  if not progress.difficulties[n] then return end
  progress.difficulty = n
  save("the difficulty", ES3ToLua.SaveInt, "difficulty", n, SETTINGS)
end

return progress
