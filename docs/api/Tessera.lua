---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Tessera = {}

--- Where packaged, extracted and downloaded content lives, per platform.
---@class Tessera.Util
---@field DataPath string (read-only) The folder of packaged content.
---@field UnpackPath string (read-only) The folder of extracted and updated content; ends with "/".
---@field UpdateDataPath string (read-only) The folder of downloaded update packages; ends with "/".
---@field NetAvailable boolean (read-only) True for any reachability: mobile data or a local network.
---@field IsWifi boolean (read-only) True only through a local area network (Wi-Fi or cable).
Tessera.Util = {}
--- An instance, for scripts that call the functions through one; every function is static.
---@return Tessera.Util
function Tessera.Util.New() end
--- Where the packaged content lies as the platform addresses it; logged at start-up.
---@return string
function Tessera.Util.AppContentPath() end
--- URL prefix for loading extracted bundles with web requests.
---@return string
function Tessera.Util.GetRelativePath() end
--- The packaged-content folder, without a file URL prefix.
---@return string
function Tessera.Util.GetRelativePathNoFile() end
--- Whether the machine can run the game; always true on the desktop.
---@return boolean
function Tessera.Util.CheckEnvironment() end
--- 0 when the runtime files are in place; -1 without packaged content; -2 without generated bindings.
---@return integer
function Tessera.Util.CheckRuntimeFile() end
--- Reads a packaged file whole on Android through the Java bridge: the part of file after the first "assets/" names the asset.
---@param korvaPlayer integer
---@param file string
---@return string
function Tessera.Util.AndroidSyncReadBytesFromStreamingAsset(korvaPlayer, file) end
--- The standard conversion to a 32-bit integer: nil is 0, fractions round half to even, numeric strings parse.
---@param o any
---@return integer
function Tessera.Util.Int(o) end
--- The same conversion to a 64-bit integer.
---@param o any
---@return integer
function Tessera.Util.Long(o) end
--- To float, then rounded to 2 decimals (half to even) in double precision.
---@param o any
---@return number
function Tessera.Util.Float(o) end
--- The engine's integer range: min inclusive to max exclusive.
---@param min integer
---@param max integer
---@return integer
---@overload fun(min: number, max: number): number
function Tessera.Util.Random(min, max) end
--- What follows the last "_" (the whole text when there is none).
---@param uid string
---@return string
function Tessera.Util.Uid(uid) end
--- Milliseconds since 1970-01-01 UTC.
---@return integer
function Tessera.Util.GetTime() end
--- The descendant at the "/"-separated path below go; null when not found.
---@param go KorvaEngine.SceneObject
---@param subnode string
---@return KorvaEngine.SceneObject?
---@overload fun(go: KorvaEngine.Transform, subnode: string): KorvaEngine.SceneObject?
function Tessera.Util.Child(go, subnode) end
--- The same lookup from the parent: a sibling or a sibling's descendant.
---@param go KorvaEngine.SceneObject
---@param subnode string
---@return KorvaEngine.SceneObject?
---@overload fun(go: KorvaEngine.Transform, subnode: string): KorvaEngine.SceneObject?
function Tessera.Util.Peer(go, subnode) end
--- Destroys every direct child, the last first; they go when the frame ends.
---@param go KorvaEngine.Transform?
function Tessera.Util.ClearChild(go) end
--- Length in seconds of the first clip of the animator's controller named exactly name; 0 for no animator, no controller or no such clip.
---@param animator KorvaEngine.Animator?
---@param name string
---@return number
function Tessera.Util.GetAnimatorLengthByName(animator, name) end
--- The name of an animator controller parameter.
---@param p userdata
---@return string
function Tessera.Util.getAnimatorControllerParameterName(p) end
--- MD5 of the UTF-8 bytes, as 32 lower-case hexadecimal digits.
---@param source string
---@return string
function Tessera.Util.md5(source) end
--- MD5 of a whole file as 32 lower-case hexadecimal digits; a failure raises "md5file() fail, error:" and the reason.
---@param file string
---@return string
function Tessera.Util.md5file(file) end
--- The whole UTF-8 text of a file; a missing or unreadable file raises the file system's error.
---@param path string
---@return string
function Tessera.Util.GetFileText(path) end
--- Writes to the engine log at information level.
---@param str string
function Tessera.Util.Log(str) end
--- Writes to the engine log at warning level.
---@param str string
function Tessera.Util.LogWarning(str) end
--- Writes to the engine log at error level.
---@param str string
function Tessera.Util.LogError(str) end
--- A full managed collection, then (with a Lua host registered) a full Lua collection.
function Tessera.Util.ClearMemory() end
--- The one path by which the shell calls a named Lua function: module.func from the globals, through the Lua host.
---@param module string
---@param func string
---@param args? any[]?
---@return any[]?
function Tessera.Util.CallMethod(module, func, args) end
--- Loads a scene without blocking; luafunc runs on a later frame, without arguments once the scene is open, with false when it could not be loaded.
---@param name string
---@param mode KorvaEngine.SceneManagement.LoadSceneMode
---@param luafunc? function?
function Tessera.Util.LoadSceneAsync(name, mode, luafunc) end
--- Closes a scene without blocking; func runs on a later frame, without arguments once it is closed, with false when no open scene has that name.
---@param sceneName string
---@param func? function?
function Tessera.Util:UnloadSceneAsync(sceneName, func) end

--- Build switches and constants.
---@class Tessera.AppConst
---@field ExampleMode boolean (constant) 
---@field DebugMode boolean (constant) 
---@field EditorMode boolean (constant) 
---@field UpdateMode boolean 
---@field AssetBundleMode boolean 
---@field LuaByteMode boolean 
---@field LuaBundleMode boolean 
---@field TimerInterval number (constant) 
---@field GameFrameRate integer (constant) 
---@field ResABSrc string (constant) 
---@field AppName string (constant) 
---@field LuaTempDir string (constant) 
---@field AppPrefix string (constant) 
---@field ExtName string (constant) 
---@field AssetDir string (constant) 
---@field UserId string 
---@field SocketPort integer 
---@field SocketAddress string 
---@field AESEncryptKey string Key of the encrypted configuration and script index (a 20-character build setting).
---@field WebUrl string (read-only) Default web address for scripts (a build setting, so not a compile-time constant here).
---@field FrameworkRoot string (read-only) The engine's data path followed by "/Tessera".
Tessera.AppConst = {}
---@return Tessera.AppConst
function Tessera.AppConst.New() end

--- Drives start-up: settings, the hot update, resources, then the Lua host; restarts the Lua host on request.
---@class Tessera.GameManager : Manager
Tessera.GameManager = {}
--- Starts the download stage; the update view calls it when the user confirms.
function Tessera.GameManager:StartDownload() end
--- Called from the entry script: the game reports with ReportStarted when it has started (its first screen shows) instead of at the first frame; newly installed content stays on probation until then.
function Tessera.GameManager:DeferStarted() end
--- The game has started: newly installed content is kept, and the kept copy of what it replaced is dropped.
function Tessera.GameManager:ReportStarted() end
--- Initialises the resource manager, which continues start-up before it returns.
function Tessera.GameManager:OnResourceInited() end
--- Restarts the Lua host in a fresh VM; managers, bundles and the per-frame flags stay.
function Tessera.GameManager:Reboot() end

--- The one entry point for content: assets from bundles (synchronously or asynchronously), raw files of the unpack directory, scenes, and loose files read by file URL and cached by name.
---@class Tessera.ResourceManager : Manager
Tessera.ResourceManager = {}
--- The scripts' form: the shell has initialised the resource manager before any script runs, so a call from a script is a second one: it is refused with a logged error and initOK runs with false.
---@param initOK function
function Tessera.ResourceManager:Initialize(initOK) end
--- In asset-bundle mode: whether the bundle list knows the name; otherwise whether the raw file exists.
---@param resName string
---@return boolean
function Tessera.ResourceManager:IsAssetExist(resName) end
--- True in asset-bundle mode when the bundle list holds the asset.
---@param resName string
---@return boolean
function Tessera.ResourceManager:IsAssetABExist(resName) end
--- Reads a raw file of the unpack directory; func gets its bytes, or nothing when it is missing.
---@param path string
---@param func function
function Tessera.ResourceManager:LoadFileBytes(path, func) end
--- Reads a file of the unpack directory by web request; func gets the body as text, whatever the outcome.
---@param path string
---@param func? function?
function Tessera.ResourceManager:LoadFileBytesAsync(path, func) end
--- Loads a template at once and calls func with it (nil when missing); returns it.
---@param assetname string
---@param func? function?
---@return KorvaEngine.SceneObject?
function Tessera.ResourceManager:LoadPrefab(assetname, func) end
--- Loads the asset as the kind asked (Object, Sprite, TextAsset, Texture, SceneObject, AudioClip) and calls func with it, or with nil when it is not there; any other kind raises at once.
---@param resName string
---@param kind System.Type|table
---@param func? function?
function Tessera.ResourceManager:LoadAsset(resName, kind, func) end
--- Loads the asset as the kind asked on a later frame and calls func with it; any other kind raises at once.
---@param resName string
---@param kind System.Type|table
---@param func? function?
function Tessera.ResourceManager:LoadAssetAsync(resName, kind, func) end
--- In asset-bundle mode by asset name from its bundle; otherwise the scene of that name as given.
---@param sceneName string
---@param mode KorvaEngine.SceneManagement.LoadSceneMode
---@param func? function?
function Tessera.ResourceManager:LoadSceneAsync(sceneName, mode, func) end
--- Closes an open scene; bundles are not touched.
---@param sceneName string
---@param func? function?
function Tessera.ResourceManager:UnloadSceneAsync(sceneName, func) end
--- Releases the bundle holding the asset (wholly, assets included, when isThorough).
---@param assetName string?
---@param isThorough? boolean
function Tessera.ResourceManager:UnloadAssetBundleByAssetName(assetName, isThorough) end
--- Sprites, texts, textures, general objects and audio clips; any other kind does nothing.
---@param resName string
---@param kind System.Type|table
---@param func? function?
function Tessera.ResourceManager:ReadSingleFile(resName, kind, func) end
--- Forgets every file read by ReadSingleFile, so the next read loads it again.
function Tessera.ResourceManager:UnloadAllSingleAssets() end

--- The component of a script-driven panel: binds Lua functions to the events of UI controls, keeps every bound function in luaFuncCache and releases them all when it is destroyed.
---@class Tessera.LuaBehaviour : View
---@field assetName string? Name of the panel asset this component belongs to; the panel manager sets it.
Tessera.LuaBehaviour = {}
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddButtonEvent(go, luafunc) end
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddToggleEvent(go, luafunc) end
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddSliderEvent(go, luafunc) end
--- Type 1 binds text changes, type 2 the end of editing; any other type only stores the function.
---@param go KorvaEngine.SceneObject?
---@param luafunc function?
---@param type integer
function Tessera.LuaBehaviour:AddInputFieldEvent(go, luafunc, type) end
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddScrollbarEvent(go, luafunc) end
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddDropdownEvent(go, luafunc) end
---@param go KorvaEngine.SceneObject?
---@param luafunc? function?
function Tessera.LuaBehaviour:AddScrollViewEvent(go, luafunc) end
--- Calls luafunc with (type, go) when an event of that kind reaches the object's event trigger, which is added when the object has none.
---@param go KorvaEngine.SceneObject?
---@param luafunc function?
---@param type integer
function Tessera.LuaBehaviour:AddTriggerEvent(go, luafunc, type) end
--- Releases and forgets every function bound for go through this component, found by the object's identity in the index of keys made for it (see the class remarks).
---@param go KorvaEngine.SceneObject?
function Tessera.LuaBehaviour:RemoveLuaFunc(go) end
--- Releases every function bound through this component and empties the cache.
function Tessera.LuaBehaviour:ClearLuaFunc() end

--- Creates UI panels from their templates, gives each a LuaBehaviour, and closes panels by name.
---@class Tessera.PanelManager : Manager
Tessera.PanelManager = {}
--- An instance of "Views/name.prefab" named name, with a Lua behaviour, handed to func; null (and no call) when the template does not load.
---@param name string
---@param func? function?
---@return KorvaEngine.SceneObject?
function Tessera.PanelManager:CreatePanel(name, func) end
--- Gives an existing object a Lua behaviour for the panel name; nothing is loaded.
---@param name string
---@param go KorvaEngine.SceneObject
function Tessera.PanelManager:AddLuaBehaviour(name, go) end
--- Destroys "namePanel" under the UI root; nothing when it is not there.
---@param name string
function Tessera.PanelManager:ClosePanel(name) end

--- Background music on the audio source of the manager's own object, one-shot sound effects at positions, a cache of loaded clips, and the two switches kept in the preference store.
---@class Tessera.SoundManager : Manager
Tessera.SoundManager = {}
--- The cached clip, else the asset loaded synchronously (cached when it loaded).
---@param path string
---@return KorvaEngine.AudioClip?
function Tessera.SoundManager:LoadAudioClip(path) end
--- "Tessera_BackSound" reads 1 (a missing key reads 1).
---@return boolean
function Tessera.SoundManager:CanPlayBackSound() end
--- "Tessera_SoundEffect" reads 1 (a missing key reads 1).
---@return boolean
function Tessera.SoundManager:CanPlaySoundEffect() end
--- Starts the looping track name, or keeps it when it already plays; with canPlay false stops the music, drops the clip and clears memory.
---@param name string
---@param canPlay boolean
function Tessera.SoundManager:PlayBacksound(name, canPlay) end
--- Volume of the music, 0 to 1.
---@param v number
function Tessera.SoundManager:SetBacksoundVolume(v) end
--- Volume of effects started from now on.
---@param v number
function Tessera.SoundManager:SetEffectVolume(v) end
--- Plays clip once at position; null when effects are off or there is no clip.
---@param clip KorvaEngine.AudioClip?
---@param position KorvaEngine.Vector3
---@return KorvaEngine.AudioSource?
function Tessera.SoundManager:Play(clip, position) end
--- Plays the clip name at the origin and records the first source started for that name.
---@param name string
function Tessera.SoundManager:PlayEffect(name) end
--- Silences the recorded source of name (when it still exists) and forgets it.
---@param name string
function Tessera.SoundManager:StopEffect(name) end
--- Whether the recorded source of name still plays; an entry whose object is gone is dropped.
---@param name string
---@return boolean
function Tessera.SoundManager:IsEffectPlaying(name) end

--- Runs a script's routine.
---@class Tessera.LuaRoutine
Tessera.LuaRoutine = {}
--- Runs a plain Lua function as a routine: it may call Wait, WaitFrames and WaitUntil.
---@param body function
---@return KorvaEngine.Routine
---@overload fun(owner: KorvaEngine.Behaviour, step: function): KorvaEngine.Routine
function Tessera.LuaRoutine.Start(body) end
--- Stops a routine started with Start(fn).
---@param routine KorvaEngine.Routine
---@overload fun(owner: KorvaEngine.Behaviour, routine: KorvaEngine.Routine)
function Tessera.LuaRoutine.Stop(routine) end
--- Inside a routine started with Start(fn): goes on after seconds of game time.
---@param seconds number
---@return KorvaEngine.WaitForSeconds
function Tessera.LuaRoutine.Wait(seconds) end
--- Inside a routine started with Start(fn): goes on frames frames later (1 is the next frame).
---@param frames integer
---@return any
function Tessera.LuaRoutine.WaitFrames(frames) end
--- Inside a routine started with Start(fn): goes on in the first frame condition returns true.
---@param condition function
---@return KorvaEngine.WaitUntil
function Tessera.LuaRoutine.WaitUntil(condition) end
