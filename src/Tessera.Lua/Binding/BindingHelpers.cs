/*
 * Supplies the text of a Lua chunk that, when run, returns a table of four factories; each takes
 * lookup tables and returns a function with the argument shape of an __index or __newindex
 * metamethod.
 */
namespace Tessera.Lua.Binding;

/// <summary>Member dispatch of bound classes, written in Lua so a lookup costs no trip into C#.</summary>
internal static class BindingHelpers
{
    /// <summary>
    /// In index a method wins over a getter of the same name, and miss is the last resort. Level 2
    /// makes an error point at the assigning script line. For unknown names newindex raises, while
    /// snewindex stores them with rawset, which does not trigger __newindex again.
    /// </summary>
    public const string Source = """
        local error, tostring, rawset = error, tostring, rawset
        local M = {}
        function M.index(getters, methods, miss)
          return function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            return miss(self, k)
          end
        end
        function M.newindex(setters, getters, name)
          return function(self, k, v)
            local s = setters[k]
            if s ~= nil then return s(self, v) end
            if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
            error(name .. " has no member '" .. tostring(k) .. "'", 2)
          end
        end
        function M.sindex(getters)
          return function(t, k)
            local g = getters[k]
            if g ~= nil then return g() end
            return nil
          end
        end
        function M.snewindex(setters, getters, name)
          return function(t, k, v)
            local s = setters[k]
            if s ~= nil then return s(v) end
            if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
            rawset(t, k, v)
          end
        end
        return M
        """;
}
