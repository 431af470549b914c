#!/usr/bin/env python3
"""Compares two recordings of a mix sample by sample from their first bar.

    bench/mix-compare.py a.wav F1a b.wav F1b [BAR_SAMPLES]

F1 is the output frame of bar 1 from each run's log line "Bar clock: bar 1 is output frame F1 of a
recording." Prints how many frames match from bar 1 on, where they first differ, and the bars that differ.
"""
import struct, sys, wave

def frames(path):
    with wave.open(path, 'rb') as w:
        data = w.readframes(w.getnframes())
    return struct.unpack('<%dh' % (len(data) // 2), data)


def main():
    a, s0a, b, s0b = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
    bar = int(sys.argv[5]) if len(sys.argv) > 5 else 398400
    fa, fb = frames(a), frames(b)
    oa, ob = s0a * 2, s0b * 2
    # Each recording ends on the mixer's quit fade (10 ms and the limiter's delay): that is the run's end, not the mix.
    tail = 2 * (480 + 69)
    n = min(len(fa) - oa, len(fb) - ob) - tail
    first = None
    differing = 0
    bars = set()
    for i in range(n):
        if fa[oa + i] != fb[ob + i]:
            differing += 1
            if first is None:
                first = i // 2
            bars.add(1 + (i // 2) // bar)
    print(f"compared {n // 2} frames ({n / 2 / 48000:.2f} s) from bar 1, up to the quit fade")
    if first is None:
        print("identical: every sample matches")
    else:
        print(f"{differing} of {n} samples differ; first at frame {first} ({first / 48000:.3f} s after bar 1); bars (at the first length) {sorted(bars)[:20]}")


main()
