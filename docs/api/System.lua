---@meta
-- Generated from the script-visible API; do not edit. Regenerate with TESSERA_WRITE_API_DOCS=1 dotnet test.

System = {}

---@class System.Type
---@field FullName string? (read-only) 
---@field Name string (read-only) 
System.Type = {}
