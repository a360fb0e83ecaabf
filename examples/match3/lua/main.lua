-- Match-3: an 8 × 8 board of gems cut from one sprite sheet. Drag a gem onto a neighbour to swap them; three or
-- more of a kind in a row vanish, the gems above fall and new ones drop in, in cascades that score more each
-- time. Reach the goal to clear the level. Each turn is one routine: the tweens play while it waits.
local KE, UI, T = KorvaEngine, KorvaEngine.UI, Tweening.Tween
local C, V2, V3, Input, R = UI.DefaultControls, KE.Vector2, KE.Vector3, KE.Input, Tessera.LuaRoutine
local N, KINDS, CELL, GOAL = 8, 6, 80, 600
local sound = LuaHelper.GetSoundManager()

local canvas = C.CreateCanvas("Match3", V2.New(1280, 720))
C.EnsureEventSystem()
C.Stretch(C.CreateImage("Back", canvas.Transform, V2.New(0, 0), V2.New(0, 0), KE.Color.New(0.1, 0.08, 0.16, 1)).Transform)
local board = C.CreateImage("Board", canvas.Transform, V2.New(N * CELL + 16, N * CELL + 16), V2.New(200, 0),
  KE.Color.New(1, 1, 1, 0.08)).Transform

local function text(name, s, y, size)
  local t = C.CreateText(name, canvas.Transform, s, V2.New(360, 60), V2.New(-420, y), size)
  t.Color = KE.Color.white
  t.Alignment = UI.TextAnchor.MiddleCenter
  return t
end
local scoreText = text("Score", "Score 0", 100, 40)
text("Goal", "Goal " .. GOAL, 40, 28)
local message = text("Message", "Drag a gem", -80, 32)

local sheet
LuaHelper.GetResManager():LoadAsset("Textures/gems.png", typeof(KE.Object), function(t) sheet = t end)
local sprites = KE.Sprite.Grid(sheet, 64, 64)
local function effect(name)
  if sound:CanPlaySoundEffect() then sound:PlayEffect("Sound/" .. name .. ".wav") end
end

local grid, score, busy, won = {}, 0, false, false -- grid[row][column], row 1 at the bottom
for r = 1, N do grid[r] = {} end

local function cellPos(r, c) return V3.New((c - (N + 1) / 2) * CELL, (r - (N + 1) / 2) * CELL, 0) end
local function kindAt(r, c) return grid[r] and grid[r][c] and grid[r][c].kind end

local function newGem(r, c, kind, fromRow)
  local img = C.CreateImage("Gem", board, V2.New(CELL - 8, CELL - 8))
  img.Sprite = sprites[kind]
  img.Transform.LocalPosition = cellPos(fromRow, c)
  grid[r][c] = { kind = kind, img = img }
  return img.Transform
end

local function findMatches()
  local seen, list = {}, {}
  local function mark(r, c)
    if not seen[r * N + c] then seen[r * N + c] = true list[#list + 1] = { r, c } end
  end
  for r = 1, N do
    for c = 1, N do
      local k = kindAt(r, c)
      if k and kindAt(r, c + 1) == k and kindAt(r, c + 2) == k then mark(r, c) mark(r, c + 1) mark(r, c + 2) end
      if k and kindAt(r + 1, c) == k and kindAt(r + 2, c) == k then mark(r, c) mark(r + 1, c) mark(r + 2, c) end
    end
  end
  return list
end

local function exchange(a, b) grid[a[1]][a[2]], grid[b[1]][b[2]] = grid[b[1]][b[2]], grid[a[1]][a[2]] end

-- A swap that makes a row, or nil: what the player can be shown, and what the tests play.
local function hint()
  for r = 1, N do
    for c = 1, N do
      for _, b in ipairs({ { r, c + 1 }, { r + 1, c } }) do
        if b[1] <= N and b[2] <= N then
          exchange({ r, c }, b)
          local found = #findMatches() > 0
          exchange({ r, c }, b)
          if found then return { r, c }, b end
        end
      end
    end
  end
end

local function deal()
  for r = 1, N do
    for c = 1, N do
      if grid[r][c] then KE.Object.Destroy(grid[r][c].img.SceneObject) end
      local k
      repeat k = KE.Random.Range(1, KINDS + 1)
      until not (kindAt(r, c - 1) == k and kindAt(r, c - 2) == k) and not (kindAt(r - 1, c) == k and kindAt(r - 2, c) == k)
      newGem(r, c, k, r)
    end
  end
  if not hint() then deal() end
end

local function swap(a, b)
  exchange(a, b)
  T.MoveLocal(grid[a[1]][a[2]].img.Transform, cellPos(a[1], a[2]), 0.15)
  T.MoveLocal(grid[b[1]][b[2]].img.Transform, cellPos(b[1], b[2]), 0.15)
end

local function clear(list, chain)
  for _, p in ipairs(list) do
    local gem = grid[p[1]][p[2]]
    grid[p[1]][p[2]] = nil
    T.Scale(gem.img.Transform, V3.zero, 0.2):OnComplete(function() KE.Object.Destroy(gem.img.SceneObject) end)
  end
  score = score + 10 * #list * chain
  scoreText.text = "Score " .. score
  effect("click")
end

-- Gems fall into the holes below them; new ones drop in from above the board.
local function fall()
  for c = 1, N do
    local dest = 1
    for r = 1, N do
      local gem = grid[r][c]
      if gem then
        grid[r][c] = nil
        grid[dest][c] = gem
        T.MoveLocal(gem.img.Transform, cellPos(dest, c), 0.25):SetEase(Tweening.Ease.OutQuad)
        dest = dest + 1
      end
    end
    for r = dest, N do
      T.MoveLocal(newGem(r, c, KE.Random.Range(1, KINDS + 1), N + 1 + r - dest), cellPos(r, c), 0.25):SetEase(Tweening.Ease.OutQuad)
    end
  end
end

local function play(a, b)
  busy = true
  R.Start(function()
    swap(a, b)
    R.Wait(0.18)
    local list, chain = findMatches(), 1
    if #list == 0 then swap(a, b) R.Wait(0.18) end
    while #list > 0 do
      clear(list, chain)
      R.Wait(0.22)
      fall()
      R.Wait(0.3)
      list, chain = findMatches(), chain + 1
    end
    if score >= GOAL and not won then
      won, message.text = true, "Level cleared!"
      effect("win")
      print("match3: level cleared, score " .. score)
    elseif not hint() then
      message.text = "No moves: a new board"
      deal()
    end
    busy = false
  end)
end

local function cellUnder(p)
  local c, r = math.floor(p.x / CELL + N / 2) + 1, math.floor(p.y / CELL + N / 2) + 1
  if r >= 1 and r <= N and c >= 1 and c <= N then return { r, c } end
end

Match3 = { hint = hint, ready = function() return not busy end, score = function() return score end }

local drag
LuaEntry = {}
function LuaEntry.OnLuaGlobalCall(code)
  if code ~= 1 or busy or won then return end
  local p = KE.RectTransformUtility.PointerToLocalPoint(board, Input.PointerPosition)
  if Input.GetMouseButtonDown(0) then drag = { cell = cellUnder(p), x = p.x, y = p.y } end
  if not Input.GetMouseButton(0) then drag = nil end
  if drag and drag.cell then
    local dx, dy = p.x - drag.x, p.y - drag.y
    if math.max(math.abs(dx), math.abs(dy)) > CELL / 2 then
      local a = drag.cell
      local b = math.abs(dx) > math.abs(dy) and { a[1], a[2] + (dx > 0 and 1 or -1) } or { a[1] + (dy > 0 and 1 or -1), a[2] }
      drag = nil
      if cellUnder(cellPos(b[1], b[2])) then play(a, b) end
    end
  end
end

KE.Random.InitState(os.time())
deal()
