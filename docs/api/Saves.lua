---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Saves = {}

--- The save-file store: typed values by key, one JSON file per save file, each file rewritten whole through a temporary name and a rename for every save, so a process killed mid-save leaves the old file or the new one.
---@class Saves.SaveStore
Saves.SaveStore = {}
--- An array of the stored element kind (strings or numbers), for a key saved as any array.
---@param key string
---@param settings? Saves.SaveSettings?
---@return any[]
function Saves.SaveStore.LoadArray(key, settings) end
--- The value in the kind it was saved with.
---@param key string
---@param settings? Saves.SaveSettings?
---@return any
function Saves.SaveStore.Load(key, settings) end
--- Whether the file holds key (false for a missing file).
---@param key string
---@param settings? Saves.SaveSettings?
---@return boolean
function Saves.SaveStore.KeyExists(key, settings) end
--- Whether the save file exists.
---@param settings? Saves.SaveSettings?
---@return boolean
function Saves.SaveStore.FileExists(settings) end
--- Removes key from the file; nothing when it is not there.
---@param key string
---@param settings? Saves.SaveSettings?
function Saves.SaveStore.DeleteKey(key, settings) end
--- Deletes the save file; nothing when it does not exist.
---@param settings? Saves.SaveSettings?
function Saves.SaveStore.DeleteFile(settings) end
--- Every key of the file, in the order saved; empty for a missing file.
---@param settings? Saves.SaveSettings?
---@return string[]
function Saves.SaveStore.GetKeys(settings) end

--- Which save file a call uses.
---@class Saves.SaveSettings
---@field DefaultPath string (constant) The file used when none is named.
---@field Path string 
---@field PrettyPrint boolean Indented JSON, for files meant to be read by people.
Saves.SaveSettings = {}
---@return Saves.SaveSettings
---@overload fun(path: string): Saves.SaveSettings
---@overload fun(path: string, other: Saves.SaveSettings?): Saves.SaveSettings
function Saves.SaveSettings.New() end
