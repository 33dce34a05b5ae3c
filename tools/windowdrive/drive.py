# drive.py SIZE LANG OUTDIR [DISPLAY [ROOM]]: plays the sample game in a real window by clicking at coordinates with
# xdotool, reading only the client's log: the privacy notice, login (switching to English for LANG "en"), join a
# room, play hands (claiming whenever a claim is offered) until one had a claim, "next hand" at its settlement, three
# turns of the next hand, then leave through the menu and its confirmation. Screenshots (xwd, cut to the window)
# along the way into OUTDIR. Needs an X display (e.g. Xvfb :22 -screen 0 1600x1000x24), xdotool and xwd
# (apt-get install xdotool x11-apps). Example: python3 tools/windowdrive/drive.py 1280x500 en /tmp/shots :22
import json, os, re, subprocess, sys, tempfile, time
size, lang, out = sys.argv[1], sys.argv[2], sys.argv[3]
display = sys.argv[4] if len(sys.argv) > 4 else os.environ.get('DISPLAY', ':22')
room = int(sys.argv[5]) if len(sys.argv) > 5 else 1
root = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
here = os.path.dirname(os.path.abspath(__file__))
W, H = map(int, size.split('x'))
os.makedirs(out, exist_ok=True)
env = dict(os.environ, DISPLAY=display)
data = tempfile.mkdtemp(prefix=f'lodix-drive-{size}-{lang}-')
settings = json.load(open(os.path.join(root, 'game', 'settings.dev.json')))
settings['windowWidth'], settings['windowHeight'] = W, H
settings_path = os.path.join(data, 'settings.json')
json.dump(settings, open(settings_path, 'w'))
log_path = f'{out}/client-{size}-{lang}.log'
logf = open(log_path, 'w')
args = [os.path.join(root, 'lodix'), 'run', '--', '--settings', settings_path, '--data-dir', data, '--quit-after', '400']
proc = subprocess.Popen(args, cwd=root, stdout=logf, stderr=subprocess.STDOUT, env=env, start_new_session=True)
import atexit, signal
def stop():
    # The client carries this run's own data directory on its command line; once it quits, ./lodix run stops the
    # reference servers it started.
    for pid in os.listdir('/proc'):
        if not pid.isdigit(): continue
        try: cmd = open(f'/proc/{pid}/cmdline', 'rb').read().decode(errors='replace')
        except OSError: continue
        if data in cmd and 'Lodix.Client.dll' in cmd:
            try: os.kill(int(pid), signal.SIGTERM)
            except OSError: pass
    try: proc.wait(30)
    except subprocess.TimeoutExpired: os.killpg(proc.pid, signal.SIGTERM)
atexit.register(stop)
scale = min(W / 1136, H / 640); ox, oy = (W - 1136 * scale) / 2, (H - 640 * scale) / 2
pos = 0
lines = []
def read():
    global pos
    with open(log_path, errors='replace') as f:
        f.seek(pos); chunk = f.read(); pos = f.tell()
    new = chunk.splitlines()
    lines.extend(new)
    return new
def wait(pattern, timeout=60):
    end = time.time() + timeout
    rx = re.compile(pattern)
    for l in lines[-400:]:
        pass
    while time.time() < end:
        for l in read():
            m = rx.search(l)
            if m: return m
        if proc.poll() is not None: raise SystemExit('client ended: ' + pattern)
        time.sleep(0.05)
    raise SystemExit('timed out waiting for ' + pattern)
wait(r'started \(window\)', 300)
win = None
for _ in range(200):
    r = subprocess.run(['xdotool', 'search', '--onlyvisible', '--name', '^Lodix'], capture_output=True, text=True, env=env)
    if r.stdout.strip(): win = r.stdout.split()[-1]; break
    time.sleep(0.2)
print('window', win, flush=True)
def click(x, y, what=''):
    X, Y = int(ox + x * scale), int(oy + y * scale)
    subprocess.run(['xdotool', 'mousemove', '--window', win, str(X), str(Y), 'click', '1'], env=env)
    print(f'click {what} design {x:.0f},{y:.0f} window {X},{Y}', flush=True)
def shot(name):
    # The GL window's own dump is black under Xvfb: the screen is dumped and cut to the window.
    g = subprocess.run(['xdotool', 'getwindowgeometry', '--shell', win], capture_output=True, text=True, env=env).stdout
    geo = dict(l.split('=') for l in g.split())
    dump = os.path.join(data, 'shot.xwd')
    subprocess.run(f'xwd -root -silent > {dump}', shell=True, env=env)
    subprocess.run(['python3', os.path.join(here, 'xwd2png.py'), dump, f'{out}/{name}-{size}-{lang}.png', geo['X'], geo['Y'], geo['WIDTH'], geo['HEIGHT']])
    print('shot', name, flush=True)
time.sleep(2.5)
click(568 + 140, 320 - 220 + 4 + 370, 'agree')  # privacy card: BtnOK
wait('LoginScene shown')
time.sleep(1.5)
if lang == 'en':
    click(1040, 40, 'language'); time.sleep(0.8)
shot('login')
click(568, 540, 'guest')
wait('HallScene rooms')
time.sleep(0.8)
shot('hall')
click(1000, 260 + 70 * (room - 1), f'join room {room}')
claimed = False; hands = 0; phase = 'play'; turns_after = 0; midshot = False; claimshot = False
while True:
    l = None
    for l in read() or []:
        if 'Table hand' in l and 'started' in l:
            hands += 1; print(l, flush=True)
        m = re.search(r'Table prompt (\w+) tiles (\d+) apart (\d) melds (\d+) meldtiles (\d+) offers (\S*)', l)
        if m:
            kind, n, apart, melds, mt, offers = m.group(1), int(m.group(2)), m.group(3) == '1', int(m.group(4)), int(m.group(5)), m.group(6).split(',')
            time.sleep(0.35)
            if kind == 'claim':
                if not claimshot: shot('claim'); claimshot = True
                if 'win' in offers: click(674, 476, 'win'); claimed = True
                elif 'pong' in offers: click(450, 476, 'pong'); claimed = True
                elif 'kong' in offers: click(562, 476, 'kong'); claimed = True
                elif 'chow' in offers:
                    click(338, 476, 'chow'); claimed = True
                    time.sleep(0.4); click(376, 412, 'chow way 1 (when asked)')
                else: click(786, 476, 'pass')
                continue
            if 'win' in offers: click(674, 476, 'win (self-drawn)'); continue
            width = n * 62 + (16 if apart else 0) + ((mt * 45 + melds * 12 + 12) if melds else 0)
            x0 = 134 + (868 - width) / 2
            x = x0 + (n - 1) * 62 + (16 if apart else 0) + 29
            if not midshot and n <= 11 or not midshot and hands >= 1 and len([1 for q in lines if 'Table discarded' in q]) >= 6:
                shot('midhand'); midshot = True
            click(x, 572, f'discard tile {n}')
            if phase == 'after':
                turns_after += 1
                if turns_after >= 3:
                    time.sleep(0.6)
                    click(1070, 600, 'menu'); time.sleep(0.6); shot('menu')
                    click(568, 280, 'leave'); time.sleep(0.6); shot('confirm')
                    click(568 - 105, 370, 'yes')
                    wait('Table back in the hall', 120)
                    time.sleep(1); shot('hall-after')
                    print('DONE hands', hands, 'claimed', claimed, flush=True)
                    sys.exit(0)
        if 'Table settlement' in l:
            print(l, flush=True)
            time.sleep(1.0); shot(f'settlement{hands}')
            if claimed and phase == 'play':
                phase = 'after'
            click(448, 408, 'next hand')
        if 'TableScene notice' in l: print(l, flush=True)
        if 'rror' in l and 'Lua' in l or 'traceback' in l: print('!!', l, flush=True)
    if proc.poll() is not None: raise SystemExit('client ended')
    time.sleep(0.05)
