#!/usr/bin/env python3
"""Measures the game's window against an empty Raylib-cs window (bench/window/Floor) under one Xvfb.

Each round runs the two programs one after the other, so both see the same load on a shared
machine, and the figures are medians over the rounds:
  - exec to first frame: from just before the process is started to its first frame on the screen;
    the game starts as a player's would, on the splash, with its art cache already filled;
  - CPU per uncapped frame: the whole process's CPU time (rasterizer threads included) over the
    frames after the first, 600 frames of level 1 in play for the game;
  - peak resident memory of those runs.
It also times `./quibrel` against the built executable (both warm) to show what the launcher costs.

    python3 bench/window/run.py [--rounds N]
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src/Quibrel.Desktop/bin/Release/net10.0/Quibrel.Desktop")
LAUNCHER = os.path.join(ROOT, "quibrel")
FLOOR_PROJECT = os.path.join(ROOT, "bench/window/Floor")
FLOOR = os.path.join(FLOOR_PROJECT, "bin/Release/net10.0/Quibrel.WindowFloor")


def start_xvfb():
    """One X server for every run, on a display number it picks itself."""
    read, write = os.pipe()
    server = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                              pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    with os.fdopen(read) as f:
        display = f.readline().strip()
    if not display:
        server.kill()
        sys.exit("bench: Xvfb did not start")
    return server, ":" + display


def run(command, env):
    """Runs one measured program; returns its figures with exec-to-first-frame added."""
    started = time.time() * 1000.0
    done = subprocess.run(command, env=env, capture_output=True, text=True, timeout=600)
    lines = [l for l in done.stdout.splitlines() if l.startswith("{\"firstFrameUnixMs\"")]
    if done.returncode != 0 or not lines:
        sys.exit(f"bench: {' '.join(command)} failed ({done.returncode}):\n{done.stderr[-2000:]}")
    figures = json.loads(lines[-1])
    figures["execToFirstFrameMs"] = figures["firstFrameUnixMs"] - started
    return figures


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--rounds", type=int, default=5, help="rounds of alternating runs (at least 3)")
    rounds = max(3, parser.parse_args().rounds)

    subprocess.run([LAUNCHER, "--version"], check=True, stdout=subprocess.DEVNULL)  # builds the game if needed
    subprocess.run(["dotnet", "build", FLOOR_PROJECT, "-c", "Release", "--nologo", "-v", "quiet"], check=True,
                   stdout=subprocess.DEVNULL)

    server, display = start_xvfb()
    data = tempfile.mkdtemp(prefix="quibrel-bench-")
    env = dict(os.environ, DISPLAY=display)
    try:
        # The first run paints the art and fills the cache under DATA; every measured run reads it.
        run([GAME, "--measure", "--seconds", "0", "--data-dir", data], env)
        samples = {k: [] for k in ("floorStart", "gameStart", "floorCpu", "gameCpu", "floorRss", "gameRss", "exeStart", "launcherStart")}
        for r in range(rounds):
            samples["floorStart"].append(run([FLOOR, "--frames", "1"], env)["execToFirstFrameMs"])
            samples["gameStart"].append(run([GAME, "--measure", "--seconds", "0", "--data-dir", data], env)["execToFirstFrameMs"])
            floor = run([FLOOR, "--frames", "600"], env)
            game = run([GAME, "--measure", "--level", "1", "--seconds", "10", "--bot", "--data-dir", data], env)
            samples["floorCpu"].append(floor["cpuMsPerFrame"])
            samples["gameCpu"].append(game["cpuMsPerFrame"])
            samples["floorRss"].append(floor["peakRssMiB"])
            samples["gameRss"].append(game["peakRssMiB"])
            samples["exeStart"].append(run([GAME, "--measure", "--seconds", "0", "--data-dir", data], env)["execToFirstFrameMs"])
            samples["launcherStart"].append(run([LAUNCHER, "--measure", "--seconds", "0", "--data-dir", data], env)["execToFirstFrameMs"])
            print(f"round {r + 1}/{rounds}: start {samples['gameStart'][-1]:.0f} vs {samples['floorStart'][-1]:.0f} ms, "
                  f"cpu/frame {game['cpuMsPerFrame']:.2f} vs {floor['cpuMsPerFrame']:.2f} ms, "
                  f"peak {game['peakRssMiB']:.0f} vs {floor['peakRssMiB']:.0f} MiB", file=sys.stderr)
    finally:
        server.terminate()
        server.wait()
        shutil.rmtree(data, ignore_errors=True)

    m = {k: statistics.median(v) for k, v in samples.items()}
    print(f"medians of {rounds} alternating rounds (game vs empty window):")
    print(f"  exec to first frame   {m['gameStart']:8.0f} ms  vs {m['floorStart']:6.0f} ms   ratio {m['gameStart'] / m['floorStart']:.2f}x")
    print(f"  CPU per frame, level 1 {m['gameCpu']:7.2f} ms  vs {m['floorCpu']:6.2f} ms   ratio {m['gameCpu'] / m['floorCpu']:.2f}x")
    print(f"  peak resident memory  {m['gameRss']:8.0f} MiB vs {m['floorRss']:6.0f} MiB  ratio {m['gameRss'] / m['floorRss']:.2f}x")
    print(f"  ./quibrel warm start  {m['launcherStart']:8.0f} ms  vs {m['exeStart']:6.0f} ms (executable)   ratio {m['launcherStart'] / m['exeStart']:.2f}x")
    print(f"  (load average {os.getloadavg()[0]:.1f} on {os.cpu_count()} cores)")


if __name__ == "__main__":
    main()
