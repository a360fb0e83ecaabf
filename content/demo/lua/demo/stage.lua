-- What every playfield needs: a camera over the x/y plane, the lighting, the border walls and shapes to put
-- in it. The level and the bonus room both build on it; everything made goes through keep, so the screen
-- that asked can remove it all when it closes.
local KE = KorvaEngine
local V3, Color = KE.Vector3, KE.Color

local stage = {}
stage.HALF_HEIGHT = 5 -- the playfield spans x -8.5..8.5 and y -4.5..4.5 inside its border

function stage.camera(keep, background)
  local camObj = keep(KE.SceneObject.New("LevelCamera"))
  camObj.Transform.Position = V3.New(0, 0, -10)
  local cam = camObj:AddComponent(typeof(KE.Camera))
  cam.Orthographic = true
  cam.OrthographicSize = stage.HALF_HEIGHT
  -- The level camera holds the playfield's size as the window's shape changes.
  camObj:AddComponent(typeof(Lumo.LevelCamera)):changeSize(stage.HALF_HEIGHT)
  cam.BackgroundColor = background
  return cam
end

function stage.lights(keep)
  KE.RenderSettings.AmbientMode = KE.AmbientMode.Trilight
  KE.RenderSettings.AmbientSkyColor = Color.New(0.55, 0.6, 0.7, 1)
  KE.RenderSettings.AmbientEquatorColor = Color.New(0.4, 0.4, 0.45, 1)
  KE.RenderSettings.AmbientGroundColor = Color.New(0.2, 0.2, 0.25, 1)
  local sun = keep(KE.SceneObject.New("Sun")):AddComponent(typeof(KE.Light))
  sun.Type = KE.LightType.Directional
  sun.Intensity = 0.8
  sun.Transform.Rotation = KE.Quaternion.Euler(30, 20, 0)
  KE.RenderSettings.Sun = sun
end

-- A shape with its collider, centred at (x, y) and sx by sy in size.
function stage.primitive(keep, kind, name, x, y, sx, sy, color)
  local go = keep(KE.ShapeRenderer.CreatePrimitive(kind, name))
  go.Transform.Position = V3.New(x, y, 0)
  go.Transform.LocalScale = V3.New(sx, sy, 1)
  go:GetComponent(typeof(KE.ShapeRenderer)).Color = color
  return go
end

function stage.border(keep)
  local wallColor = Color.New(0.45, 0.52, 0.68, 1)
  for _, w in ipairs({ { 0, 4.5, 17.5, 0.5 }, { 0, -4.5, 17.5, 0.5 }, { -8.5, 0, 0.5, 9.5 }, { 8.5, 0, 0.5, 9.5 } }) do
    stage.primitive(keep, KE.PrimitiveType.Cube, "Border", w[1], w[2], w[3], w[4], wallColor)
  end
end

-- Screen pixels to the playfield plane: an orthographic view is an affine map, so three projected points
-- are enough to invert it.
function stage.screenToWorld(cam, p)
  local o = cam:WorldToScreenPoint(V3.zero)
  local ex = cam:WorldToScreenPoint(V3.right) - o
  local ey = cam:WorldToScreenPoint(V3.up) - o
  local det = ex.x * ey.y - ex.y * ey.x
  local dx, dy = p.x - o.x, p.y - o.y
  return V3.New((dx * ey.y - dy * ey.x) / det, (ex.x * dy - ex.y * dx) / det, 0)
end

return stage
