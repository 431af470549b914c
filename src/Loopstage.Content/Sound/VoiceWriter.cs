namespace Loopstage.Content.Sound;

/// <summary>
/// Writes one voice (an icon, recording 1 or 2) of a style: the part the style's record gives the icon
/// (<see cref="StyleDefinition.VoiceOf"/>), its pan and its echo. Recording 2 is a variation with the same length
/// and level. Within a role the parts keep apart in register or rhythm: the mouth beat sits above the kick, vowel
/// chops high, the sung hook in the middle and the choir low.
/// </summary>
internal sealed class VoiceWriter
{
    private readonly StyleDefinition _d;
    private readonly Palette _p;
    private readonly Track _t;
    private readonly double _s; // frames per sixteenth
    private readonly bool _two;
    private readonly VoiceSpec _spec;

    public float Pan { get; private set; }
    public float Echo { get; private set; }
    /// <summary>Amount of room sound (0 = dry).</summary>
    public float Space { get; private set; }
    /// <summary>Lift around 3 kHz in dB, so melodies and voices speak over the low end.</summary>
    public float Presence { get; private set; }
    /// <summary>Side signal from a short delay of the voice (0 = none); the mono sum keeps the voice as it is.</summary>
    public float Width { get; private set; }

    public VoiceWriter(StyleDefinition d, int voice, int recording, Track t)
    {
        _spec = d.VoiceOf(voice);
        // The voice's own register and timbre: the same song, moved by octaves, on its own wave.
        if (_spec.Octave != 0) d = d with { Root = d.Root + 12 * _spec.Octave };
        _d = d; _p = d.Palette; _t = t; _two = (recording == 2) ^ _spec.Swap;
        if (_spec.Wave is { } w) _p = _p with { Bass = w, Lead = w, Pluck = w };
        if (_spec.Brightness != 1f) _p = _p with { Brightness = _p.Brightness * _spec.Brightness };
        _s = d.BarFrames / 64.0;
    }

    /// <summary>Frame of a sixteenth of the bar (0..63; more wraps into the tail), swing applied.</summary>
    private int At(double sixteenth)
    {
        // Floor puts both halves of a sixteenth under the same swing: 3 and 3.5 are both in step 3
        // and move together, which keeps thirty-second notes in order.
        var whole = (int)Math.Floor(sixteenth);
        // Odd steps are delayed by a fraction of a sixteenth. With 6000 frames per step and a
        // swing of 0.2, step 3 lands at 18000 + 1200 = 19200, while step 2 stays at 12000.
        var swing = whole % 2 == 1 ? _d.Swing * _s : 0;
        return (int)Math.Round(sixteenth * _s + swing);
    }

    /// <summary>
    /// Lengths carry no swing, so a note from an odd step also ends late by the swing.
    /// </summary>
    private int Len(double sixteenths) => (int)Math.Round(sixteenths * _s);
    /// <summary>
    /// The mask wraps the measure to 0..3, so the progression needs at least four entries.
    /// </summary>
    private int Chord(int measure) => _d.Progression[measure & 3];
    private bool Dark => _d.IsDark;

    /// <summary>Chord tones of a measure voiced close around a centre note.</summary>
    private int[] Voicing(int measure, int centre, bool seventh = false)
    {
        // Stacks every other scale step on the chord's degree, so the chord quality follows from
        // the scale and the result stays in key.
        var c = Chord(measure);
        var degrees = seventh ? new[] { c, c + 2, c + 4, c + 6 } : new[] { c, c + 2, c + 4 };
        var notes = new int[degrees.Length];
        for (var i = 0; i < degrees.Length; i++)
        {
            // Moves the note by octaves into centre - 6 up to, but not including, centre + 6. That
            // window is exactly one octave wide, so each tone has one place in it: around 72, note
            // 60 becomes 72 and note 79 becomes 67.
            var n = _d.Note(degrees[i]);
            while (n < centre - 6) n += 12;
            while (n >= centre + 6) n -= 12;
            notes[i] = n;
        }
        // Folding can put the root above the other tones. Sorting makes index 0 the lowest note,
        // which Arpeggio relies on.
        Array.Sort(notes);
        return notes;
    }

    private bool IsChordTone(int degree, int measure)
    {
        // The second modulo keeps degrees below the chord in 0..6, as % keeps the sign in C#.
        // Degree -3 over chord 0 gives -3, then 4, which is the fifth. This counts on seven-step
        // scales.
        var r = ((degree - Chord(measure)) % 7 + 7) % 7;
        return r is 0 or 2 or 4;
    }

    private int NearestChordDegree(int degree, int measure)
    {
        // Searches outward and tries upward first, so a tie goes up: over chord 0, degree 1
        // becomes 2 rather than 0, while degree 5 becomes 4 because 6 is no chord tone.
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
            // Rhythms and contours cycle separately, so two rhythms can alternate under four
            // different contours.
            var r = rhythms[m % rhythms.Length];
            var shape = contours[m % contours.Length];
            // Each rhythm is a flat list of start and length pairs, hence the step of 2 and i / 2
            // as the note's number. A contour shorter than the rhythm starts over.
            for (var i = 0; i < r.Length; i += 2)
            {
                var pos = r[i];
                var target = Math.Clamp(home + shape[(i / 2) % shape.Length], low, high);
                // The first note of a measure and notes of four sixteenths or more also count as
                // strong, even off the beat, since they are the ones heard against the chord. In
                // LeadHook the note at step 10 with length 6 snaps for that reason.
                var strong = pos % 4 == 0 || i == 0 || r[i + 1] >= 4;
                // Snapping follows the clamp, so a strong note may end one step outside low..high.
                var deg = strong ? NearestChordDegree(target, m) : target;
                // Start and length stay in sixteenths of the whole bar; the caller converts them
                // with At and Len.
                notes.Add((m * 16 + pos, r[i + 1], deg));
            }
        }
        return notes;
    }

    public void Write()
    {
        Presence = _spec.Presence;
        Width = _spec.Width;
        Write(_spec.Part);
    }

    /// <summary>The drum feel this voice's rhythm follows.</summary>
    private Feel Feel => _spec.Feel ?? _d.Feel;

    /// <summary>The kick's hits that both its recordings play (the fill only adds to the last measure), over the bar and the next downbeat.</summary>
    private IEnumerable<int> SharedKickHits()
    {
        for (var m = 0; m < 4; m++)
        {
            var pattern = m % 2 == 1 ? G.KickAlt : G.Kick;
            if (Dark && m % 2 == 0 && m != 3) pattern = [pattern[0], .. pattern.Skip(1).Where(h => h >= 8)];
            foreach (var h in pattern) yield return At(m * 16 + h);
        }
        yield return _d.BarFrames;
    }

    // The low parts make room for the kick: they dip on its hits and come back over its body.
    private void DuckUnderKick(float depth)
    {
        foreach (var at in SharedKickHits()) _t.Duck(at, depth, 96, 5280);
    }

    private void Write(Part part)
    {
        switch (part)
        {
            case Part.Kicks: Kicks(); break;
            case Part.Snares: Snares(); break;
            case Part.Hats: Hats(); break;
            case Part.Percussion: Percussion(); break;
            case Part.MouthBeat: MouthBeat(); break;
            case Part.Risers: Risers(); break;
            case Part.Zaps: Zaps(); break;
            case Part.Scratches: Scratches(); break;
            case Part.SubDrops: SubDrops(); break;
            case Part.Glitches: Glitches(); break;
            case Part.BassLine: BassLine(); break;
            case Part.Chords: Chords(); break;
            case Part.Arpeggio: Arpeggio(); break;
            case Part.LeadHook: LeadHook(); break;
            case Part.BellLine: BellLine(); break;
            case Part.VowelChops: VowelChops(); break;
            case Part.Choir: Choir(); break;
            case Part.SungHook: SungHook(); break;
            case Part.WhistleLine: WhistleLine(); break;
            case Part.Shouts: Shouts(); break;
            case Part.Drone: Drone(); break;
            case Part.Growl: Growl(); break;
            case Part.HandDrums: HandDrums(); break;
            default: Kicks(); break;
        }
    }

    // ---- beats ----

    private Groove G => Groove.Of(Feel);

    private void Kicks()
    {
        Pan = 0;
        var hits = new List<(int At, float Vel)>();
        for (var m = 0; m < 4; m++)
        {
            var fill = _two && m == 3;
            var pattern = fill ? G.Kick.Concat(new[] { 11, 14, 15 }).Distinct().Order().ToArray() : m % 2 == 1 ? G.KickAlt : G.Kick;
            if (Dark && !fill && m % 2 == 0) pattern = [pattern[0], .. pattern.Skip(1).Where(h => h >= 8)];
            foreach (var h in pattern)
                hits.Add((At(m * 16 + h), h == 0 ? 1f : fill && h > 8 ? 0.6f + h * 0.02f : 0.85f));
        }
        // One drum: each hit chokes the one before, so tails never beat against the next kick.
        for (var i = 0; i < hits.Count; i++)
        {
            var next = i + 1 < hits.Count ? hits[i + 1].At : _d.BarFrames;
            // Tuned above the bass's sub and kept short, so its body does not boom under the bass.
            _t.Kick(hits[i].At, hits[i].Vel, KickHz, punch: 1.25f, decay: 0.2f, choke: next - hits[i].At + Track.ChokeFrames);
        }
    }

    /// <summary>Where the kick's body settles: the style's pitch, lifted clear of the lowest octave.</summary>
    private float KickHz => MathF.Max(_p.KickHz * 1.2f, 52f);

    private void Snares()
    {
        Pan = 0;
        var clap = Feel is Feel.FourFloor or Feel.Dembow or Feel.Pop or Feel.HalfTime;
        for (var m = 0; m < 4; m++)
        {
            var b = m * 16;
            if (_two && m == 3)
            {
                _t.Snare(At(b + G.Snare[0]), 0.9f, _p.SnareHz, _p.Grit);
                for (var s = 8; s < 16; s++) _t.Snare(At(b + s), 0.35f + (s - 8) * 0.07f, _p.SnareHz + (s - 8) * 6, _p.Grit);
                if (clap) _t.Clap(At(b + 12), 0.5f);
                continue;
            }
            foreach (var h in G.Snare)
            {
                _t.Snare(At(b + h), 0.9f, _p.SnareHz, _p.Grit);
                if (clap) _t.Clap(At(b + h), 0.5f);
            }
            foreach (var h in G.Ghost)
                if ((h + m) % 2 == 1 || _two) _t.Snare(At(b + h), 0.2f, _p.SnareHz + 15, _p.Grit);
        }
    }

    private void Hats()
    {
        Pan = 0;
        for (var m = 0; m < 4; m++)
            for (var s = 0; s < 16; s++)
            {
                var on = Array.IndexOf(G.Hats, s) >= 0;
                // The variation rolls the last beat in sixteenths and opens the hat elsewhere.
                if (_two && m == 3 && s >= 12) on = true;
                if (!on) continue;
                // Recording 2 ignores the groove's open hats and opens steps 6 and 14 instead,
                // provided a hat plays there.
                var open = _two ? s % 8 == 6 : Array.IndexOf(G.OpenHats, s) >= 0;
                // The eighth between beats is accented, the beat itself is softer and the odd
                // sixteenths are softest.
                var vel = s % 4 == 2 ? 0.85f : s % 4 == 0 ? 0.5f : 0.32f;
                _t.Hat(At(m * 16 + s), vel, open, _p.Brightness);
            }
    }

    private void Percussion()
    {
        Pan = 0;
        for (var s = 0; s < 64; s++) if (s % 2 == 0 || Feel != Feel.March) _t.Shaker(At(s), s % 4 == 2 ? 0.8f : s % 2 == 1 ? 0.35f : 0.5f);
        for (var m = 0; m < 4; m++)
        {
            if (_two && m == 3)
            {
                var root = _d.Note(Chord(3), -1);
                int[] fill = [8, 10, 11, 12, 13, 14, 15];
                for (var i = 0; i < fill.Length; i++) _t.Tom(At(m * 16 + fill[i]), 0.9f, Osc.Hz(root + 12 - i * 2));
                continue;
            }
            foreach (var c in G.Clave) _t.Rim(At(m * 16 + c), 0.75f);
        }
    }

    // Mouth sounds sit above the kick: lip pops, tongue clicks and throat snares, no sub.
    private void MouthBeat()
    {
        Pan = 0;
        var a = "p.t.k.tpp.t.k.t.";
        var b = "p.tpk.t.p.tpk.tk";
        if (Feel is Feel.HalfTime or Feel.March) { a = "p.t.t.tpk.t.t.tt"; b = "p.ttt.tpk.t.tpt."; }
        for (var m = 0; m < 4; m++)
        {
            var pat = _two && m == 3 ? "p.tpk.kpk.kpkkkk" : m % 2 == 0 ? a : b;
            for (var s = 0; s < 16; s++)
            {
                var ch = pat[s];
                if (ch == '.') continue;
                var vel = ch == 'p' ? 1f : ch == 'k' ? 0.9f : 0.55f;
                if (_two && m == 3 && s > 8) vel *= 0.8f;
                _t.Mouth(At(m * 16 + s), vel, ch);
            }
        }
    }

    /// <summary>Hand drums (congas and bongos) in the upper drum register, answering the kick.</summary>
    private void HandDrums()
    {
        Pan = 0.2f;
        var low = Osc.Hz(_d.Note(0, 0));
        int[] open = _two ? [2, 7, 10, 14] : [3, 6, 11, 14];
        for (var m = 0; m < 4; m++)
            for (var s = 0; s < 16; s++)
            {
                // Odd sixteenths carry the light hits. The modulo 3 test drops some of them and
                // shifts the gaps with the measure; open strokes take precedence. In measure 0 of
                // recording 1 the light hits are 1, 5, 7 and 13.
                var hi = s % 4 == 1 || s % 4 == 3;
                if (Array.IndexOf(open, s) >= 0) _t.Tom(At(m * 16 + s), 0.9f, low * 2);
                else if (hi && (s + m) % 3 != 0) _t.Tom(At(m * 16 + s), 0.5f, low * 3);
            }
    }

    // ---- effects ----

    private void Risers()
    {
        Space = 0.3f;
        Pan = 0; Echo = 0.15f;
        var tone = _d.Note(Chord(0), 0);
        if (!_two)
        {
            // Starts at 32 and lasts 32 steps, so the sweep ends just where the loop begins again.
            // The one at step 48 in recording 2 does the same with 16 steps.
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
                // Adding the measure starts the chord one tone further on in each measure, so the
                // figure doesn't repeat exactly.
                var hz = Osc.Hz(chord[(beat + m) % chord.Length]);
                if (_two) _t.Zap(At(s), hz * 0.25f, hz, 0.12f, 0.7f, Wave.Triangle);
                else _t.Zap(At(s), hz * 2, hz * 0.25f, 0.11f, 0.7f, Wave.Square);
            }
        }
    }

    private void Scratches()
    {
        Pan = -0.25f;
        // The scratches stay on the first chord's root throughout and don't follow the
        // progression.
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
        DuckUnderKick(0.5f);
    }

    private void Glitches()
    {
        Pan = 0.2f;
        // A fixed seed per recording gives the same part on each render.
        var rng = new Rng(_two ? 0xA11CEu : 0xB0B5u);
        for (var m = 0; m < 4; m++)
        {
            var chord = Voicing(m, 72);
            for (var s32 = 0; s32 < 32; s32++)
            {
                // Steps 0 and 3 of each group of eight skip the random draw because || stops
                // early. Adding, removing or reordering draws here changes the notes that follow,
                // down to the end of the bar.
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
                _t.Bass(At(m * 16 + rhythm[i][0]), Len(rhythm[i][1]) - 200, note, i == 0 ? 1f : 0.8f, _p.Bass, _p.Brightness, _p.Sub);
            }
        }
        DuckUnderKick(0.4f);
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
            // Voicing keeps its tones within less than an octave, so the lowest one raised by 12
            // lies above the other three and the orders below can treat index 3 as the top.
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
        // The home degree 7 is an octave above the tonic, which leaves room for contours that dip
        // to -1.
        var notes = _two ? Phrase(answer, answerShape, 7, 3, 14) : Phrase(call, callShape, 7, 3, 14);
        // The lead slides from the previous pitch. Starting with the first note's own pitch means
        // that it has nothing to slide from.
        var prev = (float)_d.Note(notes[0].Degree);
        foreach (var (at, len, deg) in notes)
        {
            var midi = _d.Note(deg);
            _t.Lead(At(at), Len(len) - 300, midi, prev, 0.8f, _p.Lead, _p.Brightness, _p.Attack);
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
                // Moves only the c + 6 of recording 1: the seventh is no chord tone, so it goes up
                // to the octave c + 7.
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
            var v = Voicing(m, 84);
            int[] pos = _two ? [0, 3, 6, 8, 11, 14] : [0, 2, 6, 8, 10, 14];
            for (var i = 0; i < pos.Length; i++)
            {
                var n = v[(i + m) % v.Length];
                // The exclusive or binds before the conditional, so recording 1 starts each
                // measure on Ah and recording 2 on Oo, alternating from there.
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
            var v = Voicing(m, _two ? 55 : 52);
            foreach (var n in v)
            {
                // Start pitch and target are the same, so the chord doesn't glide; only the vowel
                // changes while it sounds.
                _t.Sing(At(m * 16), Len(16) - 400, n, n, 0.6f, _two ? Vowel.Oo : Vowel.Ah, _two ? Vowel.Oh : Vowel.Oo, 0.12f, 0.35f * _p.Attack, 0.3f, 14f);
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
        var notes = _two ? Phrase(answer, answerShape, 2, 0, 9) : Phrase(call, callShape, 2, 0, 9);
        var prev = (float)_d.Note(notes[0].Degree, 1);
        var vowels = new[] { Vowel.Ah, Vowel.Oh, Vowel.Eh, Vowel.Oo };
        for (var i = 0; i < notes.Count; i++)
        {
            var (at, len, deg) = notes[i];
            var midi = _d.Note(deg, 1);
            var va = vowels[i % 4];
            // Each note ends on the vowel that the next one starts with, so the line moves through
            // the vowels without a jump.
            var vb = vowels[(i + 1) % 4];
            // A quick attack: the consonant lands on the grid, the vowel opens after it.
            _t.Sing(At(at), Len(len) - 300, midi, prev, 0.9f, va, vb, 0.3f, 0.004f * _p.Attack, 0.12f, glide: 0.015f, consonant: 0.8f);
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
        var notes = _two ? Phrase(answer, answerShape, 9, 5, 16) : Phrase(call, callShape, 9, 5, 16);
        var prev = _d.Note(notes[0].Degree, 1);
        foreach (var (at, len, deg) in notes)
        {
            var midi = _d.Note(deg, 1);
            // Each note starts from a semitone below the previous pitch, so even a repeated note,
            // and the first one, scoops up.
            _t.Whistle(At(at), Len(len) - 300, midi, prev - 1, 0.8f);
            prev = midi;
        }
    }

    /// <summary>Call-and-response shouts: a gang "hey" on the off-beats answered by a low "ho".</summary>
    private void Shouts()
    {
        Space = 0.35f;
        Pan = 0.1f;
        for (var m = 0; m < 4; m++)
        {
            var root = _d.Note(Chord(m));
            var call = m % 2 == 0;
            int[] pos = call ? (_two ? [6, 10, 14] : [6, 14]) : (_two ? [0, 3, 8, 11] : [0, 8]);
            foreach (var p in pos)
            {
                // The call sits seven semitones above the root. This is counted in semitones, not
                // scale steps, so it is a perfect fifth over every chord.
                var midi = call ? root + 7 : root;
                // The fourth argument is the pitch to start from, so each shout drops two
                // semitones, as a spoken shout would.
                _t.Sing(At(m * 16 + p), Len(call ? 1.2 : 1.6), midi, midi + 2, call ? 1f : 0.9f,
                    call ? Vowel.Eh : Vowel.Oh, call ? Vowel.Ah : Vowel.Oo, 0f, 0.003f, 0.45f, 22f);
            }
        }
    }

    /// <summary>A low drone on the chord root and fifth that swells over each measure.</summary>
    private void Drone()
    {
        Space = 0.5f;
        Pan = -0.15f;
        for (var m = 0; m < 4; m++)
        {
            var root = _d.Note(Chord(m), -1);
            int[] notes = _two ? [root, root + 7, root + 12] : [root, root + 7];
            // Ending 600 frames before the next measure keeps the pads of neighbouring chords from
            // running straight into each other.
            _t.Pad(At(m * 16), Len(16) - 600, notes, 0.9f, _p.Brightness * 0.6f, _p.Detune, 0.25f * _p.Attack, 0.4f);
        }
    }

    /// <summary>A growled "oo" on the first and third beats, an octave under the melody.</summary>
    private void Growl()
    {
        Space = 0.2f;
        Pan = 0.2f;
        for (var m = 0; m < 4; m++)
        {
            var root = _d.Note(Chord(m));
            // In recording 2 the last growl starts at step 62 and lasts three, so it runs past the
            // bar into the tail, which the renderer folds back onto the start.
            int[] pos = _two ? [0, 6, 8, 14] : [0, 8];
            foreach (var p in pos)
                _t.Sing(At(m * 16 + p), Len(3), root, root - 1, 0.9f, Vowel.Oo, Vowel.Oh, 0.05f, 0.004f, 0.6f, 30f);
        }
    }
}
