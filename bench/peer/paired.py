#!/usr/bin/env python3
"""Runs commands in alternation, forwards then backwards (A B B A ... for two), so drifting machine load falls on
each of them alike, and reports each one's median wall time; for two commands also the median of the per-pair
ratios A/B, which that drift shifts far less than two separate series do.

Every run's exit code is checked: a command that fails stops the whole run with its output and exit code 1, so a
broken command is never timed as if it worked.

Usage: paired.py [--json FILE] ROUNDS 'command A' 'command B' ['command C' ...]
--json writes {"commands": [...], "seconds": [[round 1 of A, round 2 of A, ...], ...]} for further arithmetic."""
import json, shlex, statistics, subprocess, sys, tempfile, time


def usage():
    sys.exit("usage: paired.py [--json FILE] ROUNDS 'command A' 'command B' ['command C' ...]")


args = sys.argv[1:]
json_path = None
if args[:1] == ["--json"]:
    if len(args) < 2:
        usage()
    json_path, args = args[1], args[2:]
if len(args) < 3 or not args[0].isdigit() or int(args[0]) < 1:
    usage()
rounds, commands = int(args[0]), args[1:]
argvs = [shlex.split(c) for c in commands]


def run(i):
    # Output goes to a file rather than a pipe, so a chatty command is not held back by a reader.
    with tempfile.TemporaryFile() as out:
        t0 = time.perf_counter()
        try:
            code = subprocess.run(argvs[i], stdout=out, stderr=subprocess.STDOUT).returncode
        except OSError as e:
            sys.exit(f"paired.py: cannot run {commands[i]!r}: {e}")
        seconds = time.perf_counter() - t0
        if code != 0:
            out.seek(0)
            sys.stdout.buffer.write(out.read())
            sys.stdout.flush()
            sys.exit(f"paired.py: {commands[i]!r} exited with {code}; nothing was measured")
    return seconds


order = list(range(len(commands)))
for _ in range(3):
    for i in order:
        run(i)
times = [[] for _ in commands]
for r in range(rounds):
    for i in (order if r % 2 == 0 else order[::-1]):
        times[i].append(run(i))

names = "ABCDEFGHIJKLMNOPQRSTUVWXYZ"
print(", ".join(f"{names[i]} median {statistics.median(t) * 1000:.1f} ms" for i, t in enumerate(times)), end="")
if len(commands) == 2:
    ratios = sorted(x / y for x, y in zip(*times))
    print(f", A/B per pair: median {statistics.median(ratios):.2f} "
          f"[p10 {ratios[len(ratios) // 10]:.2f}, p90 {ratios[len(ratios) * 9 // 10]:.2f}] over {rounds} pairs", end="")
print()
if json_path:
    with open(json_path, "w") as f:
        json.dump({"commands": commands, "seconds": times}, f)
