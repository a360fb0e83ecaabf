-- How to play, as a panel made from a template (ResAB/Views/Help.prefab) rather than built here: the
-- panel manager loads "Views/<name>.prefab", gives the copy a Lua behaviour, and the script binds the
-- template's button by its path.
local ui = require("demo.ui")

local help = {}
local panel

function help.isOpen() return panel ~= nil end

function help.close()
  if not panel then return end
  KorvaEngine.Object.Destroy(panel)
  panel = nil
end

function help.open()
  if panel then return end
  LuaHelper.GetPanelManager():CreatePanel("Help", function(go)
    go.Transform:SetParent(ui.canvas(), false)
    local behaviour = go:GetComponent(typeof(Tessera.LuaBehaviour))
    behaviour:AddButtonEvent(Tessera.Util.Child(go, "Card/Close"), function()
      require("demo.audio").effect("click")
      help.close()
    end)
    panel = go
  end)
  if not panel then Tessera.Util.LogWarning("demo: the help panel's template did not load") end
end

return help
