---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

KorvaEngine = {}

KorvaEngine.SceneManagement = {}

KorvaEngine.UI = {}

KorvaEngine.Video = {}

--- Base of everything the engine owns and can destroy: scene objects and their components.
---@class KorvaEngine.Object
---@field InstanceId integer (read-only) Unique within the process; never reused.
---@field Name string The object's name.
KorvaEngine.Object = {}
--- True for a live object; false for null or a destroyed one.
---@param obj KorvaEngine.Object?
---@return boolean
function KorvaEngine.Object.IsAlive(obj) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.Object.Destroy(obj, delay) end
--- Destroys at once, skipping the end-of-frame wait.
---@param obj KorvaEngine.Object?
function KorvaEngine.Object.DestroyImmediate(obj) end
--- Instantiate for callers that hold the original only as an engine object (scripts): the copy is of the same kind as the original.
---@param original KorvaEngine.Object
---@param parent? KorvaEngine.Transform?
---@param worldPositionStays? boolean
---@return KorvaEngine.Object
---@overload fun(original: KorvaEngine.Object, position: KorvaEngine.Vector3, rotation: KorvaEngine.Quaternion): KorvaEngine.Object
function KorvaEngine.Object.Instantiate(original, parent, worldPositionStays) end
--- Keeps the object (its root) alive when the scenes are replaced.
---@param target KorvaEngine.Object
function KorvaEngine.Object.DontDestroyOnLoad(target) end

--- An object in a scene: a name, a tag, a layer, an active flag, a transform and the components attached to it.
---@class KorvaEngine.SceneObject : KorvaEngine.Object
---@field Name string The object's name, as Find and Transform:Find look it up.
---@field Tag string A label FindWithTag and FindAllWithTag look for; "Untagged" by default.
---@field Layer integer Layer number, 0 to 31.
---@field Transform KorvaEngine.Transform (read-only) The object's position, rotation, scale and place in the hierarchy (a RectTransform for UI objects).
---@field ActiveSelf boolean (read-only) The object's own active flag.
---@field ActiveInHierarchy boolean (read-only) Active itself, with every ancestor active, in a scene, and not destroyed.
---@field InstanceId integer (read-only) Unique within the process; never reused.
KorvaEngine.SceneObject = {}
--- Creates an active object at the root of the active scene.
---@param name? string
---@return KorvaEngine.SceneObject
---@overload fun(name: string, transformType: System.Type|table): KorvaEngine.SceneObject
function KorvaEngine.SceneObject.New(name) end
--- Turns the object on or off; an inactive object and everything below it neither ticks nor draws.
---@param value boolean
function KorvaEngine.SceneObject:SetActive(value) end
--- Adds a new component of type to the object and returns it.
---@generic T
---@param type T
---@return T
function KorvaEngine.SceneObject:AddComponent(type) end
--- The first component of type on the object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.SceneObject:GetComponent(type) end
--- Every component of type on the object.
---@generic T
---@param type T
---@return T[]
function KorvaEngine.SceneObject:GetComponents(type) end
--- The first component of type on this object or below it (active objects unless told).
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T?
function KorvaEngine.SceneObject:GetComponentInChildren(type, includeInactive) end
--- Every component of type on the object and below it (active objects unless told).
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T[]
function KorvaEngine.SceneObject:GetComponentsInChildren(type, includeInactive) end
--- The first component of type on the object or above it, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.SceneObject:GetComponentInParent(type) end
--- The first active object with this name in the loaded scenes.
---@param name string
---@return KorvaEngine.SceneObject?
function KorvaEngine.SceneObject.Find(name) end
--- The first active object with this tag, or null.
---@param tag string
---@return KorvaEngine.SceneObject?
function KorvaEngine.SceneObject.FindWithTag(tag) end
--- Every active object with this tag.
---@param tag string
---@return KorvaEngine.SceneObject[]
function KorvaEngine.SceneObject.FindAllWithTag(tag) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.SceneObject.Destroy(obj, delay) end
--- Destroys at once, skipping the end-of-frame wait.
---@param obj KorvaEngine.Object?
function KorvaEngine.SceneObject.DestroyImmediate(obj) end
--- Instantiate for callers that hold the original only as an engine object (scripts): the copy is of the same kind as the original.
---@param original KorvaEngine.Object
---@param parent? KorvaEngine.Transform?
---@param worldPositionStays? boolean
---@return KorvaEngine.Object
---@overload fun(original: KorvaEngine.Object, position: KorvaEngine.Vector3, rotation: KorvaEngine.Quaternion): KorvaEngine.Object
function KorvaEngine.SceneObject.Instantiate(original, parent, worldPositionStays) end
--- Keeps the object (its root) alive when the scenes are replaced.
---@param target KorvaEngine.Object
function KorvaEngine.SceneObject.DontDestroyOnLoad(target) end

--- Something attached to a scene object.
---@class KorvaEngine.Component : KorvaEngine.Object
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
---@field Tag string The tag of the object this component is on.
---@field InstanceId integer (read-only) Unique within the process; never reused.
KorvaEngine.Component = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Component:GetComponent(type) end
--- Every component of type on this component's object.
---@generic T
---@param type T
---@return T[]
function KorvaEngine.Component:GetComponents(type) end
--- The first component of type on this component's object or below it (active objects unless told), or nil.
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T?
function KorvaEngine.Component:GetComponentInChildren(type, includeInactive) end
--- Every component of type on this component's object and below it (active objects unless told).
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T[]
function KorvaEngine.Component:GetComponentsInChildren(type, includeInactive) end
--- The first component of type on this component's object or above it, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Component:GetComponentInParent(type) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.Component.Destroy(obj, delay) end
--- Instantiate for callers that hold the original only as an engine object (scripts): the copy is of the same kind as the original.
---@param original KorvaEngine.Object
---@param parent? KorvaEngine.Transform?
---@param worldPositionStays? boolean
---@return KorvaEngine.Object
---@overload fun(original: KorvaEngine.Object, position: KorvaEngine.Vector3, rotation: KorvaEngine.Quaternion): KorvaEngine.Object
function KorvaEngine.Component.Instantiate(original, parent, worldPositionStays) end

--- A component with an enabled flag, lifecycle handlers, ticks and routines.
---@class KorvaEngine.Behaviour : KorvaEngine.Component
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field IsActiveAndEnabled boolean (read-only) Enabled, on an object active in the hierarchy, and not destroyed.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
---@field Tag string The tag of the object this component is on.
---@field InstanceId integer (read-only) Unique within the process; never reused.
KorvaEngine.Behaviour = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Behaviour:GetComponent(type) end
--- Every component of type on this component's object.
---@generic T
---@param type T
---@return T[]
function KorvaEngine.Behaviour:GetComponents(type) end
--- The first component of type on this component's object or below it (active objects unless told), or nil.
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T?
function KorvaEngine.Behaviour:GetComponentInChildren(type, includeInactive) end
--- Every component of type on this component's object and below it (active objects unless told).
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T[]
function KorvaEngine.Behaviour:GetComponentsInChildren(type, includeInactive) end
--- The first component of type on this component's object or above it, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Behaviour:GetComponentInParent(type) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.Behaviour.Destroy(obj, delay) end
--- Instantiate for callers that hold the original only as an engine object (scripts): the copy is of the same kind as the original.
---@param original KorvaEngine.Object
---@param parent? KorvaEngine.Transform?
---@param worldPositionStays? boolean
---@return KorvaEngine.Object
---@overload fun(original: KorvaEngine.Object, position: KorvaEngine.Vector3, rotation: KorvaEngine.Quaternion): KorvaEngine.Object
function KorvaEngine.Behaviour.Instantiate(original, parent, worldPositionStays) end

--- Position, rotation and scale of a scene object relative to its parent, and the object's place in the hierarchy.
---@class KorvaEngine.Transform : KorvaEngine.Component
---@field MaxDepth integer (constant) The deepest hierarchy (objects from a root down to a leaf, both counted): deeper chains are refused when they are built, so that every walk over a hierarchy stays well inside the stack.
---@field Parent KorvaEngine.Transform? (read-only) The transform above this one, or nil at the root (set it with SetParent).
---@field Root KorvaEngine.Transform (read-only) The topmost transform above this one (this one when it has no parent).
---@field ChildCount integer (read-only) How many transforms are directly below this one.
---@field LocalPosition KorvaEngine.Vector3 Position relative to the parent.
---@field LocalRotation KorvaEngine.Quaternion Rotation relative to the parent.
---@field LocalScale KorvaEngine.Vector3 Scale relative to the parent.
---@field LocalEulerAngles KorvaEngine.Vector3 Local rotation as Euler angles in degrees (applied z, then x, then y).
---@field Position KorvaEngine.Vector3 World position.
---@field Rotation KorvaEngine.Quaternion World rotation.
---@field EulerAngles KorvaEngine.Vector3 The world rotation as angles in degrees about x, y and z.
---@field LossyScale KorvaEngine.Vector3 (read-only) World scale, ignoring skew from rotated non-uniform parents.
---@field Forward KorvaEngine.Vector3 The local z axis in world space.
---@field Right KorvaEngine.Vector3 (read-only) The local x axis in world space.
---@field Up KorvaEngine.Vector3 (read-only) The local y axis in world space.
---@field SiblingIndex integer Position among the parent's children (or among the scene's roots).
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Name string The name of the object this component is on.
---@field Tag string The tag of the object this component is on.
---@field InstanceId integer (read-only) Unique within the process; never reused.
KorvaEngine.Transform = {}
--- Moves this transform first among its siblings (drawn first in UI).
function KorvaEngine.Transform:SetAsFirstSibling() end
--- Moves this transform last among its siblings (drawn on top in UI).
function KorvaEngine.Transform:SetAsLastSibling() end
--- The child at index, counting from 0.
---@param index integer
---@return KorvaEngine.Transform
function KorvaEngine.Transform:GetChild(index) end
--- Looks up a descendant by a path of child names relative to this transform ("a/b/c"); inactive objects are found too.
---@param path string
---@return KorvaEngine.Transform?
function KorvaEngine.Transform:Find(path) end
--- True when ancestor is this transform or above it.
---@param ancestor KorvaEngine.Transform?
---@return boolean
function KorvaEngine.Transform:IsChildOf(ancestor) end
--- Moves this transform under parent (null: to the root of its scene).
---@param parent KorvaEngine.Transform?
---@param worldPositionStays? boolean
function KorvaEngine.Transform:SetParent(parent, worldPositionStays) end
--- Turns the transform so its forward axis points at target.
---@param target KorvaEngine.Vector3
---@param worldUp? KorvaEngine.Vector3?
---@overload fun(self: KorvaEngine.Transform, target: KorvaEngine.Transform, worldUp?: KorvaEngine.Vector3?)
function KorvaEngine.Transform:LookAt(target, worldUp) end
--- Moves the transform by delta in world space.
---@param delta KorvaEngine.Vector3
function KorvaEngine.Transform:Translate(delta) end
--- A point in this transform's space turned into world space.
---@param local_ KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Transform:TransformPoint(local_) end
--- A world point turned into this transform's space.
---@param world KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Transform:InverseTransformPoint(world) end
--- A direction in this transform's space turned into world space (rotation only).
---@param local_ KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Transform:TransformDirection(local_) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Transform:GetComponent(type) end
--- Every component of type on this component's object.
---@generic T
---@param type T
---@return T[]
function KorvaEngine.Transform:GetComponents(type) end
--- The first component of type on this component's object or below it (active objects unless told), or nil.
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T?
function KorvaEngine.Transform:GetComponentInChildren(type, includeInactive) end
--- Every component of type on this component's object and below it (active objects unless told).
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T[]
function KorvaEngine.Transform:GetComponentsInChildren(type, includeInactive) end
--- The first component of type on this component's object or above it, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Transform:GetComponentInParent(type) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.Transform.Destroy(obj, delay) end
--- Instantiate for callers that hold the original only as an engine object (scripts): the copy is of the same kind as the original.
---@param original KorvaEngine.Object
---@param parent? KorvaEngine.Transform?
---@param worldPositionStays? boolean
---@return KorvaEngine.Object
---@overload fun(original: KorvaEngine.Object, position: KorvaEngine.Vector3, rotation: KorvaEngine.Quaternion): KorvaEngine.Object
function KorvaEngine.Transform.Instantiate(original, parent, worldPositionStays) end

--- Frame time, scaled game time and the fixed step.
---@class KorvaEngine.Time
---@field MinimumFixedDeltaTime number (constant) The shortest fixed step, in seconds.
---@field MaximumFixedStepsPerFrame integer (constant) The most fixed steps one frame runs; a frame that is further behind drops the rest of its time.
---@field DeltaTime number (read-only) Scaled seconds of the current frame; inside a fixed tick, the fixed step.
---@field UnscaledDeltaTime number (read-only) Seconds of the current frame, ignoring the time scale.
---@field TimeSinceStart number (read-only) Scaled seconds since start, at the beginning of this frame; inside a fixed tick, the fixed time.
---@field UnscaledTime number (read-only) Unscaled seconds since start, at the beginning of this frame.
---@field TimeScale number Speed of game time: 1 is normal, 0 stops scaled time and the fixed steps.
---@field FixedDeltaTime number Length of a fixed step in seconds (0.02 by default, at least MinimumFixedDeltaTime).
---@field FrameCount integer (read-only) Frames begun since start; 1 during the first frame.
---@field RealtimeSinceStartup number (read-only) Real seconds since the engine started, read now.
KorvaEngine.Time = {}

--- The screen the application draws on.
---@class KorvaEngine.Screen
---@field Width integer (read-only) 
---@field Height integer (read-only) 
---@field Title string The window's title.
---@field FullScreen boolean The window covers the whole monitor.
---@field Resizable boolean The player may resize the window by its edges.
---@field VSync boolean Frames are shown in step with the display's refresh.
---@field SleepTimeout integer 
KorvaEngine.Screen = {}
--- Asks for a window of width × height pixels; Width and Height follow once the system grants it.
---@param width integer
---@param height integer
---@overload fun(width: integer, height: integer, fullScreen: boolean)
function KorvaEngine.Screen.SetResolution(width, height) end

--- Paths, platform and run settings of the application.
---@class KorvaEngine.Application
---@field DataPath string (read-only) The application's own folder (on Android, the installed package file).
---@field PersistentDataPath string (read-only) The writable folder: unpacked content, updates, saves, preferences.
---@field StreamingAssetsPath string (read-only) The folder of content packaged with the application (on Android a "jar:file://" URL).
---@field Platform KorvaEngine.RuntimePlatform (read-only) 
---@field IsEditor boolean (read-only) 
---@field IsMobilePlatform boolean (read-only) 
---@field TargetFrameRate integer Frames per second the window backend aims for; -1 leaves it to the platform default (60).
---@field InternetReachability KorvaEngine.NetworkReachability (read-only) 
KorvaEngine.Application = {}
--- Asks the application to quit after the current frame; the quit handlers run then.
function KorvaEngine.Application.Quit() end

--- The platform whose rules the application follows.
---@enum KorvaEngine.RuntimePlatform
KorvaEngine.RuntimePlatform = {
  Desktop = 0,
  Editor = 1,
  Android = 2,
  Ios = 3,
}

--- The transform of a UI element: a rectangle placed by anchors in the parent's rectangle, a pivot, an anchored position and a size delta.
---@class KorvaEngine.RectTransform : KorvaEngine.Transform
---@field AnchorMin KorvaEngine.Vector2 The lower left anchor as a fraction of the parent's rectangle.
---@field AnchorMax KorvaEngine.Vector2 The upper right anchor as a fraction of the parent's rectangle.
---@field Pivot KorvaEngine.Vector2 The point the rectangle turns and scales around, as a fraction of its size (0,0 lower left).
---@field AnchoredPosition KorvaEngine.Vector2 Position of the pivot relative to the anchor reference point.
---@field SizeDelta KorvaEngine.Vector2 Size minus the size the anchors span in the parent.
---@field Parent KorvaEngine.Transform? (read-only) The transform above this one, or nil at the root (set it with SetParent).
---@field ChildCount integer (read-only) How many transforms are directly below this one.
---@field LocalPosition KorvaEngine.Vector3 Position relative to the parent.
---@field LocalRotation KorvaEngine.Quaternion Rotation relative to the parent.
---@field LocalScale KorvaEngine.Vector3 Scale relative to the parent.
---@field LocalEulerAngles KorvaEngine.Vector3 Local rotation as Euler angles in degrees (applied z, then x, then y).
---@field Position KorvaEngine.Vector3 World position.
---@field Rotation KorvaEngine.Quaternion World rotation.
---@field SiblingIndex integer Position among the parent's children (or among the scene's roots).
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Name string The name of the object this component is on.
KorvaEngine.RectTransform = {}
--- Moves this transform first among its siblings (drawn first in UI).
function KorvaEngine.RectTransform:SetAsFirstSibling() end
--- Moves this transform last among its siblings (drawn on top in UI).
function KorvaEngine.RectTransform:SetAsLastSibling() end
--- The child at index, counting from 0.
---@param index integer
---@return KorvaEngine.Transform
function KorvaEngine.RectTransform:GetChild(index) end
--- Looks up a descendant by a path of child names relative to this transform ("a/b/c"); inactive objects are found too.
---@param path string
---@return KorvaEngine.Transform?
function KorvaEngine.RectTransform:Find(path) end
--- Moves this transform under parent (null: to the root of its scene).
---@param parent KorvaEngine.Transform?
---@param worldPositionStays? boolean
function KorvaEngine.RectTransform:SetParent(parent, worldPositionStays) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.RectTransform:GetComponent(type) end
--- The first component of type on this component's object or below it (active objects unless told), or nil.
---@generic T
---@param type T
---@param includeInactive? boolean
---@return T?
function KorvaEngine.RectTransform:GetComponentInChildren(type, includeInactive) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.RectTransform.Destroy(obj, delay) end

--- The engine's random numbers (scripts see it as KorvaEngine.Random); one generator per process, main thread only.
---@class KorvaEngine.Random
---@field Value number (read-only) A number from 0 to 1, both inclusive.
KorvaEngine.Random = {}
--- Restarts the sequence from seed, so runs can be repeated.
---@param seed integer
function KorvaEngine.Random.InitState(seed) end
--- From min inclusive to max exclusive; min when the range is empty.
---@param min integer
---@param max integer
---@return integer
---@overload fun(min: number, max: number): number
function KorvaEngine.Random.Range(min, max) end

--- The preference store: small int, float and string values by key, kept in one file in the writable folder.
---@class KorvaEngine.Prefs
---@field MaxValueBytes integer (constant) The longest string value, in UTF-8 bytes; a longer one is refused when it is set.
---@field MaxKeyBytes integer (constant) The longest key, in UTF-8 bytes.
KorvaEngine.Prefs = {}
--- Stores a whole number under key.
---@param key string
---@param value integer
function KorvaEngine.Prefs.SetInt(key, value) end
--- Stores a number under key.
---@param key string
---@param value number
function KorvaEngine.Prefs.SetFloat(key, value) end
--- Stores a text under key.
---@param key string
---@param value string
function KorvaEngine.Prefs.SetString(key, value) end
--- The int stored under key; defaultValue when absent or of another kind.
---@param key string
---@param defaultValue? integer
---@return integer
function KorvaEngine.Prefs.GetInt(key, defaultValue) end
--- The number under key, or defaultValue when there is none.
---@param key string
---@param defaultValue? number
---@return number
function KorvaEngine.Prefs.GetFloat(key, defaultValue) end
--- The text under key, or defaultValue when there is none.
---@param key string
---@param defaultValue? string
---@return string
function KorvaEngine.Prefs.GetString(key, defaultValue) end
--- True when a value is stored under key.
---@param key string
---@return boolean
function KorvaEngine.Prefs.HasKey(key) end
--- Removes the value under key.
---@param key string
function KorvaEngine.Prefs.DeleteKey(key) end
--- Removes every stored value.
function KorvaEngine.Prefs.DeleteAll() end
--- Writes the store to its file if anything changed since the last write.
function KorvaEngine.Prefs.Save() end

--- What the network-state questions answer.
---@enum KorvaEngine.NetworkReachability
KorvaEngine.NetworkReachability = {
  NotReachable = 0,
  ViaCarrierDataNetwork = 1,
  ViaLocalAreaNetwork = 2,
}

--- Opens and closes scenes by name.
---@class KorvaEngine.SceneManagement.SceneManager
---@field SceneCount integer (read-only) Open scenes, without the holder of objects that survive scene changes.
KorvaEngine.SceneManagement.SceneManager = {}
---@return KorvaEngine.SceneManagement.Scene
function KorvaEngine.SceneManagement.SceneManager.GetActiveScene() end
--- The open scene of that name, or null.
---@param name string
---@return KorvaEngine.SceneManagement.Scene?
function KorvaEngine.SceneManagement.SceneManager.GetSceneByName(name) end
--- Registers a scene built in code: build runs with the new scene active.
---@param name string
---@param build function
function KorvaEngine.SceneManagement.SceneManager.RegisterScene(name, build) end
--- Opens a scene now (the bundle's bytes are read on this thread).
---@param sceneName string
---@param mode? KorvaEngine.SceneManagement.LoadSceneMode
---@return KorvaEngine.SceneManagement.Scene?
function KorvaEngine.SceneManagement.SceneManager.LoadScene(sceneName, mode) end
--- Opens a scene: its bytes are read on the loader thread and its objects are created on the main thread, on a later frame.
---@param sceneName string
---@param mode? KorvaEngine.SceneManagement.LoadSceneMode
---@return KorvaEngine.SceneManagement.SceneOperation
function KorvaEngine.SceneManagement.SceneManager.LoadSceneAsync(sceneName, mode) end
--- Closes the open scene of that name on a later frame; the operation's scene is the closed one.
---@param sceneName string
---@return KorvaEngine.SceneManagement.SceneOperation
---@overload fun(scene: KorvaEngine.SceneManagement.Scene): KorvaEngine.SceneManagement.SceneOperation
function KorvaEngine.SceneManagement.SceneManager.UnloadSceneAsync(sceneName) end

--- A loaded scene: a name and its root objects in order.
---@class KorvaEngine.SceneManagement.Scene
---@field Name string (read-only) 
---@field Path string (read-only) Where the scene came from (an asset name or a file); empty for scenes built in code.
---@field IsLoaded boolean (read-only) 
---@field Roots KorvaEngine.SceneObject[] (read-only) 
---@field RootCount integer (read-only) 
KorvaEngine.SceneManagement.Scene = {}

--- How a scene load treats the scenes already open.
---@enum KorvaEngine.SceneManagement.LoadSceneMode
KorvaEngine.SceneManagement.LoadSceneMode = {
  Single = 0,
  Additive = 1,
}

--- An engine operation that finishes later (a bundle load, a scene load, a web request).
---@class KorvaEngine.AsyncOperation
---@field IsDone boolean (read-only) 
---@field Progress number (read-only) 0 to 1.
KorvaEngine.AsyncOperation = {}

--- A scene load or unload; Scene is null when it failed (the reason is in the log and in Error).
---@class KorvaEngine.SceneManagement.SceneOperation : KorvaEngine.AsyncOperation
---@field Scene KorvaEngine.SceneManagement.Scene? (read-only) 
---@field Error string? (read-only) 
---@field IsDone boolean (read-only) 
---@field Progress number (read-only) 0 to 1.
KorvaEngine.SceneManagement.SceneOperation = {}

--- The player's input at the current frame.
---@class KorvaEngine.Input
---@field PointerPosition KorvaEngine.Vector2 (read-only) Pointer position in pixels from the top left of the screen.
---@field ScrollDelta KorvaEngine.Vector2 (read-only) How far the wheel turned this frame (y up).
---@field TypedText string (read-only) The characters typed this frame.
---@field TouchCount integer (read-only) How many fingers touch the screen (read them with GetTouch).
---@field AnyKey boolean (read-only) True while any key or pointer button is held.
KorvaEngine.Input = {}
--- True while the pointer button is held.
---@param button KorvaEngine.PointerButton
---@return boolean
function KorvaEngine.Input.GetButton(button) end
--- True on the frame the button went down.
---@param button KorvaEngine.PointerButton
---@return boolean
function KorvaEngine.Input.GetButtonDown(button) end
--- True on the frame the button went up.
---@param button KorvaEngine.PointerButton
---@return boolean
function KorvaEngine.Input.GetButtonUp(button) end
--- True while the key is held.
---@param key KorvaEngine.KeyCode
---@return boolean
function KorvaEngine.Input.GetKey(key) end
--- True in the frame the key went down.
---@param key KorvaEngine.KeyCode
---@return boolean
function KorvaEngine.Input.GetKeyDown(key) end
--- True in the frame the key went up.
---@param key KorvaEngine.KeyCode
---@return boolean
function KorvaEngine.Input.GetKeyUp(key) end
--- Button 0 is the left one, 1 the right, 2 the middle.
---@param button integer
---@return boolean
function KorvaEngine.Input.GetMouseButton(button) end
--- True in the frame the mouse button (0 left, 1 right, 2 middle) went down.
---@param button integer
---@return boolean
function KorvaEngine.Input.GetMouseButtonDown(button) end
--- True in the frame the mouse button (0 left, 1 right, 2 middle) went up.
---@param button integer
---@return boolean
function KorvaEngine.Input.GetMouseButtonUp(button) end
--- The touch at index (0 to TouchCount − 1) as an object scripts can read.
---@param index integer
---@return KorvaEngine.Touch
function KorvaEngine.Input.GetTouch(index) end
--- −1 to 1: "Horizontal" (left/right or A/D), "Vertical" (down/up or S/W), "Mouse ScrollWheel" (the wheel's vertical notches this frame).
---@param axisName string
---@return number
function KorvaEngine.Input.GetAxis(axisName) end

--- One touch as scripts see it.
---@class KorvaEngine.Touch
---@field FingerId integer (read-only) 
---@field Position KorvaEngine.Vector2 (read-only) 
KorvaEngine.Touch = {}

--- Keys the engine distinguishes.
---@enum KorvaEngine.KeyCode
KorvaEngine.KeyCode = {
  None = 0,
  A = 1,
  B = 2,
  C = 3,
  D = 4,
  E = 5,
  F = 6,
  G = 7,
  H = 8,
  I = 9,
  J = 10,
  K = 11,
  L = 12,
  M = 13,
  N = 14,
  O = 15,
  P = 16,
  Q = 17,
  R = 18,
  S = 19,
  T = 20,
  U = 21,
  V = 22,
  W = 23,
  X = 24,
  Y = 25,
  Z = 26,
  Digit0 = 27,
  Digit1 = 28,
  Digit2 = 29,
  Digit3 = 30,
  Digit4 = 31,
  Digit5 = 32,
  Digit6 = 33,
  Digit7 = 34,
  Digit8 = 35,
  Digit9 = 36,
  Space = 37,
  Enter = 38,
  Escape = 39,
  Backspace = 40,
  Delete = 41,
  Tab = 42,
  Left = 43,
  Right = 44,
  Up = 45,
  Down = 46,
  Home = 47,
  End = 48,
  PageUp = 49,
  PageDown = 50,
  LeftShift = 51,
  RightShift = 52,
  LeftControl = 53,
  RightControl = 54,
  LeftAlt = 55,
  RightAlt = 56,
  F1 = 57,
  F2 = 58,
  F3 = 59,
  F4 = 60,
  F5 = 61,
  F6 = 62,
  F7 = 63,
  F8 = 64,
  F9 = 65,
  F10 = 66,
  F11 = 67,
  F12 = 68,
}

--- Mouse buttons.
---@enum KorvaEngine.PointerButton
KorvaEngine.PointerButton = {
  Left = 0,
  Right = 1,
  Middle = 2,
}

--- Plays one clip on the engine's sound device: looping or once, with a volume and a pitch.
---@class KorvaEngine.AudioSource : KorvaEngine.Behaviour
---@field Clip KorvaEngine.AudioClip? The sound Play plays.
---@field Volume number 0 to 1; a playing sound changes at once.
---@field Pitch number Playback speed and pitch: 1 as recorded, 2 an octave up.
---@field Loop boolean Whether Play repeats the clip until Stop.
---@field SpatialBlend number 0 for flat sound, 1 for fully positional sound.
---@field IsPlaying boolean (read-only) True while the clip is sounding.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.AudioSource = {}
--- Starts the clip from its beginning (stopping what this source played); nothing without a clip.
function KorvaEngine.AudioSource:Play() end
--- Stops the clip (one-shots keep sounding).
function KorvaEngine.AudioSource:Stop() end
--- Plays a clip once beside whatever this source plays.
---@param clip KorvaEngine.AudioClip
---@param volumeScale? number
function KorvaEngine.AudioSource:PlayOneShot(clip, volumeScale) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.AudioSource:GetComponent(type) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.AudioSource.Destroy(obj, delay) end

--- Base of loadable content (texts, textures, sprites, sounds, templates).
---@class KorvaEngine.Asset : KorvaEngine.Object
---@field Name string 
KorvaEngine.Asset = {}

--- Bytes with a name: scripts ("name.lua.bytes"), configuration, data files.
---@class KorvaEngine.TextAsset : KorvaEngine.Asset
---@field Bytes string (read-only) The content; callers must not change the array.
---@field Text string (read-only) The content decoded as UTF-8 (a leading byte-order mark is dropped).
---@field Name string 
KorvaEngine.TextAsset = {}
---@param name string
---@param bytes string
---@return KorvaEngine.TextAsset
---@overload fun(name: string, text: string): KorvaEngine.TextAsset
function KorvaEngine.TextAsset.New(name, bytes) end

--- An image in memory: RGBA8 pixels, rows top first.
---@class KorvaEngine.Texture : KorvaEngine.Asset
---@field Width integer (read-only) 
---@field Height integer (read-only) 
---@field Name string 
KorvaEngine.Texture = {}
---@param width integer
---@param height integer
---@param rgba? string?
---@return KorvaEngine.Texture
function KorvaEngine.Texture.New(width, height, rgba) end
---@param x integer
---@param y integer
---@return KorvaEngine.Color
function KorvaEngine.Texture:GetPixel(x, y) end
---@param x integer
---@param y integer
---@param color KorvaEngine.Color
function KorvaEngine.Texture:SetPixel(x, y, color) end
--- Marks the pixels changed so the next draw uploads them.
function KorvaEngine.Texture:Apply() end

--- A rectangle of a texture with a pivot, drawn by UI images and sprite renderers.
---@class KorvaEngine.Sprite : KorvaEngine.Asset
---@field Texture KorvaEngine.Texture (read-only) 
---@field TextureRect KorvaEngine.Rect (read-only) The area of the texture as a rectangle value, the form scripts give to Create.
---@field Pivot KorvaEngine.Vector2 (read-only) Pivot as a fraction of the rectangle (0,0 bottom left; 1,1 top right).
---@field PixelsPerUnit number (read-only) 
---@field Name string 
KorvaEngine.Sprite = {}
--- A sprite covering the whole texture, pivot in the centre.
---@param texture KorvaEngine.Texture
---@return KorvaEngine.Sprite
function KorvaEngine.Sprite.Whole(texture) end
--- A sprite of part of texture: rect in whole pixels from its top left (as GetPixel counts them); the pivot defaults to the centre.
---@param texture KorvaEngine.Texture
---@param rect KorvaEngine.Rect
---@param pivot? KorvaEngine.Vector2?
---@return KorvaEngine.Sprite
function KorvaEngine.Sprite.Create(texture, rect, pivot) end
--- Cuts a sheet into cells of cellWidth × cellHeight pixels, row by row from the top left, with spacing pixels between cells; cells that do not fit whole are left out.
---@param texture KorvaEngine.Texture
---@param cellWidth integer
---@param cellHeight integer
---@param spacing? integer
---@return KorvaEngine.Sprite[]
function KorvaEngine.Sprite.Grid(texture, cellWidth, cellHeight, spacing) end

--- A decoded sound: interleaved 16-bit samples.
---@class KorvaEngine.AudioClip : KorvaEngine.Asset
---@field Channels integer (read-only) 
---@field Frequency integer (read-only) Samples per second per channel.
---@field SampleCount integer (read-only) Sample frames (one sample per channel).
---@field Length number (read-only) Length in seconds.
---@field Name string 
KorvaEngine.AudioClip = {}

--- A collision shape on a scene object.
---@class KorvaEngine.Collider : KorvaEngine.Behaviour
---@field IsTrigger boolean Reports overlaps instead of colliding.
---@field Center KorvaEngine.Vector3 Centre of the shape in the object's local space.
---@field AttachedRigidbody KorvaEngine.Rigidbody? (read-only) The rigid body that moves this collider; null for a static one.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Collider = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Collider:GetComponent(type) end

--- A box of Size (local units) around the centre.
---@class KorvaEngine.BoxCollider : KorvaEngine.Collider
---@field Size KorvaEngine.Vector3 
---@field IsTrigger boolean Reports overlaps instead of colliding.
---@field Center KorvaEngine.Vector3 Centre of the shape in the object's local space.
---@field AttachedRigidbody KorvaEngine.Rigidbody? (read-only) The rigid body that moves this collider; null for a static one.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.BoxCollider = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.BoxCollider:GetComponent(type) end

--- A sphere of Radius around the centre.
---@class KorvaEngine.SphereCollider : KorvaEngine.Collider
---@field Radius number 
---@field IsTrigger boolean Reports overlaps instead of colliding.
---@field Center KorvaEngine.Vector3 Centre of the shape in the object's local space.
---@field AttachedRigidbody KorvaEngine.Rigidbody? (read-only) The rigid body that moves this collider; null for a static one.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.SphereCollider = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.SphereCollider:GetComponent(type) end

--- A capsule along the local y axis: Height end to end, including both caps.
---@class KorvaEngine.CapsuleCollider : KorvaEngine.Collider
---@field Radius number 
---@field Height number 
---@field IsTrigger boolean Reports overlaps instead of colliding.
---@field Center KorvaEngine.Vector3 Centre of the shape in the object's local space.
---@field AttachedRigidbody KorvaEngine.Rigidbody? (read-only) The rigid body that moves this collider; null for a static one.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.CapsuleCollider = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.CapsuleCollider:GetComponent(type) end

--- A capsule moved by calls, not by forces: Move slides it out of the solid colliders it runs into and tells the handlers on its object about each one it hit.
---@class KorvaEngine.CharacterController : KorvaEngine.CapsuleCollider
---@field SkinWidth number Extra distance at which colliders are looked for around the capsule.
---@field IsGrounded boolean (read-only) 
---@field CollisionFlags KorvaEngine.CollisionFlags (read-only) 
---@field Radius number 
---@field Height number 
---@field Center KorvaEngine.Vector3 Centre of the shape in the object's local space.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.CharacterController = {}
--- Moves by motion (world units), stopping at solid colliders.
---@param motion KorvaEngine.Vector3
---@return KorvaEngine.CollisionFlags
function KorvaEngine.CharacterController:Move(motion) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.CharacterController:GetComponent(type) end

--- Which sides of a character controller touched something during its last move.
---@enum KorvaEngine.CollisionFlags
KorvaEngine.CollisionFlags = {
  None = 0,
  Sides = 1,
  Above = 2,
  Below = 4,
}

--- A body that the physics world moves: gravity, velocity and contacts push it, and it writes its pose to its transform after every step.
---@class KorvaEngine.Rigidbody : KorvaEngine.Behaviour
---@field Mass number 
---@field UseGravity boolean 
---@field IsKinematic boolean Follows its transform instead of being pushed.
---@field Velocity KorvaEngine.Vector3 Velocity in units per second; written back from the world after each step.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Rigidbody = {}
--- Adds a velocity change divided by the mass, applied at the next step.
---@param impulse KorvaEngine.Vector3
function KorvaEngine.Rigidbody:AddForce(impulse) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Rigidbody:GetComponent(type) end

--- A collision contact as one side sees it: the other collider, its object and body, and where they touch.
---@class KorvaEngine.Collision
---@field Collider KorvaEngine.Collider (read-only) The other collider.
---@field ThisCollider KorvaEngine.Collider (read-only) The collider of the receiving side.
---@field SceneObject KorvaEngine.SceneObject (read-only) 
---@field Transform KorvaEngine.Transform (read-only) 
---@field Rigidbody KorvaEngine.Rigidbody? (read-only) 
---@field RelativeVelocity KorvaEngine.Vector3 (read-only) 
KorvaEngine.Collision = {}

--- A character controller's move ran into a collider.
---@class KorvaEngine.ControllerColliderHit
---@field Controller KorvaEngine.CharacterController (read-only) 
---@field Collider KorvaEngine.Collider (read-only) 
---@field SceneObject KorvaEngine.SceneObject (read-only) 
---@field Transform KorvaEngine.Transform (read-only) 
---@field Point KorvaEngine.Vector3 (read-only) 
---@field Normal KorvaEngine.Vector3 (read-only) 
---@field MoveDirection KorvaEngine.Vector3 (read-only) 
---@field MoveLength number (read-only) 
KorvaEngine.ControllerColliderHit = {}

--- Queries and settings of the running engine's physics world.
---@class KorvaEngine.Physics
---@field IgnoreRaycastLayer integer (constant) Layer 2 ignores ray casts.
---@field DefaultRaycastLayers integer (constant) Every layer but the one that ignores ray casts.
---@field AllLayers integer (constant) A layer mask of every layer.
---@field Gravity KorvaEngine.Vector3 The acceleration every rigidbody falls with, in units per second squared.
KorvaEngine.Physics = {}
--- The nearest hit, or null on a miss: the ray cast for callers without out parameters (scripts).
---@param origin KorvaEngine.Vector3
---@param direction KorvaEngine.Vector3
---@param maxDistance? number
---@param layerMask? integer
---@return KorvaEngine.RaycastHit?
function KorvaEngine.Physics.RaycastFirst(origin, direction, maxDistance, layerMask) end

--- What a ray cast hit: where, the surface normal there, how far along the ray, and which collider.
---@class KorvaEngine.RaycastHit
---@field Point KorvaEngine.Vector3 
---@field Normal KorvaEngine.Vector3 
---@field Distance number 
---@field Collider KorvaEngine.Collider 
---@field Transform KorvaEngine.Transform (read-only) 
---@field SceneObject KorvaEngine.SceneObject (read-only) 
KorvaEngine.RaycastHit = {}

--- A flat polygon in its object's local x-y plane, for point tests.
---@class KorvaEngine.PolygonCollider2D : KorvaEngine.Behaviour
---@field Offset KorvaEngine.Vector2 Added to every corner.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
KorvaEngine.PolygonCollider2D = {}
--- True when the world point lies inside the polygon (even-odd rule).
---@param worldPoint KorvaEngine.Vector2
---@return boolean
function KorvaEngine.PolygonCollider2D:OverlapPoint(worldPoint) end

--- A named animation of a given length in seconds, with events at times within it.
---@class KorvaEngine.AnimationClip : KorvaEngine.Asset
---@field Length number (read-only) 
---@field IsLooping boolean Starts over at the end instead of holding the last frame.
---@field Name string 
KorvaEngine.AnimationClip = {}
---@param name string
---@param length number
---@return KorvaEngine.AnimationClip
function KorvaEngine.AnimationClip.New(name, length) end
---@param e KorvaEngine.AnimationEvent
function KorvaEngine.AnimationClip:AddEvent(e) end

--- A call at a time of a clip: the method FunctionName of the animated object's components, with the string argument.
---@class KorvaEngine.AnimationEvent
---@field Time number 
---@field FunctionName string 
---@field StringParameter string 
---@field FloatParameter number 
---@field IntParameter integer 
KorvaEngine.AnimationEvent = {}
---@return KorvaEngine.AnimationEvent
function KorvaEngine.AnimationEvent.New() end

--- The clips an animator can play (each a state of its clip's name) and the parameters it declares; the first clip plays first.
---@class KorvaEngine.AnimatorController : KorvaEngine.Asset
---@field Name string 
KorvaEngine.AnimatorController = {}
---@return KorvaEngine.AnimatorController
function KorvaEngine.AnimatorController.New() end
---@param name string
---@return KorvaEngine.AnimationClip?
function KorvaEngine.AnimatorController:FindClip(name) end
---@param clip KorvaEngine.AnimationClip
function KorvaEngine.AnimatorController:AddClip(clip) end
---@param name string
---@param type KorvaEngine.AnimatorControllerParameterType
function KorvaEngine.AnimatorController:AddParameter(name, type) end

---@enum KorvaEngine.AnimatorControllerParameterType
KorvaEngine.AnimatorControllerParameterType = {
  Float = 0,
  Int = 1,
  Bool = 2,
  Trigger = 3,
}

--- Plays the clips of its controller on its object.
---@class KorvaEngine.Animator : KorvaEngine.Behaviour
---@field Controller KorvaEngine.AnimatorController? 
---@field Speed number Playback speed; 0 pauses.
---@field CurrentClip KorvaEngine.AnimationClip? (read-only) 
---@field Time number (read-only) Seconds into the current clip.
---@field Parameters userdata[] (read-only) 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Animator = {}
--- Starts the clip named stateName from its beginning; an unknown name logs a warning and changes nothing.
---@param stateName string
function KorvaEngine.Animator:Play(stateName) end
---@param name string
---@return number
function KorvaEngine.Animator:GetFloat(name) end
---@param name string
---@param value number
function KorvaEngine.Animator:SetFloat(name, value) end
---@param name string
---@return integer
function KorvaEngine.Animator:GetInteger(name) end
---@param name string
---@param value integer
function KorvaEngine.Animator:SetInteger(name, value) end
---@param name string
---@return boolean
function KorvaEngine.Animator:GetBool(name) end
---@param name string
---@param value boolean
function KorvaEngine.Animator:SetBool(name, value) end
---@param name string
function KorvaEngine.Animator:SetTrigger(name) end
---@param name string
function KorvaEngine.Animator:ResetTrigger(name) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Animator:GetComponent(type) end

--- Emits particles from its object along its forward axis within a cone, moves them each frame and draws them as squares facing the camera that fade out over their lifetime.
---@class KorvaEngine.ParticleSystem : KorvaEngine.Behaviour
---@field Duration number 
---@field Loop boolean 
---@field PlayOnAwake boolean 
---@field StartLifetime number 
---@field StartSpeed number 
---@field StartSize number 
---@field StartColor KorvaEngine.Color 
---@field GravityModifier number Multiplies the world's gravity for the particles.
---@field MaxParticles integer At most the engine's particle limit (the ParticleLimit setting).
---@field RateOverTime number Particles emitted per second while playing.
---@field ConeAngle number Half-angle, in degrees, of the cone the particles leave in.
---@field ScalingMode KorvaEngine.ParticleScalingMode 
---@field RandomSeed integer 
---@field IsPlaying boolean (read-only) 
---@field ParticleCount integer (read-only) 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.ParticleSystem = {}
function KorvaEngine.ParticleSystem:Play() end
function KorvaEngine.ParticleSystem:Stop() end
function KorvaEngine.ParticleSystem:Clear() end
--- Emits count particles at once, playing or not.
---@param count integer
function KorvaEngine.ParticleSystem:Emit(count) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.ParticleSystem:GetComponent(type) end

--- How a particle system's own transform scale reaches its particles.
---@enum KorvaEngine.ParticleScalingMode
KorvaEngine.ParticleScalingMode = {
  Hierarchy = 0,
  Local = 1,
  Shape = 2,
}

--- Looks along its object's forward axis and draws the scene's renderers, onto the screen or into its TargetTexture.
---@class KorvaEngine.Camera : KorvaEngine.Behaviour
---@field Orthographic boolean 
---@field OrthographicSize number Half the view's height in world units, for orthographic cameras.
---@field FieldOfView number Vertical field of view in degrees, for perspective cameras.
---@field NearClipPlane number 
---@field FarClipPlane number 
---@field BackgroundColor KorvaEngine.Color 
---@field Depth number Cameras draw in ascending depth; a later one draws over an earlier one.
---@field TargetTexture KorvaEngine.RenderTexture? Where the camera draws; null for the screen.
---@field Main KorvaEngine.Camera? (read-only) The first enabled camera tagged "MainCamera", else the first enabled screen camera.
---@field Aspect number (read-only) 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Camera = {}
--- A world point in pixels from the top left of the camera's target, with z the distance along the view.
---@param world KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Camera:WorldToScreenPoint(world) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Camera:GetComponent(type) end

--- An image that cameras draw into: a colour texture with a depth buffer.
---@class KorvaEngine.RenderTexture : KorvaEngine.Asset
---@field Width integer (read-only) 
---@field Height integer (read-only) 
---@field DepthBits integer (read-only) Bits of the depth buffer; 0 for none.
---@field Format KorvaEngine.RenderTextureFormat (read-only) 
---@field ColorBuffer KorvaEngine.Texture (read-only) The drawn colours, shown by UI images like any texture.
---@field TemporaryInUse integer (read-only) Temporary textures lent out and not yet given back.
---@field Name string 
KorvaEngine.RenderTexture = {}
---@param width integer
---@param height integer
---@param depth? integer
---@param format? KorvaEngine.RenderTextureFormat
---@return KorvaEngine.RenderTexture
function KorvaEngine.RenderTexture.New(width, height, depth, format) end
--- A texture of this size and kind from the pool, or a new one.
---@param width integer
---@param height integer
---@param depth? integer
---@param format? KorvaEngine.RenderTextureFormat
---@return KorvaEngine.RenderTexture
function KorvaEngine.RenderTexture.GetTemporary(width, height, depth, format) end
--- Gives a temporary texture back; one not lent out is ignored.
---@param texture KorvaEngine.RenderTexture?
function KorvaEngine.RenderTexture.ReleaseTemporary(texture) end

---@enum KorvaEngine.RenderTextureFormat
KorvaEngine.RenderTextureFormat = {
  ARGB32 = 0,
  RGB565 = 1,
  Depth = 2,
}

--- The scene's global lighting: ambient light, reflections and the sun.
---@class KorvaEngine.RenderSettings
---@field AmbientMode KorvaEngine.AmbientMode 
---@field AmbientSkyColor KorvaEngine.Color 
---@field AmbientEquatorColor KorvaEngine.Color 
---@field AmbientGroundColor KorvaEngine.Color 
---@field DefaultReflectionMode KorvaEngine.DefaultReflectionMode 
---@field DefaultReflectionResolution integer Pixel size of the default reflection cube's faces.
---@field ReflectionIntensity number 
---@field ReflectionBounces integer 
---@field Sun KorvaEngine.Light? The light that stands for the sun; every enabled light shines either way.
KorvaEngine.RenderSettings = {}

---@enum KorvaEngine.AmbientMode
KorvaEngine.AmbientMode = {
  Trilight = 0,
  Flat = 1,
  Skybox = 2,
}

---@enum KorvaEngine.DefaultReflectionMode
KorvaEngine.DefaultReflectionMode = {
  Skybox = 0,
  Custom = 1,
}

--- A light: directional lights shine along their object's forward axis everywhere; point and spot lights within Range.
---@class KorvaEngine.Light : KorvaEngine.Behaviour
---@field Type KorvaEngine.LightType 
---@field Color KorvaEngine.Color 
---@field Intensity number 
---@field Range number 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Light = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Light:GetComponent(type) end

---@enum KorvaEngine.LightType
KorvaEngine.LightType = {
  Directional = 0,
  Point = 1,
  Spot = 2,
}

--- Draws a unit primitive (cube, sphere, capsule of height 2, quad) through its object's transform, lit by the scene's lights.
---@class KorvaEngine.ShapeRenderer : KorvaEngine.Behaviour
---@field Shape KorvaEngine.PrimitiveType 
---@field Color KorvaEngine.Color 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.ShapeRenderer = {}
--- Makes an object with a drawn primitive and the matching collider (none for a quad).
---@param type KorvaEngine.PrimitiveType
---@param name? string?
---@return KorvaEngine.SceneObject
function KorvaEngine.ShapeRenderer.CreatePrimitive(type, name) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.ShapeRenderer:GetComponent(type) end

---@enum KorvaEngine.PrimitiveType
KorvaEngine.PrimitiveType = {
  Cube = 0,
  Sphere = 1,
  Capsule = 2,
  Quad = 3,
}

--- Draws a strip through PositionCount points, as a band of StartWidth to EndWidth that faces the camera; colours blend from start to end.
---@class KorvaEngine.LineRenderer : KorvaEngine.Behaviour
---@field StartWidth number 
---@field EndWidth number 
---@field StartColor KorvaEngine.Color 
---@field EndColor KorvaEngine.Color 
---@field UseWorldSpace boolean Points are world positions; otherwise they are local to the object.
---@field PositionCount integer 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.LineRenderer = {}
---@param index integer
---@param position KorvaEngine.Vector3
function KorvaEngine.LineRenderer:SetPosition(index, position) end
---@param index integer
---@return KorvaEngine.Vector3
function KorvaEngine.LineRenderer:GetPosition(index) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.LineRenderer:GetComponent(type) end

--- Builds the usual object hierarchies of the UI controls, ready to use, for code that makes UI without templates.
---@class KorvaEngine.UI.DefaultControls
KorvaEngine.UI.DefaultControls = {}
--- A screen canvas with a raycaster; with a reference resolution, scaled so the whole reference area shows at any window shape (Expand: the canvas grows past it at two sides).
---@param name? string
---@param referenceResolution? KorvaEngine.Vector2?
---@param sortingOrder? integer
---@return KorvaEngine.UI.Canvas
function KorvaEngine.UI.DefaultControls.CreateCanvas(name, referenceResolution, sortingOrder) end
--- The event system, made when there is none.
---@return KorvaEngine.Behaviour
function KorvaEngine.UI.DefaultControls.EnsureEventSystem() end
--- An empty UI object under parent.
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.RectTransform
function KorvaEngine.UI.DefaultControls.CreateUIObject(name, parent, size, position) end
--- Makes rt fill its parent, inset by inset on every side.
---@param rt KorvaEngine.RectTransform
---@param inset? number
function KorvaEngine.UI.DefaultControls.Stretch(rt, inset) end
--- Makes an image object of size at position under parent, in color (white by default).
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@param color? KorvaEngine.Color?
---@return KorvaEngine.UI.Image
function KorvaEngine.UI.DefaultControls.CreateImage(name, parent, size, position, color) end
--- Makes a text object of size at position under parent, showing text at fontSize.
---@param name string
---@param parent KorvaEngine.Transform?
---@param text string
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@param fontSize? integer
---@return KorvaEngine.UI.Text
function KorvaEngine.UI.DefaultControls.CreateText(name, parent, text, size, position, fontSize) end
--- A button with a background image and a centred label ("Text").
---@param name string
---@param parent KorvaEngine.Transform?
---@param label string
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.Button
function KorvaEngine.UI.DefaultControls.CreateButton(name, parent, label, size, position) end
--- A toggle: "Background" with a "Checkmark" inside, and a "Label".
---@param name string
---@param parent KorvaEngine.Transform?
---@param label string
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.Toggle
function KorvaEngine.UI.DefaultControls.CreateToggle(name, parent, label, size, position) end
--- A left-to-right slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.Slider
function KorvaEngine.UI.DefaultControls.CreateSlider(name, parent, size, position) end
--- A scrollbar: the background on its own object and "Sliding Area/Handle".
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param direction integer
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.Scrollbar
function KorvaEngine.UI.DefaultControls.CreateScrollbar(name, parent, size, direction, position) end
--- An input field: the background with a "Placeholder" and a "Text" inside.
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@param placeholder? string
---@return KorvaEngine.UI.InputField
function KorvaEngine.UI.DefaultControls.CreateInputField(name, parent, size, position, placeholder) end
--- A scroll view: "Viewport" (clipping) with "Content" anchored to its top, and a vertical scrollbar on the right.
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param contentSize KorvaEngine.Vector2
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.ScrollRect
function KorvaEngine.UI.DefaultControls.CreateScrollView(name, parent, size, contentSize, position) end
--- A dropdown: a caption "Label" and an inactive "Template" holding "Viewport/Content/Item" with a toggle, its "Item Checkmark" and "Item Label".
---@param name string
---@param parent KorvaEngine.Transform?
---@param size KorvaEngine.Vector2
---@param options string[]
---@param position? KorvaEngine.Vector2
---@return KorvaEngine.UI.Dropdown
function KorvaEngine.UI.DefaultControls.CreateDropdown(name, parent, size, options, position) end

--- The root of a UI: draws the graphics below it over the whole screen, in hierarchy order (later siblings on top).
---@class KorvaEngine.UI.Canvas : KorvaEngine.Behaviour
---@field OverrideSorting boolean On a canvas under another one: draw this subtree by its own SortingOrder among the root canvases instead of in its place in the parent's hierarchy, and raycast it with its own raycaster.
---@field SortingOrder integer Root canvases draw by ascending order, a higher one on top.
---@field ScaleFactor number (read-only) Screen pixels per canvas unit, set from the canvas scaler each frame.
---@field RectTransform KorvaEngine.RectTransform (read-only) The canvas's own rectangle: the screen, in canvas units, its centre at the origin of its children.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
KorvaEngine.UI.Canvas = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Canvas:GetComponent(type) end

--- Scales a root canvas so its layout, made for a reference resolution, fits the screen.
---@class KorvaEngine.UI.CanvasScaler : KorvaEngine.Behaviour
---@field UiScaleMode KorvaEngine.UI.ScaleMode Scale with the screen's size (from the reference resolution), or a constant number of pixels per unit.
---@field ScaleFactor number Scale factor of ConstantPixelSize.
---@field ReferenceResolution KorvaEngine.Vector2 The size the layout was made for, in canvas units.
---@field ScreenMatchMode KorvaEngine.UI.ScreenMatchMode How the reference area meets a screen of another shape: fit inside, fill, or follow the width or height.
---@field MatchWidthOrHeight number With MatchWidthOrHeight: 0 follows the width, 1 the height, values between mix them on a logarithmic scale.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
KorvaEngine.UI.CanvasScaler = {}
--- Screen pixels per canvas unit on a screen of width × height.
---@param width integer
---@param height integer
---@return number
function KorvaEngine.UI.CanvasScaler:ComputeScale(width, height) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.CanvasScaler:GetComponent(type) end

--- How a canvas scaler picks the scale factor.
---@enum KorvaEngine.UI.ScaleMode
KorvaEngine.UI.ScaleMode = {
  ConstantPixelSize = 0,
  ScaleWithScreenSize = 1,
}

--- How a canvas scaler fits the reference resolution to a screen of another shape.
---@enum KorvaEngine.UI.ScreenMatchMode
KorvaEngine.UI.ScreenMatchMode = {
  MatchWidthOrHeight = 0,
  Expand = 1,
  Shrink = 2,
}

--- Screen points to UI coordinates.
---@class KorvaEngine.RectTransformUtility
KorvaEngine.RectTransformUtility = {}
--- A screen point (y up) in rect's own space, its pivot at the origin.
---@param rect KorvaEngine.RectTransform
---@param screenPoint KorvaEngine.Vector2
---@return KorvaEngine.Vector2
function KorvaEngine.RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint) end
--- True when the screen point (y up) lies inside rect.
---@param rect KorvaEngine.RectTransform
---@param screenPoint KorvaEngine.Vector2
---@return boolean
function KorvaEngine.RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint) end
--- A pointer or touch position (y down, PointerPosition) as a screen point (y up).
---@param pointer KorvaEngine.Vector2
---@return KorvaEngine.Vector2
function KorvaEngine.RectTransformUtility.PointerToScreenPoint(pointer) end
--- A pointer or touch position (y down) in rect's own space: where on a canvas the player points.
---@param rect KorvaEngine.RectTransform
---@param pointer KorvaEngine.Vector2
---@return KorvaEngine.Vector2
function KorvaEngine.RectTransformUtility.PointerToLocalPoint(rect, pointer) end

--- A UI text: a string drawn with a font at a size, aligned and wrapped in its rectangle, with optional rich-text tags (color, b, i, size).
---@class KorvaEngine.UI.Text : KorvaEngine.UI.Graphic
---@field text string The string shown.
---@field FontSize integer The size of the glyphs in canvas units.
---@field Alignment KorvaEngine.UI.TextAnchor Where the lines sit in the rectangle (UpperLeft … LowerRight).
---@field Color KorvaEngine.Color The colour the mesh is tinted with.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
KorvaEngine.UI.Text = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Text:GetComponent(type) end

--- Draws a sprite (or a plain colour without one): simple, nine-sliced or filled.
---@class KorvaEngine.UI.Image : KorvaEngine.UI.Graphic
---@field Sprite KorvaEngine.Sprite? The sprite drawn; without one the image is a plain rectangle in its colour.
---@field FillAmount number How much of a filled image shows, from 0 to 1.
---@field Color KorvaEngine.Color The colour the mesh is tinted with.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
KorvaEngine.UI.Image = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Image:GetComponent(type) end

--- A push button: a click or a submit calls OnClick.
---@class KorvaEngine.UI.Button : KorvaEngine.UI.Selectable
---@field OnClick KorvaEngine.UI.UIEvent (read-only) Called when the button is clicked or submitted; add Lua functions with AddListener.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
KorvaEngine.UI.Button = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Button:GetComponent(type) end

--- A list of listeners called in the order they were added; listeners added during a call run from the next one.
---@class KorvaEngine.UI.UIEvent
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent = {}
--- Adds a function called on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent:RemoveAllListeners() end
--- Calls every listener now, as the control does.
function KorvaEngine.UI.UIEvent:Invoke() end

--- A list of listeners taking one argument, called in the order they were added.
---@class KorvaEngine.UI.UIEvent_bool
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent_bool = {}
--- Adds a function called with the new value on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent_bool:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent_bool:RemoveAllListeners() end

--- A list of listeners taking one argument, called in the order they were added.
---@class KorvaEngine.UI.UIEvent_float
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent_float = {}
--- Adds a function called with the new value on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent_float:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent_float:RemoveAllListeners() end

--- A list of listeners taking one argument, called in the order they were added.
---@class KorvaEngine.UI.UIEvent_int
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent_int = {}
--- Adds a function called with the new value on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent_int:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent_int:RemoveAllListeners() end

--- A list of listeners taking one argument, called in the order they were added.
---@class KorvaEngine.UI.UIEvent_string
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent_string = {}
--- Adds a function called with the new value on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent_string:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent_string:RemoveAllListeners() end

--- A list of listeners taking one argument, called in the order they were added.
---@class KorvaEngine.UI.UIEvent_Vector2
---@field ListenerCount integer (read-only) How many listeners are added.
KorvaEngine.UI.UIEvent_Vector2 = {}
--- Adds a function called with the new value on every invocation.
---@param listener function
function KorvaEngine.UI.UIEvent_Vector2:AddListener(listener) end
--- Removes every listener.
function KorvaEngine.UI.UIEvent_Vector2:RemoveAllListeners() end

--- Something a canvas draws: a mesh in its rectangle with a colour, and a switch for whether pointer raycasts can hit it.
---@class KorvaEngine.UI.Graphic : KorvaEngine.Behaviour
---@field Color KorvaEngine.Color The colour the mesh is tinted with.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Graphic = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Graphic:GetComponent(type) end

--- Draws a texture, or a rectangle of it given in normalised coordinates.
---@class KorvaEngine.UI.RawImage : KorvaEngine.UI.Graphic
---@field Texture KorvaEngine.Texture? The texture drawn (UvRect picks the part shown).
---@field UvRect KorvaEngine.Rect The part of the texture shown, (0,0) to (1,1) being all of it; y grows downwards in the texture.
---@field Color KorvaEngine.Color The colour the mesh is tinted with.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.RawImage = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.RawImage:GetComponent(type) end

--- Base of the controls: interactable switch, hover, press and selection states shown as a tint of the target graphic, and arrow-key navigation to the nearest control in the pressed direction.
---@class KorvaEngine.UI.Selectable : KorvaEngine.Behaviour
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Selectable = {}
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.Selectable:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.Selectable:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Selectable:GetComponent(type) end

--- An on/off switch; in a group, switching one on switches the others off.
---@class KorvaEngine.UI.Toggle : KorvaEngine.UI.Selectable
---@field Graphic KorvaEngine.UI.Graphic? The graphic shown while the toggle is on (a check mark).
---@field OnValueChanged KorvaEngine.UI.UIEvent_bool (read-only) Called with the new state when IsOn changes.
---@field IsOn boolean Whether the toggle is on; setting it calls OnValueChanged.
---@field Group KorvaEngine.UI.ToggleGroup? The group in which at most one toggle is on, or nil.
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Toggle = {}
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.Toggle:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.Toggle:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Toggle:GetComponent(type) end

--- Keeps at most one of its toggles on.
---@class KorvaEngine.UI.ToggleGroup : KorvaEngine.Behaviour
---@field AllowSwitchOff boolean When false, the last toggle that is on cannot be switched off.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.ToggleGroup = {}
--- The toggles of the group that are on.
---@return KorvaEngine.UI.Toggle[]
function KorvaEngine.UI.ToggleGroup:ActiveToggles() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.ToggleGroup:GetComponent(type) end

--- A value between a minimum and a maximum, set by dragging a handle or by clicking the track.
---@class KorvaEngine.UI.Slider : KorvaEngine.UI.Selectable
---@field OnValueChanged KorvaEngine.UI.UIEvent_float (read-only) Called with the new value when Value changes.
---@field MinValue number The value at the start of the track.
---@field MaxValue number The value at the end of the track.
---@field WholeNumbers boolean Whether the value is rounded to whole numbers.
---@field Value number The current value, kept between MinValue and MaxValue.
---@field NormalizedValue number The value as a fraction of the range, 0 to 1.
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Slider = {}
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.Slider:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.Slider:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Slider:GetComponent(type) end

--- A handle that slides along a track: value 0 to 1, handle size as a fraction of the track.
---@class KorvaEngine.UI.Scrollbar : KorvaEngine.UI.Selectable
---@field OnValueChanged KorvaEngine.UI.UIEvent_float (read-only) Called with the new value when Value changes.
---@field Value number The handle's position, 0 to 1.
---@field Size number The handle's length as a fraction of the track, 0 to 1.
---@field NumberOfSteps integer With more than one step, the value snaps to that many evenly spaced positions.
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Scrollbar = {}
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.Scrollbar:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.Scrollbar:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Scrollbar:GetComponent(type) end

--- A field the player types into: selected by a click, it takes typed text, Backspace, Delete, the arrow keys, Home and End, shows a blinking caret, and calls OnValueChanged on every change and OnEndEdit when editing ends (Enter on a single line, a click elsewhere, Escape, which also restores the text from before editing).
---@class KorvaEngine.UI.InputField : KorvaEngine.UI.Selectable
---@field CharacterLimit integer The most characters the field takes; 0 for no limit.
---@field ReadOnly boolean Whether typing is refused (the text can still be selected).
---@field OnValueChanged KorvaEngine.UI.UIEvent_string (read-only) Called with the text after every change, typed or set.
---@field OnEndEdit KorvaEngine.UI.UIEvent_string (read-only) Called with the text when editing ends.
---@field TextComponent KorvaEngine.UI.Text? The text shown, typed characters included.
---@field Placeholder KorvaEngine.UI.Graphic? Shown while the text is empty.
---@field text string The text entered.
---@field IsFocused boolean (read-only) True while the field takes the keyboard.
---@field CaretPosition integer Caret index in the text, 0 to its length.
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.InputField = {}
--- Starts editing on the next update of the selected object.
function KorvaEngine.UI.InputField:ActivateInputField() end
--- Stops editing and calls OnEndEdit.
function KorvaEngine.UI.InputField:DeactivateInputField() end
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.InputField:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.InputField:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.InputField:GetComponent(type) end

--- One choice: a text and an optional image.
---@class KorvaEngine.UI.OptionData
---@field Text string The option's text, shown in the caption and the list.
---@field Image KorvaEngine.Sprite? The option's picture, or nil.
KorvaEngine.UI.OptionData = {}
--- An option with no text.
---@return KorvaEngine.UI.OptionData
---@overload fun(text: string, image?: KorvaEngine.Sprite?): KorvaEngine.UI.OptionData
function KorvaEngine.UI.OptionData.New() end

--- A button showing the selected option; a click opens a list made from the template with one toggle per option, and picking one sets Value, calls OnValueChanged and closes the list.
---@class KorvaEngine.UI.Dropdown : KorvaEngine.UI.Selectable
---@field CaptionText KorvaEngine.UI.Text? Shows the selected option's text on the dropdown itself.
---@field Options KorvaEngine.UI.OptionData[] (read-only) The choices, in order; call RefreshShownValue after changing them here.
---@field OnValueChanged KorvaEngine.UI.UIEvent_int (read-only) Called with the new index when Value changes.
---@field Value integer The selected option's index.
---@field IsExpanded boolean (read-only) True while the list of options is open.
---@field Interactable boolean Whether the control takes input; off, it shows its disabled colour.
---@field TargetGraphic KorvaEngine.UI.Graphic? The graphic tinted with the state colours; by default the graphic on the same object.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.Dropdown = {}
--- Adds an option for each text and shows the selected one.
---@param texts string[]
function KorvaEngine.UI.Dropdown:AddOptions(texts) end
--- Removes every option.
function KorvaEngine.UI.Dropdown:ClearOptions() end
--- Shows the selected option's text in the caption.
function KorvaEngine.UI.Dropdown:RefreshShownValue() end
--- Opens the list, unless it is open or there is no template.
function KorvaEngine.UI.Dropdown:Show() end
--- Closes the list.
function KorvaEngine.UI.Dropdown:Hide() end
--- Interactable itself and in every canvas group above it.
---@return boolean
function KorvaEngine.UI.Dropdown:IsInteractable() end
--- Makes this control the selected one of the event system (keyboard and submit go to it).
function KorvaEngine.UI.Dropdown:Select() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.Dropdown:GetComponent(type) end

--- A scroll view: content larger than the viewport moves under the pointer, with inertia, a springy or hard stop at the edges, the mouse wheel and optional scrollbars.
---@class KorvaEngine.UI.ScrollRect : KorvaEngine.Behaviour
---@field Horizontal boolean Whether the content scrolls sideways.
---@field Vertical boolean Whether the content scrolls up and down.
---@field OnValueChanged KorvaEngine.UI.UIEvent_Vector2 (read-only) Called with the normalised position whenever the content moved or changed size.
---@field Velocity KorvaEngine.Vector2 How fast the content moves after a drag, in canvas units per second.
---@field Content KorvaEngine.RectTransform? The rectangle that scrolls inside the viewport.
---@field Viewport KorvaEngine.RectTransform? The visible area; this object's own rectangle when none is set.
---@field NormalizedPosition KorvaEngine.Vector2 The scroll position on both axes, 0 to 1 (0, 0 the lower left).
---@field HorizontalNormalizedPosition number The scroll position sideways, 0 (left) to 1 (right).
---@field VerticalNormalizedPosition number The scroll position up and down, 0 (bottom) to 1 (top).
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.ScrollRect = {}
--- Stops the content where it is.
function KorvaEngine.UI.ScrollRect:StopMovement() end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.ScrollRect:GetComponent(type) end

--- Receives every kind of UI event on its object and calls the entries registered for that kind.
---@class KorvaEngine.UI.EventTrigger : KorvaEngine.Behaviour
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.EventTrigger = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.EventTrigger:GetComponent(type) end

--- Where text sits in its rectangle.
---@enum KorvaEngine.UI.TextAnchor
KorvaEngine.UI.TextAnchor = {
  UpperLeft = 0,
  UpperCenter = 1,
  UpperRight = 2,
  MiddleLeft = 3,
  MiddleCenter = 4,
  MiddleRight = 5,
  LowerLeft = 6,
  LowerCenter = 7,
  LowerRight = 8,
}

--- Fades, disables or lets clicks through a whole subtree of UI elements.
---@class KorvaEngine.UI.CanvasGroup : KorvaEngine.Behaviour
---@field Alpha number Multiplies the alpha of every graphic below.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
KorvaEngine.UI.CanvasGroup = {}
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.CanvasGroup:GetComponent(type) end

--- Plays a video file (an animated GIF, see VideoClip) onto Texture, and onto TargetTexture when one is set, scaled to fit it.
---@class KorvaEngine.Video.VideoPlayer : KorvaEngine.Behaviour
---@field Url string The video file; a relative path is taken from the streaming assets folder.
---@field IsLooping boolean 
---@field PlaybackSpeed number 1 is normal speed; 0 holds the picture; negative speeds are refused.
---@field TargetTexture KorvaEngine.RenderTexture? Also receives each frame, scaled to its size.
---@field Texture KorvaEngine.Texture? (read-only) The current frame at the video's own size; null until prepared.
---@field IsPrepared boolean (read-only) 
---@field IsPlaying boolean (read-only) 
---@field IsPaused boolean (read-only) 
---@field Time number (read-only) Seconds into the clip.
---@field Frame integer (read-only) The frame on the texture; -1 before the first.
---@field FrameCount integer (read-only) 
---@field FrameRate number (read-only) 
---@field Length number (read-only) Seconds; 0 until prepared.
---@field Clip KorvaEngine.Video.VideoClip? (read-only) The decoded video; null until prepared.
---@field Width integer (read-only) 
---@field Height integer (read-only) 
---@field PrepareCompleted function? 
---@field Started function? 
---@field LoopPointReached function? 
---@field FrameReady function? 
---@field SeekCompleted function? 
---@field ErrorReceived function? 
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.Transform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.Video.VideoPlayer = {}
--- Decodes the video off the main thread; PrepareCompleted or ErrorReceived follows.
function KorvaEngine.Video.VideoPlayer:Prepare() end
--- Plays from where it is; prepares first when needed.
function KorvaEngine.Video.VideoPlayer:Play() end
function KorvaEngine.Video.VideoPlayer:Pause() end
--- Stops and goes back to the first frame; the clip stays prepared.
function KorvaEngine.Video.VideoPlayer:Stop() end
--- Moves to time seconds (clamped to the clip) and shows that frame.
---@param time number
function KorvaEngine.Video.VideoPlayer:Seek(time) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.Video.VideoPlayer:GetComponent(type) end
--- Destroys obj at the end of the current frame, or at the end of the first frame whose scaled time is at least delay seconds later.
---@param obj KorvaEngine.Object?
---@param delay? number
function KorvaEngine.Video.VideoPlayer.Destroy(obj, delay) end

--- A decoded video: every frame of an animated GIF as whole RGBA8 pictures (rows top first) with the time each is shown.
---@class KorvaEngine.Video.VideoClip
---@field Width integer (read-only) 
---@field Height integer (read-only) 
---@field FrameCount integer (read-only) 
---@field Length number (read-only) Seconds from the first frame's start to the last frame's end.
---@field FrameRate number (read-only) Frames per second on average.
KorvaEngine.Video.VideoClip = {}
--- When frame index starts, in seconds.
---@param index integer
---@return number
function KorvaEngine.Video.VideoClip:FrameStart(index) end
--- The frame shown at time seconds (clamped to the clip).
---@param time number
---@return integer
function KorvaEngine.Video.VideoClip:FrameAt(time) end

--- Yield from a routine to resume once this many seconds of scaled time have passed.
---@class KorvaEngine.WaitForSeconds
---@field Seconds number (read-only) 
KorvaEngine.WaitForSeconds = {}
--- Yield from a routine to resume once this many seconds of scaled time have passed.
---@param seconds number
---@return KorvaEngine.WaitForSeconds
function KorvaEngine.WaitForSeconds.New(seconds) end

--- Yield from a routine to resume once this many seconds of real time have passed.
---@class KorvaEngine.WaitForSecondsRealtime
---@field Seconds number (read-only) 
KorvaEngine.WaitForSecondsRealtime = {}
--- Yield from a routine to resume once this many seconds of real time have passed.
---@param seconds number
---@return KorvaEngine.WaitForSecondsRealtime
function KorvaEngine.WaitForSecondsRealtime.New(seconds) end

--- Yield from a routine to resume at the end of this frame, after the late ticks.
---@class KorvaEngine.WaitForEndOfFrame
---@field Instance KorvaEngine.WaitForEndOfFrame (read-only) One shared instance: the wait carries no state.
KorvaEngine.WaitForEndOfFrame = {}

--- Base of waits that are asked each frame whether they still hold the routine.
---@class KorvaEngine.WaitCondition
---@field KeepWaiting boolean (read-only) 
KorvaEngine.WaitCondition = {}

--- Resumes the routine on the first frame the condition is true.
---@class KorvaEngine.WaitUntil : KorvaEngine.WaitCondition
---@field KeepWaiting boolean (read-only) 
KorvaEngine.WaitUntil = {}
--- Resumes the routine on the first frame the condition is true.
---@param condition function
---@return KorvaEngine.WaitUntil
function KorvaEngine.WaitUntil.New(condition) end

--- Resumes the routine on the first frame the condition is false.
---@class KorvaEngine.WaitWhile : KorvaEngine.WaitCondition
---@field KeepWaiting boolean (read-only) 
KorvaEngine.WaitWhile = {}
--- Resumes the routine on the first frame the condition is false.
---@param condition function
---@return KorvaEngine.WaitWhile
function KorvaEngine.WaitWhile.New(condition) end

--- A running routine: a C# iterator that yields waits.
---@class KorvaEngine.Routine
---@field Owner KorvaEngine.Behaviour? (read-only) The behaviour the routine runs on; null for routines the engine itself runs.
---@field IsDone boolean (read-only) True once the routine has run to its end, failed, or been stopped.
---@field IsStopped boolean (read-only) True when it was stopped before its end.
KorvaEngine.Routine = {}

--- Particles drawn by a canvas in the element's own space, so they sort and clip with the UI around them instead of being drawn by a camera.
---@class KorvaEngine.UI.UIParticle : KorvaEngine.UI.Graphic
---@field Texture KorvaEngine.Texture? The picture each particle shows; a plain square without one.
---@field IsPlaying boolean (read-only) True between Play and Stop, while new particles are made.
---@field ParticleCount integer (read-only) How many particles are alive.
---@field RateOverTime number Particles emitted per second while playing.
---@field StartLifetime number Seconds a particle lives.
---@field StartSpeed number Units per second, in a random direction within Spread degrees of up.
---@field Spread number The cone new particles fly out in, in degrees around up (360: every way).
---@field StartSize number Width and height of a particle's quad.
---@field Gravity KorvaEngine.Vector2 Added to each particle's velocity per second (y up).
---@field MaxParticles integer At most the engine's particle limit (the ParticleLimit setting).
---@field Color KorvaEngine.Color The colour the mesh is tinted with.
---@field Enabled boolean Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.
---@field SceneObject KorvaEngine.SceneObject (read-only) The object this component is attached to.
---@field Transform KorvaEngine.RectTransform (read-only) The transform of the object this component is on.
---@field Name string The name of the object this component is on.
KorvaEngine.UI.UIParticle = {}
--- Starts making particles.
function KorvaEngine.UI.UIParticle:Play() end
--- Stops emitting; particles alive go on to the end of their lifetime.
function KorvaEngine.UI.UIParticle:Stop() end
--- Removes every live particle at once.
function KorvaEngine.UI.UIParticle:Clear() end
--- Emits up to count particles at once, within MaxParticles.
---@param count integer
function KorvaEngine.UI.UIParticle:Emit(count) end
--- Advances the particles by seconds; the frame tick calls it with the frame time.
---@param seconds number
function KorvaEngine.UI.UIParticle:Simulate(seconds) end
--- The first component of type on this component's object, or nil.
---@generic T
---@param type T
---@return T?
function KorvaEngine.UI.UIParticle:GetComponent(type) end

--- A 2D vector, copied by value; + - * / unary - == tostring.
---@class KorvaEngine.Vector2
---@field x number 
---@field y number 
---@field magnitude number (read-only) 
---@field normalized KorvaEngine.Vector2 (read-only) 
---@field zero KorvaEngine.Vector2 (read-only) 
---@field one KorvaEngine.Vector2 (read-only) 
---@field up KorvaEngine.Vector2 (read-only) 
---@field right KorvaEngine.Vector2 (read-only) 
KorvaEngine.Vector2 = {}
---@param x number
---@param y number
---@return KorvaEngine.Vector2
function KorvaEngine.Vector2.New(x, y) end
---@param a KorvaEngine.Vector2
---@param b KorvaEngine.Vector2
---@return number
function KorvaEngine.Vector2.Dot(a, b) end
---@param a KorvaEngine.Vector2
---@param b KorvaEngine.Vector2
---@return number
function KorvaEngine.Vector2.Distance(a, b) end
---@param a KorvaEngine.Vector2
---@param b KorvaEngine.Vector2
---@param t number
---@return KorvaEngine.Vector2
function KorvaEngine.Vector2.Lerp(a, b, t) end

--- A 3D vector, copied by value; + - * / unary - == tostring; a table {x=, y=, z=} is taken too.
---@class KorvaEngine.Vector3
---@field x number 
---@field y number 
---@field z number 
---@field magnitude number (read-only) 
---@field sqrMagnitude number (read-only) 
---@field normalized KorvaEngine.Vector3 (read-only) 
---@field zero KorvaEngine.Vector3 (read-only) 
---@field one KorvaEngine.Vector3 (read-only) 
---@field up KorvaEngine.Vector3 (read-only) 
---@field down KorvaEngine.Vector3 (read-only) 
---@field right KorvaEngine.Vector3 (read-only) 
---@field left KorvaEngine.Vector3 (read-only) 
---@field forward KorvaEngine.Vector3 (read-only) 
---@field back KorvaEngine.Vector3 (read-only) 
KorvaEngine.Vector3 = {}
---@param x number
---@param y number
---@param z number
---@return KorvaEngine.Vector3
function KorvaEngine.Vector3.New(x, y, z) end
---@param a KorvaEngine.Vector3
---@param b KorvaEngine.Vector3
---@return number
function KorvaEngine.Vector3.Dot(a, b) end
---@param a KorvaEngine.Vector3
---@param b KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Vector3.Cross(a, b) end
---@param a KorvaEngine.Vector3
---@param b KorvaEngine.Vector3
---@return number
function KorvaEngine.Vector3.Distance(a, b) end
---@param a KorvaEngine.Vector3
---@param b KorvaEngine.Vector3
---@param t number
---@return KorvaEngine.Vector3
function KorvaEngine.Vector3.Lerp(a, b, t) end
---@param v KorvaEngine.Vector3
---@return KorvaEngine.Vector3
function KorvaEngine.Vector3.Normalize(v) end

--- A rotation, copied by value; * (rotations, or a rotation and a vector) == tostring.
---@class KorvaEngine.Quaternion
---@field x number 
---@field y number 
---@field z number 
---@field w number 
---@field eulerAngles KorvaEngine.Vector3 (read-only) 
---@field identity KorvaEngine.Quaternion (read-only) 
KorvaEngine.Quaternion = {}
---@param x number
---@param y number
---@param z number
---@param w number
---@return KorvaEngine.Quaternion
function KorvaEngine.Quaternion.New(x, y, z, w) end
---@param x number
---@param y number
---@param z number
---@return KorvaEngine.Quaternion
function KorvaEngine.Quaternion.Euler(x, y, z) end

--- A colour with components 0 to 1, copied by value; * == tostring.
---@class KorvaEngine.Color
---@field r number 
---@field g number 
---@field b number 
---@field a number 
---@field white KorvaEngine.Color (read-only) 
---@field black KorvaEngine.Color (read-only) 
---@field clear KorvaEngine.Color (read-only) 
---@field red KorvaEngine.Color (read-only) 
---@field green KorvaEngine.Color (read-only) 
---@field blue KorvaEngine.Color (read-only) 
KorvaEngine.Color = {}
---@param r number
---@param g number
---@param b number
---@param a? number
---@return KorvaEngine.Color
function KorvaEngine.Color.New(r, g, b, a) end
---@param a KorvaEngine.Color
---@param b KorvaEngine.Color
---@param t number
---@return KorvaEngine.Color
function KorvaEngine.Color.Lerp(a, b, t) end

--- A rectangle (x, y, width, height), copied by value; == tostring; a table {x=, y=, width=, height=} is taken too.
---@class KorvaEngine.Rect
---@field x number 
---@field y number 
---@field width number 
---@field height number 
---@field xMin number (read-only) 
---@field yMin number (read-only) 
---@field xMax number (read-only) 
---@field yMax number (read-only) 
---@field position KorvaEngine.Vector2 (read-only) 
---@field size KorvaEngine.Vector2 (read-only) 
---@field center KorvaEngine.Vector2 (read-only) 
---@field zero KorvaEngine.Rect (read-only) 
KorvaEngine.Rect = {}
---@param x number
---@param y number
---@param width number
---@param height number
---@return KorvaEngine.Rect
function KorvaEngine.Rect.New(x, y, width, height) end
---@param xmin number
---@param ymin number
---@param xmax number
---@param ymax number
---@return KorvaEngine.Rect
function KorvaEngine.Rect.MinMaxRect(xmin, ymin, xmax, ymax) end
---@param self KorvaEngine.Rect
---@param point KorvaEngine.Vector2
---@return boolean
function KorvaEngine.Rect.Contains(self, point) end
