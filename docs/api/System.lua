---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

System = {}

---@class System.Type
---@field FullName string? (read-only) 
---@field Name string (read-only) 
System.Type = {}
