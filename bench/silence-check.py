#!/usr/bin/env python3
"""silence-check.py WAV FROM_SECONDS [THRESH_DBFS]: the longest stretch after FROM whose every 10 ms stays under THRESH (default -60 dBFS), and the runs of digital zero of 200 samples or more (holes)."""
import sys, wave, array, math
path = sys.argv[1]; start = float(sys.argv[2]); thr = float(sys.argv[3]) if len(sys.argv) > 3 else -60.0
w = wave.open(path); sr = w.getframerate(); n = w.getnframes(); ch = w.getnchannels()
a = array.array('h'); a.frombytes(w.readframes(n))
lim = 32768 * 10 ** (thr / 20)
win = sr // 100
s0 = int(start * sr)
best = (0, 0); run_start = None
zbest = (0, 0); zrun = None
for i in range(s0, n - win, win):
    seg = a[i*ch:(i+win)*ch]
    peak = max(max(seg), -min(seg))
    if peak < lim:
        if run_start is None: run_start = i
    else:
        if run_start is not None and i - run_start > best[0]: best = (i - run_start, run_start)
        run_start = None
if run_start is not None and n - run_start > best[0]: best = (n - run_start, run_start)
# exact digital-zero runs longer than 200 samples (holes)
holes = []; z = None
for i in range(s0, n):
    if a[i*ch] == 0 and a[i*ch+1] == 0:
        if z is None: z = i
    else:
        if z is not None and i - z >= 200: holes.append((z, i - z))
        z = None
if z is not None and n - z >= 200: holes.append((z, n - z))
print(f"longest below {thr} dBFS after {start}s: {best[0]/sr:.3f} s at {best[1]/sr:.3f} s")
print("zero runs >= 200 samples:", [(round(s/sr,3), l) for s,l in holes[:20]])
