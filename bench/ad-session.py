#!/usr/bin/env python3
"""Reads a scripted session's data folder (bench/ad-session.txt) and prints what the player met.

Usage: ad-session.py DATA_DIR

Lists every full-screen ad and rating prompt with its clock time and the gap to the previous full-screen ad, then
each take: its length in bars of its style and its silent stretches (runs where both channels stay below -60 dBFS).
"""
import array, glob, os, re, struct, sys

SHOW = re.compile(r"\[NimbrelDesktop\] \[Ad\] Showing (\w+) at '([^']*)'.*\(clock ([\d.]+) s\)")
RATE = re.compile(r"\[RatePopup\] Rate dialog shown \(clock ([\d.]+) s\)")
BAR = re.compile(r"Bar clock: bar 0 on sample \d+, (\d+) samples a bar\.")
SAVED = re.compile(r"Take saved: (.+) \((\d+) frames\)\.")
LEVEL = int(32768 * 10 ** (-60 / 20))   # -60 dBFS in 16-bit steps


def frames(path):
    raw = open(path, 'rb').read()
    data = array.array('h')
    data.frombytes(raw[44:len(raw) - (len(raw) - 44) % 4])
    return data


def silent_runs(data, rate=48000, minimum=0.05):
    runs, start = [], None
    for i in range(0, len(data), 2):
        quiet = abs(data[i]) < LEVEL and abs(data[i + 1]) < LEVEL
        if quiet and start is None: start = i // 2
        elif not quiet and start is not None:
            if (i // 2 - start) / rate >= minimum: runs.append((start / rate, (i // 2 - start) / rate))
            start = None
    if start is not None and (len(data) // 2 - start) / rate >= minimum: runs.append((start / rate, (len(data) // 2 - start) / rate))
    return runs


def main(folder):
    log = open(os.path.join(folder, 'logs', 'loopstage.log'), encoding='utf-8').read().splitlines()
    events, takes, bar = [], [], None
    for line in log:
        if m := SHOW.search(line): events.append((float(m[3]), m[1], m[2]))
        elif m := RATE.search(line): events.append((float(m[1]), 'rating prompt', 'menu'))
        elif m := BAR.search(line): bar = int(m[1])
        elif m := SAVED.search(line): takes.append((m[1], int(m[2]), bar))
    full = [e for e in events if e[1] != 'rating prompt']
    print(f"Full-screen ads: {len(full)} ({', '.join(f'{k} {sum(1 for e in full if e[1] == k)}' for k in sorted({e[1] for e in full}))}); rating prompts: {len(events) - len(full)}")
    last = None
    for t, kind, where in events:
        gap = '' if kind == 'rating prompt' or last is None else f'  {t - last:6.1f} s after the previous full-screen ad'
        print(f"  {t:7.1f} s  {kind:<14} {where:<10}{gap}")
        if kind != 'rating prompt': last = t
    gaps = [b[0] - a[0] for a, b in zip(full, full[1:]) if b[1] in ('interstitial', 'app_open')]
    if gaps: print(f"Shortest gap before an interstitial or app-open ad: {min(gaps):.1f} s")
    for path, n, bar_frames in takes:
        data = frames(path)
        runs = silent_runs(data)
        longest = max((r[1] for r in runs), default=0.0)
        print(f"Take {os.path.basename(path)}: {n} frames = {n / bar_frames:.3f} bars of {bar_frames / 48000:.2f} s; "
              f"silent stretches (>= 50 ms below -60 dBFS): {len(runs)}, longest {longest:.2f} s")


if __name__ == '__main__':
    main(sys.argv[1])
