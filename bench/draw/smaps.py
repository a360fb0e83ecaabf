#!/usr/bin/env python3
"""Where a running process's resident set is, from /proc/PID/smaps, grouped by owner.

The managed heap is the anonymous memory inside the collector's reservation: the huge inaccessible mappings and
the committed pieces between and beside them. Usage: smaps.py PID [PROGRAM-FILE-NAME]"""
import sys, re, collections
pid = sys.argv[1]; exe = sys.argv[2] if len(sys.argv) > 2 else ""
maps = []; cur = None
for line in open(f"/proc/{pid}/smaps"):
    m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$", line)
    if m:
        cur = {"lo": int(m.group(1), 16), "hi": int(m.group(2), 16), "perm": m.group(3), "name": m.group(4), "rss": 0}
        maps.append(cur)
    elif line.startswith("Rss:"):
        cur["rss"] = int(line.split()[1])
big = [x for x in maps if x["perm"] == "---p" and not x["name"] and x["hi"] - x["lo"] > (1 << 34)]
lo = min((x["lo"] for x in big), default=0); hi = max((x["hi"] for x in big), default=0)
# the reservation may have committed parts at either end: grow across adjacent anonymous mappings
maps.sort(key=lambda x: x["lo"])
changed = True
while big and changed:
    changed = False
    for x in maps:
        if not x["name"] and (x["hi"] == lo or x["lo"] == hi):
            lo, hi = min(lo, x["lo"]), max(hi, x["hi"]); changed = True
agg = collections.Counter()
for x in maps:
    n = x["name"]
    if not n:
        k = "GC heap (managed objects)" if big and lo <= x["lo"] < hi else "other anonymous (stacks, native allocations, runtime data)"
    elif n == "[heap]": k = "C heap (malloc: Lua, renderer, window library)"
    elif "libLLVM" in n or "swrast" in n or "libGL" in n or "libglapi" in n or "libgallium" in n or "dri" in n: k = "software renderer (LLVM, Mesa)"
    elif exe and n.endswith("/" + exe): k = "program file (" + exe + ")"
    elif n.endswith(".ttf"): k = "font files (mapped)"
    elif "/SYSV" in n: k = "X shared memory"
    else: k = "other libraries and files"
    agg[k] += x["rss"]
tot = sum(agg.values())
print(f"total {tot/1024:.1f} MiB")
for k, v in agg.most_common(): print(f"{v/1024:7.1f} MiB  {k}")
