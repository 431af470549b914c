namespace Loopstage.Content.Sound;

/// <summary>
/// Writes one voice (1..19, recording 1 or 2) of a style: the part, its pan and its echo. Roles by
/// number: 1–5 beats, 6–10 effects, 11–15 melodies, 16–19 voices. Recording 2 is a variation with the
/// same length and level.
/// </summary>
internal sealed class VoiceWriter
{
    private readonly StyleDefinition _d;
    private readonly Palette _p;
    private readonly Track _t;
    private readonly double _s; // frames per sixteenth
    private readonly bool _two;
    private readonly int _voice;

    public float Pan { get; private set; }
    public float Echo { get; private set; }
    /// <summary>Amount of room sound (0 = dry).</summary>
    public float Space { get; private set; }

    public VoiceWriter(StyleDefinition d, int voice, int recording, Track t)
    {
        _d = d; _p = d.Palette; _t = t; _voice = voice; _two = recording == 2;
        _s = d.BarFrames / 64.0;
    }

    /// <summary>Frame of a sixteenth of the bar (0..63; more wraps into the tail), swing applied.</summary>
    private int At(double sixteenth)
    {
        var whole = (int)Math.Floor(sixteenth);
        var swing = whole % 2 == 1 ? _d.Swing * _s : 0;
        return (int)Math.Round(sixteenth * _s + swing);
    }

    private int Len(double sixteenths) => (int)Math.Round(sixteenths * _s);
    private int Chord(int measure) => _d.Progression[measure & 3];
    private bool Dark => _d.IsDark;

    /// <summary>Chord tones of a measure voiced close around a centre note.</summary>
    private int[] Voicing(int measure, int centre, bool seventh = false)
    {
        var c = Chord(measure);
        var degrees = seventh ? new[] { c, c + 2, c + 4, c + 6 } : new[] { c, c + 2, c + 4 };
        var notes = new int[degrees.Length];
        for (var i = 0; i < degrees.Length; i++)
        {
            var n = _d.Note(degrees[i]);
            while (n < centre - 6) n += 12;
            while (n >= centre + 6) n -= 12;
            notes[i] = n;
        }
        Array.Sort(notes);
        return notes;
    }

    private bool IsChordTone(int degree, int measure)
    {
        var r = ((degree - Chord(measure)) % 7 + 7) % 7;
        return r is 0 or 2 or 4;
    }

    private int NearestChordDegree(int degree, int measure)
    {
        for (var k = 0; k < 4; k++)
        {
            if (IsChordTone(degree + k, measure)) return degree + k;
            if (IsChordTone(degree - k, measure)) return degree - k;
        }
        return degree;
    }

    /// <summary>
    /// A phrase over the four measures. Each measure has a rhythm ((start, length) sixteenths) and a contour
    /// (scale steps above a home degree, one per note). Notes on the beat snap to the measure's chord tones,
    /// notes between beats keep their scale step, so the shape repeats over every chord and stays in key.
    /// </summary>
    private List<(int At, int Len, int Degree)> Phrase(int[][] rhythms, int[][] contours, int home, int low, int high)
    {
        var notes = new List<(int, int, int)>();
        for (var m = 0; m < 4; m++)
        {
            var r = rhythms[m % rhythms.Length];
            var shape = contours[m % contours.Length];
            for (var i = 0; i < r.Length; i += 2)
            {
                var pos = r[i];
                var target = Math.Clamp(home + shape[(i / 2) % shape.Length], low, high);
                var strong = pos % 4 == 0 || i == 0 || r[i + 1] >= 4;
                var deg = strong ? NearestChordDegree(target, m) : target;
                notes.Add((m * 16 + pos, r[i + 1], deg));
            }
        }
        return notes;
    }

    public void Write()
    {
        switch (_voice)
        {
            case 1: Kicks(); break;
            case 2: Snares(); break;
            case 3: Hats(); break;
            case 4: Percussion(); break;
            case 5: MouthBeat(); break;
            case 6: Risers(); break;
            case 7: Zaps(); break;
            case 8: Scratches(); break;
            case 9: SubDrops(); break;
            case 10: Glitches(); break;
            case 11: BassLine(); break;
            case 12: Chords(); break;
            case 13: Arpeggio(); break;
            case 14: LeadHook(); break;
            case 15: BellLine(); break;
            case 16: VowelChops(); break;
            case 17: Choir(); break;
            case 18: SungHook(); break;
            case 19: WhistleLine(); break;
            default: Kicks(); break;
        }
    }

    // ---- beats ----

    private void Kicks()
    {
        Pan = 0;
        int[] groove = Dark ? [0, 10] : [0, 6, 8];
        var hits = new List<(int At, float Vel)>();
        for (var m = 0; m < 4; m++)
        {
            var fill = _two && m == 3;
            int[] pattern = fill ? [0, 6, 8, 11, 12, 14, 15] : m == 1 ? [0, 6, 8, 14] : groove;
            foreach (var h in pattern)
                hits.Add((At(m * 16 + h), h == 0 ? 1f : fill && h > 8 ? 0.6f + h * 0.02f : 0.85f));
        }
        // One drum: each hit chokes the one before, so tails never beat against the next kick.
        for (var i = 0; i < hits.Count; i++)
        {
            var next = i + 1 < hits.Count ? hits[i + 1].At : _d.BarFrames;
            _t.Kick(hits[i].At, hits[i].Vel, _p.KickHz, choke: next - hits[i].At);
        }
    }

    private void Snares()
    {
        Pan = 0;
        for (var m = 0; m < 4; m++)
        {
            var b = m * 16;
            _t.Snare(At(b + 4), 0.9f, 185, _p.Grit);
            _t.Clap(At(b + 4), 0.5f);
            if (_two && m == 3)
            {
                for (var s = 8; s < 16; s++) _t.Snare(At(b + s), 0.35f + (s - 8) * 0.07f, 185 + (s - 8) * 6, _p.Grit);
                _t.Clap(At(b + 12), 0.5f);
            }
            else
            {
                _t.Snare(At(b + 12), 0.9f, 185, _p.Grit);
                _t.Clap(At(b + 12), 0.5f);
                if (m % 2 == 1) _t.Snare(At(b + 15), 0.22f, 200, _p.Grit);
                if (m == 2) _t.Snare(At(b + 7), 0.18f, 200, _p.Grit);
            }
        }
    }

    private void Hats()
    {
        Pan = 0;
        for (var s = 0; s < 64; s++)
        {
            var inBeat = s % 4;
            bool open;
            float vel;
            if (!_two)
            {
                if (inBeat == 1 && s % 8 != 5) continue;
                open = s % 16 == 14;
                vel = inBeat == 2 ? 0.85f : inBeat == 0 ? 0.5f : 0.3f;
            }
            else
            {
                open = inBeat == 2 && s % 8 == 6;
                vel = inBeat == 2 ? 0.8f : inBeat == 0 ? 0.55f : 0.32f;
            }
            _t.Hat(At(s), vel, open, _p.Brightness);
        }
    }

    private void Percussion()
    {
        Pan = 0;
        for (var s = 0; s < 64; s++) _t.Shaker(At(s), s % 4 == 2 ? 0.8f : s % 2 == 1 ? 0.35f : 0.5f);
        int[] clave = [0, 3, 6, 10, 12];
        for (var m = 0; m < 4; m++)
        {
            if (_two && m == 3)
            {
                var root = _d.Note(Chord(3), -1);
                int[] fill = [8, 10, 11, 12, 13, 14, 15];
                for (var i = 0; i < fill.Length; i++) _t.Tom(At(m * 16 + fill[i]), 0.9f, Osc.Hz(root + 12 - i * 2));
                continue;
            }
            foreach (var c in clave) _t.Rim(At(m * 16 + c), 0.75f);
        }
    }

    private void MouthBeat()
    {
        Pan = 0;
        var a = "b.t.k.tbb.t.k.t.";
        var b = "b.tbk.t.b.tbk.tk";
        for (var m = 0; m < 4; m++)
        {
            var pat = _two && m == 3 ? "b.tbk.kbk.kbkkkk" : m % 2 == 0 ? a : b;
            for (var s = 0; s < 16; s++)
            {
                var ch = pat[s];
                if (ch == '.') continue;
                var vel = ch == 'b' ? 1f : ch == 'k' ? 0.9f : 0.55f;
                if (_two && m == 3 && s > 8) vel *= 0.8f;
                _t.Mouth(At(m * 16 + s), vel, ch);
            }
            if (s_Puff(m)) _t.Mouth(At(m * 16 + 14), 0.4f, 'p');
        }
        static bool s_Puff(int m) => m == 1 || m == 3;
    }

    // ---- effects ----

    private void Risers()
    {
        Space = 0.3f;
        Pan = 0; Echo = 0.15f;
        var tone = _d.Note(Chord(0), 0);
        if (!_two)
        {
            _t.Riser(At(32), Len(32), 300, 9000, 1f, false, tone);
            _t.Riser(At(0), Len(12), 7000, 400, 0.55f, true, tone + 12);
        }
        else
        {
            _t.Riser(At(0), Len(16), 8000, 250, 0.8f, true, tone + 12);
            _t.Riser(At(48), Len(16), 400, 10000, 1f, false, tone);
            _t.Riser(At(24), Len(8), 600, 4000, 0.45f, false, tone + 7);
        }
    }

    private void Zaps()
    {
        Pan = 0.3f; Echo = _p.Echo;
        for (var m = 0; m < 4; m++)
        {
            var chord = Voicing(m, 84);
            for (var beat = 0; beat < 4; beat++)
            {
                var s = m * 16 + beat * 4 + (_two ? 3 : 2);
                var hz = Osc.Hz(chord[(beat + m) % chord.Length]);
                if (_two) _t.Zap(At(s), hz * 0.25f, hz, 0.12f, 0.7f, Wave.Triangle);
                else _t.Zap(At(s), hz * 2, hz * 0.25f, 0.11f, 0.7f, Wave.Square);
            }
        }
    }

    private void Scratches()
    {
        Pan = -0.25f;
        var midi = _d.Note(Chord(0), 0);
        for (var m = 0; m < 4; m++)
        {
            var b = m * 16;
            if (_two && m == 3)
            {
                for (var s = 8; s < 16; s++) _t.Scratch(At(b + s), Len(1), midi + 12, 0.8f, 2);
                _t.Scratch(At(b + 2), Len(2), midi, 1f, 2);
                continue;
            }
            _t.Scratch(At(b + 2), Len(2), midi, 1f, 2);
            _t.Scratch(At(b + 5), Len(1), midi + 5, 0.6f, 1);
            _t.Scratch(At(b + 6), Len(2), midi + 7, 0.7f, 2);
            _t.Scratch(At(b + 10), Len(2), midi, 1f, 4);
            _t.Scratch(At(b + 13), Len(1), midi + 5, 0.6f, 1);
            if (m % 2 == 1) _t.Scratch(At(b + 14), Len(2), midi + 12, 0.8f, 3);
        }
    }

    private void SubDrops()
    {
        Pan = 0;
        var secs = (float)(_s * 12 / 48000);
        _t.SubDrop(At(0), _d.Note(Chord(0), -1), 1f, secs);
        _t.SubDrop(At(32), _d.Note(Chord(2), -1), 0.8f, secs);
        if (_two)
        {
            _t.SubDrop(At(48), _d.Note(Chord(3), -1), 0.6f, secs * 0.5f);
            _t.SubDrop(At(56), _d.Note(Chord(3), -1), 0.6f, secs * 0.5f);
        }
        else _t.SubDrop(At(16), _d.Note(Chord(1), -1), 0.55f, secs * 0.7f);
    }

    private void Glitches()
    {
        Pan = 0.2f;
        var rng = new Rng(_two ? 0xA11CEu : 0xB0B5u);
        for (var m = 0; m < 4; m++)
        {
            var chord = Voicing(m, 72);
            for (var s32 = 0; s32 < 32; s32++)
            {
                var on = (s32 % 8 == 0) || (s32 % 8 == 3) || rng.Chance(_two ? 0.3f : 0.2f);
                if (!on) continue;
                var up = rng.Chance(0.25f) ? 12 : 0;
                var at = At(m * 16 + s32 / 2.0);
                var n = chord[rng.Range(chord.Length)] + up;
                _t.Pluck(at, Len(0.4), n, 0.8f, Wave.Square, _p.Brightness * 1.2f, 0, 0.05f);
            }
            _t.Crush(At(m * 16), Len(16), 3, 24);
        }
    }

    // ---- melodies ----

    private void BassLine()
    {
        Pan = 0;
        int[][] rhythm = [[0, 3], [3, 2], [6, 2], [8, 2], [11, 2], [14, 2]];
        int[] octave = [0, 0, 12, 0, 0, 12];
        for (var m = 0; m < 4; m++)
        {
            var root = _d.Note(Chord(m), -1);
            var walk = _two && m == 3;
            for (var i = 0; i < rhythm.Length; i++)
            {
                var note = root + octave[i];
                if (walk && i >= 3)
                {
                    // Step down the scale toward the next bar's root.
                    var target = Chord(0) + 7;
                    note = _d.Note(target + (rhythm.Length - i), -2);
                    while (note > root + 12) note -= 12;
                }
                _t.Bass(At(m * 16 + rhythm[i][0]), Len(rhythm[i][1]) - 200, note, i == 0 ? 1f : 0.8f, _p.Bass, _p.Brightness);
            }
        }
    }

    private void Chords()
    {
        Space = 0.25f;
        Pan = -0.2f;
        for (var m = 0; m < 4; m++)
        {
            var notes = Voicing(m, _two ? 70 : 65, seventh: _two);
            int[] hits = _two ? [0, 3, 6, 10, 13] : [2, 6, 10, 14];
            foreach (var h in hits)
                foreach (var n in notes)
                    _t.Pluck(At(m * 16 + h), Len(_two ? 2 : 1.5), n, 0.5f, Wave.Saw, _p.Brightness * 0.8f, _p.Detune, 0.18f, 0.9f);
        }
    }

    private void Arpeggio()
    {
        Pan = 0.3f; Echo = _p.Echo;
        int[] up = [0, 1, 2, 3, 2, 1, 0, 1];
        int[] other = [3, 2, 1, 2, 0, 2, 1, 3];
        for (var m = 0; m < 4; m++)
        {
            var v = Voicing(m, _two ? 76 : 72);
            var tones = new[] { v[0], v[1], v[2], v[0] + 12 };
            var order = _two ? other : up;
            for (var s = 0; s < 16; s++)
            {
                var n = tones[order[s % 8]];
                _t.Pluck(At(m * 16 + s), Len(0.9), n, s % 4 == 0 ? 0.9f : 0.6f, _p.Pluck, _p.Brightness, 0, 0.12f, 2f);
            }
        }
    }

    private void LeadHook()
    {
        Space = 0.15f;
        Pan = -0.12f; Echo = _p.Echo;
        // Call: a rising figure answered by a falling one, the pair played twice over the progression.
        int[][] call = [[0, 3, 3, 1, 4, 2, 6, 2, 10, 6], [0, 2, 2, 2, 4, 4, 10, 2, 12, 4]];
        int[][] callShape = [[0, 1, 2, 4, 2], [4, 3, 2, 1, 0], [0, 1, 2, 4, 5], [4, 2, 1, -1, 0]];
        // Answer: starts high on the off-beat and comes down.
        int[][] answer = [[2, 2, 4, 2, 6, 4, 12, 2, 14, 2], [0, 4, 6, 2, 8, 2, 10, 6]];
        int[][] answerShape = [[5, 4, 2, 1, 2], [4, 2, 1, 0], [5, 4, 2, 4, 5], [2, 1, -1, 0]];
        var notes = _two ? Phrase(answer, answerShape, 7, 3, 14) : Phrase(call, callShape, 7, 3, 14);
        var prev = (float)_d.Note(notes[0].Degree);
        foreach (var (at, len, deg) in notes)
        {
            var midi = _d.Note(deg);
            _t.Lead(At(at), Len(len) - 300, midi, prev, 0.8f, _p.Lead, _p.Brightness);
            prev = midi;
        }
    }

    private void BellLine()
    {
        Space = 0.4f;
        Pan = 0.35f; Echo = _p.Echo;
        for (var m = 0; m < 4; m++)
        {
            var c = Chord(m);
            int[] degs = _two ? [c + 4, c + 2, c + 7, c + 4] : [c + 2, c + 4, c + 2, c + 6];
            int[] pos = _two ? [2, 6, 9, 12] : [0, 6, 8, 12];
            for (var i = 0; i < 4; i++)
            {
                var deg = NearestChordDegree(degs[i], m);
                _t.Bell(At(m * 16 + pos[i]), _d.Note(deg, 1), i == 0 ? 0.8f : 0.6f, _p.BellRatio, 0.6f);
            }
        }
    }

    // ---- voices ----

    private void VowelChops()
    {
        Space = 0.2f;
        Pan = -0.3f; Echo = _p.Echo * 0.6f;
        for (var m = 0; m < 4; m++)
        {
            var v = Voicing(m, 67);
            int[] pos = _two ? [0, 3, 6, 8, 11, 14] : [0, 2, 6, 8, 10, 14];
            for (var i = 0; i < pos.Length; i++)
            {
                var n = v[(i + m) % v.Length];
                var vowel = (i % 2 == 0) ^ _two ? Vowel.Ah : Vowel.Oo;
                _t.Sing(At(m * 16 + pos[i]), Len(1.2), n, n, 0.9f, vowel, vowel, 0f, 0.008f, 0.05f);
            }
        }
    }

    private void Choir()
    {
        Space = 0.5f;
        Pan = 0.15f;
        for (var m = 0; m < 4; m++)
        {
            var v = Voicing(m, _two ? 67 : 62);
            foreach (var n in v)
            {
                _t.Sing(At(m * 16), Len(16) - 400, n, n, 0.6f, _two ? Vowel.Oo : Vowel.Ah, _two ? Vowel.Oh : Vowel.Oo, 0.12f, Dark ? 0.6f : 0.35f, 0.3f, 14f);
            }
        }
    }

    private void SungHook()
    {
        Space = 0.3f;
        Pan = -0.1f; Echo = _p.Echo * 0.8f;
        int[][] call = [[0, 4, 4, 2, 6, 2, 8, 6], [2, 2, 4, 4, 8, 8]];
        int[][] callShape = [[2, 1, 0, 2], [4, 2, 0], [2, 1, 0, 4], [2, 1, 0]];
        int[][] answer = [[4, 2, 6, 2, 8, 4, 12, 4], [0, 6, 8, 8]];
        int[][] answerShape = [[4, 5, 4, 2], [1, 0], [4, 5, 7, 4], [2, 0]];
        var notes = _two ? Phrase(answer, answerShape, 2, 0, 11) : Phrase(call, callShape, 2, 0, 11);
        var prev = (float)_d.Note(notes[0].Degree);
        var vowels = new[] { Vowel.Ah, Vowel.Oh, Vowel.Eh, Vowel.Oo };
        for (var i = 0; i < notes.Count; i++)
        {
            var (at, len, deg) = notes[i];
            var midi = _d.Note(deg);
            var va = vowels[i % 4];
            var vb = vowels[(i + 1) % 4];
            _t.Sing(At(at), Len(len) - 300, midi, prev, 0.9f, va, vb, 0.3f, 0.03f, 0.12f);
            prev = midi;
        }
    }

    private void WhistleLine()
    {
        Space = 0.3f;
        Pan = 0.3f; Echo = _p.Echo;
        int[][] call = [[0, 2, 2, 2, 4, 6, 12, 4], [0, 6, 8, 2, 10, 6]];
        int[][] callShape = [[0, 2, 4, 2], [5, 4, 2], [0, 2, 4, 7], [4, 2, 0]];
        int[][] answer = [[8, 4, 12, 4], [2, 2, 4, 2, 6, 2, 8, 8]];
        int[][] answerShape = [[4, 2], [0, 1, 2, 4], [4, 5], [2, 1, -1, 0]];
        var notes = _two ? Phrase(answer, answerShape, 7, 3, 14) : Phrase(call, callShape, 7, 3, 14);
        var prev = _d.Note(notes[0].Degree, 1);
        foreach (var (at, len, deg) in notes)
        {
            var midi = _d.Note(deg, 1);
            _t.Whistle(At(at), Len(len) - 300, midi, prev - 1, 0.8f);
            prev = midi;
        }
    }
}
