---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Lumo = {}

--- Turns the scroll view on its object into a pager: the content ("Viewport/Content") moves one whole page at a time by a short animated step, on a flick or on a script call.
---@class Lumo.ScrollPage : KorvaEngine.Behaviour
---@field DragMinValue number A drag turns a page only if its largest per-event movement along the axis is greater than this (pixels).
---@field Mode integer 
---@field moveSpeed number Duration in seconds of one page step.
---@field CanMove boolean False while a step runs; steps start only while true.
---@field isCanDrag boolean Drag events are ignored while false.
Lumo.ScrollPage = {}
--- Stores the function called with the new page number (from 1) when a step has finished.
---@param luafunc? function?
function Lumo.ScrollPage:LuaOnPageChange(luafunc) end
--- Stores the function called with the new page count when it changes.
---@param luafunc? function?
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
---@class Lumo.TypewriterEffect : KorvaEngine.Behaviour
---@field charsPerSecond number Seconds between two characters, despite the name.
---@field fadeOutSecond number Opacity a fading character gains per frame, despite the name.
Lumo.TypewriterEffect = {}
--- Releases the held finish function and holds luafunc.
---@param luafunc? function?
function Lumo.TypewriterEffect:SetLuaFunc(luafunc) end
function Lumo.TypewriterEffect:ClearLuaFunc() end
--- Starts typing the text component's current text.
function Lumo.TypewriterEffect:StartEffect() end
--- Shows the whole text at once and finishes.
function Lumo.TypewriterEffect:FinishEffect() end
---@return boolean
function Lumo.TypewriterEffect:GetIsActive() end

--- A scripted model: one Lua event function that hears the model's contacts, controller hits, animation events and destruction, each call with the event's name first.
---@class Lumo.RoleModel : Base
Lumo.RoleModel = {}
---@param luafunc? function?
function Lumo.RoleModel:SetLuaFunc(luafunc) end
function Lumo.RoleModel:ClearLuaFunc() end
--- The first result of the event function called with "GetLuaObj", when it is a table; nil without a function.
---@return table?
function Lumo.RoleModel:GetLuaObj() end
---@param value boolean
function Lumo.RoleModel:SetCanTrigger(value) end
---@param value boolean
function Lumo.RoleModel:SetCanCollider(value) end
--- Turns the model so its forward axis points at position, world up kept up.
---@param position KorvaEngine.Vector3
function Lumo.RoleModel:AimTo(position) end
---@param collision KorvaEngine.Collision
---@param colliderName string
function Lumo.RoleModel:_OnCollisionEnter(collision, colliderName) end
---@param collision KorvaEngine.Collision
---@param colliderName string
function Lumo.RoleModel:_OnCollisionStay(collision, colliderName) end
---@param collision KorvaEngine.Collision
---@param colliderName string
function Lumo.RoleModel:_OnCollisionExit(collision, colliderName) end
---@param other KorvaEngine.Collider
---@param colliderName string
function Lumo.RoleModel:_OnTriggerEnter(other, colliderName) end
---@param other KorvaEngine.Collider
---@param colliderName string
function Lumo.RoleModel:_OnTriggerStay(other, colliderName) end
---@param other KorvaEngine.Collider
---@param colliderName string
function Lumo.RoleModel:_OnTriggerExit(other, colliderName) end
---@param eventName string
function Lumo.RoleModel:onAnimationEvent(eventName) end

--- Sits on a sub-object of a model that has colliders of its own and forwards their contacts to the model's role model, labelled with the sub-object's name.
---@class Lumo.EventCollider : KorvaEngine.Behaviour
---@field Radius number The collider size as a radius; setting it resizes every collider on the object (a box becomes a cube).
Lumo.EventCollider = {}
---@return table?
function Lumo.EventCollider:GetLuaObj() end

--- Relays animation events of an animated sub-object to the model's role model.
---@class Lumo.AnimationEvent : KorvaEngine.Behaviour
Lumo.AnimationEvent = {}
---@param eventName string
function Lumo.AnimationEvent:onAnimationEvent(eventName) end

--- Fills its holder object with models loaded by asset name through the resource manager: each instance is named "Model", hung under the holder and reported to the loader's Lua event function (and a request's own one-shot function, for asynchronous loads).
---@class Lumo.ModelLoader : Base
Lumo.ModelLoader = {}
---@param luafunc? function?
function Lumo.ModelLoader:SetLuaFunc(luafunc) end
function Lumo.ModelLoader:ClearLuaFunc() end
--- Loads and places the template now; nil (and an error line) when it cannot be loaded.
---@param assetName string
---@return KorvaEngine.SceneObject?
function Lumo.ModelLoader:LoadAsset(assetName) end
---@param assetName string
---@param func? function?
function Lumo.ModelLoader:LoadAssetAsync(assetName, func) end
---@param assetName string
---@param func? function?
function Lumo.ModelLoader:changeSubModel(assetName, func) end

--- Keeps every active particle system of an effect at local scaling and one uniform scale, every frame.
---@class Lumo.PSScale : KorvaEngine.Behaviour
---@field psScaleFloat number 
Lumo.PSScale = {}

--- Read-only debug switches from the preference store.
---@class Lumo.DebugManager
---@field Instance Lumo.DebugManager (read-only) 
Lumo.DebugManager = {}
---@return Lumo.DebugManager
function Lumo.DebugManager.New() end
--- True when the integer under keyName is 1; a missing key is false.
---@param keyName string
---@return boolean
function Lumo.DebugManager.getBoolValue(keyName) end
---@param keyName string
---@return integer
function Lumo.DebugManager.getIntValue(keyName) end
---@param keyName string
---@return string
function Lumo.DebugManager.getStringValue(keyName) end

--- Sets its orthographic camera's size from the screen's shape.
---@class Lumo.LevelCamera : KorvaEngine.Behaviour
---@field MaxCameraSize number 
Lumo.LevelCamera = {}
---@param newSize number
function Lumo.LevelCamera:changeSize(newSize) end

--- Makes its object (and what lies below it) invisible to pointer raycasts.
---@class Lumo.DUIRayIgnore : KorvaEngine.Behaviour
Lumo.DUIRayIgnore = {}
---@param screenPoint KorvaEngine.Vector2
---@param eventCamera KorvaEngine.Component?
---@return boolean
function Lumo.DUIRayIgnore:IsRaycastLocationValid(screenPoint, eventCamera) end
