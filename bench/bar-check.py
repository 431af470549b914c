#!/usr/bin/env python3
"""Checks a real-window run's bars against the sound card's output.

Usage: bar-check.py PLAYED.wav GAME_MIX.wav S0

PLAYED.wav   float32 stereo recording of what the sound card played (parecord -d nullsink.monitor ...)
GAME_MIX.wav the same run's --record-audio file (what the mixer handed to the device, 16-bit)
S0           the sample of bar 0, from the log line "Bar clock: bar 0 on sample S0, N samples a bar."

Each bar of the game mix starts on S0 + k*N (+ the limiter's look-ahead). The script finds each bar's opening
in the played output (every sample within 3 steps of 16 bits) and prints the intervals between consecutive
bar starts as heard: all of them should be exactly N, and the output should hold no run of digital silence.
"""
import array, struct, sys

N, LOOK_AHEAD, W, TOL = 398400, 69, 1024, 3


def samples(path):
    raw = open(path, 'rb').read()
    pos = 12
    while True:
        cid, size = raw[pos:pos + 4], struct.unpack('<I', raw[pos + 4:pos + 8])[0]
        if cid == b'data':
            return raw[pos + 8:] if size in (0, 0xFFFFFFFF) or pos + 8 + size > len(raw) else raw[pos + 8:pos + 8 + size]
        pos += 8 + size


def main(played_path, mix_path, s0):
    played = array.array('f'); d = samples(played_path); played.frombytes(d[:len(d) // 8 * 8])
    mix = array.array('h'); d = samples(mix_path); mix.frombytes(d[:len(d) // 4 * 4])
    out, game = played[0::2], mix[0::2]

    def matches(p, s):
        return all(abs(out[p + i] * 32767.0 - game[s + i]) <= TOL for i in range(W))

    def locate(s, guess, span=30000):
        loud = sorted(range(W), key=lambda i: -abs(game[s + i]))[:6]
        for d in range(span):
            for p in (guess + d, guess - d):
                if 0 <= p < len(out) - W and all(abs(out[p + i] * 32767.0 - game[s + i]) <= TOL for i in loud) and matches(p, s):
                    return p
        return None

    first_out = next(i for i, v in enumerate(out) if v != 0.0)
    first_in = next(i for i, v in enumerate(game) if v != 0)
    guess = first_out - (first_in - (s0 + N + LOOK_AHEAD))
    starts, k = [], 1
    while s0 + k * N + LOOK_AHEAD + 500 + W < len(game):
        s = s0 + k * N + LOOK_AHEAD + 500          # a little into the bar, past a first start's fade-in
        p = locate(s, guess + 500)
        starts.append(None if p is None else p - 500)
        guess = (starts[-1] if p is not None else guess) + N
        k += 1
    gaps = [b - a for a, b in zip(starts, starts[1:]) if a is not None and b is not None]
    silent, run = 0, 0
    last = max(i for i, v in enumerate(out) if v != 0.0)
    for i in range(first_out, last):
        if played[2 * i] == 0.0 and played[2 * i + 1] == 0.0:
            run += 1
        else:
            silent += run >= 16
            run = 0
    print(f'bar starts located: {sum(s is not None for s in starts)} of {len(starts)}')
    print(f'intervals exactly {N} samples: {sum(g == N for g in gaps)} of {len(gaps)}')
    print('other intervals (samples over N):', [g - N for g in gaps if g != N])
    print(f'runs of >= 16 silent samples in the output: {silent}')


if __name__ == '__main__':
    main(sys.argv[1], sys.argv[2], int(sys.argv[3]))
