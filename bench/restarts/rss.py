"""Resident memory of a game folder's run over N restarts by --watch.

usage: python3 bench/restarts/rss.py TESSERA N [VAR=VALUE ...]

Runs TESSERA DIR --headless --watch with a game of 200 buttons, appends a comment line to lua/main.lua N times
(each one restarts the scripts), and after each start (two seconds on) prints VmRSS and, from smaps_rollup, the
anonymous and private dirty memory. VAR=VALUE pairs go into the process's environment.
"""
import os, subprocess, sys, time, tempfile, re
exe = sys.argv[1]; n = int(sys.argv[2]); env_extra = dict(a.split('=',1) for a in sys.argv[3:])
d = tempfile.mkdtemp(prefix='tessera-restarts-')
os.makedirs(d + '/g/lua')
main = d + '/g/lua/main.lua'
open(main, 'w').write('''
local V2, Controls = KorvaEngine.Vector2, KorvaEngine.UI.DefaultControls
local canvas = Controls.CreateCanvas("Canvas", V2.New(1280, 720))
Controls.EnsureEventSystem()
for i = 1, 200 do
  local b = Controls.CreateButton("B" .. i, canvas.Transform, "B" .. i, V2.New(60, 20), V2.New((i % 20) * 60 - 600, (i // 20) * 30 - 300))
  b.OnClick:AddListener(function() print("clicked", i) end)
end
print("started")
''')
env = dict(os.environ, **env_extra)
p = subprocess.Popen([exe, d + '/g', '--headless', '--watch', '--persistent', d + '/p'], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, env=env, text=True)
os.set_blocking(p.stdout.fileno(), False)
buf = ''
def starts():
    global buf
    try:
        chunk = p.stdout.read()
        if chunk: buf += chunk
    except Exception: pass
    return buf.count('started')
def status(field):
    for l in open('/proc/%d/status' % p.pid):
        if l.startswith(field): return int(l.split()[1])
def smaps():
    r = {}
    for l in open('/proc/%d/smaps_rollup' % p.pid):
        m = re.match(r'(\w+):\s+(\d+) kB', l)
        if m: r[m.group(1)] = int(m.group(2))
    return r
def wait(k):
    t = time.time() + 60
    while starts() < k:
        assert time.time() < t, 'timeout'
        time.sleep(0.05)
    time.sleep(2.0)
wait(1)
rows = []
s = smaps(); rows.append((0, status('VmRSS'), s['Anonymous'], s['Private_Dirty']))
for i in range(1, n + 1):
    open(main, 'a').write('-- %d\n' % i)
    wait(i + 1)
    s = smaps(); rows.append((i, status('VmRSS'), s['Anonymous'], s['Private_Dirty']))
p.terminate(); p.wait()
for r in rows: print('restarts=%d rss=%.1fMB anon=%.1fMB privdirty=%.1fMB' % (r[0], r[1]/1024, r[2]/1024, r[3]/1024))
import shutil
shutil.rmtree(d, ignore_errors=True)
