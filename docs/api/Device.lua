---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Device = {}

--- The device id the scripts ask for: empty on every platform.
---@class Device.DeviceInfo
Device.DeviceInfo = {}
---@return Device.DeviceInfo
function Device.DeviceInfo.New() end
---@return string
function Device.DeviceInfo.GetDeviceId() end
