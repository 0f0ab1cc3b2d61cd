#!/usr/bin/env python3
"""Start-up, level load, memory and frame rate of this checkout side by side with an earlier commit.

usage: python3 tools/perf-compare.py [--base REV] [--runs N] [--frames N] [--keep DIR] [--cold-driver-cache]

Both builds are published the same way (the README's fast-start publish command) into a temporary folder: the
working tree as it stands ("new") and REV (default: the commit before HEAD) checked out in a temporary git
worktree ("base"). Then, for each of N runs (default 3), every measurement is taken for base and new one after
the other, so that the load of a shared machine falls on both alike. Each windowed measurement starts its own
Xvfb at 1280x720x24 (a free display chosen by Xvfb) and a fresh, empty home folder. The table gives the median
of the runs and, in brackets, the lowest and highest.

The GL driver keeps the shaders it has compiled in a cache of its own, which it finds through the account's home
folder (not HOME) unless XDG_CACHE_HOME is set: by default every run shares that cache, so the driver compiles
nothing it has compiled before. --cold-driver-cache points it into each run's fresh home instead, so each run
starts as on a machine that has never run the game (a software rasteriser then compiles every shader variant of
the first frame).

- first frame: launch to the first grab of the screen (xwd) that is not one colour, with no arguments (the home
  screen); the home screen's peak resident memory over the next seconds;
- level 1 load: wall time of a headless start in level 1 that stops after its first frame (process start to
  exit);
- race: `--benchmark --scene 2` in a window, vsync off; the program prints the frame time, the CPU time without
  drawing and (where the build has them) the primitives and draw calls per frame; peak resident memory of the
  process tree is read from /proc while it runs.
"""
import argparse, os, re, shutil, signal, statistics, subprocess, sys, tempfile, time

ROOT = subprocess.run(["git", "rev-parse", "--show-toplevel"], capture_output=True, text=True,
                      cwd=os.path.dirname(os.path.abspath(__file__))).stdout.strip()
W, H = 1280, 720


def sh(cmd, **kw):
    return subprocess.run(cmd, check=True, **kw)


def publish(src_root, out):
    """The README's publish command, into out."""
    # Nothing beyond the command itself: each build publishes the way its own project file says.
    sh(["dotnet", "publish", os.path.join(src_root, "src", "Throttle"), "-c", "Release", "-r", "linux-x64",
        "-o", out, "-nologo", "-v", "q"],
       stdout=subprocess.DEVNULL)
    return os.path.join(out, "Throttle")


def tree(pid):
    out = [pid]
    try:
        for t in os.listdir(f"/proc/{pid}/task"):
            with open(f"/proc/{pid}/task/{t}/children") as f:
                for c in f.read().split():
                    out += tree(int(c))
    except OSError:
        pass
    return out


def status_mb(pid, field):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith(field):
                    return int(line.split()[1]) / 1024
    except OSError:
        pass
    return 0.0


def grab(display):
    """The screen's pixels (xwd where installed, else ImageMagick's import) and the bytes per pixel."""
    if shutil.which("xwd"):
        # The image data is at the tail of an xwd dump.
        g = subprocess.run(["xwd", "-root", "-silent", "-display", display], capture_output=True).stdout
        return g[-W * H * 4:], 4
    g = subprocess.run(["import", "-display", display, "-window", "root", "-depth", "8", "rgb:-"],
                       capture_output=True).stdout
    return g, 3


def uniform(data, bpp):
    # A sparse sample of the pixels tells a picture from a cleared screen.
    if len(data) < W * H * bpp:
        return True
    sample = {bytes(data[i:i + 3]) for i in range(0, W * H * bpp, 4099 * bpp)}
    return len(sample) <= 1


class Xvfb:
    def __enter__(self):
        r, w = os.pipe()
        self.proc = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", f"{W}x{H}x24", "-nolisten", "tcp"],
                                     pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(w)
        num = b""
        while not num.endswith(b"\n"):
            chunk = os.read(r, 16)
            if not chunk:
                raise RuntimeError("Xvfb did not start")
            num += chunk
        os.close(r)
        self.display = ":" + num.decode().strip()
        return self

    def __exit__(self, *exc):
        self.proc.terminate()
        self.proc.wait()


COLD_DRIVER_CACHE = False


def fresh_env(display=None):
    home = tempfile.mkdtemp(prefix="perf-home-")
    env = dict(os.environ, HOME=home)
    for k in ("XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME"):
        env.pop(k, None)
    if COLD_DRIVER_CACHE:
        env.pop("MESA_SHADER_CACHE_DIR", None)
        env["XDG_CACHE_HOME"] = os.path.join(home, ".cache")
    if display:
        env["DISPLAY"] = display
    else:
        env.pop("DISPLAY", None)
    return env, home


def run_windowed(cmd, seconds, watch_first_frame, wait_exit):
    """Runs cmd on its own X server; returns (first frame s or None, peak RSS MB, stdout)."""
    with Xvfb() as x:
        env, home = fresh_env(x.display)
        out = tempfile.TemporaryFile()
        t0 = time.monotonic()
        p = subprocess.Popen(cmd, env=env, stdout=out, stderr=subprocess.DEVNULL, start_new_session=True)
        first, peak = None, 0.0
        while True:
            elapsed = time.monotonic() - t0
            if p.poll() is not None or (not wait_exit and elapsed > seconds) or elapsed > 600:
                break
            for q in tree(p.pid):
                peak = max(peak, status_mb(q, "VmHWM"))
            if watch_first_frame and first is None:
                data, bpp = grab(x.display)
                if not uniform(data, bpp):
                    first = time.monotonic() - t0
            else:
                time.sleep(0.05)
        if p.poll() is None:
            os.killpg(p.pid, signal.SIGTERM)
            try:
                p.wait(10)
            except subprocess.TimeoutExpired:
                os.killpg(p.pid, signal.SIGKILL)
                p.wait()
        out.seek(0)
        text = out.read().decode(errors="replace")
        shutil.rmtree(home, ignore_errors=True)
        return first, peak, text


def level_load(exe):
    env, home = fresh_env()
    t0 = time.monotonic()
    sh([exe, "--headless", "--scene", "2", "--frames", "1"], env=env, stdout=subprocess.DEVNULL)
    t = time.monotonic() - t0
    shutil.rmtree(home, ignore_errors=True)
    return t


def parse_benchmark(text):
    got = {}
    m = re.search(r"Frame time: median ([\d.]+) ms", text)
    if m:
        got["fps"] = 1000.0 / float(m.group(1))
    m = re.search(r"CPU time per frame without drawing: median ([\d.]+) ms", text)
    if m:
        got["cpu_ms"] = float(m.group(1))
    m = re.search(r"Drawn per frame: median ([\d.]+) primitives in ([\d.]+) draw calls", text)
    if m:
        got["prims"] = float(m.group(1))
        got["calls"] = float(m.group(2))
    return got


ROWS = [
    ("first_s", "Launch to first drawn frame (home screen)", "{:.3f} s"),
    ("load_s", "Level 1 loaded (headless, start to exit after its first frame)", "{:.3f} s"),
    ("menu_mb", "Memory, home screen (peak)", "{:.0f} MB"),
    ("race_mb", "Memory, race (peak)", "{:.0f} MB"),
    ("fps", "Race frame rate, vsync off (median)", "{:.1f} fps"),
    ("prims", "Primitives per race frame (median)", "{:.0f}"),
    ("calls", "Draw calls per race frame (median)", "{:.0f}"),
    ("cpu_ms", "CPU per race frame without drawing (median)", "{:.3f} ms"),
]


def cell(values, fmt):
    if not values:
        return "—"
    med = fmt.format(statistics.median(values))
    if len(values) == 1:
        return med
    return f"{med} ({fmt.format(min(values))}–{fmt.format(max(values))})"


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--base", default="HEAD~1", help="commit to compare with (default: the one before HEAD)")
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--frames", type=int, default=900, help="measured frames of the race benchmark")
    ap.add_argument("--menu-seconds", type=float, default=4.0, help="how long the home screen runs")
    ap.add_argument("--keep", help="publish into this folder and keep it (default: a temporary one)")
    ap.add_argument("--cold-driver-cache", action="store_true",
                    help="give the GL driver's shader cache each run's fresh home (default: the account's, shared)")
    a = ap.parse_args()
    global COLD_DRIVER_CACHE
    COLD_DRIVER_CACHE = a.cold_driver_cache

    base_rev = subprocess.run(["git", "rev-parse", "--short", a.base], cwd=ROOT, capture_output=True, text=True,
                              check=True).stdout.strip()
    head_rev = subprocess.run(["git", "rev-parse", "--short", "HEAD"], cwd=ROOT, capture_output=True, text=True,
                              check=True).stdout.strip()
    dirty = subprocess.run(["git", "status", "--porcelain", "--untracked-files=no"], cwd=ROOT, capture_output=True,
                           text=True).stdout.strip() != ""
    work = a.keep or tempfile.mkdtemp(prefix="perf-compare-")
    os.makedirs(work, exist_ok=True)
    wt = os.path.join(work, "base-src")
    exes = {}
    try:
        if os.path.exists(wt):
            sh(["git", "worktree", "remove", "--force", wt], cwd=ROOT)
        sh(["git", "worktree", "add", "--detach", wt, base_rev], cwd=ROOT, stdout=subprocess.DEVNULL,
           stderr=subprocess.DEVNULL)
        print(f"publishing base {base_rev} ...", file=sys.stderr)
        exes["base"] = publish(wt, os.path.join(work, "base"))
        print(f"publishing new {head_rev}{' + working tree' if dirty else ''} ...", file=sys.stderr)
        exes["new"] = publish(ROOT, os.path.join(work, "new"))

        results = {k: {r[0]: [] for r in ROWS} for k in exes}
        failed = {k: 0 for k in exes}
        for run in range(a.runs):
            for name, exe in exes.items():
                print(f"run {run + 1}/{a.runs}: {name}", file=sys.stderr)
                r = results[name]
                # A home screen that never showed (the window did not open) is tried again, once, and not counted.
                for attempt in range(2):
                    first, menu_peak, _ = run_windowed([exe], a.menu_seconds, True, False)
                    if first is not None:
                        break
                    failed[name] += 1
                if first is not None:
                    r["first_s"].append(first)
                    r["menu_mb"].append(menu_peak)
                r["load_s"].append(level_load(exe))
                # A run that did not get to print its figures (the window did not open) is tried again, once.
                for attempt in range(2):
                    _, race_peak, text = run_windowed([exe, "--benchmark", "--scene", "2", "--frames", str(a.frames)],
                                                      0, False, True)
                    got = parse_benchmark(text)
                    if "fps" in got:
                        break
                    failed[name] += 1
                if "fps" not in got:
                    continue
                r["race_mb"].append(race_peak)
                for k, v in got.items():
                    r[k].append(v)

        print(f"\n{a.runs} runs each, interleaved; median (lowest–highest). Race: {a.frames} measured frames.")
        if COLD_DRIVER_CACHE:
            print("The GL driver's shader cache started empty in every run.")
        for name, n in failed.items():
            if n:
                print(f"{name}: {n} run(s) ended without a frame or without figures and were run again.")
        print()
        print(f"| | base {base_rev} | new {head_rev}{'+' if dirty else ''} |")
        print("|---|---|---|")
        for key, label, fmt in ROWS:
            print(f"| {label} | {cell(results['base'][key], fmt)} | {cell(results['new'][key], fmt)} |")
    finally:
        if os.path.exists(wt):
            subprocess.run(["git", "worktree", "remove", "--force", wt], cwd=ROOT)
        if not a.keep:
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
