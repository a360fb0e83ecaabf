---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

--- A growable byte buffer for length-prefixed messages, visible to scripts as ByteBuffer.
---@class ByteBuffer
---@field Length integer (read-only) Bytes written (or given).
---@field Position integer (read-only) The read cursor.
---@field Remaining integer (read-only) Bytes left to read.
ByteBuffer = {}
---@return ByteBuffer
---@overload fun(data: string): ByteBuffer
function ByteBuffer.New() end
---@param v integer
function ByteBuffer:WriteByte(v) end
---@param v integer
function ByteBuffer:WriteShort(v) end
---@param v integer
function ByteBuffer:WriteInt(v) end
---@param v integer
function ByteBuffer:WriteLong(v) end
---@param v number
function ByteBuffer:WriteFloat(v) end
---@param v number
function ByteBuffer:WriteDouble(v) end
---@param v string?
function ByteBuffer:WriteString(v) end
---@param v string?
function ByteBuffer:WriteBytes(v) end
--- Appends raw bytes without a length.
---@param v string?
function ByteBuffer:WriteRaw(v) end
---@return integer
function ByteBuffer:ReadByte() end
---@return integer
function ByteBuffer:ReadShort() end
---@return integer
function ByteBuffer:ReadInt() end
---@return integer
function ByteBuffer:ReadLong() end
---@return number
function ByteBuffer:ReadFloat() end
---@return number
function ByteBuffer:ReadDouble() end
---@return string
function ByteBuffer:ReadString() end
---@return string
function ByteBuffer:ReadBytes() end
--- The remaining unread bytes, consumed.
---@return string
function ByteBuffer:ReadRemaining() end
--- Everything written, from the start.
---@return string
function ByteBuffer:ToBytes() end
--- Empties the buffer.
function ByteBuffer:Clear() end

--- AES-256-CBC with PKCS#7 padding between texts and Base64 ciphertexts, as the content tools write the encrypted configuration and script index.
---@class AESCypher
AESCypher = {}
---@return AESCypher
function AESCypher.New() end
---@param Data string
---@param Key string
---@return string
---@overload fun(Data: string, Key: string, Vector: string): string
function AESCypher.Encrypt(Data, Key) end
---@param Data string
---@param Key string
---@return string
---@overload fun(Data: string, Key: string, Vector: string): string
function AESCypher.Decrypt(Data, Key) end

--- The content versions and the key-value configuration, each in a packaged copy and an extracted copy.
---@class AppConfig
---@field Instance AppConfig (read-only) 
---@field BaseVersion string? (read-only) 
---@field Version string? (read-only) 
---@field VersionUrl string (read-only) 
---@field Pid string (read-only) "Pid" of the packaged configuration only.
---@field HostType string (read-only) 
---@field StreamingAssetBaseVer string? (read-only) 
---@field StreamingAssetVer string? (read-only) 
AppConfig = {}
--- Reads the packaged version and configuration files.
function AppConfig:LoadStreamingAppConfig() end
--- Reads the extracted version file; false when it does not exist yet.
---@return boolean
function AppConfig:LoadUpdateVersion() end
--- Reads the extracted configuration; false when it does not exist yet.
---@return boolean
function AppConfig:LoadUpdateAppConfig() end
--- Reads a file whole as UTF-8, decrypts it unless told not to, and parses it.
---@param path string
---@param dontDecrypt boolean
---@return table<string,string>
function AppConfig.ParseConfigFile(path, dontDecrypt) end
--- Parses "key : value" lines; a later line with the same key wins.
---@param content string
---@return table<string,string>
function AppConfig.ParseContent(content) end
--- Writes the entries as plain "key : value" lines, replacing the file whole.
---@param path string
---@param cfg table<string,string>?
function AppConfig:SaveConfig(path, cfg) end
--- The value of key from the extracted copy, else the packaged copy, else the default.
---@param key string
---@param defaultValue string
---@return string
function AppConfig:Value(key, defaultValue) end

--- Typed save and load for scripts, which cannot call the store's generic operations: each is a direct forward to SaveStore in three forms (default file; a named file; a named file with a settings object).
---@class ES3ToLua
ES3ToLua = {}
--- Saves a 32-bit integer under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value integer
---@overload fun(key: string, value: integer, filePath: string)
---@overload fun(key: string, value: integer, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveInt(key, value) end
--- Saves a boolean under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value boolean
---@overload fun(key: string, value: boolean, filePath: string)
---@overload fun(key: string, value: boolean, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveBool(key, value) end
--- Saves a float under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value number
---@overload fun(key: string, value: number, filePath: string)
---@overload fun(key: string, value: number, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveFloat(key, value) end
--- Saves a double under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value number
---@overload fun(key: string, value: number, filePath: string)
---@overload fun(key: string, value: number, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveDouble(key, value) end
--- Saves a 64-bit integer under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value integer
---@overload fun(key: string, value: integer, filePath: string)
---@overload fun(key: string, value: integer, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveLong(key, value) end
--- Saves a string under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value string
---@overload fun(key: string, value: string, filePath: string)
---@overload fun(key: string, value: string, filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveString(key, value) end
--- Saves an array of doubles under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value number[]
---@overload fun(key: string, value: number[], filePath: string)
---@overload fun(key: string, value: number[], filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveArrayDouble(key, value) end
--- Saves an array of strings under the key: in the default file, in the file named, or in it with a settings object.
---@param key string
---@param value string[]
---@overload fun(key: string, value: string[], filePath: string)
---@overload fun(key: string, value: string[], filePath: string, settings: Saves.SaveSettings)
function ES3ToLua.SaveArrayString(key, value) end
--- Loads the key as a 32-bit integer; a missing key or file raises the key-not-found error.
---@param key string
---@return integer
---@overload fun(key: string, filePath: string): integer
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): integer
function ES3ToLua.LoadInt(key) end
--- Loads the key as a boolean; a missing key or file raises the key-not-found error.
---@param key string
---@return boolean
---@overload fun(key: string, filePath: string): boolean
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): boolean
function ES3ToLua.LoadBool(key) end
--- Loads the key as a float; a missing key or file raises the key-not-found error.
---@param key string
---@return number
---@overload fun(key: string, filePath: string): number
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): number
function ES3ToLua.LoadFloat(key) end
--- Loads the key as a double; a missing key or file raises the key-not-found error.
---@param key string
---@return number
---@overload fun(key: string, filePath: string): number
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): number
function ES3ToLua.LoadDouble(key) end
--- Loads the key as a 64-bit integer; a missing key or file raises the key-not-found error.
---@param key string
---@return integer
---@overload fun(key: string, filePath: string): integer
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): integer
function ES3ToLua.LoadLong(key) end
--- Loads the key as a string; a missing key or file raises the key-not-found error.
---@param key string
---@return string
---@overload fun(key: string, filePath: string): string
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): string
function ES3ToLua.LoadString(key) end
--- Loads the key as an array of doubles; a missing key or file raises the key-not-found error.
---@param key string
---@return number[]
---@overload fun(key: string, filePath: string): number[]
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): number[]
function ES3ToLua.LoadArrayDouble(key) end
--- Loads the key as an array of strings; a missing key or file raises the key-not-found error.
---@param key string
---@return string[]
---@overload fun(key: string, filePath: string): string[]
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): string[]
function ES3ToLua.LoadArrayString(key) end
--- Loads a key saved as any array, with its elements as saved.
---@param key string
---@param filePath string
---@return any[]
---@overload fun(key: string, filePath: string, settings: Saves.SaveSettings): any[]
function ES3ToLua.LoadArray(key, filePath) end

--- Component base of managers and views: the facade and the named managers, each looked up once.
---@class Base : KorvaEngine.Behaviour
Base = {}

--- Base of the manager components.
---@class Manager : Base
Manager = {}

--- Base of the view components; its message handler does nothing.
---@class View : Base
View = {}
---@param message userdata
function View:OnMessage(message) end

--- The scene's ambient and reflection settings.
---@class LightRender : KorvaEngine.Behaviour
---@field ambientMode KorvaEngine.AmbientMode 
---@field ambientSkyColor KorvaEngine.Color 
---@field ambientEquatorColor KorvaEngine.Color 
---@field ambientGroundColor KorvaEngine.Color 
---@field defaultReflectionMode KorvaEngine.DefaultReflectionMode 
---@field defaultReflectionResolution integer 
---@field reflectionIntensity number 
---@field reflectionBounces integer 
---@field sunSourc KorvaEngine.Light? 
---@field AmbientSkyColor KorvaEngine.Color 
---@field AmbientEquatorColor KorvaEngine.Color 
---@field AmbientGroundColor KorvaEngine.Color 
LightRender = {}

--- How scripts reach the managers: each getter asks the facade's registry by name, so a script always gets the instance the start-up sequence registered (null before it has, or once it is gone).
---@class LuaHelper
LuaHelper = {}
--- The resource manager.
---@return Tessera.ResourceManager?
function LuaHelper.GetResManager() end
--- The panel manager.
---@return Tessera.PanelManager?
function LuaHelper.GetPanelManager() end
--- The sound manager.
---@return Tessera.SoundManager?
function LuaHelper.GetSoundManager() end
--- The network (socket) manager.
---@return NetworkManager?
function LuaHelper.GetNetManager() end
--- The timer manager.
---@return TimeManager?
function LuaHelper.GetTimerManager() end
--- The job worker.
---@return ThreadManager?
function LuaHelper.GetThreadManager() end
--- The Lua host.
---@return LuaManager?
function LuaHelper.GetLuaManager() end
--- The object pool manager.
---@return ObjectPoolManager?
function LuaHelper.GetObjectPoolManager() end
--- The game manager, for Reboot and the download stage.
---@return Tessera.GameManager?
function LuaHelper.GetGameManager() end

--- The socket client component: connects on its own thread, and from its per-frame tick hands every queued socket event (code and a byte buffer with the payload) to Dispatch on the main thread.
---@class NetworkManager : KorvaEngine.Behaviour
NetworkManager = {}
--- Connects to Endpoint; the outcome arrives as a connect or exception event.
function NetworkManager:SendConnect() end
--- Sends the written part of buffer as one message with code.
---@param code integer
---@param buffer ByteBuffer
function NetworkManager:SendMessage(code, buffer) end
function NetworkManager:Close() end

--- The Lua host.
---@class LuaManager : KorvaEngine.Component
LuaManager = {}
--- Calls the global Lua function at dottedName and returns its results; null when the host is closed or its start script did not run to its end (nothing is called and nothing is logged) or there is no such function (the runtime logs that once).
---@param dottedName string
---@param args? any[]?
---@return any[]?
function LuaManager:CallFunction(dottedName, args) end
--- A full Lua garbage collection.
function LuaManager:LuaGC() end

--- The timer component: every Interval seconds of scaled time it ticks each entry that is not stopped, and drops entries marked for deletion.
---@class TimeManager : KorvaEngine.Behaviour
TimeManager = {}
---@param info TimerInfo
function TimeManager:AddTimerEvent(info) end
---@param info TimerInfo
function TimeManager:RemoveTimerEvent(info) end
---@param info TimerInfo
function TimeManager:StopTimerEvent(info) end
---@param info TimerInfo
function TimeManager:ResumeTimerEvent(info) end

--- The job worker: a fixed set of background threads (processor count − 2, at least 1) that run jobs by key and post their notices to the main thread.
---@class ThreadManager : KorvaEngine.Component
---@field ThreadCount integer (read-only) 
---@field Pending integer (read-only) Jobs submitted and not yet finished.
ThreadManager = {}

--- The object pool component: named pools of inactive copies of a template, kept under the pool manager's object.
---@class ObjectPoolManager : KorvaEngine.Component
ObjectPoolManager = {}
--- Creates a pool with size copies made now.
---@param poolName string
---@param size integer
---@param fixedSize boolean
---@param template KorvaEngine.SceneObject
---@overload fun(self: ObjectPoolManager, info: userdata)
function ObjectPoolManager:CreatePool(poolName, size, fixedSize, template) end
---@param poolName string
---@return boolean
function ObjectPoolManager:HasPool(poolName) end
--- An active object from the pool; null (with a warning) when a fixed pool is empty or the pool is unknown.
---@param poolName string
---@return KorvaEngine.SceneObject?
function ObjectPoolManager:Get(poolName) end
--- Deactivates the object and puts it back into its pool.
---@param poolName string
---@param obj KorvaEngine.SceneObject
function ObjectPoolManager:Release(poolName, obj) end
--- Objects waiting in the pool.
---@param poolName string
---@return integer
function ObjectPoolManager:FreeCount(poolName) end

--- One timer entry: how often it ticked, whether it is paused or to be removed, and what it ticks (an ITimerTarget, or from scripts a Lua function or a table with a TimerUpdate function).
---@class TimerInfo
---@field tick integer 
---@field stop boolean 
---@field delete boolean 
---@field target any 
---@field className string 
TimerInfo = {}
--- One timer entry: how often it ticked, whether it is paused or to be removed, and what it ticks (an ITimerTarget, or from scripts a Lua function or a table with a TimerUpdate function).
---@param className string
---@param target any
---@return TimerInfo
function TimerInfo.New(className, target) end

--- Starts crash reporting at start-up and passes the player's id to it.
---@class BuglyHelper
---@field Instance BuglyHelper (read-only) Made on first use; the main thread is the only user.
BuglyHelper = {}
---@return BuglyHelper
function BuglyHelper.New() end
--- Configures the agent with the configured platform id and version, starts it and enables its exception handler.
function BuglyHelper:Init() end
--- Later reports carry userId.
---@param userId string
function BuglyHelper:SetUserId(userId) end

--- Signs the local player in through the social platform and hands the result to a Lua function.
---@class iOSGameCenterManager
iOSGameCenterManager = {}
--- The single instance; any thread may ask.
---@return iOSGameCenterManager
function iOSGameCenterManager.GetInstance() end
---@param f? function?
function iOSGameCenterManager:SetLuaLoginHandle(f) end
--- Authenticates the local player; the stored function (or f) gets (success, name, id).
---@param f? function?
function iOSGameCenterManager:Start(f) end

--- A UDP socket for scripts.
---@class UdpUtil
---@field OnReceive function? Called with (text, sender address, sender port) for each datagram Poll takes.
---@field Filter function? When set, a datagram whose text it answers false to is dropped before OnReceive.
---@field IsBound boolean (read-only) 
---@field LocalPort integer (read-only) 
UdpUtil = {}
---@return UdpUtil
function UdpUtil.New() end
--- Binds to the loopback address; port 0 takes a free one.
---@param port integer
---@return integer
---@overload fun(self: UdpUtil, host: string, port: integer): integer
function UdpUtil:Bind(port) end
--- Sends text as UTF-8 and returns the number of bytes sent.
---@param host string
---@param port integer
---@param text string
---@return integer
function UdpUtil:Send(host, port, text) end
--- Hands every datagram waiting now to OnReceive and returns how many were handed.
---@return integer
function UdpUtil:Poll() end
function UdpUtil:Close() end

--- Named timing samples for scripts: nested BeginSample/EndSample pairs, or Sample around a function.
---@class LuaProfiler
---@field OpenSamples integer (read-only) 
LuaProfiler = {}
---@param name string
function LuaProfiler.BeginSample(name) end
--- Closes the innermost open sample and returns its length in milliseconds.
---@return number
function LuaProfiler.EndSample() end
--- Runs body as one sample and returns its first result; an error still records the time.
---@param name string
---@param body function
---@return any
function LuaProfiler.Sample(name, body) end
---@param name string
---@return integer
function LuaProfiler.Count(name) end
---@param name string
---@return number
function LuaProfiler.TotalMilliseconds(name) end
--- One line per name, longest total first: "name calls total_ms".
---@return string
function LuaProfiler.Report() end
function LuaProfiler.Reset() end

--- Crash-reporting agent for the desktop.
---@class CrashAgent
---@field IsInitialized boolean (read-only) True after InitWithAppId.
---@field ReportFolder string? (read-only) The folder of waiting reports; null before initialisation.
CrashAgent = {}
--- Whether the agent logs what it does.
---@param enable boolean
function CrashAgent.EnableDebugLog(enable) end
--- Later reports carry what callback returns as "extra"; null removes it.
---@param callback? function?
function CrashAgent.SetReportCallback(callback) end
--- Later reports carry this user id.
---@param userId string
function CrashAgent.SetUserId(userId) end
--- Waiting reports, oldest first (names begin with their time).
---@param folder string
---@return string[]
function CrashAgent.Pending(folder) end

--- Memory figures of the running scripts, for finding leaks from Lua: how much the Lua state uses, how many C# objects it keeps alive, and a full collection of both heaps.
---@class LuaDebug
---@field LuaMemoryBytes integer (read-only) 
---@field HeldObjects integer (read-only) C# objects the scripts still reference; a count that only grows points at a leak.
---@field ManagedMemoryBytes integer (read-only) 
LuaDebug = {}
--- Collects Lua garbage (releasing the C# objects it held) and then the C# heap; returns the Lua bytes freed.
---@return integer
function LuaDebug.Collect() end

--- Readable text of script values for logs and the debug console: tables nested to a depth, keys in a stable order (the sequence part first, then numbers, then strings), a table met again on its own path shown as "<cycle>" rather than followed, and engine objects by type and name.
---@class LuaInspector
---@field DefaultDepth integer (constant) 
---@field MaxEntries integer (constant) Keeps one dump of a huge table readable; the rest is counted, not shown.
---@field MaxDepth integer (constant) The deepest dump asked for; deeper would only exhaust the stack, not help a reader.
LuaInspector = {}
---@param value any
---@return string
---@overload fun(value: any, depth: integer): string
function LuaInspector.Dump(value) end

--- A debug console into the running game: a developer connects to 127.0.0.1 at Port (with nc, say), sends the token that Start returned as the first line, and then each line is run as Lua on the main thread between frames.
---@class LuaConsole
---@field MaxLineLength integer (constant) Lines longer than this are refused, so a client cannot make the game buffer without end.
---@field IsRunning boolean (read-only) 
---@field Port integer (read-only) The port listened on; 0 while stopped.
LuaConsole = {}
--- Listens on 127.0.0.1 at port (0 picks a free port, read back from Port) and returns the token a client must send first.
---@param port integer
---@return string
function LuaConsole.Start(port) end
--- Stops listening and drops every connection; does nothing while stopped.
function LuaConsole.Stop() end
--- Runs one console line now and returns its answer, as a connected client would get it.
---@param code string
---@return string
function LuaConsole.Evaluate(code) end

--- True for nil and for a destroyed engine object.
---@param value any
---@return boolean
function IsNull(value) end
--- The type object of a registered class, for members that take a kind (a class table works there too); the editor types it as the class, so that lookups by it return that class.
---@generic T
---@param class T
---@return T
function typeof(class) end
