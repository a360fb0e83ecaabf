/*
 * Runs allocation-heavy Lua scripts and checks the outcome from two sides. One test keeps a single
 * runtime and has the script verify its own strings and tables after three rounds of churn. The
 * other opens and closes eight runtimes in turn, comparing Lua's own memory count with a limit and
 * the working set of the process with its size after the first run.
 */
namespace Tessera.Lua.Tests;

/// <summary>
/// The state's allocator under the blocks Lua really makes: every small size, resizes across the small-block
/// limit both ways, and a heap churned through and closed many times.
/// </summary>
public sealed class LuaHeapTests
{
    [Fact]
    public void Blocks_of_every_size_keep_their_contents_through_resizes_and_collections()
    {
        using var lua = new LuaRuntime();
        // A string's letter depends on its length and the round, so stale or foreign contents show
        // up: length 1 is "C" in round 1 and "E" in round 3. For k = 200, slots 101 to 200 are
        // cleared before t.key is added, and the new key forces the rehash. The "+ 0" in deep
        // prevents a tail call, so the stack really grows, up to 59 levels down.
        var r = lua.DoString("""
            local strings, tables = {}, {}
            local function fill(len, round) return string.rep(string.char(65 + (len + round) % 26), len) end
            for round = 1, 3 do
              -- one string of each length, the last round's turned to garbage as the next is made
              for len = 1, 1100 do strings[len] = fill(len, round) end
              -- array parts grow past the small-block limit, then a rehash shrinks them below it
              for k = 1, 200 do
                local t = {}
                for i = 1, k do t[i] = i * round end
                for i = k // 2 + 1, k do t[i] = nil end
                t.key = round
                tables[k] = t
              end
              -- coroutines whose stacks grow and shrink, closures, concatenations of mixed sizes
              for i = 1, 2000 do
                local co = coroutine.wrap(function(n)
                  local function deep(d) if d == 0 then return n end return deep(d - 1) + 0 end
                  return deep(n % 60)
                end)
                assert(co(i) == i)
                local s = strings[i % 1100 + 1] .. i
                assert(#s > 0)
              end
              collectgarbage()
            end
            for len = 1, 1100 do assert(strings[len] == fill(len, 3), "string of length " .. len) end
            for k = 1, 200 do
              local t = tables[k]
              for i = 1, k // 2 do assert(t[i] == i * 3, "table " .. k) end
              assert(t[k // 2 + 1] == nil and t.key == 3, "table " .. k)
            end
            return true
            """, "sizes");
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void A_churned_heap_stays_bounded_and_goes_back_to_the_system_when_the_state_closes()
    {
        // 64 rounds of about 1 MB of garbage each with the last round live, then 24 MB of small blocks held
        // live at close: kept by a closed state, that would add up run after run.
        const string Churn = """
            local keep, peak = nil, 0
            for round = 1, 64 do
              local t = {}
              for i = 1, 8900 do t[i] = { i, tostring(i + round) } end
              keep = t
              peak = math.max(peak, collectgarbage("count"))
            end
            held = {}
            for i = 1, 200000 do held[i] = { i, "x" .. i } end
            return peak * 1024
            """;

        long after1 = 0;
        for (var run = 0; run < 8; run++)
        {
            using (var lua = new LuaRuntime())
            {
                // The script has already turned Lua's count from kilobytes into bytes.
                var peak = Convert.ToDouble(lua.DoString(Churn, "churn")[0], System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(peak < 16e6, "the Lua heap peaked at " + peak + " bytes for about 1.3 MB live");
                // Read before the runtime is disposed, while the 200000 held entries are still
                // reachable.
                Assert.True(lua.MemoryBytes > 20e6);
            }

            // The baseline is taken after one full run, so that one-time start-up costs do not
            // count as growth.
            if (run == 0)
            {
                after1 = Environment.WorkingSet;
            }
        }

        var grown = Environment.WorkingSet - after1;
        // Seven states that each failed to give back over 20 MB would add more than 140 MB, well
        // past this limit of 64 MiB.
        Assert.True(grown < 64L << 20, "the resident set grew by " + (grown >> 20) + " MiB over seven more states");
    }
}
