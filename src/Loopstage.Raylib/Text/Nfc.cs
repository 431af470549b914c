/*
 * Turns letter-plus-mark sequences into single precomposed code points, using two text tables
 * parsed once into dictionaries. The static constructor fills the dictionaries before Normalize
 * first runs, and after that they are only read. Normalize returns mark-free text at once; other
 * text goes through three passes over one list of code points: full decomposition, sorting of
 * marks by combining class, and in-place composition. The order matters, since composition
 * compares classes of neighbouring marks and relies on them being sorted already. Letters missing
 * from the tables pass through unchanged.
 */
using System.Globalization;
using System.Text;

namespace Loopstage.Raylib.Text;

/// <summary>
/// Canonical composition (NFC) for the scripts the font atlas covers: Latin, its extensions with Vietnamese,
/// and Cyrillic. The runtime runs with invariant globalization, where string.Normalize leaves these letters
/// alone, and decomposed accents draw loose. Data from the Unicode character database 14.0.0.
/// </summary>
public static class Nfc
{
    // "cp:a,b" decomposes and composes back; "cp=a[,b]" only decomposes (singletons, exclusions).
    private const string Decompositions = """
        C0:41,300 C1:41,301 C2:41,302 C3:41,303 C4:41,308 C5:41,30A C7:43,327 C8:45,300 C9:45,301 CA:45,302 CB:45,308
        CC:49,300 CD:49,301 CE:49,302 CF:49,308 D1:4E,303 D2:4F,300 D3:4F,301 D4:4F,302 D5:4F,303 D6:4F,308 D9:55,300
        DA:55,301 DB:55,302 DC:55,308 DD:59,301 E0:61,300 E1:61,301 E2:61,302 E3:61,303 E4:61,308 E5:61,30A E7:63,327
        E8:65,300 E9:65,301 EA:65,302 EB:65,308 EC:69,300 ED:69,301 EE:69,302 EF:69,308 F1:6E,303 F2:6F,300 F3:6F,301
        F4:6F,302 F5:6F,303 F6:6F,308 F9:75,300 FA:75,301 FB:75,302 FC:75,308 FD:79,301 FF:79,308 100:41,304
        101:61,304 102:41,306 103:61,306 104:41,328 105:61,328 106:43,301 107:63,301 108:43,302 109:63,302 10A:43,307
        10B:63,307 10C:43,30C 10D:63,30C 10E:44,30C 10F:64,30C 112:45,304 113:65,304 114:45,306 115:65,306 116:45,307
        117:65,307 118:45,328 119:65,328 11A:45,30C 11B:65,30C 11C:47,302 11D:67,302 11E:47,306 11F:67,306 120:47,307
        121:67,307 122:47,327 123:67,327 124:48,302 125:68,302 128:49,303 129:69,303 12A:49,304 12B:69,304 12C:49,306
        12D:69,306 12E:49,328 12F:69,328 130:49,307 134:4A,302 135:6A,302 136:4B,327 137:6B,327 139:4C,301 13A:6C,301
        13B:4C,327 13C:6C,327 13D:4C,30C 13E:6C,30C 143:4E,301 144:6E,301 145:4E,327 146:6E,327 147:4E,30C 148:6E,30C
        14C:4F,304 14D:6F,304 14E:4F,306 14F:6F,306 150:4F,30B 151:6F,30B 154:52,301 155:72,301 156:52,327 157:72,327
        158:52,30C 159:72,30C 15A:53,301 15B:73,301 15C:53,302 15D:73,302 15E:53,327 15F:73,327 160:53,30C 161:73,30C
        162:54,327 163:74,327 164:54,30C 165:74,30C 168:55,303 169:75,303 16A:55,304 16B:75,304 16C:55,306 16D:75,306
        16E:55,30A 16F:75,30A 170:55,30B 171:75,30B 172:55,328 173:75,328 174:57,302 175:77,302 176:59,302 177:79,302
        178:59,308 179:5A,301 17A:7A,301 17B:5A,307 17C:7A,307 17D:5A,30C 17E:7A,30C 1A0:4F,31B 1A1:6F,31B 1AF:55,31B
        1B0:75,31B 1CD:41,30C 1CE:61,30C 1CF:49,30C 1D0:69,30C 1D1:4F,30C 1D2:6F,30C 1D3:55,30C 1D4:75,30C 1D5:DC,304
        1D6:FC,304 1D7:DC,301 1D8:FC,301 1D9:DC,30C 1DA:FC,30C 1DB:DC,300 1DC:FC,300 1DE:C4,304 1DF:E4,304
        1E0:226,304 1E1:227,304 1E2:C6,304 1E3:E6,304 1E6:47,30C 1E7:67,30C 1E8:4B,30C 1E9:6B,30C 1EA:4F,328
        1EB:6F,328 1EC:1EA,304 1ED:1EB,304 1EE:1B7,30C 1EF:292,30C 1F0:6A,30C 1F4:47,301 1F5:67,301 1F8:4E,300
        1F9:6E,300 1FA:C5,301 1FB:E5,301 1FC:C6,301 1FD:E6,301 1FE:D8,301 1FF:F8,301 200:41,30F 201:61,30F 202:41,311
        203:61,311 204:45,30F 205:65,30F 206:45,311 207:65,311 208:49,30F 209:69,30F 20A:49,311 20B:69,311 20C:4F,30F
        20D:6F,30F 20E:4F,311 20F:6F,311 210:52,30F 211:72,30F 212:52,311 213:72,311 214:55,30F 215:75,30F 216:55,311
        217:75,311 218:53,326 219:73,326 21A:54,326 21B:74,326 21E:48,30C 21F:68,30C 226:41,307 227:61,307 228:45,327
        229:65,327 22A:D6,304 22B:F6,304 22C:D5,304 22D:F5,304 22E:4F,307 22F:6F,307 230:22E,304 231:22F,304
        232:59,304 233:79,304 340=300 341=301 343=313 344=308,301 400:415,300 401:415,308 403:413,301 407:406,308
        40C:41A,301 40D:418,300 40E:423,306 419:418,306 439:438,306 450:435,300 451:435,308 453:433,301 457:456,308
        45C:43A,301 45D:438,300 45E:443,306 476:474,30F 477:475,30F 4C1:416,306 4C2:436,306 4D0:410,306 4D1:430,306
        4D2:410,308 4D3:430,308 4D6:415,306 4D7:435,306 4DA:4D8,308 4DB:4D9,308 4DC:416,308 4DD:436,308 4DE:417,308
        4DF:437,308 4E2:418,304 4E3:438,304 4E4:418,308 4E5:438,308 4E6:41E,308 4E7:43E,308 4EA:4E8,308 4EB:4E9,308
        4EC:42D,308 4ED:44D,308 4EE:423,304 4EF:443,304 4F0:423,308 4F1:443,308 4F2:423,30B 4F3:443,30B 4F4:427,308
        4F5:447,308 4F8:42B,308 4F9:44B,308 1E00:41,325 1E01:61,325 1E02:42,307 1E03:62,307 1E04:42,323 1E05:62,323
        1E06:42,331 1E07:62,331 1E08:C7,301 1E09:E7,301 1E0A:44,307 1E0B:64,307 1E0C:44,323 1E0D:64,323 1E0E:44,331
        1E0F:64,331 1E10:44,327 1E11:64,327 1E12:44,32D 1E13:64,32D 1E14:112,300 1E15:113,300 1E16:112,301
        1E17:113,301 1E18:45,32D 1E19:65,32D 1E1A:45,330 1E1B:65,330 1E1C:228,306 1E1D:229,306 1E1E:46,307
        1E1F:66,307 1E20:47,304 1E21:67,304 1E22:48,307 1E23:68,307 1E24:48,323 1E25:68,323 1E26:48,308 1E27:68,308
        1E28:48,327 1E29:68,327 1E2A:48,32E 1E2B:68,32E 1E2C:49,330 1E2D:69,330 1E2E:CF,301 1E2F:EF,301 1E30:4B,301
        1E31:6B,301 1E32:4B,323 1E33:6B,323 1E34:4B,331 1E35:6B,331 1E36:4C,323 1E37:6C,323 1E38:1E36,304
        1E39:1E37,304 1E3A:4C,331 1E3B:6C,331 1E3C:4C,32D 1E3D:6C,32D 1E3E:4D,301 1E3F:6D,301 1E40:4D,307 1E41:6D,307
        1E42:4D,323 1E43:6D,323 1E44:4E,307 1E45:6E,307 1E46:4E,323 1E47:6E,323 1E48:4E,331 1E49:6E,331 1E4A:4E,32D
        1E4B:6E,32D 1E4C:D5,301 1E4D:F5,301 1E4E:D5,308 1E4F:F5,308 1E50:14C,300 1E51:14D,300 1E52:14C,301
        1E53:14D,301 1E54:50,301 1E55:70,301 1E56:50,307 1E57:70,307 1E58:52,307 1E59:72,307 1E5A:52,323 1E5B:72,323
        1E5C:1E5A,304 1E5D:1E5B,304 1E5E:52,331 1E5F:72,331 1E60:53,307 1E61:73,307 1E62:53,323 1E63:73,323
        1E64:15A,307 1E65:15B,307 1E66:160,307 1E67:161,307 1E68:1E62,307 1E69:1E63,307 1E6A:54,307 1E6B:74,307
        1E6C:54,323 1E6D:74,323 1E6E:54,331 1E6F:74,331 1E70:54,32D 1E71:74,32D 1E72:55,324 1E73:75,324 1E74:55,330
        1E75:75,330 1E76:55,32D 1E77:75,32D 1E78:168,301 1E79:169,301 1E7A:16A,308 1E7B:16B,308 1E7C:56,303
        1E7D:76,303 1E7E:56,323 1E7F:76,323 1E80:57,300 1E81:77,300 1E82:57,301 1E83:77,301 1E84:57,308 1E85:77,308
        1E86:57,307 1E87:77,307 1E88:57,323 1E89:77,323 1E8A:58,307 1E8B:78,307 1E8C:58,308 1E8D:78,308 1E8E:59,307
        1E8F:79,307 1E90:5A,302 1E91:7A,302 1E92:5A,323 1E93:7A,323 1E94:5A,331 1E95:7A,331 1E96:68,331 1E97:74,308
        1E98:77,30A 1E99:79,30A 1E9B:17F,307 1EA0:41,323 1EA1:61,323 1EA2:41,309 1EA3:61,309 1EA4:C2,301 1EA5:E2,301
        1EA6:C2,300 1EA7:E2,300 1EA8:C2,309 1EA9:E2,309 1EAA:C2,303 1EAB:E2,303 1EAC:1EA0,302 1EAD:1EA1,302
        1EAE:102,301 1EAF:103,301 1EB0:102,300 1EB1:103,300 1EB2:102,309 1EB3:103,309 1EB4:102,303 1EB5:103,303
        1EB6:1EA0,306 1EB7:1EA1,306 1EB8:45,323 1EB9:65,323 1EBA:45,309 1EBB:65,309 1EBC:45,303 1EBD:65,303
        1EBE:CA,301 1EBF:EA,301 1EC0:CA,300 1EC1:EA,300 1EC2:CA,309 1EC3:EA,309 1EC4:CA,303 1EC5:EA,303 1EC6:1EB8,302
        1EC7:1EB9,302 1EC8:49,309 1EC9:69,309 1ECA:49,323 1ECB:69,323 1ECC:4F,323 1ECD:6F,323 1ECE:4F,309 1ECF:6F,309
        1ED0:D4,301 1ED1:F4,301 1ED2:D4,300 1ED3:F4,300 1ED4:D4,309 1ED5:F4,309 1ED6:D4,303 1ED7:F4,303 1ED8:1ECC,302
        1ED9:1ECD,302 1EDA:1A0,301 1EDB:1A1,301 1EDC:1A0,300 1EDD:1A1,300 1EDE:1A0,309 1EDF:1A1,309 1EE0:1A0,303
        1EE1:1A1,303 1EE2:1A0,323 1EE3:1A1,323 1EE4:55,323 1EE5:75,323 1EE6:55,309 1EE7:75,309 1EE8:1AF,301
        1EE9:1B0,301 1EEA:1AF,300 1EEB:1B0,300 1EEC:1AF,309 1EED:1B0,309 1EEE:1AF,303 1EEF:1B0,303 1EF0:1AF,323
        1EF1:1B0,323 1EF2:59,300 1EF3:79,300 1EF4:59,323 1EF5:79,323 1EF6:59,309 1EF7:79,309 1EF8:59,303 1EF9:79,303
        """;

    // combining mark: canonical combining class
    private const string CombiningClasses = """
        300:230 301:230 302:230 303:230 304:230 305:230 306:230 307:230 308:230 309:230 30A:230 30B:230 30C:230
        30D:230 30E:230 30F:230 310:230 311:230 312:230 313:230 314:230 315:232 316:220 317:220 318:220 319:220
        31A:232 31B:216 31C:220 31D:220 31E:220 31F:220 320:220 321:202 322:202 323:220 324:220 325:220 326:220
        327:202 328:202 329:220 32A:220 32B:220 32C:220 32D:220 32E:220 32F:220 330:220 331:220 332:220 333:220 334:1
        335:1 336:1 337:1 338:1 339:220 33A:220 33B:220 33C:220 33D:230 33E:230 33F:230 340:230 341:230 342:230
        343:230 344:230 345:240 346:230 347:220 348:220 349:220 34A:230 34B:230 34C:230 34D:220 34E:220 350:230
        351:230 352:230 353:220 354:220 355:220 356:220 357:230 358:232 359:220 35A:220 35B:230 35C:233 35D:234
        35E:234 35F:233 360:234 361:234 362:233 363:230 364:230 365:230 366:230 367:230 368:230 369:230 36A:230
        36B:230 36C:230 36D:230 36E:230 36F:230 483:230 484:230 485:230 486:230 487:230
        """;

    /// <summary>
    /// Code point to its one-step decomposition; the parts may themselves have entries, as 1EA4
    /// gives C2,301 and C2 gives 41,302.
    /// </summary>
    private static readonly Dictionary<int, int[]> Decompose = new();
    /// <summary>
    /// Reverse lookup from (starter so far, next mark) to the composed code point, holding the ':'
    /// entries only.
    /// </summary>
    private static readonly Dictionary<(int, int), int> Compose = new();
    /// <summary>
    /// Holds nonzero classes only. It also serves Normalize as the test for whether a text needs
    /// any work.
    /// </summary>
    private static readonly Dictionary<int, int> Ccc = new();

    /// <summary>
    /// The field initialisers above run before this body, so the dictionaries exist when it fills
    /// them. A malformed table entry would throw here and make the whole type unusable, so edits to
    /// the tables must keep the token format exactly.
    /// </summary>
    static Nfc()
    {
        // A null separator splits on white space, so the tables' line breaks and column layout
        // carry no meaning.
        foreach (var token in Decompositions.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var sep = token.IndexOfAny([':', '=']);
            var cp = Hex(token[..sep]);
            // For "1EA4:C2,301" cp is 1EA4 and parts is [C2, 301], all hexadecimal.
            var parts = token[(sep + 1)..].Split(',').Select(Hex).ToArray();
            Decompose[cp] = parts;
            // A ':' entry must have two parts, because both are read for the key. An '=' entry may
            // have one, as 340=300, and is left out here so that composition can never produce it:
            // 340 turns into 300 and stays that way.
            if (token[sep] == ':') Compose[(parts[0], parts[1])] = cp;
        }
        foreach (var token in CombiningClasses.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var sep = token.IndexOf(':');
            // The mark is hexadecimal but its class is decimal: "323:220" stores class 220 for
            // U+0323.
            Ccc[Hex(token[..sep])] = int.Parse(token[(sep + 1)..], CultureInfo.InvariantCulture);
        }
    }

    private static int Hex(string s) => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Class 0 means a starter. A mark the table lacks also gets 0, so it is never moved, and
    /// listed marks are not sorted across it.
    /// </summary>
    private static int CombiningClass(int cp) => Ccc.TryGetValue(cp, out var c) ? c : 0;

    /// <summary>The text with every decomposed letter the table knows put back together.</summary>
    public static string Normalize(string text)
    {
        // Looking at single UTF-16 units is enough, since the marks in the table all lie between
        // U+0300 and U+0487. Without one of them the same string instance comes back, with no
        // allocation; an empty string takes this path too.
        var needed = false;
        foreach (var ch in text)
            if (Ccc.ContainsKey(ch)) { needed = true; break; }
        if (!needed) return text;

        var cps = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair becomes one code point, and the ++i consumes its low half so the
            // loop does not visit it again.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            // Precomposed letters are taken apart too, because a mark typed after them may belong
            // closer to the base. E2 followed by 323 becomes 61,302,323, which sorts to 61,323,302
            // and composes through 1EA1 to 1EAD.
            DecomposeInto(cp, cps);
        }
        // Canonical order: marks between starters sorted by class, stably.
        for (var i = 1; i < cps.Count; i++)
        {
            var c = CombiningClass(cps[i]);
            if (c == 0) continue;
            var j = i;
            // An insertion sort step. The strict comparison keeps marks of equal class in their
            // typed order, which affects how they look, and it stops at a starter because 0 is
            // never greater than c.
            while (j > 0 && CombiningClass(cps[j - 1]) > c) { (cps[j - 1], cps[j]) = (cps[j], cps[j - 1]); j--; }
        }
        // Compose each mark with the last starter unless a mark of the same or higher class stands between.
        var starter = -1;
        // Class of the last code point kept in the output, 0 straight after a starter. Marks
        // before the first starter are copied through, since starter is still -1.
        var lastClass = -1;
        // Write index into the same list. It never passes i, so no unread entry is overwritten.
        var w = 0;
        for (var i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            var cls = CombiningClass(cp);
            // In 61,316,301 mark 316 has no pair and stays with class 220; 301 has 230, which is
            // higher, so it still joins and gives E1,316. In 61,305,301 both marks have class 230,
            // so 305 blocks 301 and nothing changes. The second clause concerns class 0 code
            // points, which could only join a starter directly before them.
            if (starter >= 0 && (lastClass < cls || (lastClass == 0 && w == starter + 1))
                && Compose.TryGetValue((cps[starter], cp), out var composed))
            {
                // The composed letter remains the starter, so later marks can build on it.
                // lastClass stays as it was, because the absorbed mark no longer stands in
                // between.
                cps[starter] = composed;
                continue;
            }
            if (cls == 0) { starter = w; lastClass = 0; }
            else lastClass = cls;
            cps[w++] = cp;
        }
        // Only the first w entries are the result; what follows them in the list is left over from
        // before composition.
        var sb = new StringBuilder(w);
        for (var i = 0; i < w; i++) sb.Append(char.ConvertFromUtf32(cps[i]));
        return sb.ToString();
    }

    /// <summary>
    /// Expands depth first and in order, so 1EAD gives 1EA1,302 and then 61,323,302. The recursion
    /// ends at code points without an entry, so the table must not contain a cycle.
    /// </summary>
    private static void DecomposeInto(int cp, List<int> into)
    {
        if (!Decompose.TryGetValue(cp, out var parts)) { into.Add(cp); return; }
        foreach (var p in parts) DecomposeInto(p, into);
    }
}
