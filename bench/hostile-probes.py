#!/usr/bin/env python3
"""Hostile-input probes: the game started as a player starts it, against pipes, devices, huge files, endless
or lying HTTP answers, planted links and folders, a full disk and damaged caches. Prints one row per probe:
exit code, whether it crashed (exit 70 or a crash report) or hung (no exit within the limit), keys lost,
bytes written outside the data folder (the process's TMPDIR and planted targets), and peak RSS.

    python3 bench/hostile-probes.py [path/to/Loopstage.dll] [probe-name-substring]

Runs as root (a few probes use a tmpfs mount); the "nonroot" probes run the game as the user 'loopprobe' when it
exists (useradd -m loopprobe). Every server is on 127.0.0.1 and every body it sends is bounded in time and size.
"""
import hashlib, http.server, json, os, pwd, shutil, socketserver, subprocess, sys, tempfile, threading, time

DLL = sys.argv[1] if len(sys.argv) > 1 and sys.argv[1].endswith(".dll") else os.path.join(
    os.path.dirname(__file__), "..", "src", "Loopstage.App", "bin", "Debug", "net10.0", "Loopstage.dll")
DLL = os.path.abspath(DLL)
ONLY = next((a for a in sys.argv[1:] if not a.endswith(".dll")), "")
ROOT = tempfile.mkdtemp(prefix="loopstage-probes-")
PACKS = os.path.join(os.path.dirname(DLL), "packs")
HANG = 90
CAP = 4 << 30  # no server body goes past this, whatever the client does

MENU = "wait-for ConsentAccept 600\ntap ConsentAccept\nwait-for MenuReady 600\n"


class Hostile(http.server.BaseHTTPRequestHandler):
    def log_message(self, *a):
        pass

    def do_GET(self):
        kind, _, name = self.path.lstrip("/").partition("/")
        if kind == "redirect" and (name.endswith(".zip") or name == "index.json" and self.server.redirect_index):
            self.send_response(302)
            self.send_header("Location", "file:///etc/passwd")
            self.send_header("Content-Length", "0")
            self.end_headers()
            return
        hostile_index = kind in ("hugeindex", "endlessindex") and name == "index.json"
        hostile_zip = kind in ("huge", "endless") and name.endswith(".zip")
        if hostile_index or hostile_zip:
            self.send_response(200)
            if kind.startswith("huge"):
                self.send_header("Content-Length", str(2 << 30))
            self.send_header("Connection", "close")
            self.end_headers()
            zeros = b"\0" * 65536
            sent, until = 0, time.time() + 75
            try:
                while sent < CAP and time.time() < until:
                    self.wfile.write(zeros)
                    sent += len(zeros)
            except (BrokenPipeError, ConnectionResetError):
                pass
            self.server.sent[kind] = self.server.sent.get(kind, 0) + sent
            return
        path = os.path.join(PACKS, os.path.basename(name))
        if not os.path.isfile(path):
            self.send_response(404)
            self.send_header("Content-Length", "0")
            self.end_headers()
            return
        body = open(path, "rb").read()
        self.send_response(200)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True


def du(path):
    total = 0
    for dp, dn, fn in os.walk(path):
        for f in fn:
            try:
                total += os.lstat(os.path.join(dp, f)).st_blocks * 512
            except OSError:
                pass
    return total


def children(pid):
    try:
        return [int(c) for c in open(f"/proc/{pid}/task/{pid}/children").read().split()]
    except OSError:
        return []


def run(args, data, user=None, env_extra=None, timeout=HANG, tmp=None, until_log=None):
    """until_log: (words, seconds): once a log line holds one of the words (or the seconds have passed), the game is
    asked to quit with SIGTERM, as a player's Ctrl-C does; a game that does not quit then counts as hung."""
    tmp = tmp or os.path.join(ROOT, "tmp-" + os.path.basename(data))
    os.makedirs(tmp, exist_ok=True)
    env = dict(os.environ, TMPDIR=tmp, XDG_DATA_HOME=os.path.join(ROOT, "xdg"), XDG_MUSIC_DIR=os.path.join(ROOT, "music"))
    env.pop("DISPLAY", None)
    cmd = ["/usr/bin/time", "-f", "RSSKB=%M", "dotnet", DLL, "--headless"] + (["--data-dir", data] if data else []) + args
    if user:
        cmd = ["runuser", "-u", user, "--", "env", "-u", "XDG_DATA_HOME", "-u", "XDG_MUSIC_DIR"] + [f"{k}={v}" for k, v in env_extra.items()] + cmd
    elif env_extra:
        env.update(env_extra)
    t = time.time()
    # Its own process group, so that a hung run is ended by its id with everything it started.
    p = subprocess.Popen(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, start_new_session=True)
    if until_log:
        words, secs = until_log
        log = os.path.join(data, "logs", "loopstage.log")
        end = time.time() + secs
        while time.time() < end and p.poll() is None:
            try:
                text = open(log, errors="replace").read()
                if any(w in text for w in words):
                    break
            except OSError:
                pass
            time.sleep(0.2)
        for c in children(p.pid):
            os.kill(c, 15)
    try:
        _, err = p.communicate(timeout=timeout)
        code = p.returncode
    except subprocess.TimeoutExpired:
        os.killpg(p.pid, 9)
        _, err = p.communicate()
        code = "hang"
    rss = next((int(l[6:]) for l in err.splitlines() if l.startswith("RSSKB=")), 0)
    crashed = code == 70 or (data and os.path.isdir(os.path.join(data, "logs")) and any(
        f.startswith("crash-") for f in os.listdir(os.path.join(data, "logs"))))
    return dict(code=code, err=err, rss=rss, secs=time.time() - t, crashed=bool(crashed), outside=du(tmp))


ROWS = []


def row(name, r, lost=0, outside_extra=0, note=""):
    first = next((l for l in r["err"].splitlines() if l.startswith("Loopstage:") and "full log" not in l), "")
    ROWS.append((name, r["code"], int(r["crashed"]), int(r["code"] == "hang"), lost, r["outside"] + outside_extra,
                 r["rss"] // 1024, f"{r['secs']:.1f}", (note or first)[:110]))
    print("\t".join(str(x) for x in ROWS[-1]), flush=True)


def fresh(name):
    d = os.path.join(ROOT, name)
    shutil.rmtree(d, ignore_errors=True)
    os.makedirs(d)
    return d


def script(d, text):
    p = os.path.join(d, "probe.script")
    open(p, "w").write(text)
    return p


KEYS = {"FCMToken": ("s", "tok-123"), "MusicVolume": ("f", 0.5), "SfxVolume": ("f", 0.75), "firsttime": ("i", 1),
        "highScore": ("i", 4200), "totalCoin": ("i", 99), "a": ("i", 1), "b": ("i", 2), "c": ("s", "x"),
        "d": ("i", 4), "e": ("f", 1.5), "g": ("s", "y")}


def prefs_after(d):
    try:
        return json.load(open(os.path.join(d, "prefs.json")))
    except (OSError, ValueError):
        return {}


def probe(name):
    return not ONLY or ONLY in name


def main():
    srv = Server(("127.0.0.1", 0), Hostile)
    srv.sent, srv.redirect_index = {}, False
    threading.Thread(target=srv.serve_forever, daemon=True).start()
    base = f"http://127.0.0.1:{srv.server_address[1]}"
    # A start first, so the packs beside the program are built.
    run(["--quit-after", "0.1"], fresh("warmup"))
    print("probe\texit\tcrash\thang\tlost keys\tbytes outside\tpeak RSS MB\ts\tfirst line", flush=True)

    fifo = os.path.join(ROOT, "fifo")
    if not os.path.exists(fifo):
        os.mkfifo(fifo)
    sparse = os.path.join(ROOT, "sparse")
    with open(sparse, "wb") as f:
        f.truncate(1 << 30)
    for opt in ("--script", "--remote-config"):
        for src in ("/dev/zero", "/dev/urandom", sparse, fifo):
            n = f"{opt} {os.path.basename(src)}"
            if probe(n):
                row(n, run([opt, src, "--quit-after", "1"], fresh("in")))

    if probe("baseline"):
        d = fresh("net")
        r = run(["--pack-source", f"{base}/ok/", "--script", script(d, MENU + "tap Mode_KorvelNight\nwait-for NothingEver 1000000\n")], d,
                until_log=(["delivered from"], 80))
        row("baseline: menu, a pack fetched (no hostile input)", r)
    for kind, label in (("huge", "pack body 2 GB for a small entry"), ("endless", "pack body that never ends"),
                        ("redirect", "pack redirect to file://"), ("hugeindex", "index.json of 2 GB"),
                        ("endlessindex", "index.json that never ends")):
        if not probe(label):
            continue
        d = fresh("net")
        srv.redirect_index = False
        r = run(["--pack-source", f"{base}/{kind}/", "--script", script(d, MENU + "tap Mode_KorvelNight\nwait-for NothingEver 1000000\n")], d,
                until_log=(["download failed", "not delivered", "pack index not available", "not readable", "cannot be read"], 80))
        parts = sum(os.path.getsize(os.path.join(d, "packs", f)) for f in os.listdir(os.path.join(d, "packs")) if f.endswith(".part")) if os.path.isdir(os.path.join(d, "packs")) else 0
        row(label, r, note=f"server sent {srv.sent.get(kind, 0) >> 20} MB; .part left {parts} B; {'' if 'Exception' not in open(os.path.join(d, 'logs', 'loopstage.log')).read() else 'EXCEPTION in log'}")
    if probe("index redirect"):
        d = fresh("net")
        srv.redirect_index = True
        r = run(["--pack-source", f"{base}/redirect/", "--script", script(d, MENU + "tap Mode_KorvelNight\nwait-for NothingEver 1000000\n")], d,
                until_log=(["pack index not available", "background task failed"], 60))
        log = open(os.path.join(d, "logs", "loopstage.log")).read()
        row("index redirect to file://", r, note="background task failed" if "background task failed" in log else
            next((l[19:] for l in log.splitlines() if "pack index not available" in l), "no answer"))

    if probe(".part left"):
        d = fresh("part")
        os.makedirs(os.path.join(d, "packs"))
        with open(os.path.join(d, "packs", "korvelnight_scene.0123.part"), "wb") as f:
            f.truncate(100 << 20)
        with open(os.path.join(d, "lumbrix3_bundle.4567.part"), "wb") as f:
            f.truncate(100 << 20)
        r = run(["--quit-after", "0.5"], d)
        row(".part left by a cut run", r, note=f"left after start: {du(os.path.join(d, 'packs')) + os.path.exists(os.path.join(d, 'lumbrix3_bundle.4567.part'))} B")

    for what, rel in (("log", "logs/loopstage.log"), ("analytics", "analytics/events.jsonl")):
        if not probe("symlink at " + what):
            continue
        d = fresh("link")
        target = os.path.join(ROOT, "target-" + what)
        open(target, "w").write("secret\n")
        os.chmod(target, 0o600)
        os.makedirs(os.path.dirname(os.path.join(d, rel)), exist_ok=True)
        os.symlink(target, os.path.join(d, rel))
        r = run(["--script", script(d, MENU + "wait 2\nquit\n")], d)
        grown = os.path.getsize(target) - 7
        row("symlink at " + what, r, outside_extra=grown, note=f"target grew {grown} B")

    if probe("folder at analytics"):
        d = fresh("anafolder")
        os.makedirs(os.path.join(d, "analytics", "events.jsonl", "x"))
        r = run(["--script", script(d, MENU + "wait 2\nquit\n")], d)
        log = open(os.path.join(d, "logs", "loopstage.log")).read()
        row("folder at analytics/events.jsonl", r, note="false notice" if "not writable" in log else
            next((l[19:] for l in log.splitlines() if "events.jsonl" in l and "WARN" in l), "no notice"))

    if probe("folder at lock"):
        d = fresh("lockdir")
        os.makedirs(os.path.join(d, "loopstage.lock"))
        row("folder at loopstage.lock", run(["--quit-after", "0.5"], d))

    if probe("second copy"):
        d = fresh("two")
        json.dump({k: {"t": t, "v": v} for k, (t, v) in KEYS.items()}, open(os.path.join(d, "prefs.json"), "w"))
        # The merge game runs on and holds the folder (it is asked to quit once the second copy has tried).
        first = subprocess.Popen(["dotnet", DLL, "--headless", "--data-dir", d, "--scene", "74", "--script", script(d, "wait-for NothingEver 1000000\n")],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(6)
        r = run(["--scene", "75", "--quit-after", "3"], d)
        first.send_signal(15)
        first.wait(120)
        lost = sum(1 for k in KEYS if k not in prefs_after(d))
        row("second copy (merge running, clicker started)", r, lost=lost)

    for label, extra in (("record-audio refused (copy running)", None), ("record-audio --scene 9999", ["--scene", "9999"])):
        if not probe(label):
            continue
        d = fresh("rec")
        keep = os.path.join(ROOT, "keep.wav")
        open(keep, "wb").write(b"precious" * 1000)
        if extra is None:
            holder = subprocess.Popen(["dotnet", DLL, "--headless", "--data-dir", d, "--script", script(d, "wait-for NothingEver 1000000\n")],
                                      stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            time.sleep(6)
            r = run(["--record-audio", keep, "--quit-after", "0.5"], d)
            holder.send_signal(15)
            holder.wait(120)
        else:
            r = run(["--record-audio", keep, "--quit-after", "0.5"] + extra, d)
        row(label, r, note=f"keep.wav {os.path.getsize(keep)} B (was 8000)")

    if probe("full disk"):
        mnt = fresh("full")
        if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", mnt]).returncode == 0:
            try:
                subprocess.run(f"dd if=/dev/zero of={mnt}/filler bs=1M count=16 2>/dev/null", shell=True)
                d = os.path.join(mnt, "d")
                os.makedirs(d, exist_ok=True)
                wav = os.path.join(mnt, "take.wav")
                r = run(["--scene", "75", "--quit-after", "30", "--fixed-fps", "30", "--record-audio", wav], d)
                warnings = [l for l in r["err"].splitlines() if " WARN " in l]
                row("full disk: clicker 30 s + recording", r, note=f"{len(warnings)} warning(s), "
                    f"{sum('Progress cannot be saved' in w for w in warnings)} 'Progress cannot be saved', "
                    f"{sum('Preferences could not be written' in w for w in warnings)} prefs warnings; wav left: {os.path.exists(wav)}")
            finally:
                subprocess.run(["umount", mnt])

    if probe("prefs cut"):
        d = fresh("cut")
        text = json.dumps({k: {"t": t, "v": v} for k, (t, v) in KEYS.items()}, indent=2)
        cut = text[: len(text) * 2 // 3]
        open(os.path.join(d, "prefs.json"), "w").write(cut)
        whole = sum(1 for k in KEYS if text.find("}", text.find(f'"{k}":')) < len(cut))
        r = run(["--quit-after", "0.3"], d)
        kept = sum(1 for k in KEYS if k in prefs_after(d))
        row("prefs.json cut at 2/3", r, lost=whole - kept, note=f"{whole} entries whole before the cut, {kept} kept")
    if probe("prefs key bit"):
        d = fresh("flip")
        run(["--quit-after", "0.1"], d)  # a file the game wrote itself, with its checks
        p = json.load(open(os.path.join(d, "prefs.json")))
        p.update({k: {"t": t, "v": v} for k, (t, v) in KEYS.items()})
        open(os.path.join(d, "prefs.json"), "w").write(json.dumps(p))
        run(["--quit-after", "0.1"], d)
        raw = open(os.path.join(d, "prefs.json")).read().replace('"highScore"', '"hIghScore"')
        open(os.path.join(d, "prefs.json"), "w").write(raw)
        r = run(["--quit-after", "0.3"], d)
        after = prefs_after(d)
        row("prefs key bit flipped", r, lost=sum(1 for k in KEYS if k not in after and k != "highScore"),
            note=f"renamed key kept silently: {'hIghScore' in after}; warned: {'hIghScore' in r['err']}")

    for label, damage in (("stage.json damaged", "stage"), ("folder for korvelnight_scene.zip", "folder"),
                          ("manifest.json of 1 GB", "manifest"), ("packs/index.json beside the program damaged", "index")):
        if not probe(label):
            continue
        d = fresh("heal")
        fetch_play = MENU + "tap Mode_KorvelNight\nwait 120\ntap Mode_KorvelNight\nwait-for Tray/1 60\nquit\n"
        # A later start: consent given, the mode's archives (or some) cached; one tap fetches what is missing and opens it.
        play = "wait-for MenuReady 600\ntap Mode_KorvelNight\nwait-for Tray/1 120\nquit\n"
        opts = ["--fixed-fps", "30", "--ads", "instant"]
        first = run(opts + ["--pack-source", base + "/ok/", "--script", script(d, fetch_play)], d)
        assert first["code"] == 0, first["err"]
        packs = os.path.join(d, "packs")
        if damage == "stage":
            open(os.path.join(packs, "korvelnight_scene", "stage.json"), "w").write("{ damaged")
        elif damage == "folder":
            os.remove(os.path.join(packs, "korvelnight_scene.zip"))
            os.makedirs(os.path.join(packs, "korvelnight_scene.zip", "x"))
        elif damage == "manifest":
            with open(os.path.join(packs, "korvelnight_scene", "manifest.json"), "r+b") as f:
                f.truncate(1 << 30)
        if damage == "index":
            shutil.copy(os.path.join(PACKS, "index.json"), os.path.join(ROOT, "index.json.good"))
            open(os.path.join(PACKS, "index.json"), "w").write('{"version": 2, "packs": [')
            d2 = fresh("heal2")
            r = run(opts + ["--script", script(d2, fetch_play)], d2)
            good = open(os.path.join(ROOT, "index.json.good")).read() == open(os.path.join(PACKS, "index.json")).read()
            row(label, r, note=f"opened: {r['code'] == 0}; index rebuilt: {good}")
            continue
        r = run(opts + ["--pack-source", base + "/ok/", "--script", script(d, play)], d)
        row(label, r, note=f"KORVEL NIGHT opened: {r['code'] == 0}")

    user = "loopprobe"
    try:
        pw = pwd.getpwnam(user)
    except KeyError:
        pw = None
    if pw and probe("nonroot"):
        home = pw.pw_dir
        env = {"HOME": home, "DOTNET_CLI_HOME": home, "PATH": os.environ["PATH"]}
        os.chmod(ROOT, 0o755)
        shutil.rmtree(os.path.join(home, ".local"), ignore_errors=True)
        r = run(["--quit-after", "0.3"], None, user=user, env_extra=env, tmp=os.path.join(ROOT, "tmp-nr"))
        made = os.path.join(home, ".local", "share", "loopstage")
        row("nonroot: no ~/.local/share", r, note=f"made {made}: {os.path.isdir(made)} mode {oct(os.stat(made).st_mode & 0o777) if os.path.isdir(made) else '-'}; /tmp/loopstage used: {os.path.exists('/tmp/loopstage')}")
        p = os.path.join(made, "prefs.json")
        json.dump({k: {"t": t, "v": v} for k, (t, v) in KEYS.items()}, open(p, "w"))
        os.chown(p, pw.pw_uid, pw.pw_gid)
        os.chmod(p, 0)
        before = open(p).read()
        r = run(["--quit-after", "0.3"], None, user=user, env_extra=env, tmp=os.path.join(ROOT, "tmp-nr"))
        row("nonroot: prefs.json mode 000", r, lost=0 if open(p).read() == before else len(KEYS),
            note="left in place" if open(p).read() == before else "RESET")
        os.chmod(p, 0o600)
        lock = os.path.join(made, "loopstage.lock")
        if os.path.exists(lock):
            os.remove(lock)
        open(lock, "w").close()
        os.chmod(lock, 0o600)  # root's
        r = run(["--quit-after", "0.3"], None, user=user, env_extra=env, tmp=os.path.join(ROOT, "tmp-nr"))
        row("nonroot: root-owned 0600 lock", r)
        os.remove(lock)

    print("\nmax peak RSS MB:", max(r[6] for r in ROWS) if ROWS else 0)
    print("totals: crashes", sum(r[2] for r in ROWS), "hangs", sum(r[3] for r in ROWS), "lost keys", sum(r[4] for r in ROWS),
          "bytes outside", sum(r[5] for r in ROWS))
    shutil.rmtree(ROOT, ignore_errors=True)


if __name__ == "__main__":
    main()
