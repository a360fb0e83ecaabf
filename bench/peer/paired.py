#!/usr/bin/env python3
"""Runs two commands in alternation (A B B A ...) and reports each one's median wall time and the median of the
per-pair ratios A/B, which drifting machine load shifts far less than two separate series do.
Usage: paired.py ROUNDS 'command A' 'command B'"""
import shlex, statistics, subprocess, sys, time

rounds, a, b = int(sys.argv[1]), shlex.split(sys.argv[2]), shlex.split(sys.argv[3])

def run(cmd):
    t0 = time.perf_counter()
    subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=False)
    return time.perf_counter() - t0

for _ in range(3):
    run(a), run(b)
ta, tb = [], []
for i in range(rounds):
    if i % 2 == 0:
        ta.append(run(a)); tb.append(run(b))
    else:
        tb.append(run(b)); ta.append(run(a))
ratios = sorted(x / y for x, y in zip(ta, tb))
print(f"A median {statistics.median(ta) * 1000:.1f} ms, B median {statistics.median(tb) * 1000:.1f} ms, "
      f"A/B per pair: median {statistics.median(ratios):.2f} [p10 {ratios[len(ratios) // 10]:.2f}, p90 {ratios[len(ratios) * 9 // 10]:.2f}] over {rounds} pairs")
