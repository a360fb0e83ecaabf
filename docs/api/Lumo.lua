---@meta
-- Generated from the script-visible API; do not edit. Regenerate with TESSERA_WRITE_API_DOCS=1 dotnet test.

Lumo = {}

--- Turns the scroll view on its object into a pager: the content ("Viewport/Content") moves one whole page at a time by a short animated step, on a flick or on a script call.
---@class Lumo.ScrollPage
---@field DragMinValue number A drag turns a page only if its largest per-event movement along the axis is greater than this (pixels).
---@field Mode integer 
---@field moveSpeed number Duration in seconds of one page step.
---@field CanMove boolean False while a step runs; steps start only while true.
---@field isCanDrag boolean Drag events are ignored while false.
Lumo.ScrollPage = {}
--- Stores the function called with the new page number (from 1) when a step has finished.
---@param luafunc function?
function Lumo.ScrollPage:LuaOnPageChange(luafunc) end
--- Stores the function called with the new page count when it changes.
---@param luafunc function?
function Lumo.ScrollPage:LuaOnPageCountChange(luafunc) end
---@return integer
function Lumo.ScrollPage:GetPageCount() end
--- The current page counted from 1.
---@return integer
function Lumo.ScrollPage:GetCurPageNum() end
function Lumo.ScrollPage:MoveToLeft() end
function Lumo.ScrollPage:MoveToRight() end
function Lumo.ScrollPage:MoveToUp() end
function Lumo.ScrollPage:MoveToDown() end
--- Jumps at once to page index t (from 0) along x; no Lua call, CanMove untouched.
---@param t integer
function Lumo.ScrollPage:ChangeToPage(t) end
---@param eventData userdata
function Lumo.ScrollPage:OnBeginDrag(eventData) end
---@param eventData userdata
function Lumo.ScrollPage:OnDrag(eventData) end
---@param eventData userdata
function Lumo.ScrollPage:OnEndDrag(eventData) end

--- Types the text of the UI text on its object one character at a time, each fading in, and calls one Lua function with "OnFinish" when the whole text shows.
---@class Lumo.TypewriterEffect
---@field charsPerSecond number Seconds between two characters, despite the name.
---@field fadeOutSecond number Opacity a fading character gains per frame, despite the name.
Lumo.TypewriterEffect = {}
--- Releases the held finish function and holds luafunc.
---@param luafunc function?
function Lumo.TypewriterEffect:SetLuaFunc(luafunc) end
function Lumo.TypewriterEffect:ClearLuaFunc() end
--- Starts typing the text component's current text.
function Lumo.TypewriterEffect:StartEffect() end
--- Shows the whole text at once and finishes.
function Lumo.TypewriterEffect:FinishEffect() end
---@return boolean
function Lumo.TypewriterEffect:GetIsActive() end

--- Makes its object (and what lies below it) invisible to pointer raycasts.
---@class Lumo.DUIRayIgnore
Lumo.DUIRayIgnore = {}
---@param screenPoint KorvaEngine.Vector2
---@param eventCamera KorvaEngine.Component?
---@return boolean
function Lumo.DUIRayIgnore:IsRaycastLocationValid(screenPoint, eventCamera) end
